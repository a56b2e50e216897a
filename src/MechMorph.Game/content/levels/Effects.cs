using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.Tweening;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Content.Levels;

/// <summary>Explosions, impacts and smoke built from glowing primitives that fly apart and fade.</summary>
internal static class Effects
{
    /// <summary>
    /// A flash that swells and shrinks, with sparks thrown outwards; the effect removes itself two seconds later.
    /// </summary>
    public static void Burst(SceneObject root, float size, Color color, int sparks, float spread, float life)
    {
        var rng = root.World.Random;
        var flash = Look.Shape(root, "Flash", PrimitiveKind.Sphere, color, Vector3.Zero, new(size * 0.2f), glow: true);
        Tweens.Scale(flash.Transform, size, life * 0.35f).SetEase(Ease.OutQuad)
            .OnComplete(() => { if (flash.IsAlive) Tweens.Scale(flash.Transform, 0.01f, life * 0.65f).SetEase(Ease.InQuad); });
        var core = Look.Shape(root, "Core", PrimitiveKind.Sphere, Look.Hex(0xFFF4C0), Vector3.Zero, new(size * 0.1f), glow: true);
        Tweens.Scale(core.Transform, size * 0.55f, life * 0.25f)
            .OnComplete(() => { if (core.IsAlive) Tweens.Scale(core.Transform, 0.01f, life * 0.4f); });
        for (int i = 0; i < sparks; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.1f, (float)rng.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Axes.Up;
            dir = Vector3.Normalize(dir) * spread * (0.5f + (float)rng.NextDouble() * 0.5f);
            float s = size * (0.06f + (float)rng.NextDouble() * 0.06f);
            var spark = Look.Shape(root, "Spark", PrimitiveKind.Box, i % 3 == 0 ? Look.Hex(0x3A3A3A) : color, Vector3.Zero, new(s), glow: i % 3 != 0);
            var t = spark.Transform;
            Tweens.Value(spark, () => 0f, k => t.LocalPosition = dir * k + new Vector3(0, -0.8f * k * k * spread * 0.3f, 0), 1f, life).SetEase(Ease.OutQuad);
            Tweens.Scale(t, 0.01f, life).SetEase(Ease.InQuad);
        }
        // Blasts shake the camera; bullet sparks are too small to.
        if (size >= 2f) root.AddComponent<Game.Feedback.ShakeOnStart>().Strength = size;
        root.AddComponent<DestroyParticle>();
    }

    /// <summary>Dark puffs that rise and swell above a wreck.</summary>
    public static void Smoke(SceneObject root, Vector3 at)
    {
        for (int i = 0; i < 4; i++)
        {
            var puff = Look.Shape(root, "Smoke", PrimitiveKind.Sphere, Look.Hex(0x3C3C40), at + new Vector3(0.2f * (i - 1.5f), 0, 0.15f * (i % 2)), new(0.3f));
            var t = puff.Transform;
            float start = t.LocalPosition.Y;
            Tweens.LocalMove(t, Axis.Y, start + 1.5f + 0.4f * i, 1.8f).SetEase(Ease.Linear);
            Tweens.Scale(t, 0.9f + 0.2f * i, 1.8f);
        }
    }
}
