using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Levels;

/// <summary>The ground, its markings, the perimeter walls, the sun and the sky of a level.</summary>
internal static class Arena
{
    public const float PerimeterHeight = 6f;

    public static SceneObject Build(LevelTheme t)
    {
        var root = new SceneObject("Arena");
        float h = t.HalfSize;

        var settings = root.World.GetSystem<RenderSettings>();
        settings.Ambient = t.Ambient;
        settings.FogColor = t.Fog;
        settings.FogStart = t.FogStart;
        settings.FogEnd = t.FogEnd;
        settings.FogEnabled = true;

        var sun = new SceneObject("Sun", root);
        var light = sun.AddComponent<Light>();
        light.Color = t.SunColor;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = MathEx.Euler(t.SunEuler);

        // The ground: a plane to see, reaching past the walls, and a slab to stand on (its top at y = 0) only as wide
        // as the walls, since the walking grid is baked over the static colliders' extent.
        var ground = Look.Shape(root, "Ground", PrimitiveKind.Plane, t.Ground, Vector3.Zero, new(2 * h + 40, 1, 2 * h + 40), isStatic: true);
        var slab = new SceneObject("GroundCollider", root);
        var box = slab.AddComponent<BoxCollider>();
        box.Size = new(2 * h + 4, 1, 2 * h + 4);
        box.Center = new(0, -0.5f, 0);
        // The floor and its painted lines only receive shadows: flat on the ground they would cast onto nothing.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        var marks = Markings(root, t);
        foreach (var r in marks.GetComponentsInChildren<MeshRenderer>(true)) r.CastShadows = false;

        // Perimeter walls keep the player in and catch missiles that miss.
        var wallColor = t.Wall * 0.9f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1 : -1;
            var pos = alongX ? new Vector3(0, 0, sign * (h + 0.5f)) : new Vector3(sign * (h + 0.5f), 0, 0);
            var size = alongX ? new Vector3(2 * h + 2, PerimeterHeight, 1) : new Vector3(1, PerimeterHeight, 2 * h + 2);
            var wall = new SceneObject($"PerimeterWall {side + 1}", root);
            wall.Transform.Position = pos;
            Look.Shape(wall, "Wall", PrimitiveKind.Box, wallColor, new(0, PerimeterHeight / 2, 0), size, isStatic: true);
            Look.Shape(wall, "Stripe", PrimitiveKind.Box, Look.Hex(0xE0A030), new(0, 1.0f, 0),
                new(size.X + 0.02f, 0.3f, size.Z + 0.02f), isStatic: true);
            var c = wall.AddComponent<BoxCollider>();
            c.Size = size;
            c.Center = new(0, PerimeterHeight / 2, 0);
        }
        return root;
    }

    private static SceneObject Markings(SceneObject root, LevelTheme t)
    {
        float h = t.HalfSize;
        var lines = new SceneObject("Markings", root);
        const float y = 0.015f;
        switch (t.Pattern)
        {
            case GroundPattern.Grid:
                for (float x = -h + 10; x < h; x += 10)
                {
                    Look.Shape(lines, "Line", PrimitiveKind.Box, t.GroundLines, new(x, y, 0), new(0.15f, 0.01f, 2 * h), isStatic: true);
                    Look.Shape(lines, "Line", PrimitiveKind.Box, t.GroundLines, new(0, y, x), new(2 * h, 0.01f, 0.15f), isStatic: true);
                }
                break;
            case GroundPattern.Streets:
                foreach (float x in new[] { 0f, -22f, 22f })
                {
                    Look.Shape(lines, "Road", PrimitiveKind.Box, Look.Hex(0x3E4145), new(x, y * 0.5f, 0), new(9f, 0.01f, 2 * h), isStatic: true);
                    for (float z = -h + 3; z < h; z += 6)
                        Look.Shape(lines, "Dash", PrimitiveKind.Box, t.GroundLines, new(x, y, z), new(0.2f, 0.01f, 2.5f), isStatic: true);
                }
                foreach (float z in new[] { -8f, 16f })
                    Look.Shape(lines, "CrossRoad", PrimitiveKind.Box, Look.Hex(0x3E4145), new(0, y * 0.6f, z), new(2 * h, 0.01f, 9f), isStatic: true);
                break;
            case GroundPattern.Lanes:
                foreach (float x in new[] { -30f, -10f, 10f, 30f })
                    Look.Shape(lines, "Lane", PrimitiveKind.Box, t.GroundLines, new(x, y, 0), new(0.3f, 0.01f, 2 * h - 4), isStatic: true);
                for (float z = -h + 8; z < h; z += 16)
                    Look.Shape(lines, "Hatch", PrimitiveKind.Box, t.GroundLines * 0.8f, new(0, y, z), new(2 * h - 4, 0.01f, 0.3f), isStatic: true);
                break;
        }
        return lines;
    }
}
