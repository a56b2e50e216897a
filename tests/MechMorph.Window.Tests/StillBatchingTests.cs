using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>A renderer not marked static joins the merged batches once it has stood still, and leaves when it moves.</summary>
public class StillBatchingTests
{
    [WindowFact]
    public void AStillProp_IsBatched_UntilItMoves()
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 2, -6);
                cam.Transform.LookAt(Vector3.Zero);
                foreach (var x in new[] { -1.5f, 1.5f })
                {
                    var o = new SceneObject(x < 0 ? "Still" : "Spinning");
                    o.Transform.Position = new Vector3(x, 0, 0);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = Primitives.Box;
                    r.Material = new Material("m", EColor.Red);
                }
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        var spinning = host.World.FindByName("Spinning")!.Transform;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                spinning.Rotation = MathEx.Euler(0, host.World.Clock.FrameCount * 3f, 0);
                host.Step(1 / 60f, 1 / 60.0);
            }
        }

        Frames(SceneRenderer.StillFramesForBatching / 2);
        Assert.Equal(0, host.Scene.StaticBatchCount);
        Frames(SceneRenderer.StillFramesForBatching);
        Assert.Equal(1, host.Scene.StaticBatchCount); // the still box, alone; the spinning one is still placed each frame

        host.World.FindByName("Still")!.Transform.Position = new Vector3(-1.5f, 1f, 0);
        Frames(1);
        Assert.Equal(0, host.Scene.StaticBatchCount);
    }

    // In a fight barrels and wrecks come to rest and are thrown again all the time: each time their cell is merged
    // again, into kept arrays, with no garbage once those have grown.
    [WindowFact]
    public void MergingACellAgain_AllocatesNothing_OnceWarm()
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 3, -8);
                cam.Transform.LookAt(Vector3.Zero);
                var material = new Material("m", EColor.Red);
                for (int k = 0; k < 6; k++)
                {
                    var o = new SceneObject(k == 0 ? "Barrel" : $"Crate {k}");
                    o.Transform.Position = new Vector3(1f + k * 1.2f, 0, 1f); // one cell
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = k % 2 == 0 ? Primitives.Cylinder : Primitives.Box;
                    r.Material = material;
                }
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        var barrel = host.World.FindByName("Barrel")!.Transform;
        int merges = 0;
        void Cycle()
        {
            // Thrown (its cell merged without it), then at rest again (merged with it).
            barrel.Position += new Vector3(0, 0, 0.01f);
            for (int i = 0; i < SceneRenderer.StillFramesForBatching + 2; i++) host.Step(1 / 60f, 1 / 60.0);
            merges++;
        }
        Cycle();
        Cycle(); // every kept list and array has grown

        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int c = 0; c < 8; c++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, host.Scene.StaticBatchCount); // the round parts batch apart from the boxes
        Assert.True(allocated == 0, $"{allocated} bytes over 8 throws and rests ({8 * (SceneRenderer.StillFramesForBatching + 2)} frames)");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }
}
