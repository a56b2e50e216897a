using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>Rendering-model behaviour that headless runs rely on, and what the window backend does with it.</summary>
public class RenderModelTests
{
    private static HeadlessHost Host(Action build) =>
        new(new HostOptions { Setup = w => w.Scenes.Register("R", build), FirstScene = "R" });

    [Fact]
    public void A_burst_system_emits_for_its_duration_then_dies_out()
    {
        using var h = Host(() =>
        {
            var o = new SceneObject("Sparks");
            var p = o.AddComponent<ParticleSystem>();
            p.Duration = 0.5f;
            p.EmissionRate = 40f;
            p.StartLifetime = 0.3f;
            p.MaxParticles = 1000;
        });
        h.Boot().Step();
        var ps = h.Find<ParticleSystem>()!;
        h.RunFor(0.25f);
        Assert.True(ps.IsPlaying);
        h.RunFor(0.35f);
        Assert.False(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 1, 20); // the last 0.3 s of emission is still alive
        h.RunFor(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsShowing);

        ps.MaxParticles = 10;
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Headless_worlds_count_on_demand_renders_and_quads_without_a_backend()
    {
        Camera? cam = null;
        using var h = Host(() => cam = new SceneObject("C").AddComponent<Camera>());
        h.Boot().Step();
        cam!.Render();
        cam.Render();
        ImmediateQuad.Draw(new Material("m", EColor.White), ImmediateQuad.FullScreen);
        Assert.Equal(2, cam.RenderCount);
        Assert.Equal(1, h.World.GetSystem<RenderHooks>().QuadsRequested);
        Assert.Throws<ArgumentException>(() => ImmediateQuad.Draw(new Material("m", EColor.White), ImmediateQuad.FullScreen.AsSpan(0, 3)));
    }

    [WindowFact]
    public void Static_renderers_merge_per_material_and_what_lies_behind_the_camera_is_culled()
    {
        var a = new Material("a", EColor.Red);
        // A rim makes it more than a colour, so it keeps a batch of its own (plain colours share one).
        var b = new Material("b", EColor.Blue) { Rim = new EColor(0.2f, 0.2f, 0.2f) };
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("R", () =>
            {
                var c = new SceneObject("Cam");
                c.AddComponent<Camera>();
                c.Transform.Position = new Vector3(0, 0, -10);
                for (int i = 0; i < 6; i++)
                {
                    var o = new SceneObject("static " + i);
                    o.Transform.Position = new Vector3(i + 1, 0, 0); // one 48 m cell
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = Primitives.Box;
                    r.Material = i % 2 == 0 ? a : b;
                    r.IsStatic = true;
                }
                var behind = new SceneObject("behind");
                behind.Transform.Position = new Vector3(0, 0, -20);
                var br = behind.AddComponent<MeshRenderer>();
                br.Mesh = Primitives.Sphere;
                br.Material = a;
                var hidden = new SceneObject("other layer") { Layer = 5 };
                var hr = hidden.AddComponent<MeshRenderer>();
                hr.Mesh = Primitives.Box;
                hr.Material = a;
                c.GetComponent<Camera>()!.CullingMask = ~(1 << 5);
            }),
            FirstScene = "R",
        }, new WindowOptions { Audio = false });
        host.Boot();
        host.Step(1 / 60f, 1 / 60.0);
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(2, host.Scene.StaticBatchCount);
        Assert.Equal(1, host.Scene.Culled);
        Assert.Equal(2, host.Scene.DrawCalls); // the two batches; the sphere is behind, the layer-5 box masked

        host.World.FindByName("static 0")!.SetActive(false);
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(2, host.Scene.StaticBatchCount); // rebuilt without it, still one per material
    }

    // A draw costs the software rasteriser's calling thread as much as a couple of hundred triangles, so a kind with
    // few vertices in all is one batch over the whole level; a big kind keeps its 48 m cells for culling, and round
    // parts keep theirs for their level of detail.
    [WindowFact]
    public void Small_kinds_merge_over_the_whole_level_and_big_kinds_and_round_parts_keep_their_cells()
    {
        var rimmed = new Material("rimmed", EColor.Blue) { Rim = new EColor(0.2f, 0.2f, 0.2f) };
        int bigBoxes = SceneRenderer.WholeLevelVertices / Primitives.Box.Vertices.Length / 2 + 1; // per cell: over the limit in two
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("R", () =>
            {
                var c = new SceneObject("Cam");
                c.AddComponent<Camera>().FarClip = 1000f;
                c.Transform.Position = new Vector3(0, 60, -260);
                c.Transform.LookAt(Vector3.Zero);
                void Static(string name, Mesh mesh, Material m, Vector3 at)
                {
                    var o = new SceneObject(name);
                    o.Transform.Position = at;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = m;
                    r.IsStatic = true;
                }
                // Four plain boxes in four cells.
                foreach (float x in new[] { -120f, -60f, 60f, 120f }) Static("plain " + x, Primitives.Box, new Material("p" + x, EColor.Red), new Vector3(x, 0, 0));
                // Many rimmed boxes in two cells.
                for (int i = 0; i < 2 * bigBoxes; i++) Static("big " + i, Primitives.Box, rimmed, new Vector3((i % 2 == 0 ? 10 : -40) + i % 20, 0, 20 + i / 20 * 1.5f));
                // Two round parts in two cells.
                Static("ball 1", Primitives.Sphere, new Material("ball", EColor.Green), new Vector3(-100, 0, 60));
                Static("ball 2", Primitives.Sphere, new Material("ball", EColor.Green), new Vector3(100, 0, 60));
            }),
            FirstScene = "R",
        }, new WindowOptions { Audio = false });
        host.Boot();
        host.Step(1 / 60f, 1 / 60.0);
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(1 + 2 + 2, host.Scene.StaticBatchCount);
        Assert.Equal(5, host.Scene.DrawCalls);
        Assert.Equal(0, host.Scene.Culled);

        // Fewer of the rimmed boxes than the limit: they come together too.
        for (int i = bigBoxes / 2; i < 2 * bigBoxes; i++) host.World.FindByName("big " + i)!.SetActive(false);
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(1 + 1 + 2, host.Scene.StaticBatchCount);
    }
}
