namespace MechMorph.Engine;

/// <summary>The buttons of a gamepad in the standard layout, in the order of their <see cref="KeyCode"/>s.</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Back, Start, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>The analog axes of a gamepad. Sticks read -1..1 with up and right positive; triggers 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One sample of a gamepad as its device gave it: raw, before any dead zone.</summary>
public sealed class GamepadReading
{
    public const int ButtonCount = 16, AxisCount = 6;
    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[ButtonCount];
    public readonly float[] Axes = new float[AxisCount];

    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}

/// <summary>
/// Where the input state reads the gamepad from once a frame: the window backend's device, or a
/// <see cref="TestGamepad"/> that headless runs and tests drive.
/// </summary>
public interface IGamepadSource
{
    /// <summary>Fills <paramref name="into"/> with the current sample (a source with no pad sets Connected false).</summary>
    void Read(GamepadReading into);
}

/// <summary>A gamepad driven by code: tests and bots plug it in, press buttons and push sticks.</summary>
public sealed class TestGamepad : IGamepadSource
{
    private readonly GamepadReading _state = new();

    public bool Connected { get => _state.Connected; set => _state.Connected = value; }
    public void Press(GamepadButton b, bool held) => _state.Buttons[(int)b] = held;
    public void Push(GamepadAxis a, float value) => _state.Axes[(int)a] = Math.Clamp(value, a >= GamepadAxis.LeftTrigger ? 0f : -1f, 1f);
    /// <summary>Lets every button go and centres every stick.</summary>
    public void Release()
    {
        Array.Clear(_state.Buttons);
        Array.Clear(_state.Axes);
    }

    public void Read(GamepadReading into)
    {
        into.Connected = _state.Connected;
        into.Name = _state.Connected ? "Test gamepad" : "";
        Array.Copy(_state.Buttons, into.Buttons, GamepadReading.ButtonCount);
        Array.Copy(_state.Axes, into.Axes, GamepadReading.AxisCount);
    }
}

/// <summary>
/// The gamepad as the game sees it, after dead zones: connected state, buttons (also held as <see cref="KeyCode"/>s,
/// so every key query and the press latch work on them), analog axes, and the sticks' directions as digital keys.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Stick travel below this reads 0; beyond it the value is rescaled to reach 1 at full travel.</summary>
    public float DeadZone = 0.2f;
    /// <summary>Trigger travel past this holds the trigger's button key.</summary>
    public float TriggerThreshold = 0.5f;
    /// <summary>Stick travel past this holds the direction key (<see cref="KeyCode.GamepadLeftStickUp"/> and friends).</summary>
    public float SnapThreshold = 0.5f;

    private readonly GamepadReading _raw = new();

    public bool Connected => _raw.Connected;
    public string Name => _raw.Name;

    public static KeyCode KeyOf(GamepadButton b) => KeyCode.GamepadA + (int)b;

    /// <summary>An axis after its dead zone: 0 inside it, then rescaled so the value still reaches ±1.</summary>
    public float Axis(GamepadAxis a)
    {
        if (!_raw.Connected) return 0f;
        float v = _raw.Axes[(int)a];
        float dz = a >= GamepadAxis.LeftTrigger ? 0f : DeadZone;
        float m = MathF.Abs(v);
        if (m <= dz) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (m - dz) / (1f - dz));
    }

    internal GamepadReading Raw => _raw;

    internal bool ButtonHeld(int i) =>
        _raw.Connected && (_raw.Buttons[i]
            || (i == (int)GamepadButton.LeftTrigger && _raw.Axes[(int)GamepadAxis.LeftTrigger] > TriggerThreshold)
            || (i == (int)GamepadButton.RightTrigger && _raw.Axes[(int)GamepadAxis.RightTrigger] > TriggerThreshold));

    /// <summary>Whether a stick direction key is held: up, down, left, right of the left stick, then of the right.</summary>
    internal bool DirectionHeld(int i)
    {
        if (!_raw.Connected) return false;
        float v = _raw.Axes[i < 4 ? (i < 2 ? (int)GamepadAxis.LeftY : (int)GamepadAxis.LeftX) : (i < 6 ? (int)GamepadAxis.RightY : (int)GamepadAxis.RightX)];
        bool positive = (i % 4) is 0 or 3; // up and right
        return positive ? v > SnapThreshold : v < -SnapThreshold;
    }
}
