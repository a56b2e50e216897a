using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// The robot's weapons: V fires a ten-bullet volley from the first gun, T a missile pair. Each press fires once;
/// the on-screen fire buttons reach the same keys through the touch-control layer.
/// </summary>
public sealed class BulletShooting : Component
{
    public Template? BulletPrefab;
    public Template? MissilePrefab;
    public Transform? BulletSpawnPosition;
    public Transform? BulletSpawnPosition2;
    public Transform? MissileSpawnPosition1;
    public Transform? MissileSpawnPosition2;
    public int BulletForce;
    public int MissileForce;

    /// <summary>The spread of a volley in degrees (pitch, yaw); the sixth and eighth share a direction.</summary>
    public static readonly (float Dx, float Dy)[] VolleyOffsets;

    // Made with the type, so while the level builds the robot's guns, not at the first volley.
    static BulletShooting() => VolleyOffsets = new (float, float)[]
    {
        (0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (2, 2), (-2, -2), (2, 2), (2, -2), (-2, 2),
    };

    // The bindings in force when the level began (the controls page sits in the menus).
    private KeyCode _volleyKey, _volleyPad, _missileKey, _missilePad;

    protected override void OnCreate()
    {
        _volleyKey = ControlTable.Key(ControlAction.GunVolley);
        _volleyPad = ControlTable.PadKey(ControlAction.GunVolley);
        _missileKey = ControlTable.Key(ControlAction.Missiles);
        _missilePad = ControlTable.PadKey(ControlAction.Missiles);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(_volleyKey) || Input.GetKeyDown(_volleyPad)) BulletShoot();
        if (Input.GetKeyDown(_missileKey) || Input.GetKeyDown(_missilePad)) FireMissilePair();
    }

    public void RobotShooting()
    {
        BulletShoot();
        BulletShoot2();
    }

    public void BulletShoot() => Volley(BulletSpawnPosition);

    public void BulletShoot2() => Volley(BulletSpawnPosition2);

    private void Volley(Transform? muzzle)
    {
        for (int k = 0; k < VolleyOffsets.Length; k++)
        {
            // The muzzle's raw quaternion components (not its angles) seed the bullet's rotation: a muzzle that is
            // not turned against its gun gives the pure offset.
            var q = muzzle!.LocalRotation;
            var (dx, dy) = VolleyOffsets[k];
            var bullet = Create(BulletPrefab!, muzzle.Position, MathEx.Euler(q.X + dx, q.Y + dy, q.Z));
            var body = bullet.GetComponent<Rigidbody>()!;
            body.AddRelativeForce(muzzle.Forward * BulletForce, ForceMode.VelocityChange);
        }
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.Shotgun);
    }

    private void FireMissilePair()
    {
        Launch(MissileSpawnPosition1);
        Launch(MissileSpawnPosition2);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.RocketLaunch);
    }

    private void Launch(Transform? point)
    {
        var missile = Create(MissilePrefab!, point!.Position, point.Rotation);
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, MissileForce), ForceMode.VelocityChange);
    }
}
