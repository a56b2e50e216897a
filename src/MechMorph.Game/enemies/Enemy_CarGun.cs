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
        if (canShootMissile) StartRoutine(Shoot());
    }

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
