using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Effects;

/// <summary>
/// A guided missile that follows the object its launcher's last tap picked. Once that object is gone it flies on at
/// the last position it had, and ends there, by contact or by expiry, like the plain missile.
/// </summary>
public sealed class Tracer : Component
{
    public float Speed;
    public int LookSpeed;
    public float TimeTillTrack;
    public float Timer;
    public float DistanceTillStopLooking;
    public float CalculatedDistance;
    public Vector3 Target;
    public SceneObject? Shooter;
    public SceneObject? TargetObject;
    public Quaternion targetRotation = Quaternion.Identity;
    public Template? Explosion;
    public bool stopTurning;
    public int TimeTillExpire;
    public bool Die;

    protected override void OnStart()
    {
        Shooter = SceneObject.World.FirstWithTag("Shooter");
        TargetObject = Shooter?.GetComponent<ShootTracer>()?.TargetObject;
        if (TargetObject is { IsAlive: true } t) Target = t.Transform.Position;
    }

    protected override void OnUpdate()
    {
        Timer += Time.DeltaTime;
        if (TargetObject is { IsAlive: true } t) Target = t.Transform.Position;
        if (Timer > TimeTillExpire) Die = true;
        CalculatedDistance = Vector3.Distance(Transform.Position, Target);
        GuidedFlight.MoveForward(Transform, Speed);
        if (Timer > TimeTillTrack && !stopTurning) targetRotation = GuidedFlight.TurnTowards(Transform, Target, LookSpeed);
        if (CalculatedDistance < DistanceTillStopLooking)
        {
            stopTurning = true;
            Die = true;
        }
        if (Die) GuidedFlight.End(this, Explosion);
    }

    protected override void OnContactEnter(Contact contact) => Die = true;
}
