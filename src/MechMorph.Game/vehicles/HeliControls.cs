using MechMorph.Engine;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// The helicopter's inputs as the table of controls binds them, read where the flight model and the weapons need
/// them. Throttle and yaw count only at exactly 1, 0 or -1, which the keys, the on-screen buttons and the gamepad
/// (right-stick directions, d-pad) give; the gamepad's tilt is the left stick's four direction keys.
/// </summary>
public static class HeliControls
{
    public const string Throttle = "Vertical";
    public const string Yaw = "Horizontal";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    public const int TiltRight = 0, TiltLeft = 1, TiltForward = 2, TiltBack = 3;

    public static string Gun => ControlTable.First(ControlAction.HelicopterGun).Keyboard.Axis ?? "Fire1";
    public static string Rockets => ControlTable.First(ControlAction.HelicopterRockets).Keyboard.Axis ?? "Fire2";

    /// <summary>The keys of each tilt direction, from the table's tilt row (I J K L, then keypad 8 4 2 6) and the
    /// gamepad column's (the left stick's up, left, down, right, in the same order).</summary>
    private static readonly KeyCode[][] TiltKeys = BuildTiltKeys();

    private static KeyCode[][] BuildTiltKeys()
    {
        var k = ControlTable.First(ControlAction.HelicopterTilt).Keyboard.Keys;
        var p = ControlTable.GamepadDefault(ControlAction.HelicopterTilt).Keys;
        return new[]
        {
            new[] { k[3], k[7], p[3] }, // right: L, keypad 6, stick right
            new[] { k[1], k[5], p[1] }, // left: J, keypad 4, stick left
            new[] { k[0], k[4], p[0] }, // forward: I, keypad 8, stick up
            new[] { k[2], k[6], p[2] }, // back: K, keypad 2, stick down
        };
    }

    public static float Axis(string name) => Input.GetAxis(name);

    public static bool Held(int tilt)
    {
        foreach (var key in TiltKeys[tilt]) if (Input.GetKey(key)) return true;
        return false;
    }

    /// <summary>The way back to the robot as currently bound: its key or its gamepad button.</summary>
    public static bool BackPressed() => ControlBindings.Pressed(ControlAction.HelicopterToRobot);

    public static void BackToRobot() => GameplayHandler.instance?.HelicopterToRobot();
}
