using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The enemies a level places: robots that run at the player and fire missile pairs, cars with a gun turret,
/// enemy helicopters with homing missiles and patrolling guards. Muzzles stand clear of the enemy's own collider so
/// its missiles never touch their shooter.
/// </summary>
internal static class EnemyBuilders
{
    public const float RobotFollow = 32f;
    public const float RobotStop = 20f;
    public const int RobotMissileForce = 16;
    public const float CarGunLook = 30f;
    public const float CarGunMissileForce = 18f;
    // Helicopters: chase from 28 units, hover and fire inside 8. Flying straight at the target from a hover of
    // 4-7 m, one comes into its catch radius 2-4 m up, where its collider (2 m below the hull to 0.9 m above)
    // spans the robot's firing band (1.3-2 m), the car's roof and the tank's gun.
    public const float HelicopterChase = 28f;
    public const float HelicopterCatch = 8f;
    public const int HelicopterMissileForce = 14;
    public static readonly Vector3 HelicopterColliderSize = new(2.6f, 2.9f, 6.4f);
    public static readonly Vector3 HelicopterColliderCenter = new(0, -0.55f, 0);

    // Homing missiles: faster than the robot runs (7 u/s), turning 60 degrees a second, gone after 6 s.
    public const float HomingSpeed = 14f;
    public const float HomingTurnPerStep = 1.2f;
    public const float HomingLifetime = 6f;

    // Guards: walk their route at 2 u/s, run at 4.5 from 14 units, stop and fire inside 9.
    public const float GuardChase = 14f;
    public const float GuardCatch = 9f;
    public const float GuardPatrolSpeed = 2f;
    public const float GuardChaseSpeed = 4.5f;
    public const int GuardMissileForce = 16;

    private static readonly Lazy<Material> EnemySkin = new(() => Palette("enemy robot", new uint[]
    {
        0x3A3D42, 0x6B1F1F, 0x1E1F22, 0xE8452C, 0x301010, 0xFF3B2E, 0x141416, 0x7B8088,
    }));

    private static readonly Lazy<Material> EnemyCarSkin = new(() => Palette("enemy car", new uint[]
    {
        0x4B5320, 0x2F3314, 0x1D1F12, 0xD9A23A, 0x1E2A22, 0xFFB347, 0x141414, 0x8A8F92,
    }));

    private static readonly Lazy<Material> EnemyHeliSkin = new(() => Palette("enemy helicopter", new uint[]
    {
        0x2A2C30, 0x7A1A1A, 0x151618, 0xF0402A, 0x3A0E0E, 0xFF3B2E, 0x0E0E10, 0x6E737A,
    }));

    private static readonly Lazy<Material> GuardSkin = new(() => Palette("guard", new uint[]
    {
        0xB8862B, 0x2E2B26, 0x1A1916, 0xE8452C, 0x301010, 0xFF5A1E, 0x121212, 0x8A8A86,
    }));

    /// <summary>A skin for the enemy models: the same palette scheme the player's skins use.</summary>
    private static Material Palette(string name, uint[] colors)
    {
        var t = new Texture2D(colors.Length, 1, name + " palette") { Smooth = false };
        for (int i = 0; i < colors.Length; i++) t.SetPixel(i, 0, Color.FromHex(colors[i]));
        t.Apply();
        // A red edge on every enemy, so it stands out from any level's props and ground, and no player skin reads as one.
        return new Material(name, Color.White, t) { Rim = new Color(0.75f, 0.12f, 0.06f) };
    }

    /// <summary>A level's own reach for one enemy: a robot's fire radius (following from 12 further) or a car gun's look.</summary>
    public static void SetReach(SceneObject root, float reach)
    {
        if (root.GetComponent<Enemy_Robot>() is { } robot)
        {
            robot.AreaToStop = reach;
            robot.AreaToFollow = reach + (RobotFollow - RobotStop);
        }
        if (root.GetComponentInChildren<Enemy_CarGun>() is { } gun) gun.AreaToLook = reach;
    }

    public static void Robot(SceneObject root, Projectiles p)
    {
        var model = RobotModel.Build(root);
        model.Name = "EnemyRobotModel";
        PlayerSkins.Apply(model, EnemySkin.Value);
        // A red crest marks them from afar.
        Look.Shape(root, "Beacon", PrimitiveKind.Sphere, Look.Hex(0xFF3B2E), new(0, 2.25f, 0), new(0.16f), glow: true);

        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 120f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2.1f;
        capsule.Center = new(0, 1.05f, 0);

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 3f;
        agent.StoppingDistance = 0.5f;
        var anim = root.AddComponent<Animator>();

        var m1 = ModelKit.Pivot(root, "MissileMuzzleLeft", new(-0.4f, 1.95f, 0.95f));
        var m2 = ModelKit.Pivot(root, "MissileMuzzleRight", new(0.4f, 1.95f, 0.95f));
        var e = root.AddComponent<Enemy_Robot>();
        e.AreaToFollow = RobotFollow;
        e.AreaToStop = RobotStop;
        e.MissilePrefab = p.EnemyMissile;
        e.BulletPrefab = p.EnemyBullet;
        e.MissileSpawnPosition1 = m1.Transform;
        e.MissileSpawnPosition2 = m2.Transform;
        e.BulletSpawnPosition = m1.Transform;
        e.MissileForce = RobotMissileForce;
        e.BulletForce = 40;
        e.deathExplosiveParticle = p.RobotExplosion;
        e.CrashedRobotPrefab = p.RobotWreck;
    }

    public static void Car(SceneObject root, Projectiles p)
    {
        var model = CarModel.Build(root);
        model.Name = "EnemyCarModel";
        PlayerSkins.Apply(model, EnemyCarSkin.Value);

        // The box reaches above the roof so shots at turret height still hit the car.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new(1.9f, 2.2f, 4.2f);
        box.Center = new(0, 1.1f, 0);
        var car = root.AddComponent<Enemy_Car>();
        car.OriginalCar = root;
        car.ExplossionPrefab = p.CarExplosion;
        car.CrashedCarPrefab = p.CarWreck;

        // The turret on the roof: a post, a gun above the car's box that tracks the player, and a muzzle ahead of it.
        var turret = new SceneObject("CarTurret", root);
        turret.Transform.LocalPosition = new(0, 1.35f, -0.4f);
        Look.Shape(turret, "Ring", PrimitiveKind.Cylinder, Look.Hex(0x2A2D22), new(0, 0.08f, 0), new(1.0f, 0.16f, 1.0f));
        Look.Shape(turret, "Post", PrimitiveKind.Cylinder, Look.Hex(0x3A3D2A), new(0, 0.65f, 0), new(0.35f, 1.1f, 0.35f));
        var gun = new SceneObject("Gun", turret);
        gun.Transform.LocalPosition = new(0, 1.35f, 0);
        Look.Shape(gun, "Housing", PrimitiveKind.Box, Look.Hex(0x4B5320), Vector3.Zero, new(0.8f, 0.5f, 0.9f));
        Look.Shape(gun, "Barrel", PrimitiveKind.Cylinder, Look.Hex(0x1D1F12), new(0, 0, 0.8f), new(0.18f, 1.0f, 0.18f), new(90, 0, 0));
        Look.Shape(gun, "Lamp", PrimitiveKind.Sphere, Look.Hex(0xFF3B2E), new(0, 0.3f, 0), new(0.12f), glow: true);
        // The gun sits 0.5 m above the box and the muzzle 1.35 m ahead, so a missile starts clear of the car.
        var muzzle = ModelKit.Pivot(gun, "CarGunMuzzle", new(0, 0, 1.35f));
        var g = turret.AddComponent<Enemy_CarGun>();
        g.AreaToLook = CarGunLook;
        g.Gun = gun;
        g.MissileSpawnPosition = muzzle;
        g.MissilePrefab = p.EnemyMissile;
        g.MissileForce = CarGunMissileForce;
    }

    public static void Helicopter(SceneObject root, Projectiles p)
    {
        var model = EnemyHelicopterModel.Build(root);
        PlayerSkins.Apply(model, EnemyHeliSkin.Value);
        Look.Shape(root, "Beacon", PrimitiveKind.Box, Look.Hex(0xFF3B2E), new(0, -0.95f, -0.6f), new(0.2f), new(45, 0, 45), glow: true);
        // The lower rotor hangs upside down in the model, so the same spin turns it the other way.
        foreach (var name in new[] { "LowerRotor", "UpperRotor" })
            model.Transform.Find(name)!.SceneObject.AddComponent<HelicopterBladesRotator>();

        // No gravity: the flight step sets the velocity every frame and would sink slowly under it. Rotation is the
        // flight step's alone, through the transform.
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2000f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var box = root.AddComponent<BoxCollider>();
        box.Size = HelicopterColliderSize;
        box.Center = HelicopterColliderCenter;

        var e = root.AddComponent<Enemy_Helicopter>();
        e.AreaToChase = HelicopterChase;
        e.AreaToCatch = HelicopterCatch;
        e.MissilePrefab = EnemyTemplates.HomingMissile;
        e.BulletPrefab = p.EnemyBullet;
        e.MissileSpawnPosition1 = model.Transform.Find("MissileMuzzleLeft");
        e.MissileSpawnPosition2 = model.Transform.Find("MissileMuzzleRight");
        e.BulletSpawnPosition = e.MissileSpawnPosition1;
        e.MissileForce = HelicopterMissileForce;
        e.BulletForce = 40;
        e.deathExplosiveParticle = EnemyTemplates.HelicopterExplosion;
        e.CrashedHeliPrefab = EnemyTemplates.HelicopterWreck;
    }

    /// <summary>
    /// A patrolling guard walking <paramref name="route"/> (waypoint objects are made beside it, so they stay put
    /// while it walks). <paramref name="finalLevel"/> is the last level the level file defines, where guards keep
    /// tight radii.
    /// </summary>
    public static void Guard(SceneObject root, Projectiles p, IReadOnlyList<Vector3> route, ObjectiveType? countsAs,
        float? decisionDelay, int finalLevel)
    {
        var model = GuardModel.Build(root);
        PlayerSkins.Apply(model, GuardSkin.Value);
        Look.Shape(root, "Lamp", PrimitiveKind.Box, Look.Hex(0xFF5A1E), new(0, 1.97f, 0), new(0.13f), new(45, 0, 45), glow: true);

        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 150f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.55f;
        capsule.Height = 1.9f;
        capsule.Center = new(0, 0.95f, 0);

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = GuardPatrolSpeed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 360f;
        // Below the 0.8 units at which a waypoint counts as reached, or the guard would stop short of every one.
        agent.StoppingDistance = 0.2f;
        var anim = root.AddComponent<Animator>();
        // A guard on a route hears "isIdle" only when it has caught its target: it stands in its attack pose then.
        // A guard with no route idles for good, so it keeps the plain idle.
        if (route.Count > 0) anim.AddTransition("isIdle", Animator.Attack);

        var waypoints = new SceneObject[route.Count];
        var holder = root.Transform.Parent?.SceneObject;
        for (int k = 0; k < route.Count; k++)
        {
            waypoints[k] = new SceneObject($"{root.Name} Waypoint {k + 1}", holder);
            waypoints[k].Transform.Position = route[k];
        }

        // Launch points 0.75 m in front of the body's axis, clear of its 0.55 m capsule.
        var m1 = ModelKit.Pivot(root, "GuardMuzzleLeft", new(-0.3f, 1.75f, 0.75f));
        var m2 = ModelKit.Pivot(root, "GuardMuzzleRight", new(0.3f, 1.75f, 0.75f));

        var guard = root.AddComponent<EnemyGuard>();
        guard.ExplosionPrefab = p.RobotExplosion;
        guard.WreckPrefab = EnemyTemplates.GuardWreck;
        guard.CountsAs = countsAs;

        var brain = root.AddComponent<EnemyScript>();
        guard.Brain = brain;
        brain.AreaToChase = GuardChase;
        brain.AreaToCatch = GuardCatch;
        brain.enemy = body;
        if (decisionDelay is { } delay) brain.decisionDelay = delay;
        brain.EnemyWaypoints = waypoints;
        brain.PatrollingSpeed = GuardPatrolSpeed;
        brain.ChaseSpeed = GuardChaseSpeed;
        brain.BulletPrefab = p.EnemyBullet;
        brain.MissilePrefab = p.EnemyMissile;
        brain.BulletSpawnPosition = m1.Transform;
        brain.MissileSpawnPosition1 = m1.Transform;
        brain.MissileSpawnPosition2 = m2.Transform;
        brain.BulletForce = 40;
        brain.MissileForce = GuardMissileForce;
        brain.FinalLevel = finalLevel;
        // Until the guard's first frame binds it to the level's chase target.
        brain.objectToChase = GameplayHandler.instance is { IsAlive: true } h ? h.ObjectToChase : null;
    }
}

/// <summary>
/// The templates of the new enemies: the helicopter's homing missile, its explosion and wreck, the guard's wreck.
/// All of them are pooled: they come and go all through a fight.
/// </summary>
internal static class EnemyTemplates
{
    public static readonly Template MissileBlast =
        new("HomingMissileBlast", root => Effects.Burst(root, 2.2f, Look.Hex(0xFF6A2A), sparks: 10, spread: 3.2f, life: 0.6f)) { Pooled = true };

    /// <summary>
    /// A missile that homes on the level's chase target as it stands when the missile is made; it lives
    /// <see cref="EnemyBuilders.HomingLifetime"/> seconds unless it hits something first.
    /// </summary>
    public static readonly Template HomingMissile = new("HomingMissile", root =>
    {
        root.Layer = PlayerManager.ProjectileLayer;
        root.Tag = "Missile";
        Look.Shape(root, "Shell", PrimitiveKind.Capsule, Look.Hex(0x8E1B1B), Vector3.Zero, new(0.22f, 0.4f, 0.22f), new(90, 0, 0));
        Look.Shape(root, "Seeker", PrimitiveKind.Sphere, Look.Hex(0xFF3B2E), new(0, 0, 0.22f), new(0.12f), glow: true);
        Look.Shape(root, "Flame", PrimitiveKind.Cone, Projectiles.EnemyFire, new(0, 0, -0.45f), new(0.16f, 0.34f, 0.16f), new(-90, 0, 0), glow: true);
        Projectiles.Trail(root, Projectiles.EnemyTrail, 0.6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<SphereCollider>().Radius = 0.18f;
        var blast = root.AddComponent<MissileCustom>();
        blast.ImpactEffect = MissileBlast;
        blast.explosionForce = 300;
        blast.explosionRadius = 4;
        var homing = root.AddComponent<HomingMissile>();
        homing.rocketSpeed = EnemyBuilders.HomingSpeed;
        homing.turnSpeed = EnemyBuilders.HomingTurnPerStep;
        // The target and the end come with each launch (HomingLaunch), so destroyed missiles serve again.
        root.AddComponent<HomingLaunch>();
    }) { Pooled = true };

    public static readonly Template HelicopterExplosion =
        new("HelicopterExplosion", root => Effects.Burst(root, 4.6f, Look.Hex(0xFF5A14), sparks: 18, spread: 6f, life: 1.0f)) { Pooled = true };

    public static readonly Template HelicopterWreck = new("CrashedHelicopter", root =>
    {
        var burnt = Look.Hex(0x2B2624);
        Look.Shape(root, "Hull", PrimitiveKind.Sphere, burnt, new(0, 0, 0.2f), new(2.0f, 1.5f, 3.2f), new(10, 0, 25));
        Look.Shape(root, "Boom", PrimitiveKind.Box, Look.Hex(0x1E1A18), new(0.4f, 0.1f, -2.4f), new(0.35f, 0.35f, 2.6f), new(0, 18, 0));
        Look.Shape(root, "Blade", PrimitiveKind.Box, Look.Hex(0x141414), new(-0.6f, 0.9f, 0.3f), new(4.5f, 0.05f, 0.3f), new(0, 35, 12));
        Effects.Smoke(root, new(0, 0.9f, 0));
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 800f;
        // Its own layer: a falling wreck neither hurts the player nor takes more hits.
        root.Layer = 1;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new(2.0f, 1.5f, 4.5f);
        root.AddComponent<Crashed>();
    }) { Pooled = true };

    /// <summary>Fills these pools for a level's helicopters and guards (they are kept from one level to the next).</summary>
    public static void Warm(PoolRoom room, int helicopters, int guards)
    {
        room.Fill(HomingMissile, 2 * helicopters);
        room.Fill(MissileBlast, 2 * helicopters);
        room.Fill(HelicopterExplosion, helicopters);
        room.Fill(HelicopterWreck, helicopters);
        room.Fill(GuardWreck, guards);
    }

    public static readonly Template GuardWreck = new("CrashedGuard", root =>
    {
        var dark = Look.Hex(0x3A3226);
        Look.Shape(root, "Chest", PrimitiveKind.Sphere, dark, new(0, 0.35f, 0), new(0.9f, 0.5f, 0.6f), new(0, 30, 80));
        Look.Shape(root, "Dome", PrimitiveKind.Sphere, Look.Hex(0x24211C), new(0.7f, 0.2f, 0.3f), new(0.4f, 0.34f, 0.4f));
        Look.Shape(root, "Leg", PrimitiveKind.Box, Look.Hex(0x2E2A22), new(-0.5f, 0.15f, -0.4f), new(0.3f, 0.3f, 0.8f), new(0, -30, 0));
        Effects.Smoke(root, new(0, 0.8f, 0));
        root.AddComponent<Crashed>();
    }) { Pooled = true };
}
