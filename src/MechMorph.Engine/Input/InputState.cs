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
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly List<IInputProvider> _providers = new();

    /// <summary>Pointer position in window pixels, origin at the top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; set; }

    /// <summary>Window size in pixels, for mapping the pointer onto the UI canvas.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Characters typed this frame (for input fields).</summary>
    public string TypedText { get; private set; } = "";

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

    /// <summary>Forces a named axis to a value until cleared with null (injected input, bots).</summary>
    public void SetAxisOverride(string axis, float? value)
    {
        if (value is null) _axisOverrides.Remove(axis);
        else _axisOverrides[axis] = Math.Clamp(value.Value, -1f, 1f);
    }

    public void AddTypedText(string text) => TypedText += text;

    internal void EndFrame()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        TypedText = "";
    }

    // ---- read by the game -------------------------------------------------------------------------

    public bool GetKey(KeyCode key)
    {
        if (_held.Contains(key)) return true;
        foreach (var p in _providers) if (p.GetKey(key)) return true;
        return false;
    }

    public bool GetKeyDown(KeyCode key)
    {
        if (_downThisFrame.Contains(key)) return true;
        foreach (var p in _providers) if (p.GetKeyDown(key)) return true;
        return false;
    }

    public bool GetKeyUp(KeyCode key) => _upThisFrame.Contains(key);

    /// <summary>A key or a mouse button went down, or the pointer touched the screen, this frame (the devices only).</summary>
    public bool AnyKeyDown => _downThisFrame.Count > 0 || PointerPressedThisFrame;

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" from WASD and the arrows, "Mouse X"/"Mouse Y" from pointer motion,
    /// "Fire1" (left button or left Ctrl) and "Fire2" (right button or left Alt) as 0 or 1; providers add theirs.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axisOverrides.TryGetValue(name, out var forced)) return forced;
        float v = name switch
        {
            "Horizontal" => Dir(KeyCode.D, KeyCode.RightArrow) - Dir(KeyCode.A, KeyCode.LeftArrow),
            "Vertical" => Dir(KeyCode.W, KeyCode.UpArrow) - Dir(KeyCode.S, KeyCode.DownArrow),
            "Mouse X" => PointerDelta.X * 0.1f,
            "Mouse Y" => -PointerDelta.Y * 0.1f,
            "Fire1" => GetButton("Fire1") ? 1f : 0f,
            "Fire2" => GetButton("Fire2") ? 1f : 0f,
            _ => 0f,
        };
        foreach (var p in _providers) v += p.GetAxis(name);
        return name is "Mouse X" or "Mouse Y" ? v : Math.Clamp(v, -1f, 1f);
    }

    public bool GetButton(string name) => name switch
    {
        "Fire1" => GetKey(KeyCode.Mouse0) || GetKey(KeyCode.LeftControl) || ProviderButton(name),
        "Fire2" => GetKey(KeyCode.Mouse1) || GetKey(KeyCode.LeftAlt) || ProviderButton(name),
        _ => ProviderButton(name),
    };

    public bool GetButtonDown(string name) => name switch
    {
        "Fire1" => GetKeyDown(KeyCode.Mouse0) || GetKeyDown(KeyCode.LeftControl),
        "Fire2" => GetKeyDown(KeyCode.Mouse1) || GetKeyDown(KeyCode.LeftAlt),
        _ => false,
    };

    private bool ProviderButton(string name)
    {
        foreach (var p in _providers) if (p.GetAxis(name) > 0.5f) return true;
        return false;
    }

    private float Dir(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;
}

/// <summary>A source of input merged into the same queries as the keyboard (on-screen controls, bots).</summary>
public interface IInputProvider
{
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    float GetAxis(string name);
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
    public static bool PointerHeld => S.PointerHeld;
    public static bool AnyKeyDown => S.AnyKeyDown;
}
