using MechMorph.Engine;

namespace MechMorph.Game.Vehicles;

/// <summary>The helicopter's inputs by name, read where the flight model and the weapons need them.</summary>
public static class HeliControls
{
    public const string Throttle = "Vertical";
    public const string Yaw = "Horizontal";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Gun = "Fire1";
    public const string Rockets = "Fire2";

    public const int TiltRight = 0, TiltLeft = 1, TiltForward = 2, TiltBack = 3;

    private static readonly KeyCode[][] TiltKeys =
    {
        new[] { KeyCode.Keypad6, KeyCode.L },
        new[] { KeyCode.Keypad4, KeyCode.J },
        new[] { KeyCode.Keypad8, KeyCode.I },
        new[] { KeyCode.Keypad2, KeyCode.K },
    };

    public static float Axis(string name) => Input.GetAxis(name);

    public static bool Held(int tilt)
    {
        var keys = TiltKeys[tilt];
        return Input.GetKey(keys[0]) || Input.GetKey(keys[1]);
    }

    public static bool BackPressed() => Input.GetKeyDown(KeyCode.X);

    public static void BackToRobot() { }
}
