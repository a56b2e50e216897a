using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Robot;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The player: a root holding the four forms (robot on, the others off), each with its moving body, the robot's
/// guns and launch points, and the six transformation effect objects (off until a transformation shows one).
/// </summary>
internal sealed class PlayerRig
{
    public const float BulletSpeed = 60f;
    public const float MissileSpeed = 32f;

    public SceneObject Player { get; }
    public SceneObject Robot { get; }
    public SceneObject Car { get; }
    public SceneObject Tank { get; }
    public SceneObject Helicopter { get; }
    public SceneObject RobotPlayer { get; }
    public SceneObject CarPlayer { get; }
    public SceneObject TankPlayer { get; }
    public SceneObject HelicopterPlayer { get; }
    public SceneObject RobotGun1 { get; }
    public SceneObject RobotGun2 { get; }
    public Transform RobotChasePoint { get; }
    public BulletShooting Weapons { get; }
    public SceneObject[] EffectObjects { get; }
    public Vehicles.HeliController HeliController { get; }
    public Vehicles.HeliShotMarks ShotMarks { get; }

    public PlayerRig(Projectiles p, int characterIndex)
    {
        Player = new SceneObject("Player");
        Player.SetActive(false);

        // Robot form: the body walks, its first child is the model and its second the point enemies aim at.
        Robot = new SceneObject("Robot", Player);
        RobotPlayer = Body(Robot, "RobotPlayer", mass: 80f);
        var capsule = RobotPlayer.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 2.0f;
        capsule.Center = new(0, 1.0f, 0);
        RobotPlayer.AddComponent<ThirdPersonRobotController>();
        var model = RobotModel.Build(RobotPlayer, characterIndex);
        RobotChasePoint = ModelKit.Pivot(RobotPlayer, "RobotChasePoint", new(0, 1.2f, 0)).Transform;

        RobotGun1 = MountGun(model, "LeftArm", "RobotGun1");
        RobotGun2 = MountGun(model, "RightArm", "RobotGun2");
        // The muzzles leave the arms for the body, so the walk's arm swing never turns a volley aside.
        var muzzleLeft = PlayerModels.FindPart(model, "GunMuzzleLeft")!;
        var muzzleRight = PlayerModels.FindPart(model, "GunMuzzleRight")!;
        muzzleLeft.Transform.SetParent(RobotPlayer.Transform, true);
        muzzleRight.Transform.SetParent(RobotPlayer.Transform, true);
        RobotPlayer.AddComponent<Engine.Animation.Animator>();
        // Launch points in front of the shoulder pods, clear of the body's capsule.
        var launchLeft = ModelKit.Pivot(RobotPlayer, "MissileLaunchLeft", new(-0.45f, 1.95f, 0.9f));
        var launchRight = ModelKit.Pivot(RobotPlayer, "MissileLaunchRight", new(0.45f, 1.95f, 0.9f));

        Weapons = Robot.AddComponent<BulletShooting>();
        Weapons.BulletPrefab = p.Bullet;
        Weapons.MissilePrefab = p.PlayerMissile;
        Weapons.BulletSpawnPosition = muzzleLeft.Transform;
        Weapons.BulletSpawnPosition2 = muzzleRight.Transform;
        Weapons.MissileSpawnPosition1 = launchLeft.Transform;
        Weapons.MissileSpawnPosition2 = launchRight.Transform;
        Weapons.BulletForce = (int)BulletSpeed;
        Weapons.MissileForce = (int)MissileSpeed;

        // The other forms wait switched off; the transformations bring them in.
        Car = new SceneObject("Car", Player);
        CarPlayer = Body(Car, "CarPlayer", mass: 900f);
        Box(CarPlayer, new(1.9f, 1.4f, 4.2f), new(0, 0.75f, 0));
        CarModel.Build(CarPlayer, characterIndex);
        Car.SetActive(false);

        Tank = new SceneObject("Tank", Player);
        TankPlayer = Body(Tank, "TankPlayer", mass: 4000f);
        ModelKit.Pivot(TankPlayer, "TankChasePoint", new(0, 1.4f, 0));
        Box(TankPlayer, new(3.6f, 2.2f, 6f), new(0, 1.1f, 0));
        TankModel.Build(TankPlayer, characterIndex);
        Tank.SetActive(false);

        Helicopter = new SceneObject("Helicopter", Player);
        HelicopterPlayer = Body(Helicopter, "HelicopterPlayer", mass: HelicopterRig.Mass);
        ShotMarks = HelicopterRig.Marks();
        HeliController = HelicopterRig.Build(HelicopterPlayer, characterIndex, p, ShotMarks);
        Helicopter.SetActive(false);

        EffectObjects = new[]
        {
            Effect("RobotToCarObject", PlayerForm.Car), Effect("RobotToTankObject", PlayerForm.Tank),
            Effect("RobotToHelicopterObject", PlayerForm.Helicopter), Effect("CarToRobotObject", PlayerForm.Robot),
            Effect("TankToRobotObject", PlayerForm.Robot), Effect("HelicopterToRobotObject", PlayerForm.Robot),
        };
    }

    private static SceneObject Body(SceneObject form, string name, float mass)
    {
        // Every body of the player lies on its own layer, which the helicopter's weapon rays skip.
        var o = new SceneObject(name, form) { Tag = "Player", Layer = PlayerManager.PlayerLayer };
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        o.AddComponent<PlayerManager>();
        return o;
    }

    private static void Box(SceneObject o, Vector3 size, Vector3 center)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Center = center;
    }

    /// <summary>
    /// Puts an arm's gun parts on a pivot at the elbow that the controller pitches every frame. A fixed base under
    /// it cancels the rest pitch, so the gun sits as modelled while the robot stands and dips as it runs. The muzzle
    /// stays on the arm: shots leave level whatever the gun's swing.
    /// </summary>
    private static SceneObject MountGun(SceneObject model, string armName, string gunName)
    {
        var arm = PlayerModels.FindPart(model, armName)!;
        var rest = MathEx.Euler(GameplayHandler.GunPitch(0f), 0f, -180f);
        var mount = ModelKit.Pivot(arm, gunName + "Mount", new(0, -0.37f, 0));
        mount.Transform.LocalRotation = Quaternion.Inverse(rest);
        var gun = ModelKit.Pivot(mount, gunName, Vector3.Zero);
        gun.Transform.LocalRotation = rest;
        foreach (var part in new[] { "GunBody", "GunSight", "GunBarrel", "GunMuzzleRing" })
            PlayerModels.FindPart(arm, part)?.Transform.SetParent(gun.Transform, true);
        return gun;
    }

    /// <summary>A transformation effect: a glowing column round a small figure of the target form.</summary>
    private SceneObject Effect(string name, PlayerForm target)
    {
        var o = new SceneObject(name, Player);
        var figure = PlayerModels.Build(target, o);
        figure.Transform.LocalScale = new Vector3(target == PlayerForm.Robot ? 1f : 0.45f);
        Look.Shape(o, "Column", PrimitiveKind.Cylinder, Look.Hex(0x6FD3FF), new(0, 1.5f, 0), new(2.4f, 3f, 2.4f), glow: true)
            .GetComponent<MeshRenderer>()!.Material = new Material("transform glow", new Color(0.45f, 0.85f, 1f, 0.35f)) { Transparent = true, Unlit = true };
        o.SetActive(false);
        return o;
    }
}
