using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Audio;
using MechMorph.Game.Effects;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The robot's tracking-missile launcher: click or tap an enemy and an improved tracer lofts off the robot's back
/// and curves onto it. Its missiles are tagged "GuidedMissile" and the launcher counts that tag, because every other
/// missile of a level (the robot's pair, the enemies' salvos) is tagged "Missile" and would use up its limit.
/// </summary>
internal static class TrackingLauncher
{
    public const string MissileTag = "GuidedMissile";
    public const int Limit = 2;
    /// <summary>Forward travel per 1/60 s frame is Speed / 100: 0.5 units, 30 units a second.</summary>
    public const float Speed = 50f;

    public static ShootImprovedTracer Mount(SceneObject robotPlayer, Projectiles projectiles)
    {
        var mount = new SceneObject("TrackingLauncher", robotPlayer) { Tag = "Shooter" };
        // Above the shoulders, clear of the body's capsule, tilted up so the missile lofts before it turns.
        mount.Transform.LocalPosition = new Vector3(0, 2.6f, 0.2f);
        mount.Transform.LocalRotation = MathEx.Euler(-10, 0, 0);
        var launcher = mount.AddComponent<ShootImprovedTracer>();
        launcher.MissileLimit = Limit;
        launcher.CountedTag = MissileTag;
        launcher.Accepts = IsEnemy;
        launcher.Target_ = Marker;
        launcher.Miss = new Template("TrackingMissile", root => Missile(root, Blast(projectiles)));
        launcher.Launched += _ =>
        {
            if (AudioManager.Instance is { IsAlive: true } audio) audio.PlaySingleSfx(audio.RocketLaunch, 0.8f);
        };
        return launcher;
    }

    /// <summary>
    /// The tank's tracer launcher over its turret: a click or tap on an enemy sends a plain tracer, which follows that
    /// enemy and, should the enemy fall to something else first, flies on to where it last stood.
    /// </summary>
    public static ShootTracer MountTracer(SceneObject tankPlayer, Projectiles projectiles)
    {
        var mount = new SceneObject("TracerLauncher", tankPlayer) { Tag = "Shooter" };
        mount.Transform.LocalPosition = new Vector3(0, 3.4f, 0.5f);
        mount.Transform.LocalRotation = MathEx.Euler(-10, 0, 0);
        var launcher = mount.AddComponent<ShootTracer>();
        launcher.MissileLimit = Limit;
        launcher.CountedTag = MissileTag;
        launcher.Accepts = IsEnemy;
        launcher.Miss = new Template("TankTracer", root =>
        {
            Body(root);
            var m = root.AddComponent<Tracer>();
            m.Speed = Speed;
            m.LookSpeed = 5;
            m.TimeTillTrack = 0.2f;
            m.DistanceTillStopLooking = 0.3f;
            m.TimeTillExpire = 6;
            m.Explosion = Blast(projectiles);
        });
        return launcher;
    }

    /// <summary>Only enemies are picked: a click on the ground or a wall sends nothing.</summary>
    public static bool IsEnemy(SceneObject picked)
    {
        string? ns = typeof(Enemy_Robot).Namespace;
        for (var o = picked; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c.GetType().Namespace == ns) return true;
        return false;
    }

    private static readonly Template Marker = new("TrackingMarker", root =>
        Look.Shape(root, "Marker", PrimitiveKind.Sphere, Look.Hex(0xFF2E6E), Vector3.Zero, new(0.22f), glow: true));

    private static Template Blast(Projectiles p) => new("TrackingBlast", root =>
    {
        Effects.Burst(root, 2.6f, Look.Hex(0xFF5A8A), sparks: 10, spread: 3.5f, life: 0.6f);
        var smoke = new SceneObject("Smoke", root);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.EmissionRate = 40f;
        ps.StartLifetime = 0.4f;
        ps.StartColor = new Color(1f, 0.6f, 0.7f);
        ps.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        smoke.AddComponent<ParticleDespawn>();
        // The blast's shock: a brief projectile-layer sphere, so a tracer that ends within its hit radius (rather
        // than by touching) still hurts what it was sent at, as the player's other missiles do.
        var shock = new SceneObject("Shock", root) { Layer = Projectiles.ProjectileLayer };
        var body = shock.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.1f;
        shock.AddComponent<SphereCollider>().Radius = ShockRadius;
        SceneObject.Destroy(shock, 0.1f);
        _ = p;
    });

    /// <summary>How far the blast's shock reaches: past the hit radius, to the body the marker sits on.</summary>
    public const float ShockRadius = 0.9f;

    private static void Missile(SceneObject root, Template blast)
    {
        Body(root);
        var m = root.AddComponent<Improved_Tracer>();
        m.Speed = Speed;
        m.LookSpeed = 5;
        m.TimeTillTrack = 0.2f;
        m.DistanceTillStopLooking = 0.3f;
        m.TimeTillExpire = 6;
        m.Explosion = blast;
    }

    /// <summary>The shell, trail and body every guided missile of a level shares.</summary>
    private static void Body(SceneObject root)
    {
        root.Layer = Projectiles.ProjectileLayer;
        root.Tag = MissileTag;
        Look.Shape(root, "Shell", PrimitiveKind.Capsule, Look.Hex(0xF4F6F8), Vector3.Zero, new(0.18f, 0.32f, 0.18f), new(90, 0, 0));
        Look.Shape(root, "Band", PrimitiveKind.Cylinder, Look.Hex(0xFF2E6E), new(0, 0, 0.12f), new(0.2f, 0.04f, 0.2f), new(90, 0, 0), glow: true);
        Look.Shape(root, "Flame", PrimitiveKind.Cone, Projectiles.PlayerFlame, new(0, 0, -0.4f), new(0.15f, 0.3f, 0.15f), new(-90, 0, 0), glow: true);
        var trail = root.AddComponent<ParticleSystem>();
        trail.Looping = true;
        trail.EmissionRate = 50f;
        trail.StartLifetime = 0.5f;
        trail.StartSpeed = 0.3f;
        trail.StartSize = 0.25f;
        trail.Gravity = new Vector3(0, 0.5f, 0);
        trail.StartColor = new Color(1f, 0.75f, 0.5f, 0.9f);
        trail.EndColor = new Color(0.6f, 0.6f, 0.65f, 0f);
        // A body the solver moves with the transform, so touches are reported (a moved transform alone gets none);
        // on the projectile layer, enemies take it as they take the player's other missiles.
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<SphereCollider>().Radius = 0.15f;
    }
}
