/*
 * Measures what the engine adds to a trivial component update and whether steady frames allocate
 * memory. Run fills a headless scene with Spinner objects, warms it up, and times direct calls to
 * Work in turns with whole engine frames over the same instances. A separate untimed run of frames
 * then reads the garbage collector's counters. The median ratio and the bytes per frame are
 * recorded in Figures.
 */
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
        /// <summary>
        /// Does nothing but forward to Work, so the difference between the two timings is the
        /// engine's own cost.
        /// </summary>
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

        // Collected once, so that searching and copying stay out of the timed loops.
        var spinners = host.FindAll<Spinner>().ToArray();
        var world = host.World;

        // The two sides take turns, round by round.
        var plain = new Spread();
        var engine = new Spread();
        var ratio = new Spread();
        for (int round = 0; round < 6; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / 4; f++)
                for (int i = 0; i < spinners.Length; i++) spinners[i].Work();
            // Nanoseconds per update: 500 frames of 10,000 calls are 5,000,000 updates, so 5 ms
            // comes to 1 ns each.
            double p = sw.Elapsed.TotalMilliseconds * 1e6 / (frames / 4 * (double)count);
            sw.Restart();
            for (int f = 0; f < frames / 4; f++) world.Frame(1f / 60f, 1f / 60f);
            double e = sw.Elapsed.TotalMilliseconds * 1e6 / (frames / 4 * (double)count);
            // The first round runs both sides but is dropped as further warm-up, leaving five in
            // the figures.
            if (round == 0) continue;
            plain.Add(p);
            engine.Add(e);
            ratio.Add(e / p);
        }

        // Allocation over one run of steady frames, outside the timing.
        long allocBefore = GC.GetTotalAllocatedBytes(true);
        // The main thread's counter is read inside the all-threads pair, and the results are
        // printed only after the last reading, so the report's own strings are not counted.
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++) world.Frame(1f / 60f, 1f / 60f);
        long threadAllocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;

        Console.WriteLine($"components: {count}, frames: {frames}");
        Console.WriteLine($"plain loop:        {plain.Show()} ns per update");
        Console.WriteLine($"engine frame:      {engine.Show()} ns per update (whole frame / components)");
        Console.WriteLine($"ratio:             {ratio.Show()}   (goal: under 3)");
        Figures.Record("frame 10k updates ratio", ratio, "ratio", "< 3");
        // The total covers all threads, so allocations by background threads show up here too.
        Figures.Record("frame 10k alloc", allocated / (double)frames, "B/frame", "0");
        Console.WriteLine($"allocated/frame:   {allocated / (double)frames,8:0.0} bytes all threads, {threadAllocated / (double)frames:0.0} on the main thread (goal: 0); gen0 collections: {gen0}");
    }
}
