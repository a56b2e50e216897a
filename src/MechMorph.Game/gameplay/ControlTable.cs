using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.Content.Models;

namespace MechMorph.Game.Gameplay;

/// <summary>Every action a player can take, in every form.</summary>
public enum ControlAction
{
    Move, GunVolley, Missiles, RobotToCar, RobotToTank, RobotToHelicopter,
    CarEngine, CarHeadlights, CarHorn, CarCamera, CarResetUpright, CarHandbrake, CarBoost, CarTraction, CarHazards,
    CarLimiter, CarDriveMode, CarSuspension, CarToRobot,
    TrackingMissile, TankTracer,
    TankFire, TankEngine, TankHeadlights, TankCamera, TankAmmunition, TankTurret, TankToRobot,
    HelicopterThrottleYaw, HelicopterTilt, HelicopterGun, HelicopterRockets, HelicopterToRobot,
    Pause,
    MouseLook, MouseFree,
}

/// <summary>Which input device a binding belongs to; each device is one column of the table.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>
/// The keys (or buttons) of one device for an action. An axis binding names the engine axis and its positive and
/// negative keys; a press binding lists the keys any of which triggers it. <see cref="Text"/> is what the screens show.
/// </summary>
public sealed record InputBinding(InputDevice Device, string Text, KeyCode[] Keys, string? Axis = null, KeyCode[]? NegativeKeys = null)
{
    public static InputBinding None(InputDevice device) => new(device, "", Array.Empty<KeyCode>());
    public bool IsEmpty => Keys.Length == 0 && Axis is null;
}

/// <summary>How an action shows on screen.</summary>
public enum ScreenControlKind { None, Stick, Button, Dashboard }

/// <summary>
/// The on-screen control of an action: a stick, a round button reporting the row's first key or named axis, or a
/// dashboard button of a vehicle kit (which runs <see cref="ControlRow.DashboardAction"/>). Placed in canvas units.
/// </summary>
public sealed record ScreenControl(ScreenControlKind Kind, string Name, string Caption, Vector2 Anchor, Vector2 Position, float Size)
{
    public static readonly ScreenControl None = new(ScreenControlKind.None, "", "", Vector2.Zero, Vector2.Zero, 0);
}

/// <summary>
/// One action of the table: the forms it works in, what it does, the keyboard binding, the on-screen control and,
/// for the vehicle kits, the dashboard action type it runs. A gamepad column joins as another binding of the same
/// kind (<see cref="Bindings"/> holds one per device).
/// </summary>
public sealed record ControlRow(ControlAction Action, PlayerForm[] Forms, string What, InputBinding Keyboard, ScreenControl Screen,
    int? DashboardAction = null, string? ScreenAxis = null, float ScreenAxisValue = 1f, bool KeyHeld = false)
{
    public IReadOnlyList<InputBinding> Bindings => new[] { Keyboard, ControlTable.GamepadDefault(Action) };
    public bool In(PlayerForm form) => Array.IndexOf(Forms, form) >= 0;
    /// <summary>The key an on-screen button reports (the first key of the action's current binding), or none.</summary>
    public KeyCode ScreenKey => Keyboard.Axis is null && Keyboard.Keys.Length > 0 ? ControlBindings.Key(Action, Keyboard.Keys[0]) : KeyCode.None;
}

/// <summary>
/// The one table of controls. The game's key handling, the on-screen overlay of each form, the built-in player and
/// the information panel all read it, so what the panel lists is exactly what works.
/// </summary>
public static class ControlTable
{
    private static readonly PlayerForm[] Robot = { PlayerForm.Robot };
    private static readonly PlayerForm[] Car = { PlayerForm.Car };
    private static readonly PlayerForm[] Tank = { PlayerForm.Tank };
    private static readonly PlayerForm[] Heli = { PlayerForm.Helicopter };
    private static readonly PlayerForm[] Ground = { PlayerForm.Robot, PlayerForm.Car, PlayerForm.Tank };
    private static readonly PlayerForm[] All = { PlayerForm.Robot, PlayerForm.Car, PlayerForm.Tank, PlayerForm.Helicopter };

    private static readonly Vector2 LowerLeft = new(0, 0), LowerRight = new(1, 0), UpperRight = new(1, 1), UpperLeft = new(0, 1);

    private static InputBinding Keys(string text, params KeyCode[] keys) => new(InputDevice.Keyboard, text, keys);
    private static InputBinding Axis(string axis, string text, KeyCode[] positive, KeyCode[] negative) =>
        new(InputDevice.Keyboard, text, positive, axis, negative);
    private static ScreenControl Button(string name, string caption, Vector2 at, float size, Vector2? anchor = null) =>
        new(ScreenControlKind.Button, name, caption, anchor ?? LowerRight, at, size);
    private static ScreenControl Dash(string name, string caption, int slot) =>
        // Dashboard buttons stand in two columns down the left edge: clear of the objective card and strip at the top,
        // and above the stick.
        new(ScreenControlKind.Dashboard, name, caption, UpperLeft, new(94 + 150 * (slot % 2), -112 - 52 * (slot / 2)), 140);

    private static readonly KeyCode[] Right = { KeyCode.D, KeyCode.RightArrow }, Left = { KeyCode.A, KeyCode.LeftArrow };
    private static readonly KeyCode[] Up = { KeyCode.W, KeyCode.UpArrow }, Down = { KeyCode.S, KeyCode.DownArrow };
    // The objective card (top right, 330 units down at most) must never cover a control: controls stay below it.
    private static readonly ScreenControl MoveStick = new(ScreenControlKind.Stick, "MoveStick", "", LowerLeft, new(190, 190), 240);

    public static readonly IReadOnlyList<ControlRow> Rows = new ControlRow[]
    {
        // Robot, car and tank share the stick: "Horizontal" and "Vertical".
        new(ControlAction.Move, Ground, "move / drive", Axis("Vertical", "WASD / arrows", Up, Down), MoveStick),
        new(ControlAction.GunVolley, Robot, "gun volley", Keys("V", KeyCode.V), Button("FireButton", "FIRE\nV", new(-150, 150), 150)),
        new(ControlAction.Missiles, Robot, "missiles", Keys("T", KeyCode.T), Button("MissileButton", "MISSILE\nT", new(-320, 110), 120)),
        new(ControlAction.TrackingMissile, Robot, "tracking missile", Keys("click an enemy"), ScreenControl.None),
        new(ControlAction.RobotToCar, Robot, "to car", Keys("1", KeyCode.Alpha1), Button("RobotToCarButton", "CAR\n1", new(-80, 300), 96)),
        new(ControlAction.RobotToTank, Robot, "to tank", Keys("2", KeyCode.Alpha2), Button("RobotToTankButton", "TANK\n2", new(-185, 300), 96)),
        new(ControlAction.RobotToHelicopter, Robot, "to helicopter", Keys("3", KeyCode.Alpha3), Button("RobotToHelicopterButton", "HELI\n3", new(-290, 300), 96)),

        // The car's dashboard, actions 0 to 12 of its kit.
        new(ControlAction.CarEngine, Car, "engine", Keys("N", KeyCode.N), Dash("CarEngineButton", "ENGINE N", 0), 0),
        new(ControlAction.CarHeadlights, Car, "lights", Keys("F", KeyCode.F), Dash("CarHeadlightsButton", "LIGHTS F", 1), 1),
        new(ControlAction.CarHorn, Car, "horn", Keys("H", KeyCode.H), Dash("CarHornButton", "HORN H", 2), 2),
        new(ControlAction.CarCamera, Car, "camera view", Keys("C", KeyCode.C), Dash("CarCameraButton", "CAMERA C", 3), 3),
        new(ControlAction.CarResetUpright, Car, "car upright", Keys("U", KeyCode.U), Dash("CarResetButton", "UPRIGHT U", 4), 4),
        // Space is held for the handbrake; the dashboard button locks it on and off.
        new(ControlAction.CarHandbrake, Car, "handbrake", Keys("Space", KeyCode.Space), Dash("CarHandbrakeButton", "H-BRAKE", 5), 5, KeyHeld: true),
        new(ControlAction.CarBoost, Car, "boost", Keys("B", KeyCode.B), Dash("CarBoostButton", "BOOST B", 6), 6),
        new(ControlAction.CarTraction, Car, "traction control", Keys("G", KeyCode.G), Dash("CarTractionButton", "TRACTION", 7), 7),
        new(ControlAction.CarHazards, Car, "hazard lights", Keys("Z", KeyCode.Z), Dash("CarHazardsButton", "HAZARDS", 8), 8),
        new(ControlAction.CarLimiter, Car, "speed limiter", Keys("L", KeyCode.L), Dash("CarLimiterButton", "LIMITER", 9), 9),
        new(ControlAction.CarDriveMode, Car, "drive mode", Keys("M", KeyCode.M), Dash("CarDriveModeButton", "MODE", 10), 10),
        new(ControlAction.CarSuspension, Car, "ride height", Keys("J", KeyCode.J), Dash("CarSuspensionButton", "HEIGHT", 11), 11),
        new(ControlAction.CarToRobot, Car, "to robot", Keys("R", KeyCode.R), Button("CarToRobotButton", "ROBOT\nR", new(-150, 150), 130), 12),

        // The tank's dashboard, actions 0 to 5 of its kit, and its turret.
        new(ControlAction.TankFire, Tank, "tank fire", Keys("Space", KeyCode.Space), Button("TankFireButton", "FIRE\nSpace", new(-150, 150), 150), 0),
        new(ControlAction.TankTracer, Tank, "tracer", Keys("click an enemy"), ScreenControl.None),
        new(ControlAction.TankEngine, Tank, "engine", Keys("N", KeyCode.N), Dash("TankEngineButton", "ENGINE N", 0), 1),
        new(ControlAction.TankHeadlights, Tank, "lights", Keys("F", KeyCode.F), Dash("TankHeadlightsButton", "LIGHTS F", 1), 2),
        new(ControlAction.TankCamera, Tank, "camera view", Keys("C", KeyCode.C), Dash("TankCameraButton", "CAMERA C", 2), 3),
        new(ControlAction.TankAmmunition, Tank, "shells", Keys("B", KeyCode.B), Dash("TankAmmoButton", "SHELL B", 3), 4),
        new(ControlAction.TankTurret, Tank, "turret", Axis("Turret", "Q / E", new[] { KeyCode.E }, new[] { KeyCode.Q }),
            Button("TurretRightButton", ">", new(-150, 290), 80), ScreenAxis: "Turret", ScreenAxisValue: 1f),
        new(ControlAction.TankTurret, Tank, "", InputBinding.None(InputDevice.Keyboard),
            Button("TurretLeftButton", "<", new(-250, 290), 80), ScreenAxis: "Turret", ScreenAxisValue: -1f),
        new(ControlAction.TankToRobot, Tank, "to robot", Keys("R", KeyCode.R), Button("TankToRobotButton", "ROBOT\nR", new(-330, 120), 120), 5),

        // The helicopter: throttle and yaw on four buttons lower left (the flight model counts only an exact 1, 0 or
        // -1, which a stick held part way never gives), the tilt pad lower right, two fire buttons.
        new(ControlAction.HelicopterThrottleYaw, Heli, "throttle / yaw", Axis("Horizontal", "W S / A D", Right, Left), ScreenControl.None),
        new(ControlAction.HelicopterThrottleYaw, Heli, "", InputBinding.None(InputDevice.Keyboard),
            Button("ThrottleUpButton", "UP\nW", new(190, 300), 96, LowerLeft), ScreenAxis: "Vertical", ScreenAxisValue: 1f),
        new(ControlAction.HelicopterThrottleYaw, Heli, "", InputBinding.None(InputDevice.Keyboard),
            Button("ThrottleDownButton", "DOWN\nS", new(190, 80), 96, LowerLeft), ScreenAxis: "Vertical", ScreenAxisValue: -1f),
        new(ControlAction.HelicopterThrottleYaw, Heli, "", InputBinding.None(InputDevice.Keyboard),
            Button("YawLeftButton", "<\nA", new(80, 190), 96, LowerLeft), ScreenAxis: "Horizontal", ScreenAxisValue: -1f),
        new(ControlAction.HelicopterThrottleYaw, Heli, "", InputBinding.None(InputDevice.Keyboard),
            Button("YawRightButton", ">\nD", new(300, 190), 96, LowerLeft), ScreenAxis: "Horizontal", ScreenAxisValue: 1f),
        new(ControlAction.HelicopterTilt, Heli, "tilt", Keys("I J K L / keypad 8 4 2 6", KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L,
            KeyCode.Keypad8, KeyCode.Keypad4, KeyCode.Keypad2, KeyCode.Keypad6), ScreenControl.None),
        new(ControlAction.HelicopterTilt, Heli, "", Keys("", KeyCode.I), Button("TiltForwardButton", "I", new(-170, 270), 84)),
        new(ControlAction.HelicopterTilt, Heli, "", Keys("", KeyCode.J), Button("TiltLeftButton", "J", new(-260, 180), 84)),
        new(ControlAction.HelicopterTilt, Heli, "", Keys("", KeyCode.K), Button("TiltBackButton", "K", new(-170, 90), 84)),
        new(ControlAction.HelicopterTilt, Heli, "", Keys("", KeyCode.L), Button("TiltRightButton", "L", new(-80, 180), 84)),
        new(ControlAction.HelicopterGun, Heli, "heli gun", new(InputDevice.Keyboard, "L-click / L-Ctrl", new[] { KeyCode.Mouse0, KeyCode.LeftControl }, "Fire1"),
            Button("HeliGunButton", "GUN", new(-420, 110), 110), ScreenAxis: "Fire1"),
        new(ControlAction.HelicopterRockets, Heli, "heli rockets", new(InputDevice.Keyboard, "R-click / L-Alt", new[] { KeyCode.Mouse1, KeyCode.LeftAlt }, "Fire2"),
            Button("HeliRocketsButton", "ROCKET", new(-420, 240), 110), ScreenAxis: "Fire2"),
        new(ControlAction.HelicopterToRobot, Heli, "heli to robot", Keys("X", KeyCode.X), Button("HelicopterToRobotButton", "ROBOT\nX", new(-420, 340), 96)),

        new(ControlAction.Pause, All, "pause", Keys("Esc / P", KeyCode.Escape, KeyCode.P),
            new(ScreenControlKind.Button, "PauseButton", "II  Esc/P", UpperRight, new(-324, -104), 150)),

        // The mouse on a desktop: once it is held (a click on the open view), moving it turns the camera round the
        // form and every gun aims where the crosshair points. Tab (or pausing, a panel, leaving the window) lets it go.
        new(ControlAction.MouseLook, All, "look / aim (crosshair)", new(InputDevice.Keyboard, "mouse", Array.Empty<KeyCode>(), "Mouse X"),
            ScreenControl.None),
        new(ControlAction.MouseFree, All, "free / hold the mouse", Keys("Tab", KeyCode.Tab), ScreenControl.None),
        new(ControlAction.MouseFree, All, "hold the mouse", Keys("click the view"), ScreenControl.None),
    };

    /// <summary>The rows of one action (an action with several on-screen parts has several rows).</summary>
    public static IEnumerable<ControlRow> Of(ControlAction action) => Rows.Where(r => r.Action == action);

    // By the action's number: a grouping over the enum ran framework code that is not precompiled, at start-up.
    private static readonly ControlRow?[] FirstRows = FirstOfEach();

    private static ControlRow?[] FirstOfEach()
    {
        int count = 0;
        foreach (var r in Rows) count = Math.Max(count, (int)r.Action + 1);
        var first = new ControlRow?[count];
        foreach (var r in Rows) first[(int)r.Action] ??= r;
        return first;
    }

    /// <summary>The first row of an action.</summary>
    public static ControlRow First(ControlAction action) =>
        (uint)action < (uint)FirstRows.Length && FirstRows[(int)action] is { } row
            ? row
            : throw new KeyNotFoundException($"No control row for {action}.");

    /// <summary>The main key of an action: the first of its current keyboard binding (the player may have changed it).</summary>
    public static KeyCode Key(ControlAction action) => ControlBindings.Current(action, InputDevice.Keyboard).Keys[0];

    /// <summary>The gamepad button of an action as currently bound, or none.</summary>
    public static KeyCode PadKey(ControlAction action)
    {
        var b = ControlBindings.Current(action, InputDevice.Gamepad);
        return b.Keys.Length > 0 && b.NegativeKeys is null ? b.Keys[0] : KeyCode.None;
    }

    /// <summary>The rows whose on-screen control shows in a form.</summary>
    public static IEnumerable<ControlRow> ScreenRows(PlayerForm form) =>
        Rows.Where(r => r.In(form) && r.Screen.Kind != ScreenControlKind.None && r.Action != ControlAction.Pause);

    /// <summary>What the information panel lists: one line per action that has keys, its current keys (and gamepad
    /// control when <paramref name="gamepad"/>) and what it does.</summary>
    public static IEnumerable<(string Keys, string What)> KeyList(bool gamepad = false) =>
        Rows.Where(r => r.What.Length > 0 && r.Keyboard.Text.Length > 0)
            .Select(r => (Keys: KeysOf(r, gamepad), r.What))
            .Where(k => k.Keys.Length > 0);

    // An action's first row shows its current binding; a further row with its own text (clicking the view to hold
    // the mouse, beside Tab) shows that text, on the keyboard only.
    private static string KeysOf(ControlRow r, bool gamepad) =>
        ReferenceEquals(r, First(r.Action)) ? ControlBindings.Current(r.Action, gamepad ? InputDevice.Gamepad : InputDevice.Keyboard).Text
        : gamepad ? "" : r.Keyboard.Text;

    /// <summary>Binds the table's axes and buttons on an input state, both columns, as the robot has them.</summary>
    public static void ApplyTo(InputState input) => ControlBindings.ApplyTo(input, PlayerForm.Robot);

    /// <summary>The keyboard keys the two movement axes read in every form (WASD and the arrows).</summary>
    internal static readonly (KeyCode[] Right, KeyCode[] Left, KeyCode[] Up, KeyCode[] Down) MoveKeys = (Right, Left, Up, Down);

    // ---- the gamepad column: one binding per action ----------------------------------------------------------

    private static InputBinding Pad(string text, params KeyCode[] keys) => new(InputDevice.Gamepad, text, keys);

    private static readonly KeyCode[] LeftStick =
        { KeyCode.GamepadLeftStickUp, KeyCode.GamepadLeftStickLeft, KeyCode.GamepadLeftStickDown, KeyCode.GamepadLeftStickRight };

    /// <summary>
    /// The gamepad column. Moving and the turret are analog (left stick; right stick across), everything else is a
    /// button. The helicopter's throttle and yaw are the right stick snapped to exactly ±1 past its threshold, or the
    /// d-pad; its tilt is the left stick's four directions, each held like a key (I, J, K, L in that order); its gun
    /// and rockets are buttons (right trigger as a button past half travel, right bumper), so they read exactly 1.
    /// </summary>
    private static readonly ByAction<InputBinding> GamepadColumn = new()
    {
        [ControlAction.Move] = new(InputDevice.Gamepad, "left stick", LeftStick, "Vertical"),
        [ControlAction.GunVolley] = Pad("RT", KeyCode.GamepadRightTrigger),
        [ControlAction.Missiles] = Pad("RB", KeyCode.GamepadRightBumper),
        [ControlAction.RobotToCar] = Pad("X", KeyCode.GamepadX),
        [ControlAction.RobotToTank] = Pad("Y", KeyCode.GamepadY),
        [ControlAction.RobotToHelicopter] = Pad("B", KeyCode.GamepadB),
        [ControlAction.CarEngine] = Pad("Y", KeyCode.GamepadY),
        [ControlAction.CarHeadlights] = Pad("D-up", KeyCode.GamepadDpadUp),
        [ControlAction.CarHorn] = Pad("LS", KeyCode.GamepadLeftStickPress),
        [ControlAction.CarCamera] = Pad("RS", KeyCode.GamepadRightStickPress),
        [ControlAction.CarResetUpright] = Pad("X", KeyCode.GamepadX),
        [ControlAction.CarHandbrake] = Pad("A", KeyCode.GamepadA),
        [ControlAction.CarBoost] = Pad("RT", KeyCode.GamepadRightTrigger),
        [ControlAction.CarTraction] = Pad("D-left", KeyCode.GamepadDpadLeft),
        [ControlAction.CarHazards] = Pad("D-right", KeyCode.GamepadDpadRight),
        [ControlAction.CarLimiter] = Pad("D-down", KeyCode.GamepadDpadDown),
        [ControlAction.CarDriveMode] = Pad("LB", KeyCode.GamepadLeftBumper),
        [ControlAction.CarSuspension] = Pad("LT", KeyCode.GamepadLeftTrigger),
        [ControlAction.CarToRobot] = Pad("B", KeyCode.GamepadB),
        [ControlAction.TankFire] = Pad("RT", KeyCode.GamepadRightTrigger),
        [ControlAction.TankEngine] = Pad("Y", KeyCode.GamepadY),
        [ControlAction.TankHeadlights] = Pad("D-up", KeyCode.GamepadDpadUp),
        [ControlAction.TankCamera] = Pad("RS", KeyCode.GamepadRightStickPress),
        [ControlAction.TankAmmunition] = Pad("RB", KeyCode.GamepadRightBumper),
        [ControlAction.TankTurret] = new(InputDevice.Gamepad, "right stick", new[] { KeyCode.GamepadRightStickRight },
            "Turret", new[] { KeyCode.GamepadRightStickLeft }),
        [ControlAction.TankToRobot] = Pad("B", KeyCode.GamepadB),
        [ControlAction.HelicopterThrottleYaw] = new(InputDevice.Gamepad, "right stick / d-pad (±1)",
            new[] { KeyCode.GamepadRightStickRight, KeyCode.GamepadDpadRight }, "Horizontal",
            new[] { KeyCode.GamepadRightStickLeft, KeyCode.GamepadDpadLeft }),
        [ControlAction.HelicopterTilt] = Pad("left stick", LeftStick),
        [ControlAction.HelicopterGun] = new(InputDevice.Gamepad, "RT", new[] { KeyCode.GamepadRightTrigger }, "Fire1"),
        [ControlAction.HelicopterRockets] = new(InputDevice.Gamepad, "RB", new[] { KeyCode.GamepadRightBumper }, "Fire2"),
        [ControlAction.HelicopterToRobot] = Pad("B", KeyCode.GamepadB),
        [ControlAction.Pause] = Pad("Start", KeyCode.GamepadStart),
        // The right stick turns the camera where it is free: on foot and in the car (the tank's turret and the
        // helicopter's throttle and yaw hold it in the other forms).
        [ControlAction.MouseLook] = new(InputDevice.Gamepad, "right stick: look", Array.Empty<KeyCode>(), LookX),
    };

    /// <summary>The gamepad's camera axes (the right stick, on foot and in the car).</summary>
    public const string LookX = "Look X", LookY = "Look Y";

    /// <summary>The gamepad binding an action starts with (none for the pointer-only ones: click an enemy).</summary>
    public static InputBinding GamepadDefault(ControlAction action) =>
        GamepadColumn[action] ?? InputBinding.None(InputDevice.Gamepad);
}

/// <summary>
/// A value per action, kept by the action's number: a dictionary over the enum ran framework code that is not
/// precompiled, compiled during the start-up the window waits for. An action with no value reads null.
/// </summary>
internal sealed class ByAction<T> where T : class
{
    private T?[] _items = new T?[8];

    public T? this[ControlAction action]
    {
        get => (uint)action < (uint)_items.Length ? _items[(int)action] : null;
        set
        {
            if ((int)action < 0) throw new ArgumentOutOfRangeException(nameof(action));
            if ((int)action >= _items.Length)
            {
                var grown = new T?[Math.Max((int)action + 1, _items.Length * 2)];
                Array.Copy(_items, grown, _items.Length);
                _items = grown;
            }
            _items[(int)action] = value;
        }
    }
}
