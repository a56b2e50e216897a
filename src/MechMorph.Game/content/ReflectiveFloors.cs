using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Effects;

namespace MechMorph.Game.Content;

/// <summary>Puts a planar reflection on a camera for a flat floor of the scene (the menu stage, a glossy level floor).</summary>
internal static class ReflectiveFloors
{
    /// <summary>
    /// The layer of a reflective floor and of the thin markings lying on it. The mirrored camera leaves it out: seen
    /// from below, the floor's markings would cover the mirror. Nothing on it has a collider.
    /// </summary>
    public const int FloorLayer = 29;

    /// <summary>A level's glossy ground: the arena's "Ground" plane with its "Markings" kept out of the mirror.</summary>
    public static Reflection? AttachToLevel(Camera camera, SceneObject arena)
    {
        var ground = arena.Transform.Find("Ground")?.SceneObject;
        if (ground is null) return null;
        if (arena.Transform.Find("Markings") is { } markings)
            foreach (var t in markings.Children) t.SceneObject.Layer = FloorLayer;
        return Attach(camera, ground, 0.45f);
    }

    /// <summary>
    /// The mirror is drawn at half the screen's width and height: on the floor it is blended in and blurred by the
    /// filtering, and the second drawing of the scene costs about half as much again instead of as much again.
    /// </summary>
    public const float MirrorScale = 0.5f;

    /// <summary>Adds a <see cref="Reflection"/> of <paramref name="floor"/> (a plane scaled to its size) to the camera.</summary>
    public static Reflection Attach(Camera camera, SceneObject floor, float factor)
    {
        floor.Layer = FloorLayer;
        var scale = floor.Transform.LossyScale;
        var quad = new Material("floor reflection", Color.White) { Shader = "ReflectiveFloor", Unlit = true };
        // The plane mesh spans one unit, so the floor reaches half its scale either side of its origin.
        quad.SetFloat("_FloorHalfX", scale.X * 0.5f);
        quad.SetFloat("_FloorHalfZ", scale.Z * 0.5f);
        var r = camera.SceneObject.AddComponent<Reflection>();
        r.m_ReflectionPlane = floor;
        r.m_FloorMaterial = quad;
        r.m_ReflectionFactor = factor;
        r.ExcludedLayers = 1 << FloorLayer;
        r.TextureScale = MirrorScale;
        // Shadows hardly show in a half-strength, half-size mirror; leaving them out saves their samples there.
        r.MirrorShadows = false;
        return r;
    }
}
