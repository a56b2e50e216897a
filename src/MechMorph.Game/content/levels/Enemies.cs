using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The enemies a level places: robots that run at the player and fire missile pairs, and cars with a gun turret.
/// Muzzles stand clear of the enemy's own collider so its missiles never touch their shooter.
/// </summary>
internal static class EnemyBuilders
{
    public const float RobotFollow = 32f;
    public const float RobotStop = 20f;
    public const int RobotMissileForce = 16;
    public const float CarGunLook = 30f;
    public const float CarGunMissileForce = 18f;
    /// <summary>How far an enemy helicopter and a patrolling guard reach the player (the level layouts keep clear of it).</summary>
    public const float HelicopterReach = 35f;
    public const float GuardReach = 12f;

    private static readonly Lazy<Material> EnemySkin = new(() => Palette("enemy robot", new uint[]
    {
        0x3A3D42, 0x6B1F1F, 0x1E1F22, 0xE8452C, 0x301010, 0xFF3B2E, 0x141416, 0x7B8088,
    }));

    private static readonly Lazy<Material> EnemyCarSkin = new(() => Palette("enemy car", new uint[]
    {
        0x4B5320, 0x2F3314, 0x1D1F12, 0xD9A23A, 0x1E2A22, 0xFFB347, 0x141414, 0x8A8F92,
    }));

    /// <summary>A skin for the enemy models: the same palette scheme the player's skins use.</summary>
    private static Material Palette(string name, uint[] colors)
    {
        var t = new Texture2D(colors.Length, 1, name + " palette") { Smooth = false };
        for (int i = 0; i < colors.Length; i++) t.SetPixel(i, 0, Color.FromHex(colors[i]));
        t.Apply();
        return new Material(name, Color.White, t);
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
        e.BulletPrefab = p.Bullet;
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
}
