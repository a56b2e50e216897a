using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Levels;

/// <summary>Small helpers for building level geometry from primitives.</summary>
internal static class Look
{
    private static readonly Dictionary<(Color, bool), Material> Cache = new();
    private static readonly object Gate = new();

    /// <summary>A shared plain material of one colour (emissive ones glow and ignore the light).</summary>
    public static Material Mat(Color color, bool glow = false)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((color, glow), out var m)) return m;
            m = new Material($"level {color}", color);
            if (glow)
            {
                m.Emission = color;
                m.Unlit = true;
            }
            Cache[(color, glow)] = m;
            return m;
        }
    }

    public static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>A visible primitive under <paramref name="parent"/>, sized in metres, in the parent's space.</summary>
    public static SceneObject Shape(SceneObject parent, string name, PrimitiveKind kind, Color color, Vector3 position, Vector3 size,
        Vector3? euler = null, bool isStatic = false, bool glow = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalRotation = MathEx.Euler(e);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(kind);
        r.Material = Mat(color, glow);
        r.IsStatic = isStatic;
        return o;
    }
}
