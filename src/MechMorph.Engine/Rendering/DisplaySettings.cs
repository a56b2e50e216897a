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
}
