using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Vehicles;

/// <summary>A vehicle whose dashboard buttons run numbered actions and show a caption of each action's state.</summary>
public interface IVehicleDashboard<TAction> where TAction : struct, Enum
{
    void Run(TAction action);
    string Caption(TAction action);
}

/// <summary>
/// A button of a vehicle's dashboard: a click (or its key, or its gamepad button) runs its action on the vehicle, and
/// then the button refreshes its caption from the vehicle's state, as after every action.
/// </summary>
public abstract class DashboardButton : Component
{
    /// <summary>The keyboard shortcut of the button, if any.</summary>
    public KeyCode Key = KeyCode.None;
    /// <summary>The gamepad button that presses it too, if any.</summary>
    public KeyCode PadKey = KeyCode.None;
    public Text? Label;
    /// <summary>Shown after the caption, e.g. the key's name.</summary>
    public string KeyHint = "";

    // The click's handler and the caption's words, made while the level loads when the dashboard is prepared hidden
    // (the screen then lays the caption out before it first shows).
    private Action? _click;

    protected override void OnPrepareKept()
    {
        _click ??= OnClick;
        Refresh();
    }

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(_click ??= OnClick);
    }

    protected override void OnEnabled() => Refresh();

    // The shortcut waits while the game stands paused (a panel that leaves the controls up, such as the time-out
    // offer, must not start an action that would then wait ten-thousandfold).
    protected override void OnUpdate()
    {
        if (Time.TimeScale < 0.5f) return;
        if ((Key != KeyCode.None && Input.GetKeyDown(Key)) || (PadKey != KeyCode.None && Input.GetKeyDown(PadKey))) OnClick();
    }

    public void OnClick()
    {
        if (!RunAction()) return;
        Refresh();
    }

    public void Refresh()
    {
        if (Label is null || CurrentCaption() is not { } caption) return;
        // The words are put together again only when the caption or hint changed: a form's dashboard coming back on
        // makes no garbage.
        if (_shown is null || caption != _caption || !ReferenceEquals(KeyHint, _hint))
        {
            _caption = caption;
            _hint = KeyHint;
            _shown = KeyHint.Length > 0 ? $"{caption}  {KeyHint}" : caption;
        }
        Label.Value = _shown;
    }

    private string? _caption, _shown;
    private string _hint = "";

    /// <summary>Runs the action on the vehicle; false when there is none.</summary>
    protected abstract bool RunAction();

    /// <summary>The action's caption from the vehicle's state, or null when there is no vehicle.</summary>
    protected abstract string? CurrentCaption();
}

/// <summary>Captions that carry a number or a name, made once per value rather than at every refresh.</summary>
public static class DashboardCaptions
{
    private static readonly string[] Cameras = Enumerable.Range(1, 8).Select(n => $"CAMERA {n}").ToArray();

    /// <summary>"CAMERA n" for a zero-based camera mode.</summary>
    public static string Camera(int mode) => mode >= 0 && mode < Cameras.Length ? Cameras[mode] : $"CAMERA {mode + 1}";
}

/// <summary>A dashboard button of one vehicle kit's action type.</summary>
public abstract class DashboardButton<TAction> : DashboardButton where TAction : struct, Enum
{
    public TAction ActionType;

    protected abstract IVehicleDashboard<TAction>? Vehicle { get; }

    protected override bool RunAction()
    {
        if (Vehicle is not { } v) return false;
        v.Run(ActionType);
        return true;
    }

    protected override string? CurrentCaption() => Vehicle?.Caption(ActionType);
}
