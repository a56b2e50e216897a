using MechMorph.Engine;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The built-in player on a gamepad: given <see cref="Pad"/>, it stops giving keys and axes of its own and instead
/// moves that pad's sticks and presses its buttons, as the current gamepad bindings have them, so a level is
/// played through the gamepad path end to end.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>The pad it plays through (a test pad the input state reads), or null to play as a keyboard.</summary>
    public TestGamepad? Pad;

    private bool ViaGamepad => Pad is not null;

    private KeyCode _volleyKey = KeyCode.V, _missileKey = KeyCode.T;

    private void ReadBindings()
    {
        _volleyKey = ControlTable.Key(ControlAction.GunVolley);
        _missileKey = ControlTable.Key(ControlAction.Missiles);
    }

    // After the bot decided this frame: the pad shows next frame what the keyboard path would have shown.
    protected override void OnLateUpdate()
    {
        if (Pad is not { } pad) return;
        pad.Release();
        var form = GameplayHandler.instance is { IsAlive: true } h ? h.ActiveForm ?? PlayerForm.Robot : PlayerForm.Robot;
        var dz = SceneObject.World.Input.Gamepad.DeadZone;
        if (form == PlayerForm.Helicopter)
        {
            // The helicopter reads exact values: the right stick pushed fully, which snaps to ±1; the left stick's
            // up and down are the tilt's forward and back keys; the guns are buttons.
            pad.Push(GamepadAxis.RightX, MathF.Sign(_h));
            pad.Push(GamepadAxis.RightY, MathF.Sign(_v));
            pad.Push(GamepadAxis.LeftY, _tiltForward ? 1f : _tiltBack ? -1f : 0f);
            if (_gun) PressPad(pad, ControlAction.HelicopterGun);
            if (_rockets) PressPad(pad, ControlAction.HelicopterRockets);
        }
        else
        {
            pad.Push(GamepadAxis.LeftX, Raw(_h, dz));
            pad.Push(GamepadAxis.LeftY, Raw(_v, dz));
        }
        long next = Time.FrameCount + 1;
        if (_vFrame == next) PressPad(pad, ControlAction.GunVolley);
        if (_tFrame == next) PressPad(pad, ControlAction.Missiles);
        if (_toHeliFrame == next) PressPad(pad, ControlAction.RobotToHelicopter);
        if (_backFrame == next) PressPad(pad, ControlAction.HelicopterToRobot);
        if (_formKeyFrame == next)
            foreach (var a in ControlBindings.Actions)
                if (ControlTable.First(a).In(form) && ControlBindings.Rebindable(a, InputDevice.Keyboard) && ControlTable.Key(a) == _formKey)
                {
                    PressPad(pad, a);
                    break;
                }
    }

    // The stick travel that reads back as v once the dead zone is taken off.
    private static float Raw(float v, float dz) => v == 0f ? 0f : MathF.Sign(v) * (dz + MathF.Abs(v) * (1f - dz));

    private static void PressPad(TestGamepad pad, ControlAction a)
    {
        var k = ControlTable.PadKey(a);
        if (k is >= KeyCode.GamepadA and <= KeyCode.GamepadDpadRight) pad.Press((GamepadButton)(k - KeyCode.GamepadA), true);
    }
}
