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
        light.Intensity = t.SunIntensity;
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
            // The perimeter casts no shadow: it would lay a band along the bottom of the view, stair-stepped at the
            // shadow map's resolution so close to the camera, and says nothing about the fight.
            Look.Shape(wall, "Wall", PrimitiveKind.Box, wallColor, new(0, PerimeterHeight / 2, 0), size, isStatic: true)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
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
            case GroundPattern.Dunes:
                // Wind-drawn bands of darker sand, slanting across the yard.
                for (int i = 0; i < 9; i++)
                {
                    float z = -h + 6 + i * (2 * h - 12) / 8f;
                    Look.Shape(lines, "Band", PrimitiveKind.Box, t.GroundLines, new((i % 3 - 1) * 6f, y, z), new(2 * h * 0.7f, 0.01f, 2.2f + i % 2), new(0, 12 - i * 3, 0), isStatic: true);
                }
                break;
            case GroundPattern.Quay:
                for (float x = -h + 8; x < h; x += 8)
                    Look.Shape(lines, "Joint", PrimitiveKind.Box, t.GroundLines, new(x, y, 0), new(0.12f, 0.01f, 2 * h), isStatic: true);
                Look.Shape(lines, "Lane", PrimitiveKind.Box, Look.Hex(0xE0C040), new(0, y * 1.2f, -6), new(2 * h, 0.01f, 0.3f), isStatic: true);
                Look.Shape(lines, "Lane", PrimitiveKind.Box, Look.Hex(0xE0C040), new(0, y * 1.2f, 6), new(2 * h, 0.01f, 0.3f), isStatic: true);
                break;
            case GroundPattern.Road:
                // One road through the woods from the start to the far side, and a track across it.
                Look.Shape(lines, "Road", PrimitiveKind.Box, Look.Hex(0x4A4640), new(0, y * 0.5f, 0), new(10f, 0.01f, 2 * h), isStatic: true);
                for (float z = -h + 3; z < h; z += 7)
                    Look.Shape(lines, "Dash", PrimitiveKind.Box, t.GroundLines, new(0, y, z), new(0.2f, 0.01f, 3f), isStatic: true);
                Look.Shape(lines, "Track", PrimitiveKind.Box, Look.Hex(0x6A5A42), new(0, y * 0.6f, 8), new(2 * h, 0.01f, 6f), isStatic: true);
                break;
            case GroundPattern.Base:
                Look.Shape(lines, "Runway", PrimitiveKind.Box, Look.Hex(0x4A4D52), new(0, y * 0.5f, 0), new(2 * h, 0.01f, 12f), isStatic: true);
                for (float x = -h + 4; x < h; x += 10)
                    Look.Shape(lines, "Dash", PrimitiveKind.Box, t.GroundLines, new(x, y, 0), new(4f, 0.01f, 0.4f), isStatic: true);
                for (float z = -h + 10; z < h; z += 20)
                    Look.Shape(lines, "Slab", PrimitiveKind.Box, t.Ground * 0.9f, new(0, y * 0.3f, z), new(2 * h, 0.01f, 0.25f), isStatic: true);
                break;
            case GroundPattern.Canyon:
                // A dry river bed along the canyon floor.
                Look.Shape(lines, "Bed", PrimitiveKind.Box, t.GroundLines, new(0, y * 0.5f, 0), new(7f, 0.01f, 2 * h), new(0, 4, 0), isStatic: true);
                Look.Shape(lines, "Bed", PrimitiveKind.Box, t.GroundLines * 0.9f, new(4, y * 0.6f, 0), new(3f, 0.01f, 2 * h), new(0, -6, 0), isStatic: true);
                break;
            case GroundPattern.Flagstones:
                for (float x = -h + 6; x < h; x += 6)
                {
                    Look.Shape(lines, "Joint", PrimitiveKind.Box, t.GroundLines, new(x, y, 0), new(0.25f, 0.01f, 2 * h), isStatic: true);
                    Look.Shape(lines, "Joint", PrimitiveKind.Box, t.GroundLines, new(0, y, x), new(2 * h, 0.01f, 0.25f), isStatic: true);
                }
                break;
        }
        return lines;
    }
}
