using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Enemies;

/// <summary>A car's gun turret: while the player is within its look radius it tracks them and fires every 5 s.</summary>
public sealed class Enemy_CarGun : Component
{
    public float AreaToLook;
    public Template? MissilePrefab;
    public SceneObject? Gun;
    public SceneObject? MissileSpawnPosition;
    public float MissileForce;
    public bool canShootMissile = true;

    private static Transform Target => GameplayHandler.instance!.ObjectToChase!;

    protected override void OnUpdate()
    {
        var target = Target.Position;
        if (Vector3.Distance(Transform.Position, target) > AreaToLook) return;
        Gun!.Transform.LookAt(target);
        if (canShootMissile) BeginShot();
    }

    // The shot as the routine below runs it, kept in fields so a shot costs nothing: it ends from the next frame on,
    // after the frame's updates, and deactivation ends it as it would end the routine.
    private bool _loading;
    private long _loadFrame;
    private double _fireAt;

    private void BeginShot()
    {
        canShootMissile = false;
        _loading = true;
        _loadFrame = Time.FrameCount;
        _fireAt = SceneObject.World.Clock.GameTime + 5.0;
    }

    protected override void OnLateUpdate()
    {
        if (!_loading || Time.FrameCount <= _loadFrame || SceneObject.World.Clock.GameTime + World.TimeEpsilon < _fireAt) return;
        _loading = false;
        Fire();
    }

    protected override void OnDisabled() => _loading = false;

    private void Fire()
    {
        var muzzle = MissileSpawnPosition!.Transform;
        var missile = Create(MissilePrefab!, muzzle.Position, muzzle.Rotation);
        missile.Transform.LookAt(Target.Position);
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.EnemyFire);
        canShootMissile = true;
    }

    /// <summary>One shot as a routine: a missile after 5 s.</summary>
    public IEnumerator Shoot()
    {
        canShootMissile = false;
        yield return new WaitSeconds(5f);
        var muzzle = MissileSpawnPosition!.Transform;
        var missile = Create(MissilePrefab!, muzzle.Position, muzzle.Rotation);
        missile.Transform.LookAt(Target.Position);
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.EnemyFire);
        canShootMissile = true;
    }
}
