using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Vehicles;

/// <summary>
/// A button of the car's dashboard: a click (or its key) runs its action on the car, and then the button refreshes
/// its caption from the car's state, as after every action.
/// </summary>
public sealed class CarDashboardButton : Component
{
    public CarAction ActionType;
    public CarController? Car;
    /// <summary>The keyboard shortcut of the button, if any.</summary>
    public KeyCode Key = KeyCode.None;
    /// <summary>The gamepad button that presses it too, if any.</summary>
    public KeyCode PadKey = KeyCode.None;
    public Text? Label;
    /// <summary>Shown after the caption, e.g. the key's name.</summary>
    public string KeyHint = "";

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(OnClick);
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
        if (Car is null) return;
        Car.Run(ActionType);
        Refresh();
    }

    public void Refresh()
    {
        if (Label is null || Car is null) return;
        Label.Value = KeyHint.Length > 0 ? $"{Car.Caption(ActionType)}  {KeyHint}" : Car.Caption(ActionType);
    }
}
