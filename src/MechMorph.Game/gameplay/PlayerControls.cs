using MechMorph.Engine;
using MechMorph.Game.Content.Models;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Runs the robot's transformations from the control table's keys (the on-screen transform buttons report the same
/// keys). The vehicles' own actions sit on their dashboards, and the helicopter's way back on its controller.
/// </summary>
public sealed class PlayerControls : Component
{
    private static readonly (ControlAction Action, Action<GameplayHandler> Run)[] RobotActions =
    {
        (ControlAction.RobotToCar, h => h.RobotToCar()),
        (ControlAction.RobotToTank, h => h.RobotToTank()),
        (ControlAction.RobotToHelicopter, h => h.RobotToHelicopter()),
    };

    private KeyCode[][] _keys = Array.Empty<KeyCode[]>();
    private PlayerForm? _boundForm;
    private bool _prepared;

    protected override void OnCreate() =>
        _keys = RobotActions.Select(a => ControlBindings.Current(a.Action, InputDevice.Keyboard).Keys
            .Concat(ControlBindings.Current(a.Action, InputDevice.Gamepad).Keys).ToArray()).ToArray();

    protected override void OnUpdate()
    {
        var h = GameplayHandler.instance;
        // The sticks mean different things per form (the helicopter reads exact ±1): rebind when the form changes.
        if (h is { IsAlive: true } && h.ActiveForm != _boundForm)
        {
            // The first binding, as the level starts, builds every form's set: the first change into each is free.
            if (!_prepared)
            {
                _prepared = true;
                ControlBindings.Prepare(SceneObject.World.Input);
            }
            _boundForm = h.ActiveForm;
            ControlBindings.ApplyTo(SceneObject.World.Input, h.ActiveForm ?? PlayerForm.Robot);
        }
        if (h is null || !h.IsAlive || h.RunningTransformation is not null || h.ActiveForm != PlayerForm.Robot) return;
        // Not over a panel, and not while the game stands paused (the time-out offer shows the overlay): a
        // transformation started then would wait ten-thousandfold.
        if (UIManager.instance is { IsAlive: true } ui && (ui.LevelEnded || ui.PauseMenuPanel is { ActiveSelf: true })) return;
        if (Time.TimeScale < 0.5f) return;
        for (int i = 0; i < RobotActions.Length; i++)
        {
            foreach (var k in _keys[i])
            {
                if (!Input.GetKeyDown(k)) continue;
                RobotActions[i].Run(h);
                return;
            }
        }
    }
}
