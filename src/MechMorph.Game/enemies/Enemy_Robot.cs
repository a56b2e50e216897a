/*
 * Drives a robot from its distance to the chase target held by GameplayHandler, measured anew in
 * each update. OnUpdate chooses between idling, running and standing to shoot, and when standing
 * it may start a salvo. OnLateUpdate then advances that salvo, launches the pair and re-arms, with
 * canShootMissile keeping a second salvo from starting meanwhile. A qualifying contact swaps the
 * robot for an explosion and a wreck and reports the kill.
 */
using MechMorph.Game.App;
using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Enemies;

/// <summary>
/// An enemy robot on the navigation grid: idle while the player is far, runs at the player inside its follow radius,
/// and inside its stop radius stands, faces the player and fires a missile pair every 5.5 s. Dies at the first touch
/// of a projectile (layer 17) or of the player's body.
/// </summary>
public sealed class Enemy_Robot : Component
{
    public static Enemy_Robot? Instance;

    /// <summary>
    /// Statics outlive the objects they point to, so a callback that clears both is registered
    /// before the type is first used.
    /// </summary>
    static Enemy_Robot() => RunStatics.Register(() => { Instance = null; objectToChase1 = null; });

    public NavAgent? agent;
    public float AreaToFollow;
    public float AreaToStop;
    public Rigidbody? friend;
    public static Transform? objectToChase1;
    public SceneObject[] EnemyWaypoints = Array.Empty<SceneObject>();
    public int currentWaypoint;
    public Template? BulletPrefab;
    public Template? MissilePrefab;
    public Transform? BulletSpawnPosition;
    public Transform? MissileSpawnPosition1;
    public Transform? MissileSpawnPosition2;
    public int BulletForce;
    public int MissileForce;
    public bool canShootMissile = true;
    public bool SingleHit = true;
    public Template? deathExplosiveParticle;
    public Template? CrashedRobotPrefab;
    public Animator? anim;

    public const float RunSpeed = 3.0f;

    protected override void OnCreate()
    {
        if (Instance is null) Instance = this;
    }

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
    }

    /// <summary>
    /// Looked up at each use, so a change of chase target takes effect at once. The handler and its
    /// target must both exist by the first update.
    /// </summary>
    private static Transform Target => GameplayHandler.instance!.ObjectToChase!;

    protected override void OnUpdate()
    {
        // Both limits are inclusive: with AreaToFollow 20 and AreaToStop 8, the robot idles at 20,
        // runs at 19.9 and shoots at 8. The follow test comes first, so running needs AreaToFollow
        // to be the larger.
        float d = Vector3.Distance(Transform.Position, Target.Position);
        if (d >= AreaToFollow)
        {
            anim!.SetTrigger("isIdle");
            anim.ResetTrigger("isWalking");
            anim.ResetTrigger("isRunning");
            anim.ResetTrigger("isAttacking");
            // Its own position as destination cancels any run still under way.
            agent!.Destination = Transform.Position;
        }
        else if (d <= AreaToStop)
        {
            Log.Info("Enemy Shooting");
            FaceTarget();
            anim!.SetTrigger("isIdle");
            anim.ResetTrigger("isRunning");
            anim.ResetTrigger("isAttacking");
            anim.ResetTrigger("isWalking");
            agent!.Destination = Transform.Position;
            if (canShootMissile) BeginSalvo();
        }
        else
        {
            anim!.SetTrigger("isRunning");
            anim.ResetTrigger("isIdle");
            anim.ResetTrigger("isAttacking");
            anim.ResetTrigger("isWalking");
            agent!.Speed = RunSpeed;
            // Renewed every frame because the target moves.
            agent.Destination = Target.Position;
            Log.Info("''''''''''''Friend run");
        }
    }

    public void FaceTarget()
    {
        var direction = Vector3.Normalize(Target.Position - Transform.Position);
        var flat = new Vector3(direction.X, 0f, direction.Z);
        // A target straight above or below gives no heading, so the rotation stays as it is.
        if (flat.LengthSquared() < 1e-8f) return;
        var wanted = MathEx.LookRotation(flat, Axes.Up);
        // The factor reaches 1 once a frame lasts 1 ms, so at 60 frames per second (about 16.7,
        // capped to 1) the robot snaps round at once.
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, wanted, Math.Min(1f, Time.DeltaTime * 1000f));
    }

    // The salvo as the routine below runs it; deactivation ends it as it would end the routine.
    private MissileSalvo _salvo;

    private void BeginSalvo()
    {
        canShootMissile = false;
        _salvo.Begin(SceneObject.World);
    }

    protected override void OnLateUpdate()
    {
        switch (_salvo.Advance(SceneObject.World))
        {
            case SalvoStep.Launch:
                Launch(MissileSpawnPosition1);
                Launch(MissileSpawnPosition2);
                break;
            case SalvoStep.Done:
                SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.EnemyFire);
                // Only the end of the salvo re-arms, not the launch, so the closing pause counts
                // towards the firing interval.
                canShootMissile = true;
                break;
        }
    }

    protected override void OnDisabled() => _salvo.Cancel();

    /// <summary>One salvo as a routine: after 5 s a missile from each pod, 0.5 s later the next may load.</summary>
    public IEnumerator Shoot()
    {
        canShootMissile = false;
        yield return new WaitSeconds(5f);
        Launch(MissileSpawnPosition1);
        Launch(MissileSpawnPosition2);
        yield return new WaitSeconds(0.5f);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.EnemyFire);
        canShootMissile = true;
    }

    private void Launch(Transform? muzzle)
    {
        var missile = Create(MissilePrefab!, muzzle!.Position, muzzle.Rotation);
        // Must come before the push, which acts along the missile's own forward axis and so sends
        // it at the target's position at launch.
        missile.Transform.LookAt(Target.Position);
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!SingleHit) return;
        if (contact.OtherLayer != PlayerManager.ProjectileLayer && !contact.Other.Transform.SceneObject.CompareTag("Player")) return;
        // Cleared before anything else, so further contacts cannot count the same robot twice.
        SingleHit = false;
        Create(deathExplosiveParticle!, Transform.Position + new Vector3(0, 2f, 0), Transform.Rotation);
        SceneObject.SetActive(false);
        Create(CrashedRobotPrefab!, Transform.Position, Transform.Rotation);
        GameplayHandler.instance!.UpdateObjectives(ObjectiveType.Robot);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.RobotBlast);
    }
}
