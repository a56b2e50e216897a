using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Content.Levels;

/// <summary>Explosions, impacts and smoke built from glowing primitives that fly apart and fade.</summary>
internal static class Effects
{
    /// <summary>
    /// A flash that swells and shrinks, with sparks thrown outwards; the effect removes itself two seconds later.
    /// The recipe only builds: <see cref="BurstMotion"/> draws the sparks' courses and moves everything, so a
    /// pooled burst comes back looking new.
    /// </summary>
    public static void Burst(SceneObject root, float size, Color color, int sparks, float spread, float life)
    {
        var flash = Look.Shape(root, "Flash", PrimitiveKind.Sphere, color, Vector3.Zero, new(size * 0.2f), glow: true);
        var core = Look.Shape(root, "Core", PrimitiveKind.Sphere, Look.Hex(0xFFF4C0), Vector3.Zero, new(size * 0.1f), glow: true);
        var bits = new Transform[sparks];
        for (int i = 0; i < sparks; i++)
            bits[i] = Look.Shape(root, "Spark", PrimitiveKind.Box, i % 3 == 0 ? Look.Hex(0x3A3A3A) : color, Vector3.Zero, new(size * 0.06f), glow: i % 3 != 0).Transform;
        var motion = root.AddComponent<BurstMotion>();
        motion.Flash = flash.Transform;
        motion.Core = core.Transform;
        motion.FlashLook = flash.GetComponent<MeshRenderer>();
        motion.CoreLook = core.GetComponent<MeshRenderer>();
        motion.Sparks = bits;
        motion.Size = size;
        motion.Spread = spread;
        motion.Life = life;
        // Blasts shake the camera; bullet sparks are too small to.
        if (size >= 2f) root.AddComponent<Game.Feedback.ShakeOnStart>().Strength = size;
        root.AddComponent<DestroyParticle>();
    }

    /// <summary>See-through dark puffs that rise, swell and thin out above a wreck.</summary>
    public static void Smoke(SceneObject root, Vector3 at)
    {
        var puffs = new Transform[4];
        var looks = new MeshRenderer?[4];
        var heights = new float[4];
        for (int i = 0; i < 4; i++)
        {
            var puff = Look.Shape(root, "Smoke", PrimitiveKind.Sphere, Look.Hex(0x3C3C40), at + new Vector3(0.2f * (i - 1.5f), 0, 0.15f * (i % 2)), new(0.3f));
            puffs[i] = puff.Transform;
            heights[i] = puff.Transform.LocalPosition.Y;
            looks[i] = puff.GetComponent<MeshRenderer>();
            // Smoke hides nothing: it casts no shadow and is drawn see-through from the start.
            looks[i]!.CastShadows = false;
            looks[i]!.Opacity = SmokeMotion.Opacity;
        }
        var motion = root.AddComponent<SmokeMotion>();
        motion.Puffs = puffs;
        motion.PuffLooks = looks;
        motion.StartHeights = heights;
    }
}
