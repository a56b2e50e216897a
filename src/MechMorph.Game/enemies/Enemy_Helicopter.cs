using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Enemies;

/// <summary>
/// An enemy helicopter flown by setting its body's velocity: hovers level outside its chase radius, flies straight
/// at the chase target inside it, and inside its catch radius hovers nose-on and fires a missile pair every 5.5 s.
/// Dies at the first touch of a projectile (layer 17) or of the player's body, leaving an explosion and a thrown
/// wreck, and counts one helicopter.
/// </summary>
public sealed class Enemy_Helicopter : Component
{
    public static Enemy_Helicopter? instance;

    public Rigidbody? rb;
    public float turnSpeed = 10.0f;
    public float rocketSpeed = 5.0f;
    public float AreaToChase;
    public float AreaToCatch;
    public Template? BulletPrefab;
    public Template? MissilePrefab;
    public Transform? BulletSpawnPosition;
    public Transform? MissileSpawnPosition1;
    public Transform? MissileSpawnPosition2;
    public int BulletForce;
    public int MissileForce;
    public bool EnemyAlive = true;
    public bool canShootMissile = true;
    public bool SingleHit = true;
    public Template? deathExplosiveParticle;
    public Template? CrashedHeliPrefab;

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
    }

    protected override void OnStart() => rb = GetComponent<Rigidbody>();

    private static Transform Target => GameplayHandler.instance!.ObjectToChase!;

    protected override void OnUpdate()
    {
        if (!EnemyAlive) return;
        var target = Target.Position;
        float d = Vector3.Distance(Transform.Position, target);
        if (d > AreaToChase)
        {
            rb!.Velocity = Vector3.Zero;
            Transform.Rotation = Level(Transform.Forward);
        }
        else if (d < AreaToCatch)
        {
            rb!.Velocity = Vector3.Zero;
            Transform.LookAt(target);
            if (canShootMissile) BeginSalvo();
        }
        else
        {
            rb!.Velocity = Transform.Forward * rocketSpeed;
            Transform.LookAt(target);
        }
    }

    /// <summary>The same heading with pitch and roll taken out.</summary>
    private Quaternion Level(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        // Nose straight up or down: the heading is where the belly or the back faces.
        if (flat.LengthSquared() < 1e-8f) flat = Vector3.Cross(Transform.Right, Axes.Up);
        return flat.LengthSquared() < 1e-8f ? Quaternion.Identity : MathEx.LookRotation(flat, Axes.Up);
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
                canShootMissile = true;
                break;
        }
    }

    protected override void OnDisabled() => _salvo.Cancel();

    /// <summary>One salvo as a routine: after 5 s a homing missile from each pod, 0.5 s later the next may load.</summary>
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
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!SingleHit) return;
        if (contact.OtherLayer != PlayerManager.ProjectileLayer && !contact.Other.Transform.SceneObject.CompareTag("Player")) return;
        SingleHit = false;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        SceneObject.SetActive(false);
        Create(deathExplosiveParticle!, position + new Vector3(0, 2f, 0), rotation);
        var wreck = Create(CrashedHeliPrefab!, position, rotation);
        wreck.GetComponent<Rigidbody>()!.AddExplosionForce(20f, position, 5f, 0f, ForceMode.Force);
        GameplayHandler.instance!.UpdateObjectives(ObjectiveType.Helicopter);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.HelicopterBlast);
    }
}
