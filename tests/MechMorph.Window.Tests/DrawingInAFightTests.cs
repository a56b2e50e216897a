using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>
/// What a fight shows for the first time, after the level has loaded, is drawn without garbage: the renderer made
/// room for it from the level's content before play (joined sets, levels of detail, the merging's storage).
/// </summary>
public class DrawingInAFightTests
{
    public enum Arrival
    {
        // A pool's warmed instances handed out at once, more than a joined mesh holds, under a material not yet drawn.
        PoolHandsOut,
        // A tree hidden at load (a form waiting to be taken) shown in play.
        HiddenShown,
        // Props that were moving come to rest together: their cell is merged with more members than it ever had.
        PropsComeToRest,
        // The pool handing out in a level loaded after another one was played (the room is made again per level).
        PoolHandsOutInTheNextLevel,
    }

    public static TheoryData<Arrival> Arrivals => new()
    {
        Arrival.PoolHandsOut, Arrival.HiddenShown, Arrival.PropsComeToRest, Arrival.PoolHandsOutInTheNextLevel,
    };

    private const int Many = 150; // past one joined mesh's slots (at most 128)

    // A sphere whose texture coordinates all sit on one texel, as the skins make them: its coarser levels are copies
    // made for it, the first time it is seen small.
    private static readonly Mesh SkinnedSphere = new("skinned sphere", Primitives.Sphere.Vertices, Primitives.Sphere.Normals,
        Enumerable.Repeat(new Vector2(0.5f, 0.5f), Primitives.Sphere.Vertices.Length).ToArray(), Primitives.Sphere.Indices);

    private static void Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(0.3f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    [WindowTheory]
    [MemberData(nameof(Arrivals))]
    public void What_a_fight_shows_first_allocates_nothing(Arrival arrival)
    {
        var scenery = new Material("ground", new EColor(0.4f, 0.5f, 0.4f));
        var shown = new Material("shown", new EColor(0.9f, 0.6f, 0.2f));
        var template = new Template("spark", root =>
        {
            Part(root, "bit", Primitives.Box, shown, Vector3.Zero);
            Part(root, "ball", SkinnedSphere, shown, new Vector3(0, 0.4f, 0));
        }) { Pooled = true };
        var named = arrival;
        bool nextLevel = arrival == Arrival.PoolHandsOutInTheNextLevel;
        if (nextLevel) arrival = Arrival.PoolHandsOut;
        void Level(World w)
        {
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 6, -30);
            cam.Transform.LookAt(Vector3.Zero);
            var sun = new SceneObject("Sun");
            sun.AddComponent<Light>().Kind = LightKind.Directional;
            sun.Transform.Rotation = MathEx.Euler(50, 30, 0);
            var ground = new SceneObject("Ground");
            ground.Transform.LocalScale = new Vector3(40, 0.2f, 40);
            var g = ground.AddComponent<MeshRenderer>();
            g.Mesh = Primitives.Box;
            g.Material = scenery;
            g.IsStatic = true;
            var player = new SceneObject("Player");
            Part(player, "body", Primitives.Box, new Material("player", new EColor(0.2f, 0.3f, 0.9f)), new Vector3(0, 1, 0));
            switch (arrival)
            {
                case Arrival.PoolHandsOut:
                    template.Prewarm(Many);
                    break;
                case Arrival.HiddenShown:
                    var form = new SceneObject("Form");
                    for (int i = 0; i < Many; i++) Part(form, $"part {i}", i % 2 == 0 ? Primitives.Box : SkinnedSphere, shown, Spot(i));
                    form.SetActive(false);
                    break;
                case Arrival.PropsComeToRest:
                    var props = new SceneObject("Props");
                    for (int i = 0; i < 40; i++) Part(props, $"prop {i}", i % 2 == 0 ? Primitives.Box : Primitives.Cylinder, shown, Spot(i) * 0.3f);
                    break;
            }
            w.EnsureRoom(4 * Many, 4 * Many);
        }

        using var host = new WindowHost(new HostOptions
        {
            Setup = w =>
            {
                w.Scenes.Register("Before", () =>
                {
                    var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                    cam.AddComponent<Camera>();
                    cam.Transform.Position = new Vector3(0, 2, -8);
                    Part(new SceneObject("Player"), "body", Primitives.Box, new Material("before", EColor.Red), Vector3.Zero);
                });
                w.Scenes.Register("Test", () => Level(w));
            },
            FirstScene = nextLevel ? "Before" : "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        if (nextLevel)
        {
            for (int i = 0; i < 30; i++) host.Step(1 / 60f, 1 / 60.0);
            host.LoadScene("Test");
        }
        var moving = new List<Transform>();
        int frame = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                foreach (var t in moving) t.Rotation = MathEx.Euler(frame * 3f, frame * 5f, 0);
                host.Step(1 / 60f, 1 / 60.0);
            }
        }
        // The player, moving from the start, as in any level.
        moving.Add(host.World.FindByName("Player")!.Transform);
        if (arrival == Arrival.PropsComeToRest)
            moving.AddRange(host.World.FindByName("Props")!.Transform.Children);
        Frames(30); // the level's first frames: whatever it makes room for, it makes now

        // What the pool or the scene does to bring them into play is not the drawing's: counted from the next frame.
        switch (arrival)
        {
            case Arrival.PoolHandsOut:
                for (int i = 0; i < Many; i++) moving.Add(template.Create(Spot(i), Quaternion.Identity).Transform);
                break;
            case Arrival.HiddenShown:
                var form = host.World.FindByName("Form", includeInactive: true)!;
                form.SetActive(true);
                moving.Add(form.Transform);
                break;
            case Arrival.PropsComeToRest:
                moving.RemoveRange(1, moving.Count - 1);
                break;
        }
        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(SceneRenderer.StillFramesForBatching + 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var joined = host.Scene.JoinedStats();
        if (arrival == Arrival.PropsComeToRest) Assert.Equal(1, joined.Members); // all but the player merged into the static batches
        else Assert.True(joined.Members >= Many, $"{joined.Members} members joined");
        Assert.True(allocated == 0, $"{allocated} bytes over the {SceneRenderer.StillFramesForBatching + 10} frames after {named}");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    private static Vector3 Spot(int i) => new((i % 15 - 7) * 1.2f, 1f + i / 15 * 0.8f, (i % 4) * 0.5f);
}
