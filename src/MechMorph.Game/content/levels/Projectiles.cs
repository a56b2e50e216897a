using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The object templates of a level: projectiles (all on the projectile layer, so they hurt the player and destroy
/// enemies), their impacts, the explosions and the wrecks. One set is made per scene build.
/// </summary>
internal sealed class Projectiles
{
    public const int ProjectileLayer = PlayerManager.ProjectileLayer;

    public Template BulletImpact { get; }
    public Template Bullet { get; }
    public Template EnemyBullet { get; }
    public Template MissileBlast { get; }
    public Template PlayerMissile { get; }
    public Template EnemyMissile { get; }
    public Template RobotExplosion { get; }
    public Template CarExplosion { get; }
    public Template RobotWreck { get; }
    public Template CarWreck { get; }
    public Template HeliBulletImpact { get; }
    public Template HeliRocketImpact { get; }
    /// <summary>The tank's shells: armour-piercing (fast, small blast) and high-explosive (slower, wide blast).</summary>
    public Template TankShellAP { get; }
    public Template TankShellHE { get; }
    public Template ShellBlast { get; }

    public Projectiles()
    {
        BulletImpact = new Template("BulletImpact", root => Effects.Burst(root, 0.5f, Look.Hex(0xFFE08A), sparks: 5, spread: 1.2f, life: 0.35f));
        MissileBlast = new Template("MissileBlast", root => Effects.Burst(root, 2.4f, Look.Hex(0xFF8A2A), sparks: 10, spread: 3.5f, life: 0.6f));
        RobotExplosion = new Template("RobotExplosion", root => Effects.Burst(root, 3.2f, Look.Hex(0xFF7020), sparks: 14, spread: 4.5f, life: 0.8f));
        CarExplosion = new Template("CarExplosion", root => Effects.Burst(root, 4.0f, Look.Hex(0xFF6018), sparks: 16, spread: 5.5f, life: 0.9f));

        // Who shoots whom reads from the colour: the player's fire is yellow and cyan, the enemies' red.
        Bullet = new Template("Bullet", root => Shot(root, PlayerFire));
        EnemyBullet = new Template("EnemyBullet", root => Shot(root, EnemyFire));

        // Where a helicopter shot lands: a touch on the projectile layer that enemies count as a hit.
        HeliBulletImpact = new Template("HeliBulletImpact", root => HelicopterRig.Impact(root, 0.3f, "Bullet"));
        HeliRocketImpact = new Template("HeliRocketImpact", root => HelicopterRig.Impact(root, 1.5f, "Missile"));

        PlayerMissile = new Template("Missile", root => Missile(root, Look.Hex(0xE8ECF0), PlayerFlame, PlayerTrail, force: 600, radius: 5));
        EnemyMissile = new Template("EnemyMissile", root => Missile(root, Look.Hex(0xC0392B), EnemyFire, EnemyTrail, force: 300, radius: 4));

        ShellBlast = new Template("ShellBlast", root => Effects.Burst(root, 3.4f, Look.Hex(0xFF9A3A), sparks: 14, spread: 4.5f, life: 0.7f));
        TankShellAP = new Template("TankShellAP", root => Shell(root, Look.Hex(0xD8C060), force: 500, radius: 4, scale: 1f));
        TankShellHE = new Template("TankShellHE", root => Shell(root, Look.Hex(0xE8A23A), force: 1100, radius: 8, scale: 1.3f));

        RobotWreck = new Template("CrashedRobot", root =>
        {
            var dark = Look.Hex(0x2B2B2E);
            var burnt = Look.Hex(0x4A3A30);
            Look.Shape(root, "Torso", PrimitiveKind.Box, dark, new(0, 0.35f, 0), new(0.8f, 0.5f, 0.5f), new(8, 20, 70));
            Look.Shape(root, "Leg", PrimitiveKind.Box, burnt, new(0.6f, 0.15f, 0.3f), new(0.25f, 0.3f, 0.9f), new(0, 35, 0));
            Look.Shape(root, "Head", PrimitiveKind.Box, burnt, new(-0.7f, 0.15f, -0.4f), new(0.3f, 0.28f, 0.3f), new(20, 10, 0));
            Effects.Smoke(root, new(0, 0.8f, 0));
            root.AddComponent<Crashed>();
        });

        CarWreck = new Template("CrashedCar", root =>
        {
            var burnt = Look.Hex(0x2E2A28);
            Look.Shape(root, "Chassis", PrimitiveKind.Box, burnt, new(0, 0.5f, 0), new(1.8f, 0.5f, 4f));
            Look.Shape(root, "Cabin", PrimitiveKind.Box, Look.Hex(0x1C1A19), new(0, 0.95f, -0.3f), new(1.5f, 0.4f, 1.7f), new(0, 0, 6));
            Effects.Smoke(root, new(0, 1.3f, 0));
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 600f;
            // The wreck lies on its own layer so it neither hurts the player nor takes more hits.
            root.Layer = 1;
            var box = root.AddComponent<BoxCollider>();
            box.Size = new(1.8f, 0.9f, 4f);
            box.Center = new(0, 0.5f, 0);
            root.AddComponent<Crashed>();
        });

        // Projectiles, effects and wrecks come and go all through a fight: destroyed ones are reused.
        foreach (var t in new[] { BulletImpact, Bullet, EnemyBullet, MissileBlast, PlayerMissile, EnemyMissile, RobotExplosion, CarExplosion, RobotWreck, CarWreck,
                                  HeliBulletImpact, HeliRocketImpact, ShellBlast, TankShellAP, TankShellHE })
            t.Pooled = true;
    }

    /// <summary>
    /// Fills the pools before the level's first frame, so a fight takes kept instances instead of building them
    /// (a build is several kilobytes of garbage in the frame that needs it). The player's weapons are bounded by
    /// their rate of fire and their shots' lives, whatever the level; what the enemies fire grows with the number
    /// of shooters; explosions and wrecks come once per enemy of their kind.
    /// </summary>
    public void Warm(int robots, int cars, int helicopters, int guards)
    {
        var room = new PoolRoom();
        // A volley every few frames, each shot alive for a second; every shot may leave an impact behind.
        room.Fill(Bullet, 48);
        room.Fill(BulletImpact, 96);
        room.Fill(PlayerMissile, 8);
        int shooters = robots + cars + guards;
        room.Fill(EnemyMissile, Math.Min(2 * shooters, 40));
        room.Fill(EnemyBullet, Math.Min(2 * (robots + helicopters + guards), 24));
        room.Fill(MissileBlast, 8 + Math.Min(2 * shooters, 40));
        room.Fill(RobotExplosion, robots + guards);
        room.Fill(RobotWreck, robots);
        room.Fill(CarExplosion, cars);
        room.Fill(CarWreck, cars);
        // The other forms' weapons: the tank's shells, the helicopter's shots.
        room.Fill(TankShellAP, 4);
        room.Fill(TankShellHE, 4);
        room.Fill(ShellBlast, 8);
        room.Fill(HeliBulletImpact, 16);
        room.Fill(HeliRocketImpact, 8);
        EnemyTemplates.Warm(room, helicopters, guards);
        // The frame's lists, sized for every one of them out at once.
        World.Current!.EnsureRoom(room.Components, room.Objects);
    }

    /// <summary>A tank shell: a projectile like the missiles (it destroys what it touches and throws loose props).</summary>
    private void Shell(SceneObject root, Color color, int force, int radius, float scale)
    {
        root.Layer = ProjectileLayer;
        root.Tag = "Missile";
        Look.Shape(root, "Shell", PrimitiveKind.Capsule, color, Vector3.Zero, new(0.22f * scale, 0.4f * scale, 0.22f * scale), new(90, 0, 0));
        Look.Shape(root, "Trace", PrimitiveKind.Capsule, Look.Hex(0xFFE9A0), new(0, 0, -0.45f * scale), new(0.1f, 0.5f, 0.1f), new(90, 0, 0), glow: true);
        Trail(root, PlayerTrail, 0.7f * scale);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 8f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<SphereCollider>().Radius = 0.22f * scale;
        var m = root.AddComponent<MissileCustom>();
        m.ImpactEffect = ShellBlast;
        m.explosionForce = force;
        m.explosionRadius = radius;
        // A shell that meets nothing is gone after a few seconds.
        root.AddComponent<DestroyParticle>();
    }

    // Glowing colours show doubled (colour plus the same light), so these sit at half strength.
    public static readonly Color PlayerFire = Color.FromHex(0xF0C020);
    public static readonly Color EnemyFire = Color.FromHex(0xD01E12);
    public static readonly Color PlayerFlame = Color.FromHex(0x40C8F0);
    private static readonly Color PlayerTrail = new(0.7f, 0.95f, 1f, 0.85f);
    public static readonly Color EnemyTrail = new(1f, 0.42f, 0.3f, 0.85f);

    /// <summary>A bullet: a glowing streak along its flight in its side's colour.</summary>
    private void Shot(SceneObject root, Color color)
    {
        root.Layer = ProjectileLayer;
        root.Tag = "Bullet";
        var streak = Look.Shape(root, "Tracer", PrimitiveKind.Capsule, color, Vector3.Zero, new(0.1f, 0.45f, 0.1f), new(90, 0, 0), glow: true);
        streak.GetComponent<MeshRenderer>()!.CastShadows = false;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<SphereCollider>().Radius = 0.08f;
        root.AddComponent<BulletCustom>().ImpactEffect = BulletImpact;
        root.AddComponent<TracerStreak>().Streak = streak.Transform;
    }

    /// <summary>A short trail of glowing smoke behind a missile, in its side's colour, greying as it thins.</summary>
    public static void Trail(SceneObject root, Color color, float back)
    {
        var o = new SceneObject("Trail", root);
        o.Transform.LocalPosition = new Vector3(0, 0, -back);
        o.Transform.LocalRotation = MathEx.Euler(0, 180, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 150f;
        ps.StartLifetime = 0.35f;
        ps.StartSpeed = 0.8f;
        ps.StartSize = 0.45f;
        ps.EndSize = 1.0f;
        ps.SpreadAngle = 10f;
        ps.Gravity = new Vector3(0, 0.5f, 0);
        ps.MaxParticles = 64;
        ps.Additive = false;
        ps.StartColor = color;
        ps.EndColor = new Color(0.4f, 0.4f, 0.42f, 0f);
    }

    private void Missile(SceneObject root, Color color, Color flame, Color trail, int force, int radius)
    {
        root.Layer = ProjectileLayer;
        root.Tag = "Missile";
        Look.Shape(root, "Shell", PrimitiveKind.Capsule, color, Vector3.Zero, new(0.2f, 0.35f, 0.2f), new(90, 0, 0));
        Look.Shape(root, "Flame", PrimitiveKind.Cone, flame, new(0, 0, -0.42f), new(0.16f, 0.3f, 0.16f), new(-90, 0, 0), glow: true);
        Trail(root, trail, 0.55f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<SphereCollider>().Radius = 0.18f;
        var m = root.AddComponent<MissileCustom>();
        m.ImpactEffect = MissileBlast;
        m.explosionForce = force;
        m.explosionRadius = radius;
    }
}

/// <summary>Fills pools and adds up what their instances bring into play when all of them are out at once.</summary>
internal sealed class PoolRoom
{
    public int Components, Objects;

    public void Fill(Template template, int count)
    {
        template.Prewarm(count);
        Components += count * template.InstanceComponents;
        Objects += count * template.InstanceObjects;
    }
}
