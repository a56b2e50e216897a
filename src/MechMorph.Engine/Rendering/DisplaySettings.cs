namespace MechMorph.Engine.Rendering;

/// <summary>
/// How the window is shown: windowed or covering the whole screen. F11 and Alt+Enter toggle it in the window host;
/// the game keeps the choice. Headless worlds keep the value only.
/// </summary>
public sealed class DisplaySettings : EngineSystem
{
    private bool _fullscreen;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value) return;
            _fullscreen = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised on the main thread whenever <see cref="Fullscreen"/> changes, whoever changed it.</summary>
    public event Action<bool>? Changed;

    public void ToggleFullscreen() => Fullscreen = !Fullscreen;

    /// <summary>
    /// Whether the window's picture is multisampled (smooth edges). The window host decides it as the window opens,
    /// so a change of the player's choice takes effect at the next start. Headless worlds leave it off.
    /// </summary>
    public bool Antialiasing { get; set; }

    /// <summary>The graphics driver's name for its renderer once a window is open; empty headless.</summary>
    public string Renderer { get; set; } = "";

    /// <summary>
    /// True for the drivers that draw on the processor (Mesa's llvmpipe, softpipe and swrast, lavapipe,
    /// SwiftShader, and any that calls itself a software rasterizer): there multisampling costs a frame's budget.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "lavapipe", "SwiftShader", "software rasterizer" };
}
