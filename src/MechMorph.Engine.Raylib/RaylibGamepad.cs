using static Raylib_cs.Raylib;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace MechMorph.Engine.Raylib;

/// <summary>The first gamepad raylib sees, in its standard layout mapping, as the engine's gamepad source.</summary>
internal sealed class RaylibGamepad : IGamepadSource
{
    private const int Pad = 0;

    // In the order of the engine's GamepadButton.
    private static readonly RlButton[] Buttons =
    {
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.LeftTrigger2, RlButton.RightTrigger2,
        RlButton.MiddleLeft, RlButton.MiddleRight, RlButton.LeftThumb, RlButton.RightThumb,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
    };

    public void Read(GamepadReading into)
    {
        if (!IsGamepadAvailable(Pad))
        {
            into.Clear();
            return;
        }
        into.Connected = true;
        into.Name = "Gamepad";
        for (int i = 0; i < Buttons.Length; i++) into.Buttons[i] = IsGamepadButtonDown(Pad, Buttons[i]);
        // Raylib's sticks read y down; the engine's read up. Its triggers rest at -1.
        into.Axes[(int)GamepadAxis.LeftX] = GetGamepadAxisMovement(Pad, RlAxis.LeftX);
        into.Axes[(int)GamepadAxis.LeftY] = -GetGamepadAxisMovement(Pad, RlAxis.LeftY);
        into.Axes[(int)GamepadAxis.RightX] = GetGamepadAxisMovement(Pad, RlAxis.RightX);
        into.Axes[(int)GamepadAxis.RightY] = -GetGamepadAxisMovement(Pad, RlAxis.RightY);
        into.Axes[(int)GamepadAxis.LeftTrigger] = Math.Clamp((GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        into.Axes[(int)GamepadAxis.RightTrigger] = Math.Clamp((GetGamepadAxisMovement(Pad, RlAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
    }
}
