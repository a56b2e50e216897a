using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Holds the helicopter form until it can fly: it stands on the ground where it arrived, level and still, and the
/// key X (its on-screen robot button reports the same key) turns it back into the robot. Read in the physics step,
/// where the flight model will read it, so a press is taken from the latched input.
/// </summary>
public sealed class HelicopterStandIn : Component
{
    public KeyCode BackKey = KeyCode.X;
    public KeyCode BackPadKey = KeyCode.None;

    private Rigidbody? _body;

    protected override void OnCreate() => _body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (Input.GetKeyDown(BackKey) || (BackPadKey != KeyCode.None && Input.GetKeyDown(BackPadKey)))
        {
            GameplayHandler.instance!.HelicopterToRobot();
            return;
        }
        // Standing: no spin, no drift along the ground; gravity still sets it down.
        if (_body is { IsAlive: true } b)
        {
            var v = b.Velocity;
            b.Velocity = new Vector3(v.X * 0.8f, v.Y, v.Z * 0.8f);
            b.AngularVelocity = Vector3.Zero;
        }
    }
}
