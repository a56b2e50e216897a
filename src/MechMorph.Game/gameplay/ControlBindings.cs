using System.Text;
using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Content.Models;

namespace MechMorph.Game.Gameplay;

/// <summary>What a rebinding came to.</summary>
public enum RebindOutcome { Bound, NotRebindable, WrongDevice, Reserved, Clash }

/// <summary>
/// The bindings in force: the control table's two columns with the player's changes over them. A change replaces
/// an action's key (or gamepad button) on one device; it is refused when another action of a form the action works
/// in already holds that key. Changes are kept under a preferences key of their own as "Action.Device=Key" entries;
/// an entry that no longer reads (unknown key, a key of the other device, a clash) leaves that action on its default.
/// </summary>
public static class ControlBindings
{
    public const string PrefsKey = "control_bindings";

    private static readonly Dictionary<(ControlAction, InputDevice), InputBinding> Changes = new();

    static ControlBindings() => RunStatics.Register(() =>
    {
        Changes.Clear();
        _version++;
    });

    // Bumped by every change of the bindings, so what ApplyTo built for a form is built again.
    private static int _version;

    /// <summary>Every action of the table once, in table order.</summary>
    public static readonly IReadOnlyList<ControlAction> Actions = EachAction();

    // A loop over arrays rather than Select/Distinct over the enum: that framework code is not precompiled.
    private static ControlAction[] EachAction()
    {
        var rows = ControlTable.Rows;
        int span = 0;
        foreach (var r in rows) span = Math.Max(span, (int)r.Action + 1);
        var seen = new bool[span];
        int distinct = 0;
        foreach (var r in rows)
            if (!seen[(int)r.Action]) { seen[(int)r.Action] = true; distinct++; }
        var actions = new ControlAction[distinct];
        Array.Clear(seen);
        int n = 0;
        foreach (var r in rows)
            if (!seen[(int)r.Action]) { seen[(int)r.Action] = true; actions[n++] = r.Action; }
        return actions;
    }

    public static InputBinding Default(ControlAction a, InputDevice d) =>
        d == InputDevice.Keyboard ? ControlTable.First(a).Keyboard : ControlTable.GamepadDefault(a);

    public static InputBinding Current(ControlAction a, InputDevice d) => Changes.TryGetValue((a, d), out var b) ? b : Default(a, d);

    /// <summary>The key an on-screen button of a row reports: the action's current key when the player can change it,
    /// else the row's own key (the tilt pad's four buttons each keep theirs).</summary>
    public static KeyCode Key(ControlAction a, KeyCode own) =>
        Rebindable(a, InputDevice.Keyboard) ? Current(a, InputDevice.Keyboard).Keys[0] : own;

    /// <summary>
    /// Whether the player may change an action on a device: plain buttons may; the sticks and key pairs (moving,
    /// throttle and yaw, tilt, turret) and the pointer-only actions stay as they are.
    /// </summary>
    public static bool Rebindable(ControlAction a, InputDevice d)
    {
        if (a is ControlAction.Move or ControlAction.HelicopterThrottleYaw or ControlAction.HelicopterTilt or ControlAction.TankTurret) return false;
        var b = Default(a, d);
        return b.NegativeKeys is null && b.Keys.Any(k => Accepts(d, k));
    }

    /// <summary>Keys a device's bindings can take. Esc stays the pause and back key; the mouse buttons are not offered.</summary>
    public static bool Accepts(InputDevice d, KeyCode k) => d == InputDevice.Keyboard
        ? k is >= KeyCode.A and <= KeyCode.F12 && k != KeyCode.Escape
        : k is >= KeyCode.GamepadA and <= KeyCode.GamepadDpadRight;

    /// <summary>The keys of a binding a rebinding keeps: Esc on pause, the mouse buttons on the helicopter's guns.</summary>
    private static KeyCode[] Kept(ControlAction a, InputDevice d) =>
        Default(a, d).Keys.Where(k => k is KeyCode.Escape or KeyCode.Mouse0 or KeyCode.Mouse1).ToArray();

    /// <summary>Every key an action holds on a device, the movement pairs and stick directions included.</summary>
    public static IEnumerable<KeyCode> Uses(ControlAction a, InputDevice d)
    {
        var b = Current(a, d);
        IEnumerable<KeyCode> keys = b.Keys.Concat(b.NegativeKeys ?? Array.Empty<KeyCode>());
        if (d == InputDevice.Keyboard && a is ControlAction.Move or ControlAction.HelicopterThrottleYaw)
        {
            var m = ControlTable.MoveKeys;
            keys = keys.Concat(m.Right).Concat(m.Left).Concat(m.Up).Concat(m.Down);
        }
        if (d == InputDevice.Gamepad && a is ControlAction.HelicopterThrottleYaw)
            keys = keys.Concat(new[] { KeyCode.GamepadRightStickUp, KeyCode.GamepadRightStickDown, KeyCode.GamepadDpadUp, KeyCode.GamepadDpadDown });
        if (a is ControlAction.HelicopterTilt && d == InputDevice.Keyboard)
            keys = keys.Concat(ControlTable.Of(a).SelectMany(r => r.Keyboard.Keys));
        return keys.Distinct();
    }

    /// <summary>The action (other than <paramref name="a"/>) sharing a form with it that holds the key, if any.</summary>
    public static ControlAction? Holder(ControlAction a, InputDevice d, KeyCode key)
    {
        var forms = ControlTable.First(a).Forms;
        foreach (var o in Actions)
        {
            if (o == a || !ControlTable.First(o).Forms.Intersect(forms).Any()) continue;
            if (Uses(o, d).Contains(key)) return o;
        }
        return null;
    }

    /// <summary>What an action is called on the controls page and in a refusal.</summary>
    public static string Describe(ControlAction a)
    {
        var row = ControlTable.First(a);
        // "engine" and "to robot" stand in several forms: a one-form action names its form.
        if (row.Forms.Length != 1 || row.Forms[0] == PlayerForm.Robot) return row.What;
        string form = row.Forms[0] == PlayerForm.Helicopter ? "heli" : row.Forms[0].ToString().ToLowerInvariant();
        return row.What.Contains(form, StringComparison.OrdinalIgnoreCase) ? row.What : $"{form} {row.What}";
    }

    /// <summary>Binds <paramref name="key"/> to an action on its device, unless that is refused (see the outcome).</summary>
    public static RebindOutcome TryRebind(ControlAction a, InputDevice d, KeyCode key, out ControlAction? holder)
    {
        holder = null;
        if (!Rebindable(a, d)) return RebindOutcome.NotRebindable;
        if (!Accepts(d, key)) return Accepts(d == InputDevice.Keyboard ? InputDevice.Gamepad : InputDevice.Keyboard, key)
            ? RebindOutcome.WrongDevice : RebindOutcome.Reserved;
        holder = Holder(a, d, key);
        if (holder is not null) return RebindOutcome.Clash;
        Set(a, d, key);
        return RebindOutcome.Bound;
    }

    private static void Set(ControlAction a, InputDevice d, KeyCode key)
    {
        var def = Default(a, d);
        var kept = Kept(a, d);
        // The key itself first: it is the one the on-screen buttons report and the built-in player presses.
        var keys = kept.Where(k => k != key).Prepend(key).ToArray();
        _version++;
        if (keys.ToHashSet().SetEquals(def.Keys)) { Changes.Remove((a, d)); return; }
        string text = string.Join(" / ", keys.Select(KeyName).OrderBy(t => t == KeyName(key) ? 1 : 0));
        Changes[(a, d)] = new InputBinding(d, text, keys, def.Axis);
    }

    public static void RestoreDefaults()
    {
        Changes.Clear();
        _version++;
    }

    public static bool IsChanged(ControlAction a, InputDevice d) => Changes.ContainsKey((a, d));

    /// <summary>The changes as stored: "Action.Device=Key" entries separated by ';'.</summary>
    public static string Serialize()
    {
        var sb = new StringBuilder();
        foreach (var ((a, d), b) in Changes.OrderBy(c => c.Key.Item1).ThenBy(c => c.Key.Item2))
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('.').Append(d).Append('=').Append(b.Keys[0]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the changes with the stored ones. Each entry stands alone: one that does not read, names a key the
    /// action cannot take or clashes with an entry read before it is dropped (that action keeps its default) and
    /// reported in <paramref name="dropped"/>.
    /// </summary>
    public static void Deserialize(string stored, List<string>? dropped = null)
    {
        Changes.Clear();
        _version++;
        foreach (var raw in stored.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('='), dot = raw.IndexOf('.');
            bool ok = dot > 0 && eq > dot
                && ParseName<ControlAction>(raw[..dot], out var a)
                && ParseName<InputDevice>(raw[(dot + 1)..eq], out var d)
                && ParseName<KeyCode>(raw[(eq + 1)..], out var k)
                && TryRebind(a, d, k, out _) == RebindOutcome.Bound;
            if (!ok) dropped?.Add(raw);
        }
    }

    // By name only: a number or a combination ("A, B") would parse into some other member.
    private static bool ParseName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return text.Length > 0 && char.IsLetter(text[0]) && text.All(char.IsLetterOrDigit)
            && Enum.TryParse(text, out value) && Enum.IsDefined(value);
    }

    /// <summary>Reads the stored changes (at start); a damaged entry is logged and left at its default.</summary>
    public static void Load(PrefsStore prefs, EngineLog? log = null)
    {
        var dropped = new List<string>();
        Deserialize(prefs.GetString(PrefsKey, ""), dropped);
        foreach (var e in dropped) log?.Warning($"Control binding \"{e}\" could not be used; that action keeps its default.");
    }

    public static void Save(PrefsStore prefs) => prefs.SetString(PrefsKey, Serialize());

    /// <summary>
    /// Binds the named axes and buttons of a form on the input state, both columns. On the ground the left stick is
    /// the analog "Horizontal"/"Vertical"; in the helicopter those two read exactly -1, 0 or 1 (keys, d-pad, the right
    /// stick's direction keys), and the tank's "Turret" is the right stick across.
    /// </summary>
    public static void ApplyTo(InputState input, PlayerForm form)
    {
        if (_appliedVersion != _version)
        {
            Array.Clear(Applied);
            _appliedVersion = _version;
        }
        var binds = Applied[(int)form] ??= BindsFor(form);
        foreach (var bind in binds) bind(input);
    }

    /// <summary>
    /// Binds every form in turn, so each form's set and the input state's copies of its keys are made now (as a level
    /// starts) rather than at the first change into it. The caller binds the form that is on afterwards: each form
    /// binds the same names, so what was bound last is then all replaced.
    /// </summary>
    public static void Prepare(InputState input)
    {
        for (int f = 0; f < Applied.Length; f++) ApplyTo(input, (PlayerForm)f);
    }

    // What ApplyTo binds for each form, its key arrays made once (and again after a change of the bindings): the
    // form changes in play then make no garbage.
    private static readonly List<Action<InputState>>?[] Applied = new List<Action<InputState>>?[4];
    private static int _appliedVersion = -1;

    // The two key lists one after the other (LINQ's Concat over the enum is framework code that is not precompiled,
    // and the forms are bound during the start-up's setup).
    private static KeyCode[] Joined(KeyCode[] first, KeyCode[] then)
    {
        var keys = new KeyCode[first.Length + then.Length];
        Array.Copy(first, keys, first.Length);
        Array.Copy(then, 0, keys, first.Length, then.Length);
        return keys;
    }

    private static List<Action<InputState>> BindsFor(PlayerForm form)
    {
        var binds = new List<Action<InputState>>();
        var m = ControlTable.MoveKeys;
        bool heli = form == PlayerForm.Helicopter;
        if (heli)
        {
            var yaw = Current(ControlAction.HelicopterThrottleYaw, InputDevice.Gamepad);
            var right = Joined(m.Right, yaw.Keys);
            var left = Joined(m.Left, yaw.NegativeKeys ?? Array.Empty<KeyCode>());
            var up = Joined(m.Up, [KeyCode.GamepadRightStickUp, KeyCode.GamepadDpadUp]);
            var down = Joined(m.Down, [KeyCode.GamepadRightStickDown, KeyCode.GamepadDpadDown]);
            binds.Add(i => i.BindAxis("Horizontal", right, left));
            binds.Add(i => i.BindAxis("Vertical", up, down));
        }
        else
        {
            binds.Add(i => i.BindAxis("Horizontal", m.Right, m.Left));
            binds.Add(i => i.BindAxis("Vertical", m.Up, m.Down));
        }
        GamepadAxis? x = heli ? null : GamepadAxis.LeftX, y = heli ? null : GamepadAxis.LeftY;
        binds.Add(i => i.BindGamepadAxis("Horizontal", x));
        binds.Add(i => i.BindGamepadAxis("Vertical", y));
        foreach (var row in ControlTable.Rows)
        {
            var b = row.Keyboard;
            if (b.Axis is null || b.Keys.Length == 0 || b.Axis is "Horizontal" or "Vertical") continue;
            var kb = Current(row.Action, InputDevice.Keyboard);
            var pad = Current(row.Action, InputDevice.Gamepad);
            string axis = b.Axis;
            var keys = b.Keys;
            if (b.NegativeKeys is { } neg) binds.Add(i => i.BindAxis(axis, keys, neg));
            else
            {
                var all = kb.Keys.Concat(pad.Keys).ToArray();
                binds.Add(i => i.BindButton(axis, all));
            }
        }
        GamepadAxis? turret = form == PlayerForm.Tank ? GamepadAxis.RightX : null;
        binds.Add(i => i.BindGamepadAxis("Turret", turret));
        // Where the right stick is free it turns the camera.
        bool look = form is PlayerForm.Robot or PlayerForm.Car;
        GamepadAxis? lookX = look ? GamepadAxis.RightX : null, lookY = look ? GamepadAxis.RightY : null;
        binds.Add(i => i.BindGamepadAxis(ControlTable.LookX, lookX));
        binds.Add(i => i.BindGamepadAxis(ControlTable.LookY, lookY));
        return binds;
    }

    /// <summary>Whether an action's current key or gamepad button went down (a press binding).</summary>
    public static bool Pressed(ControlAction a)
    {
        foreach (var k in Current(a, InputDevice.Keyboard).Keys) if (Input.GetKeyDown(k)) return true;
        foreach (var k in Current(a, InputDevice.Gamepad).Keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>A key's name as the screens show it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "keypad " + (int)(k - KeyCode.Keypad0),
        KeyCode.Escape => "Esc",
        KeyCode.Mouse0 => "L-click",
        KeyCode.Mouse1 => "R-click",
        KeyCode.Mouse2 => "M-click",
        KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right", KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down",
        KeyCode.LeftControl => "L-Ctrl", KeyCode.RightControl => "R-Ctrl", KeyCode.LeftAlt => "L-Alt", KeyCode.RightAlt => "R-Alt",
        KeyCode.LeftShift => "L-Shift", KeyCode.RightShift => "R-Shift",
        KeyCode.GamepadA => "A", KeyCode.GamepadB => "B", KeyCode.GamepadX => "X", KeyCode.GamepadY => "Y",
        KeyCode.GamepadLeftBumper => "LB", KeyCode.GamepadRightBumper => "RB",
        KeyCode.GamepadLeftTrigger => "LT", KeyCode.GamepadRightTrigger => "RT",
        KeyCode.GamepadBack => "Back", KeyCode.GamepadStart => "Start",
        KeyCode.GamepadLeftStickPress => "LS", KeyCode.GamepadRightStickPress => "RS",
        KeyCode.GamepadDpadUp => "D-up", KeyCode.GamepadDpadDown => "D-down",
        KeyCode.GamepadDpadLeft => "D-left", KeyCode.GamepadDpadRight => "D-right",
        _ => k.ToString(),
    };
}
