/*
 * Flies a missile at a fixed point and ends it with an explosion. OnStart reads the marker's
 * position once, so moving the marker later does not bend the flight. OnUpdate steps, turns and
 * checks time and distance, while a contact only sets Die, which OnUpdate acts on at its end.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Effects;

/// <summary>A guided missile that flies at the position the "Target" marker had when it was launched.</summary>
public sealed class Missile : Component
{
    public float Speed;
    public int LookSpeed;
    public float TimeTillTrack;
    public float Timer;
    public float DistanceTillStopLooking;
    public float CalculatedDistance;
    public Vector3 Target;
    public Quaternion targetRotation = Quaternion.Identity;
    public SceneObject? FoundTargetObject;
    public Template? Explosion;
    public bool stopTurning;
    public int TimeTillExpire;
    public bool Die;

    protected override void OnStart()
    {
        FoundTargetObject = SceneObject.World.FirstWithTag("Target");
        if (FoundTargetObject is not null) Target = FoundTargetObject.Transform.Position;
    }

    protected override void OnUpdate()
    {
        Timer += Time.DeltaTime;
        if (Timer > TimeTillExpire) Die = true;
        CalculatedDistance = Vector3.Distance(Transform.Position, Target);
        // Speed 50 gives 0.5 units per 1/60 s, or 30 units a second.
        GuidedFlight.MoveForward(Transform, Speed);
        if (Timer > TimeTillTrack && !stopTurning) targetRotation = GuidedFlight.TurnTowards(Transform, Target, LookSpeed);
        if (CalculatedDistance < DistanceTillStopLooking)
        {
            // The turn above has already run this frame; Die ends the flight just below.
            stopTurning = true;
            Die = true;
        }
        if (Die) GuidedFlight.End(this, Explosion);
    }

    protected override void OnContactEnter(Contact contact) => Die = true;
}
