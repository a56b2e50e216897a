using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Audio;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The player helicopter's body: a weightless rigid body free to turn, the flight controller on it, and on its
/// direct children (they read their parent's controller) the two rotors, the engine sound and the weapons.
/// </summary>
internal static class HelicopterRig
{
    public const float Mass = 1500f;
    public const float Drag = 1.2f;
    public const float AngularDrag = 0.5f;
    /// <summary>The gun and the pods look slightly down, so a level helicopter hits the ground ahead of it.</summary>
    public const float GunDownAngle = 8f;
    public const float PodDownAngle = 6f;

    public static HeliController Build(SceneObject body, int characterIndex, Projectiles templates, HeliShotMarks marks)
    {
        var rb = body.GetComponent<Rigidbody>()!;
        rb.Mass = Mass;
        // No gravity: a keyboard throttle is exactly 1, 0 or -1, and at 0 the flight model pushes nothing up, so a
        // heavy body could never hover on released keys. Drag stands in for air and settles the climbs.
        rb.UseGravity = false;
        rb.Drag = Drag;
        rb.AngularDrag = AngularDrag;
        rb.Constraints = RigidbodyConstraints.None;
        var box = body.AddComponent<BoxCollider>();
        box.Size = new(2.4f, 2.6f, 8f);
        box.Center = new(0, 1.3f, 0);

        var model = HelicopterModel.Build(body, characterIndex);
        ModelKit.Pivot(body, HeliController.PivotName, Vector3.Zero);

        var controller = body.AddComponent<HeliController>();

        var mainRotor = PlayerModels.FindPart(model, "MainRotor")!;
        var main = Rotor(body, "MainRotorPropeller", HeliPropeller.Type.MainRotor, mainRotor, mainRotor.Transform.LocalPosition,
            // A square round a round disc: its sides fall a little inside the blade tips and its corners a little
            // beyond, so a strike is felt neither far from the blades nor only deep inside them.
            new Vector3(7.6f, 0.45f, 7.6f));
        var blur = Look.Shape(main, "BladesBlur", PrimitiveKind.Cylinder, Color.White, mainRotor.Transform.LocalPosition + new Vector3(0, 0.06f, 0),
            new Vector3(9f, 0.01f, 9f));
        var blurRenderer = blur.GetComponent<MeshRenderer>()!;
        blurRenderer.Material = new Material("rotor blur", new Color(0.85f, 0.88f, 0.92f, 0f)) { Transparent = true, Unlit = true };
        blurRenderer.CastShadows = false;
        main.GetComponent<HeliPropeller>()!.BladesBlur = blur;

        var tailPivot = PlayerModels.FindPart(model, "TailRotorPivot")!;
        Rotor(body, "TailRotorPropeller", HeliPropeller.Type.TailRotor, tailPivot, tailPivot.Transform.LocalPosition, new Vector3(0.5f, 1.7f, 1.7f));

        var engine = new SceneObject("HeliEngineSound", body);
        var source = engine.AddComponent<AudioSource>();
        source.Clip = ProceduralClips.Get("HelicopterRotor");
        source.Loop = true;
        source.PlayOnStart = true;
        source.Volume = 0f;
        engine.AddComponent<HeliSounds>();

        var weaponsObj = new SceneObject("HeliWeapons", body);
        // Before the weapons: with the mouse held the gun and pods turn towards the crosshair, within their mounts.
        var aim = weaponsObj.AddComponent<GunAim>();
        var weapons = weaponsObj.AddComponent<HeliWeapons>();
        var gun = Muzzle(PlayerModels.FindPart(model, "NoseGunMuzzle")!, GunDownAngle, ProceduralClips.Get("Shotgun"), 0.35f, Look.Hex(0xFFE08A));
        var right = Muzzle(PlayerModels.FindPart(model, "RocketMuzzleRight")!, PodDownAngle, ProceduralClips.Get("RocketLaunch"), 0.6f, Look.Hex(0xFF9A3A));
        var left = Muzzle(PlayerModels.FindPart(model, "RocketMuzzleLeft")!, PodDownAngle, ProceduralClips.Get("RocketLaunch"), 0.6f, Look.Hex(0xFF9A3A));
        weapons.WeaponsPivot = new[] { gun, right, left };
        aim.Body = body.Transform;
        aim.Muzzles = new[] { gun.Transform, right.Transform, left.Transform };
        aim.YawLimit = 25f;
        aim.MinPitch = -50f;
        aim.MaxPitch = 10f;
        weapons.BulletImpact = templates.HeliBulletImpact;
        weapons.RocketImpact = templates.HeliRocketImpact;
        weapons.Marks = marks;
        return controller;
    }

    /// <summary>A rotor: its propeller on a direct child of the body, with a trigger round the blades and sparks.</summary>
    private static SceneObject Rotor(SceneObject body, string name, HeliPropeller.Type type, SceneObject blades, Vector3 at, Vector3 reach)
    {
        var o = new SceneObject(name, body);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = at;
        trigger.Size = reach;
        var sparksObj = new SceneObject(name + "Sparks", o);
        sparksObj.Transform.LocalPosition = at;
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.PlayOnStart = false;
        sparks.Looping = true;
        sparks.Duration = 1f;
        sparks.EmissionRate = 120f;
        sparks.StartLifetime = 0.35f;
        sparks.StartSpeed = 7f;
        sparks.StartSize = 0.35f;
        sparks.EndSize = 0.03f;
        sparks.SpreadAngle = 80f;
        sparks.Gravity = new Vector3(0, -9f, 0);
        sparks.StartColor = new Color(1f, 0.62f, 0.15f);
        sparks.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
        var propeller = o.AddComponent<HeliPropeller>();
        propeller.RotorType = type;
        propeller.HeliBlades = blades;
        propeller.HitParticles = sparksObj;
        return o;
    }

    /// <summary>A muzzle turned down a little, with its firing sound and a one-particle muzzle flash.</summary>
    private static SceneObject Muzzle(SceneObject muzzle, float downDegrees, AudioClip clip, float flashSize, Color color)
    {
        muzzle.Transform.LocalRotation = MathEx.Euler(downDegrees, 0, 0);
        var source = muzzle.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.7f;
        var flash = muzzle.AddComponent<ParticleSystem>();
        flash.PlayOnStart = false;
        flash.Looping = false;
        flash.StartLifetime = 0.08f;
        flash.StartSpeed = 2f;
        flash.StartSize = flashSize;
        flash.EndSize = flashSize * 0.3f;
        flash.SpreadAngle = 10f;
        flash.Gravity = Vector3.Zero;
        flash.StartColor = color;
        flash.EndColor = color with { A = 0f };
        flash.WorldSpace = false;
        return muzzle;
    }

    /// <summary>The pooled tracers and flashes every helicopter shot draws.</summary>
    public static HeliShotMarks Marks()
    {
        var o = new SceneObject("HeliShotMarks");
        var marks = o.AddComponent<HeliShotMarks>();
        marks.Build(12, 10, Look.Mat(Projectiles.PlayerFire, glow: true), Look.Mat(Look.Hex(0xFFB04A), glow: true), Look.Mat(Look.Hex(0xFFD27A), glow: true));
        return marks;
    }

    /// <summary>The body a helicopter shot leaves where it lands, on the projectile layer.</summary>
    public static void Impact(SceneObject root, float radius, string tag)
    {
        root.Layer = PlayerManager.ProjectileLayer;
        root.Tag = tag;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        body.UseGravity = false;
        // It only has to be touched: held in place and never swept, so the solver cannot fling it about.
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.ContinuousCollision = false;
        root.AddComponent<SphereCollider>().Radius = radius;
        root.AddComponent<HeliImpact>();
    }
}
