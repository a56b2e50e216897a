using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>Small lit scenes for tests that read the window's pixels: plain solids, and where a world point lands.</summary>
internal static class LitScene
{
    public static void Solid(string name, PrimitiveKind kind, Vector3 pos, Vector3 scale, EColor color, bool isStatic = true, float opacity = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(kind);
        r.Material = new Material(name, color);
        r.IsStatic = isStatic;
        r.Opacity = opacity;
    }

    /// <summary>The window pixel (y down) a world point is drawn at.</summary>
    public static Vector2 ToPixel(Camera cam, Vector3 world, Vector2 screen)
    {
        var v = cam.WorldToViewport(world, screen.X / screen.Y);
        return new Vector2(v.X * screen.X, (1f - v.Y) * screen.Y);
    }
}
