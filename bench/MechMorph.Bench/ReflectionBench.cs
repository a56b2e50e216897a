using System.Diagnostics;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Data;
using MechMorph.Game.Effects;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// The reflective level in the window: the same scene with the floor reflection on and off, in alternating blocks of
/// frames so drift on a shared machine falls on both. The reflection draws the scene a second time, so the ratio is
/// expected under 2.2×; the median with the reflection on must stay under 16.7 ms. The night city (level 8) when the
/// level file has it, else level 3 with its ground made glossy. Needs a display: run under xvfb-run.
/// </summary>
public static class ReflectionBench
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int blocks = args.Length > 0 && int.TryParse(args[0], out int b) ? b : 8;
        const int perBlock = 90;
        int shipped = LevelTables.LoadShipped().Levels.Count;
        int level = shipped >= 8 ? 8 : 3;
        LevelTheme.ForceReflectiveFloor = level != 8;
        try
        {
            using var host = new WindowHost(new HostOptions
            {
                FirstScene = "Gameplay",
                Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
            }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
            host.Boot();
            for (int i = 0; i < 120; i++) host.Step(Frame, Frame);
            // The level opens with a fly-over from a camera of its own: measure once the level's camera draws.
            for (int i = 0; i < 60 * 30 && MechMorph.Game.Gameplay.GameplayHandler.instance is { CinematicPlaying: true }; i++) host.Step(Frame, Frame);
            for (int i = 0; i < 60; i++) host.Step(Frame, Frame);
            var reflection = host.World.FindObjectOfType<Reflection>()
                             ?? throw new InvalidOperationException($"Level {level} has no reflective floor.");
            if (Environment.GetEnvironmentVariable("REFLECTION_SCALE") is { Length: > 0 } sc) reflection.TextureScale = float.Parse(sc, System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"mirror texture at {reflection.TextureScale:0.##} of the screen size");
            var on = new List<double>(blocks * perBlock);
            var off = new List<double>(blocks * perBlock);
            var blockOn = new List<double>();
            var blockOff = new List<double>();
            long allocOn = 0, allocOff = 0;
            var sw = new Stopwatch();
            for (int k = 0; k < blocks * 2; k++)
            {
                bool reflecting = k % 2 == 0;
                reflection.Enabled = reflecting;
                for (int i = 0; i < 10; i++) host.Step(Frame, Frame); // settle after the switch
                var list = reflecting ? on : off;
                int start = list.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perBlock; i++)
                {
                    sw.Restart();
                    host.Step(Frame, Frame);
                    list.Add(sw.Elapsed.TotalMilliseconds);
                }
                if (reflecting) allocOn += GC.GetAllocatedBytesForCurrentThread() - before;
                else allocOff += GC.GetAllocatedBytesForCurrentThread() - before;
                (reflecting ? blockOn : blockOff).Add(Median(list.GetRange(start, perBlock)));
            }
            double mOn = Median(on), mOff = Median(off);
            var ratios = blockOn.Zip(blockOff, (a, c) => a / c).OrderBy(x => x).ToList();
            Console.WriteLine($"reflective level {level}{(level != 8 ? " (ground made glossy; level 8 is not in the level file yet)" : "")}, " +
                              $"{blocks} blocks of {perBlock} frames each way, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
            Console.WriteLine($"  reflection off: median {mOff,6:0.00} ms, p95 {Percentile(off, 95):0.00} ms");
            Console.WriteLine($"  reflection on:  median {mOn,6:0.00} ms, p95 {Percentile(on, 95):0.00} ms   (goal: under 16.7 ms)");
            Console.WriteLine($"  ratio on / off: {mOn / mOff,6:0.00}   (blocks: {ratios[0]:0.00} to {ratios[^1]:0.00}; goal: under 2.2)");
            Figures.Record("reflection window on", mOn, "ms/frame", "< 16.7");
            Figures.Record("reflection on / off", mOn / mOff, "ratio", "< 2.2");
            if (Environment.GetEnvironmentVariable("REFLECTION_EMPTY") == "1")
            {
                // The fixed part: the mirrored camera draws nothing, so only its clear and the quad remain.
                reflection.ExcludedLayers = ~0;
                reflection.Enabled = true;
                var empty = new List<double>();
                for (int i = 0; i < 10; i++) host.Step(Frame, Frame);
                for (int i = 0; i < blocks * perBlock / 2; i++) { sw.Restart(); host.Step(Frame, Frame); empty.Add(sw.Elapsed.TotalMilliseconds); }
                Console.WriteLine($"  mirror drawing nothing (clear and quad only): median {Median(empty):0.00} ms");
            }
            Console.WriteLine($"  main-thread allocation a frame: {allocOn / (blocks * perBlock)} bytes with the reflection, {allocOff / (blocks * perBlock)} without " +
                              "(switching it on makes its render texture, so these include one each block)");
            // A steady frame with the mirror on all along: no switching, nothing made.
            reflection.Enabled = true;
            for (int i = 0; i < 30; i++) host.Step(Frame, Frame);
            long steady = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) host.Step(Frame, Frame);
            Console.WriteLine($"  main-thread allocation a steady frame with the reflection on: {(GC.GetAllocatedBytesForCurrentThread() - steady) / 300} bytes");
        }
        finally
        {
            LevelTheme.ForceReflectiveFloor = false;
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static double Percentile(List<double> xs, int p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, s.Count * p / 100)];
    }
}
