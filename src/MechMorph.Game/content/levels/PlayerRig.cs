using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Robot;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The player: a root holding the four forms (robot on, the others off), each with its moving body, the robot's
/// guns and launch points, and the six transformation effect objects (off until a transformation shows one).
/// </summary>
internal sealed class PlayerRig
{
    public const float BulletSpeed = 60f;
    public const float MissileSpeed = 32f;
    /// <summary>The car and tank bodies: their wheel rays leave this layer (and projectiles) out.</summary>
    public const int VehicleLayer = 8;
    public static readonly int VehicleGround = Physics.DefaultRaycastLayers & ~(1 << VehicleLayer) & ~(1 << PlayerManager.ProjectileLayer);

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
    public CarController CarKit { get; }
    public TankController TankKit { get; }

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

        // Before the weapons: with the mouse held the muzzles and launch points follow the crosshair, and a fire
        // press turns the robot to face it.
        var aim = Robot.AddComponent<GunAim>();
        aim.Body = RobotPlayer.Transform;
        aim.Muzzles = new[] { muzzleLeft.Transform, muzzleRight.Transform, launchLeft.Transform, launchRight.Transform };
        aim.FaceOnFire = new[] { ControlAction.GunVolley, ControlAction.Missiles };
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
        CarPlayer.Layer = VehicleLayer;
        // The kit's springs hold it level; it pitches on ramps and turns by its tyres.
        CarPlayer.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        CarPlayer.GetComponent<Rigidbody>()!.AngularDrag = 0.5f;
        // The box rides above the wheels' rays; the springs hold the body up.
        Box(CarPlayer, new(1.9f, 1.0f, 4.2f), new(0, 0.95f, 0));
        var carModel = CarModel.Build(CarPlayer, characterIndex);
        CarKit = CarPlayer.AddComponent<CarController>();
        CarKit.GroundLayers = VehicleGround;
        CarKit.HandbrakeKey = ControlTable.Key(ControlAction.CarHandbrake);
        CarKit.HandbrakePadKey = ControlTable.PadKey(ControlAction.CarHandbrake);
        CarKit.WheelModels = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }.Select(n => PlayerModels.FindPart(carModel, n)?.Transform).ToArray();
        CarKit.HeadlightBeams = Beams(CarPlayer, new(-0.62f, 0.7f, 2.2f), new(0.62f, 0.7f, 2.2f), 0.5f);
        CarKit.LightMaterial = BeamMaterial;
        CarKit.HazardLamps = Lamps(CarPlayer, new[] { new Vector3(-0.9f, 0.72f, 2.05f), new Vector3(0.9f, 0.72f, 2.05f), new Vector3(-0.9f, 0.72f, -2.08f), new Vector3(0.9f, 0.72f, -2.08f) });
        CarKit.HazardMaterial = Look.Mat(Look.Hex(0xFFA000), glow: true);
        CarKit.HornClip = Game.Audio.AudioClipsSource.Instance?.TyreBreak;
        CarKit.CarToRobot = () => GameplayHandler.instance!.CarToRobot();
        CarPlayer.AddComponent<MoveablePusher>();
        Car.SetActive(false);

        Tank = new SceneObject("Tank", Player);
        TankPlayer = Body(Tank, "TankPlayer", mass: 4000f);
        TankPlayer.Layer = VehicleLayer;
        TankPlayer.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        TankPlayer.GetComponent<Rigidbody>()!.AngularDrag = 0.5f;
        ModelKit.Pivot(TankPlayer, "TankChasePoint", new(0, 1.4f, 0));
        Box(TankPlayer, new(3.6f, 1.7f, 6f), new(0, 1.45f, 0));
        var tankModel = TankModel.Build(TankPlayer, characterIndex);
        TankKit = TankPlayer.AddComponent<TankController>();
        TankKit.GroundLayers = VehicleGround;
        TankKit.Turret = PlayerModels.FindPart(tankModel, "Turret")!.Transform;
        TankKit.Barrel = PlayerModels.FindPart(tankModel, "Barrel")!.Transform;
        TankKit.Muzzle = PlayerModels.FindPart(tankModel, "TankMuzzle")!.Transform;
        TankKit.Ammunition.Add(new TankAmmunition { Name = "AP", Shell = p.TankShellAP, Speed = 75f, Count = 40, Reload = 1.0f });
        TankKit.Ammunition.Add(new TankAmmunition { Name = "HE", Shell = p.TankShellHE, Speed = 50f, Count = 16, Reload = 1.6f });
        TankKit.HeadlightBeams = Beams(TankPlayer, new(-0.95f, 1.05f, 2.95f), new(0.95f, 1.05f, 2.95f), 0.45f);
        TankKit.LightMaterial = BeamMaterial;
        TankKit.FireClip = Game.Audio.AudioClipsSource.Instance?.RocketLaunch;
        TankKit.TankToRobot = () => GameplayHandler.instance!.TankToRobot();
        TankPlayer.AddComponent<TankAim>();
        TankPlayer.AddComponent<MoveablePusher>();
        Tank.SetActive(false);

        Helicopter = new SceneObject("Helicopter", Player);
        HelicopterPlayer = Body(Helicopter, "HelicopterPlayer", mass: HelicopterRig.Mass);
        ShotMarks = HelicopterRig.Marks();
        HeliController = HelicopterRig.Build(HelicopterPlayer, characterIndex, p, ShotMarks);
        Helicopter.SetActive(false);

        var rows = GameplayHandler.Transformations;
        EffectObjects = rows.Select(r => Effect(r.Operation + "Object", r.From, r.To, BodyOf(r.From).Transform, r.Wait)).ToArray();
    }

    private SceneObject BodyOf(PlayerForm form) => form switch
    {
        PlayerForm.Robot => RobotPlayer,
        PlayerForm.Car => CarPlayer,
        PlayerForm.Tank => TankPlayer,
        _ => HelicopterPlayer,
    };

    private static readonly Material BeamMaterial =
        new("headlight beam", new Color(1f, 0.95f, 0.7f, 0.28f)) { Transparent = true, Unlit = true, Emission = new Color(1f, 0.95f, 0.7f) };

    /// <summary>Two pale cones of light ahead of the lamps, off until the headlights come on.</summary>
    private static SceneObject Beams(SceneObject body, Vector3 left, Vector3 right, float width)
    {
        var beams = new SceneObject("HeadlightBeams", body);
        foreach (var at in new[] { left, right })
            Look.Shape(beams, "Beam", PrimitiveKind.Cone, Color.White, at + new Vector3(0, 0, 3f), new(width * 3f, 6f, width * 1.6f), new(90, 0, 0));
        beams.SetActive(false);
        return beams;
    }

    /// <summary>Small amber lamps at the corners that blink with the hazard lights.</summary>
    private static SceneObject Lamps(SceneObject body, Vector3[] spots)
    {
        var lamps = new SceneObject("HazardLamps", body);
        foreach (var at in spots)
            Look.Shape(lamps, "Lamp", PrimitiveKind.Sphere, Look.Hex(0xFFA000), at, new(0.16f), glow: true);
        lamps.SetActive(false);
        return lamps;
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

    /// <summary>
    /// A transformation effect: full-size models of the form being left and of the one being assembled, and three
    /// particle systems for the light (a rising column, a flash, sparks). It stands where the changing body stood.
    /// </summary>
    private SceneObject Effect(string name, PlayerForm from, PlayerForm to, Transform source, float wait)
    {
        var o = new SceneObject(name, Player);
        var fx = o.AddComponent<TransformationEffect>();
        fx.Source = source;
        fx.Duration = wait;
        fx.OldForm = PlayerModels.Build(from, o);
        fx.OldForm.Name = "OldForm";
        fx.NewForm = PlayerModels.Build(to, o);
        fx.NewForm.Name = "NewForm";
        // A helicopter figure in the effect turns its rotor on its own; no engine stands behind it.
        foreach (var figure in new[] { fx.OldForm, fx.NewForm })
            PlayerModels.FindPart(figure, "MainRotor")?.AddComponent<Vehicles.HelicopterBladesRotator>();
        float size = from == PlayerForm.Robot && to == PlayerForm.Robot ? 1f : 1.4f;
        fx.Column = Particles(o, "LightColumn", new(0, 0.2f, 0), looping: true, rate: 40f, speed: 4f, size: 0.7f * size, life: 0.9f,
            start: new Color(0.55f, 0.9f, 1f, 0.8f), end: new Color(0.3f, 0.6f, 1f, 0f), spread: 12f, gravity: new(0, 1.5f, 0));
        fx.Flash = Particles(o, "Flash", new(0, 1.3f, 0), looping: false, rate: 0f, speed: 0.6f, size: 4.2f * size, life: 0.7f,
            start: new Color(1f, 1f, 0.9f, 1f), end: new Color(0.6f, 0.85f, 1f, 0f), spread: 180f, gravity: Vector3.Zero);
        fx.Sparks = Particles(o, "Sparks", new(0, 1.2f, 0), looping: true, rate: 90f, speed: 9f, size: 0.22f, life: 0.7f,
            start: new Color(1f, 0.9f, 0.5f, 1f), end: new Color(1f, 0.4f, 0.1f, 0f), spread: 180f, gravity: new(0, -9f, 0));
        o.SetActive(false);
        return o;
    }

    private static Engine.Rendering.ParticleSystem Particles(SceneObject parent, string name, Vector3 at, bool looping, float rate, float speed,
        float size, float life, Color start, Color end, float spread, Vector3 gravity)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathEx.Euler(-90, 0, 0);
        var ps = o.AddComponent<Engine.Rendering.ParticleSystem>();
        ps.Looping = looping;
        ps.PlayOnStart = false;
        ps.EmissionRate = rate;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.EndSize = size * 0.3f;
        ps.StartLifetime = life;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.SpreadAngle = spread;
        ps.Gravity = gravity;
        ps.Duration = 1f;
        return ps;
    }
}
