using System.Numerics;

namespace MechMorph.Engine;

/// <summary>
/// This frame's input as the host saw it: keys held and pressed, the pointer, named axes, typed text.
/// The window backend fills it from the devices; the headless host from injected input. Providers (the touch-control
/// layer) add to the same queries.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _downThisFrame = new();
    private readonly HashSet<KeyCode> _upThisFrame = new();
    private readonly HashSet<KeyCode> _latched = new();
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly List<IInputProvider> _providers = new();
    private readonly Dictionary<string, (KeyCode[] Positive, KeyCode[] Negative)> _axisKeys = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = (new[] { KeyCode.D, KeyCode.RightArrow }, new[] { KeyCode.A, KeyCode.LeftArrow }),
        ["Vertical"] = (new[] { KeyCode.W, KeyCode.UpArrow }, new[] { KeyCode.S, KeyCode.DownArrow }),
    };
    private readonly Dictionary<string, KeyCode[]> _buttonKeys = new(StringComparer.Ordinal)
    {
        ["Fire1"] = new[] { KeyCode.Mouse0, KeyCode.LeftControl },
        ["Fire2"] = new[] { KeyCode.Mouse1, KeyCode.LeftAlt },
    };
    internal static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private readonly Dictionary<string, (GamepadAxis Axis, float Scale)> _padAxes = new(StringComparer.Ordinal);
    private bool _inStep;

    /// <summary>The gamepad after dead zones (not connected until a source reports one).</summary>
    public Gamepad Gamepad { get; } = new();

    /// <summary>Where the gamepad is read from each frame; null reads as no gamepad.</summary>
    public IGamepadSource? GamepadSource { get; set; }

    /// <summary>Raised when a gamepad is plugged in (true) or unplugged (false), at the start of the frame that saw it.</summary>
    public event Action<bool>? GamepadConnectionChanged;

    /// <summary>Pointer position in window pixels, origin at the top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; set; }

    /// <summary>Window size in pixels, for mapping the pointer onto the UI canvas.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// True from a pointer press that landed on a UI element until the pointer is released: that press belongs to
    /// the control, so the left button does not count towards "Fire1" meanwhile.
    /// </summary>
    public bool PointerOnUi { get; internal set; }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// While set (a full-screen ad holds the focus) the game's queries see no keys, buttons or axes. The pointer's
    /// raw state stays readable for the overlay that holds the screen.
    /// </summary>
    public bool Blocked { get; internal set; }

    public void AddProvider(IInputProvider p) { if (!_providers.Contains(p)) _providers.Add(p); }
    public void RemoveProvider(IInputProvider p) => _providers.Remove(p);

    // ---- written by hosts -------------------------------------------------------------------------

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _downThisFrame.Add(key);
        }
        else if (_held.Remove(key)) _upThisFrame.Add(key);
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (held && !PointerHeld) PointerPressedThisFrame = true;
        if (!held && PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    /// <summary>
    /// The pointer while the cursor is held (<see cref="CursorLock"/>): it stands at <paramref name="pinned"/> and
    /// only the mouse's motion counts. Moving it there from where it was is no motion.
    /// </summary>
    public void SetHeldPointer(Vector2 pinned, Vector2 motion, bool held)
    {
        PointerDelta += motion;
        PointerPosition = pinned;
        if (held && !PointerHeld) PointerPressedThisFrame = true;
        if (!held && PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    /// <summary>Forgets this frame's pointer motion (the cursor was just taken: its travel until then is no look).</summary>
    internal void ClearPointerMotion() => PointerDelta = Vector2.Zero;

    /// <summary>Forces a named axis to a value until cleared with null (injected input, bots).</summary>
    public void SetAxisOverride(string axis, float? value)
    {
        if (value is null) _axisOverrides.Remove(axis);
        else _axisOverrides[axis] = Math.Clamp(value.Value, -1f, 1f);
    }

    public void AddTypedText(string text) => TypedText += text;

    /// <summary>
    /// Reads the gamepad source: holds or releases each button's key and each stick direction's key, and raises
    /// <see cref="GamepadConnectionChanged"/> when the pad came or went (its keys then all let go).
    /// </summary>
    public void PollGamepad()
    {
        var raw = Gamepad.Raw;
        bool was = raw.Connected;
        if (GamepadSource is { } src) src.Read(raw);
        else raw.Clear();
        for (int i = 0; i < GamepadReading.ButtonCount; i++) SetKey(KeyCode.GamepadA + i, Gamepad.ButtonHeld(i));
        for (int i = 0; i < 8; i++) SetKey(KeyCode.GamepadLeftStickUp + i, Gamepad.DirectionHeld(i));
        if (was != raw.Connected) GamepadConnectionChanged?.Invoke(raw.Connected);
    }

    /// <summary>
    /// Adds a gamepad axis (after its dead zone, times <paramref name="scale"/>) to a named axis, replacing any the
    /// name had; null removes it. An analog reading: for exact ±1 bind the stick's direction keys with BindAxis.
    /// </summary>
    public void BindGamepadAxis(string axis, GamepadAxis? padAxis, float scale = 1f)
    {
        if (padAxis is { } a) _padAxes[axis] = (a, scale);
        else _padAxes.Remove(axis);
    }

    /// <summary>
    /// Binds a named axis to keys: +1 while a positive key is held, -1 for a negative one (both cancel). Replaces the
    /// axis's keys; "Horizontal" and "Vertical" start on WASD and the arrows.
    /// </summary>
    public void BindAxis(string axis, KeyCode[] positive, KeyCode[] negative)
    {
        _axisKeys[axis] = (Kept(positive), Kept(negative));
    }

    // Every key set bound so far, copied once: a form change binds its whole set again, and the sets come back.
    private readonly List<KeyCode[]> _keySets = new();

    private KeyCode[] Kept(KeyCode[] keys)
    {
        for (int i = 0; i < _keySets.Count; i++)
            if (SameKeys(_keySets[i], keys)) return _keySets[i];
        var copy = (KeyCode[])keys.Clone();
        _keySets.Add(copy);
        return copy;
    }

    // Written out: the framework's span comparison and LINQ copy over the enum are not precompiled, and binding runs
    // in the setup the window waits for.
    private static bool SameKeys(KeyCode[] a, KeyCode[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Binds a named button to keys (any held reads as pressed). "Fire1" starts on the left button and left
    /// Ctrl, "Fire2" on the right button and left Alt.</summary>
    public void BindButton(string button, KeyCode[] keys)
    {
        _buttonKeys[button] = Kept(keys);
    }

    /// <summary>
    /// Called before a frame's physics steps: every key that went down this frame (keyboard and providers) is kept
    /// until a physics step has seen it, so a frame that runs no step does not lose a press.
    /// </summary>
    internal void LatchPresses()
    {
        // While the game is held (a full-screen ad) its presses are nobody's: none is kept for after.
        if (Blocked)
        {
            _latched.Clear();
            return;
        }
        foreach (var k in _downThisFrame) _latched.Add(k);
        if (_providers.Count == 0) return;
        foreach (var p in _providers) p.AddKeysDown(_latched);
    }

    /// <summary>Inside a physics step "went down" reads the latched presses; the step that saw them consumes them.</summary>
    internal void BeginStep() => _inStep = true;

    internal void EndStep()
    {
        _inStep = false;
        _latched.Clear();
    }

    internal void EndFrame()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        TypedText = "";
        if (!PointerHeld) PointerOnUi = false;
    }

    // ---- read by the game -------------------------------------------------------------------------

    public bool GetKey(KeyCode key)
    {
        if (Blocked) return false;
        if (_held.Contains(key)) return true;
        foreach (var p in _providers) if (p.GetKey(key)) return true;
        return false;
    }

    /// <summary>
    /// Whether the key went down this frame; inside a physics step, whether it went down since the last step ran
    /// (each press is seen by the first step after it, and only by that one).
    /// </summary>
    public bool GetKeyDown(KeyCode key)
    {
        if (Blocked) return false;
        if (_inStep) return _latched.Contains(key);
        if (_downThisFrame.Contains(key)) return true;
        foreach (var p in _providers) if (p.GetKeyDown(key)) return true;
        return false;
    }

    public bool GetKeyUp(KeyCode key) => !Blocked && _upThisFrame.Contains(key);

    /// <summary>A key or a mouse button went down, or the pointer touched the screen, this frame (the devices only).</summary>
    public bool AnyKeyDown => _downThisFrame.Count > 0 || PointerPressedThisFrame;

    /// <summary>
    /// A named axis: the keys bound to it ("Horizontal" and "Vertical" from WASD and the arrows by default),
    /// "Mouse X"/"Mouse Y" from pointer motion, a bound button ("Fire1", "Fire2") as 0 or 1; providers add theirs.
    /// </summary>
    public float GetAxis(string name)
    {
        if (Blocked) return 0f;
        if (_axisOverrides.TryGetValue(name, out var forced)) return forced;
        float v;
        if (name == "Mouse X") v = PointerDelta.X * 0.1f;
        else if (name == "Mouse Y") v = -PointerDelta.Y * 0.1f;
        else if (_axisKeys.TryGetValue(name, out var keys)) v = AnyHeld(keys.Positive) - AnyHeld(keys.Negative);
        else if (_buttonKeys.ContainsKey(name)) return GetButton(name) ? 1f : 0f;
        else v = 0f;
        if (_padAxes.TryGetValue(name, out var pad)) v += Gamepad.Axis(pad.Axis) * pad.Scale;
        foreach (var p in _providers) v += p.GetAxis(name);
        return name is "Mouse X" or "Mouse Y" ? v : Math.Clamp(v, -1f, 1f);
    }

    /// <summary>A named button held: one of its keys (the left button only when its press did not land on the UI), or a
    /// provider's axis of that name above one half.</summary>
    public bool GetButton(string name)
    {
        if (Blocked) return false;
        if (_buttonKeys.TryGetValue(name, out var keys))
            foreach (var k in keys)
                if (GetKey(k) && !ClaimedByUi(k)) return true;
        return ProviderButton(name);
    }

    public bool GetButtonDown(string name)
    {
        if (Blocked) return false;
        if (!_buttonKeys.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys)
            if (GetKeyDown(k) && !ClaimedByUi(k)) return true;
        return false;
    }

    private bool ClaimedByUi(KeyCode k) => k == KeyCode.Mouse0 && PointerOnUi;

    private float AnyHeld(KeyCode[] keys)
    {
        foreach (var k in keys) if (GetKey(k)) return 1f;
        return 0f;
    }

    private bool ProviderButton(string name)
    {
        foreach (var p in _providers) if (p.GetAxis(name) > 0.5f) return true;
        return false;
    }

}

/// <summary>A source of input merged into the same queries as the keyboard (on-screen controls, bots).</summary>
public interface IInputProvider
{
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    float GetAxis(string name);

    /// <summary>Adds every key that went down this frame; a provider that knows its few keys says so cheaply.</summary>
    void AddKeysDown(HashSet<KeyCode> into)
    {
        foreach (var k in InputState.AllKeys)
            if (k != KeyCode.None && !into.Contains(k) && GetKeyDown(k)) into.Add(k);
    }
}

/// <summary>Static access to the running world's input.</summary>
public static class Input
{
    private static InputState S => World.Current?.Input ?? throw new InvalidOperationException("No engine world is running.");

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => !S.Blocked && S.PointerHeld;
    public static bool AnyKeyDown => !S.Blocked && S.AnyKeyDown;
}
