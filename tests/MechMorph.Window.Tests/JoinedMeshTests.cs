using System.Numerics;
using System.Runtime.InteropServices;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using static Raylib_cs.Raylib;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>
/// Small moving meshes are joined per material and placed on the GPU: their vertices go up once, a steady frame
/// sends only matrices, and a member that leaves stops showing.
/// </summary>
public class JoinedMeshTests
{
    private static readonly EColor Red = new(0.9f, 0.1f, 0.1f);

    private static SceneObject Box(string name, Vector3 pos, Material mat)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box;
        r.Material = mat;
        return o;
    }

    [WindowFact]
    public void Moving_meshes_upload_their_vertices_once_and_a_removed_one_no_longer_shows()
    {
        var mat = new Material("red", Red) { Unlit = true };
        Camera? cam = null;
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var c = new SceneObject("Camera") { Tag = "MainCamera" };
                cam = c.AddComponent<Camera>();
                cam.ClearColor = EColor.Black;
                c.Transform.Position = new Vector3(0, 0, -8);
                c.Transform.LookAt(Vector3.Zero);
                Box("A", new Vector3(-2.5f, 0, 0), mat);
                Box("B", new Vector3(0, 0, 0), mat);
                Box("C", new Vector3(2.5f, 0, 0), mat);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        var boxes = new[] { "A", "B", "C" }.Select(n => host.World.FindByName(n)!.Transform).ToList();
        var camera = host.World.FindByName("Camera")!.Transform;
        int frame = 0;
        void Frames(int n, bool turnAway = false)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                foreach (var b in boxes) if (b.SceneObject.IsAlive) b.Rotation = MathEx.Euler(frame * 7f, frame * 5f, 0);
                // Looking away and back: the members leave the view and come back without new uploads.
                camera.Rotation = MathEx.Euler(0, turnAway ? 180f * MathF.Sin(i * MathF.PI / n) : 0f, 0);
                host.Step(1 / 60f, 1 / 60.0);
            }
        }

        Frames(3);
        long first = host.Scene.JoinedVerticesUploaded;
        Assert.Equal(3 * Primitives.Box.Vertices.Length, first);
        Frames(40, turnAway: true);
        Assert.Equal(first, host.Scene.JoinedVerticesUploaded);

        // One leaves and one joins elsewhere: only the newcomer's vertices go up, and the leaver's place is empty.
        SceneObject.Destroy(host.World.FindByName("A"));
        var d = Box("D", new Vector3(0, 2f, 0), mat);
        boxes.Add(d.Transform);
        Frames(2);
        Assert.Equal(first + Primitives.Box.Vertices.Length, host.Scene.JoinedVerticesUploaded);

        string png = Path.Combine(Path.GetTempPath(), $"mm-joined-{Guid.NewGuid():N}.png");
        host.SaveScreenshotOfNextFrame(png);
        Frames(1);
        var img = LoadImage(png);
        try
        {
            bool RedAt(Vector3 world)
            {
                var v = cam!.WorldToViewport(world, 1280f / 720f);
                var px = GetImageColor(img, (int)(v.X * img.Width), (int)((1f - v.Y) * img.Height));
                return px.R > 150 && px.G < 80;
            }
            Assert.False(RedAt(new Vector3(-2.5f, 0, 0)), "the removed box still shows");
            Assert.True(RedAt(new Vector3(0, 2f, 0)), "the box that joined does not show");
            Assert.True(RedAt(new Vector3(2.5f, 0, 0)), "a box that stayed does not show");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }
}

/// <summary>
/// Joined moving meshes draw with the lit shader's build their material and the camera need: the lean one for a
/// material with neither texture nor rim, the sun's map only when the camera receives it. The software rasteriser
/// pays for every part a build holds, so the full shadowed build for every joined mesh cost the whole fragment
/// share again; and a moving box must still look like a standing one of the same material.
/// </summary>
public class JoinedMeshBuildTests
{
    private static readonly EColor Orange = new(0.8f, 0.5f, 0.3f);

    public static TheoryData<bool, bool, int> Cases => new()
    {
        // shadows on, camera receives them, the builds drawn (bit 1 << build)
        { false, true, 1 << 0 | 1 << SceneRenderer.JoinedFull },
        { true, false, 1 << 0 | 1 << SceneRenderer.JoinedFull },
        { true, true, 1 << SceneRenderer.JoinedShadowed | 1 << (SceneRenderer.JoinedShadowed | SceneRenderer.JoinedFull) },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_plain_moving_box_draws_lean_and_looks_like_a_standing_one(bool shadows, bool receives, int builds)
    {
        var plain = new Material("plain", Orange);
        var rimmed = new Material("rimmed", Orange) { Rim = new EColor(0.6f, 0f, 0f) };
        Camera? cam = null;
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                w.GetSystem<ShadowSettings>().Enabled = shadows;
                var c = new SceneObject("Camera") { Tag = "MainCamera" };
                cam = c.AddComponent<Camera>();
                cam.ClearColor = EColor.Black;
                cam.ReceiveShadows = receives;
                c.Transform.Position = new Vector3(0, 0, -8);
                c.Transform.LookAt(Vector3.Zero);
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                sun.Transform.Rotation = MathEx.Euler(30, 20, 0);
                Box("Standing", new Vector3(-1.5f, 0, 0), plain).GetComponent<MeshRenderer>()!.IsStatic = true;
                Box("Moving", new Vector3(1.5f, 0, 0), plain);
                Box("Rimmed", new Vector3(0, 2.5f, 0), rimmed);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        var moving = host.World.FindByName("Moving")!.Transform;
        var rim = host.World.FindByName("Rimmed")!.Transform;
        for (int i = 0; i < 4; i++)
        {
            // A hair's move each frame keeps them off the standing batches.
            moving.Position = new Vector3(1.5f, 0, i * 1e-4f);
            rim.Position = new Vector3(0, 2.5f, i * 1e-4f);
            host.Step(1 / 60f, 1 / 60.0);
        }
        Assert.Equal(builds, host.Scene.LastJoinedForms);

        string png = Path.Combine(Path.GetTempPath(), $"mm-joined-build-{Guid.NewGuid():N}.png");
        host.SaveScreenshotOfNextFrame(png);
        host.Step(1 / 60f, 1 / 60.0);
        var img = LoadImage(png);
        try
        {
            Raylib_cs.Color At(Vector3 world)
            {
                var v = cam!.WorldToViewport(world, 1280f / 720f);
                return GetImageColor(img, (int)(v.X * img.Width), (int)((1f - v.Y) * img.Height));
            }
            // The faces towards the camera, at the same distance from it: the same light, the same fog.
            var standing = At(new Vector3(-1.5f, 0, -0.5f));
            var joined = At(new Vector3(1.5f, 0, -0.5f));
            Assert.True(standing.R > 60, $"the standing box does not show: {standing.R},{standing.G},{standing.B}");
            Assert.True(Math.Abs(standing.R - joined.R) <= 3 && Math.Abs(standing.G - joined.G) <= 3 && Math.Abs(standing.B - joined.B) <= 3,
                $"standing {standing.R},{standing.G},{standing.B} against moving {joined.R},{joined.G},{joined.B}");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    private static SceneObject Box(string name, Vector3 pos, Material mat)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box;
        r.Material = mat;
        return o;
    }
}

/// <summary>
/// The shadow pass hands raylib a copy of a joined mesh's vertex buffer id array as the mesh's own, so the copy must
/// be as long as the arrays the bound raylib makes and walks: a shorter one is read (and, unloaded, freed) past its end.
/// </summary>
public class MeshBufferArrayTests
{
    [DllImport("libGL.so.1", EntryPoint = "glIsBuffer")]
    private static extern byte GlIsBuffer(uint id);

    [WindowFact]
    public unsafe void The_joined_mesh_copy_of_the_id_array_is_as_long_as_raylib_walks()
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () => new SceneObject("Camera").AddComponent<Camera>()),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        host.Step(1 / 60f, 1 / 60.0);

        var m = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
        m.AllocVertices();
        m.AllocIndices();
        UploadMesh(ref m, false);
        // raylib's unloading gives back every entry it knows of: past the real ones stand buffers of our own, and the
        // first that survives marks the end of what it walks.
        const int Room = PaletteBatcher.MeshVertexBuffers + 4;
        var ids = (uint*)MemAlloc(Room * sizeof(uint));
        var ours = new uint[Room];
        float f = 0;
        for (int i = 0; i < Room; i++)
        {
            if (i < 7) { ids[i] = m.VboId[i]; continue; }
            ours[i] = Raylib_cs.Rlgl.LoadVertexBuffer(&f, sizeof(float), false);
            ids[i] = ours[i];
        }
        MemFree(m.VboId);
        m.VboId = ids;
        UnloadMesh(m);
        int walked = 7;
        while (walked < Room && GlIsBuffer(ours[walked]) == 0) walked++;
        for (int i = walked; i < Room; i++) Raylib_cs.Rlgl.UnloadVertexBuffer(ours[i]);
        Assert.Equal(PaletteBatcher.MeshVertexBuffers, walked);
    }
}
