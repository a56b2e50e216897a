using MechMorph.Engine;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// The helicopter's inputs as the table of controls binds them, read where the flight model and the weapons need
/// them. Throttle and yaw count only at exactly 1, 0 or -1, which the keys and the on-screen buttons give.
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

    /// <summary>The two keys of each tilt direction, from the table's tilt row (I J K L, then keypad 8 4 2 6).</summary>
    private static readonly KeyCode[][] TiltKeys = BuildTiltKeys();

    private static KeyCode[][] BuildTiltKeys()
    {
        var k = ControlTable.First(ControlAction.HelicopterTilt).Keyboard.Keys;
        return new[]
        {
            new[] { k[3], k[7] }, // right: L, keypad 6
            new[] { k[1], k[5] }, // left: J, keypad 4
            new[] { k[0], k[4] }, // forward: I, keypad 8
            new[] { k[2], k[6] }, // back: K, keypad 2
        };
    }

    private static readonly KeyCode Back = ControlTable.Key(ControlAction.HelicopterToRobot);

    public static float Axis(string name) => Input.GetAxis(name);

    public static bool Held(int tilt)
    {
        var keys = TiltKeys[tilt];
        return Input.GetKey(keys[0]) || Input.GetKey(keys[1]);
    }

    public static bool BackPressed() => Input.GetKeyDown(Back);

    public static void BackToRobot() => GameplayHandler.instance?.HelicopterToRobot();
}
