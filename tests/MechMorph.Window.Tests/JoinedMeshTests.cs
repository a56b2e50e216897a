using System.Numerics;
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
