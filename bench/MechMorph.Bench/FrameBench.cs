using System.Diagnostics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;

namespace MechMorph.Bench;

/// <summary>
/// The per-frame cost of 10,000 objects each with one updating component, against a plain loop calling the same
/// method over an array; and the bytes allocated per steady frame.
/// </summary>
public static class FrameBench
{
    public sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Work();
        public void Work() => Angle += 0.5f;
    }

    public static void Run(string[] args)
    {
        const int count = 10_000;
        const int frames = 2_000;
        using var host = new HeadlessHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Bench", () =>
            {
                for (int i = 0; i < count; i++) new SceneObject("spinner " + i).AddComponent<Spinner>();
            }),
            FirstScene = "Bench",
        });
        host.Boot();
        host.Step(120); // warm up: starts run, code is jitted

        var spinners = host.FindAll<Spinner>().ToArray();
        var world = host.World;

        // Baseline: the same method called over an array.
        double plainNs = Measure(() =>
        {
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < spinners.Length; i++) spinners[i].Work();
        }) * 1e6 / (frames * (double)count);

        // Engine frames, with time and every per-frame stage.
        double engineNs = Measure(() =>
        {
            for (int f = 0; f < frames; f++) world.Frame(1f / 60f, 1f / 60f);
        }) * 1e6 / (frames * (double)count);

        // Allocation over one run of steady frames, outside the timing.
        long allocBefore = GC.GetTotalAllocatedBytes(true);
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++) world.Frame(1f / 60f, 1f / 60f);
        long threadAllocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;

        Console.WriteLine($"components: {count}, frames: {frames}");
        Console.WriteLine($"plain loop:        {plainNs,8:0.00} ns per update");
        Console.WriteLine($"engine frame:      {engineNs,8:0.00} ns per update (whole frame / components)");
        Console.WriteLine($"ratio:             {engineNs / plainNs,8:0.00}   (goal: under 3)");
        Console.WriteLine($"allocated/frame:   {allocated / (double)frames,8:0.0} bytes all threads, {threadAllocated / (double)frames:0.0} on the main thread (goal: 0); gen0 collections: {gen0}");
    }

    private static double Measure(Action a)
    {
        a(); // one untimed pass
        var best = double.MaxValue;
        for (int r = 0; r < 5; r++)
        {
            var sw = Stopwatch.StartNew();
            a();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
