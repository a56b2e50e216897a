using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Enemies;

/// <summary>
/// Steers a missile: every physics step it flies along its nose at <see cref="rocketSpeed"/> and turns at most
/// <see cref="turnSpeed"/> degrees towards its target. Without a target (none given, or gone from the level) it
/// flies straight on. Its contacts and its end belong to the missile it sits on.
/// </summary>
public sealed class HomingMissile : Component
{
    public Transform? target;
    public Rigidbody? rb;
    public float turnSpeed = 10.0f;
    public float rocketSpeed = 5.0f;
    public float AreaToChase;

    protected override void OnStart() => rb = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is null) return;
        var rotation = rb.Rotation;
        rb.Velocity = MathEx.Forward(rotation) * rocketSpeed;
        if (target is null || !target.SceneObject.IsAlive || !target.SceneObject.ActiveInHierarchy) return;
        var to = target.Position - rb.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var wanted = MathEx.LookRotation(to, Axes.Up);
        rb.MoveRotation(MathEx.RotateTowards(rotation, wanted, turnSpeed));
    }
}
