namespace MechMorph.Engine;

/// <summary>
/// The one owner of "the application has focus": the window's focus, as the host reports it, combined with the
/// holds of anything that takes the whole screen (a full-screen ad). The application has focus only while the window
/// has it and nothing holds it. While a hold is on, the game beneath stands whatever its handlers do: the clock runs
/// at the paused scale and the game's input queries see nothing. Components hear only real changes of the combined
/// state, so a host may report the window's focus every frame.
/// </summary>
public sealed class ApplicationFocus
{
    private readonly World _world;
    private readonly List<object> _holders = new();

    internal ApplicationFocus(World world) => _world = world;

    public bool WindowFocused { get; private set; } = true;

    /// <summary>True while something takes the whole screen.</summary>
    public bool IsHeld => _holders.Count > 0;

    public bool IsFocused => WindowFocused && _holders.Count == 0;

    /// <summary>The host's report of the window's focus (every frame is fine).</summary>
    public void SetWindow(bool focused)
    {
        if (focused == WindowFocused) return;
        bool was = IsFocused;
        WindowFocused = focused;
        Changed(was);
    }

    /// <summary>Takes the focus until <see cref="Release"/> with the same owner; holding twice is one hold.</summary>
    public void Hold(object owner)
    {
        if (_holders.Contains(owner)) return;
        bool was = IsFocused;
        _holders.Add(owner);
        Apply();
        Changed(was);
    }

    public void Release(object owner)
    {
        bool was = IsFocused;
        if (!_holders.Remove(owner)) return;
        Apply();
        Changed(was);
    }

    private void Apply()
    {
        _world.Clock.Standing = IsHeld;
        _world.Input.Blocked = IsHeld;
    }

    private void Changed(bool was)
    {
        if (IsFocused != was) _world.NotifyFocus(IsFocused);
    }
}
