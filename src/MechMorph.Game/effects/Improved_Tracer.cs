/*
 * Steers one missile after a marker that can move, and ends it with an explosion. OnStart copies
 * the launcher's current pick; OnUpdate then refreshes the aim point, steps, turns and tests the
 * ending conditions. Those conditions and OnContactEnter only set Die: the explosion and both
 * removals happen at the tail of OnUpdate, so a touch takes effect when that next runs.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Effects;

/// <summary>
/// The tracking missile: follows the marker its launcher set on the picked object, reports how it ended, and removes
/// the marker with itself. It ends when its launcher or marker is gone, when it runs out of time, when it comes
/// within its hit radius, or at its first touch.
/// </summary>
public sealed class Improved_Tracer : Component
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
    public SceneObject? SelectedObject;
    public Quaternion targetRotation = Quaternion.Identity;
    public Template? Explosion;
    public bool stopTurning;
    public int TimeTillExpire;
    public bool Die;

    protected override void OnStart()
    {
        Shooter = SceneObject.World.FirstWithTag("Shooter");
        var launcher = Shooter?.GetComponent<ShootImprovedTracer>();
        // Copied once, because the launcher overwrites these fields on later taps; a new pick then
        // does not redirect this missile. With no launcher found, TargetObject stays null and the
        // first update ends the flight.
        TargetObject = launcher?.TargetObject;
        SelectedObject = launcher?.SelectedObject;
        if (TargetObject is { IsAlive: true } t) Target = t.Transform.Position;
    }

    private string SelectedName => SelectedObject?.Name ?? "";

    protected override void OnUpdate()
    {
        Timer += Time.DeltaTime;
        if (Shooter is { IsAlive: true })
        {
            if (TargetObject is { IsAlive: true } t) Target = t.Transform.Position;
            if (Timer > TimeTillExpire)
            {
                Log.Info("The Tracer Has Been Termniated due to a Failure to Hit it's Target on Time");
                Die = true;
            }
            // Measured before the step below, so the radius test judges the position at the start
            // of the frame.
            CalculatedDistance = Vector3.Distance(Transform.Position, Target);
            GuidedFlight.MoveForward(Transform, Speed);
            // Flight is straight until TimeTillTrack has passed. LookSpeed 3 with a 0.02 s frame
            // closes 6% of the remaining turn; targetRotation receives the full turn, not the
            // rotation applied.
            if (Timer > TimeTillTrack && !stopTurning) targetRotation = GuidedFlight.TurnTowards(Transform, Target, LookSpeed);
            if (CalculatedDistance < DistanceTillStopLooking)
            {
                stopTurning = true;
                Log.Info($"The Tracer Has Been Termniated Successfully Hitting the Specified Target: <{SelectedName}>");
                Die = true;
            }
        }
        else
        {
            Die = true;
            Log.Info("Tracer Has Been Terminated Because It's Spawner Has Returned A Null");
        }
        if (TargetObject is not { IsAlive: true }) Die = true;
        if (Die)
        {
            GuidedFlight.End(this, Explosion);
            // GuidedFlight.End removes only the missile, so the marker needs its own removal.
            if (TargetObject is { IsAlive: true } marker) SceneObject.Destroy(marker);
        }
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (Shooter is not { IsAlive: true }) return;
        // Compared with the picked object, not its marker; the result only chooses the log text.
        if (contact.Other == SelectedObject)
            Log.Info($"The Tracer Has Been Termniated Successfully Hitting the Specified Target: <{SelectedName}>");
        else
            Log.Info($"The Tracer Has Been Termniated Failing to Hit the Specified Target <{SelectedName}> Because {contact.Other.Name} Obstructed it's Path.");
        Die = true;
    }
}
