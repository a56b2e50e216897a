using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Game.App;

namespace MechMorph.Game.Enemies;

/// <summary>
/// The brain of a walking enemy: patrols its waypoints, runs after its target once it comes within the chase
/// radius, and within the catch radius stops and faces it. Every frame's decision comes from one distance, from
/// the enemy to the target. It never fires or dies by itself; <see cref="EnemyGuard"/> beside it does that.
/// </summary>
public sealed class EnemyScript : Component
{
    public static EnemyScript? Instance;

    public float AreaToChase;
    public float AreaToCatch;
    public Rigidbody? enemy;
    public float decisionDelay = 1.0f;
    public Transform? objectToChase;
    public SceneObject[] EnemyWaypoints = Array.Empty<SceneObject>();
    public NavAgent? agent;
    public Animator? anim;
    public bool PlayerCaptured;
    public bool EnemyAlive = true;
    public int currentWaypoint;
    public bool UpdateCheck;
    public bool SoundCheck;
    public float PatrollingSpeed;
    public float ChaseSpeed;
    public Template? BulletPrefab;
    public Template? MissilePrefab;
    public Transform? BulletSpawnPosition;
    public Transform? MissileSpawnPosition1;
    public Transform? MissileSpawnPosition2;
    public int BulletForce;
    public int MissileForce;
    public bool canShootMissile = true;
    public EnemyStates state = EnemyStates.Patrolling;
    public EnemyStates currentState = EnemyStates.Patrolling;

    /// <summary>The final level, where guards hold tight radii; the scene sets it to the last level it defines.</summary>
    public int FinalLevel = 10;

    public const float FinalLevelChase = 3.0f;
    public const float FinalLevelCatch = 2.5f;

    /// <summary>How near a waypoint counts as reached.</summary>
    public const float WaypointReach = 0.8f;

    protected override void OnCreate()
    {
        if (Instance is null) Instance = this;
    }

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        InvokeRepeating(nameof(SetDestination), 0.3f, decisionDelay);
        if (currentState == EnemyStates.Patrolling && EnemyWaypoints.Length > 0)
            agent!.Destination = EnemyWaypoints[currentWaypoint].Transform.Position;
        if (GameManager.instance is { IsAlive: true } gm && gm.levelSelected == FinalLevel)
        {
            AreaToChase = FinalLevelChase;
            AreaToCatch = FinalLevelCatch;
        }
    }

    protected override void OnUpdate()
    {
        if (!EnemyAlive || PlayerCaptured) return;
        if (EnemyWaypoints.Length == 0)
        {
            anim!.SetTrigger("isIdle");
            SoundCheck = false;
            Log.Info("''''''''''''Enemy idle");
        }
        else
        {
            float d = Vector3.Distance(Transform.Position, objectToChase!.Position);
            if (d > AreaToChase)
            {
                Log.Info("=========Petrolling");
                currentState = EnemyStates.Patrolling;
                agent!.Speed = PatrollingSpeed;
                anim!.SetTrigger("isWalking");
                anim.ResetTrigger("isRunning");
                anim.ResetTrigger("isIdle");
                anim.ResetTrigger("isAttacking");
                SoundCheck = false;
            }
            else if (d <= AreaToCatch)
            {
                anim!.SetTrigger("isIdle");
                anim.ResetTrigger("isRunning");
                anim.ResetTrigger("isAttacking");
                anim.ResetTrigger("isWalking");
                FaceTarget();
                Transform.LookAt(objectToChase.Position);
                currentState = EnemyStates.Catch;
                agent!.Destination = Transform.Position;
            }
            else
            {
                currentState = EnemyStates.Chasing;
                anim!.SetTrigger("isRunning");
                anim.ResetTrigger("isIdle");
                anim.ResetTrigger("isAttacking");
                anim.ResetTrigger("isWalking");
                agent!.Speed = ChaseSpeed;
                SetDestination();
            }
        }

        if (currentState == EnemyStates.Patrolling && EnemyWaypoints.Length > 0)
        {
            if (Vector3.Distance(Transform.Position, EnemyWaypoints[currentWaypoint].Transform.Position) <= WaypointReach)
            {
                currentWaypoint++;
                if (currentWaypoint >= EnemyWaypoints.Length) currentWaypoint = 0;
            }
            agent!.Destination = EnemyWaypoints[currentWaypoint].Transform.Position;
        }
    }

    public void FaceTarget()
    {
        var direction = Vector3.Normalize(objectToChase!.Position - Transform.Position);
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (!(flat.LengthSquared() > 1e-8f)) return;
        var wanted = MathEx.LookRotation(flat, Axes.Up);
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, wanted, Math.Min(1f, Time.DeltaTime * 1000f));
    }

    /// <summary>The repeating decision call: refreshes a chase, and otherwise freezes the body for good.</summary>
    public void SetDestination()
    {
        if (currentState == EnemyStates.Chasing) agent!.Destination = objectToChase!.Position;
        else enemy!.Constraints = RigidbodyConstraints.FreezeAll;
    }

    // The shot as the routine below runs it, kept in fields so a shot costs nothing: it ends from the next frame on,
    // after the frame's updates, and deactivation ends it as it would end the routine.
    private bool _loading;
    private long _loadFrame;
    private double _fireAt;

    /// <summary>Starts one shot: two missiles 2 s from now, then the next may load.</summary>
    public void BeginShot()
    {
        canShootMissile = false;
        _loading = true;
        _loadFrame = Time.FrameCount;
        _fireAt = SceneObject.World.Clock.GameTime + 2.0;
    }

    protected override void OnLateUpdate()
    {
        if (!_loading || Time.FrameCount <= _loadFrame || SceneObject.World.Clock.GameTime + World.TimeEpsilon < _fireAt) return;
        _loading = false;
        Launch(MissileSpawnPosition1);
        Launch(MissileSpawnPosition2);
        canShootMissile = true;
    }

    protected override void OnDisabled() => _loading = false;

    /// <summary>One shot as a routine: two missiles after 2 s.</summary>
    public IEnumerator Shoot()
    {
        canShootMissile = false;
        yield return new WaitSeconds(2f);
        Launch(MissileSpawnPosition1);
        Launch(MissileSpawnPosition2);
        canShootMissile = true;
    }

    private void Launch(Transform? muzzle)
    {
        var missile = Create(MissilePrefab!, muzzle!.Position, muzzle.Rotation);
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
    }
}
