/*
 * Steps one game level in a window with VSync off, flipping the shadow setting between measured
 * batches. Run boots the host once and keeps it for the whole run, so both settings are timed in
 * the same process as the scene plays on. Measure gives a batch's median and 99th percentile
 * frame, and Mid reduces the rounds to a middle value. Results are paired by position: the nth
 * "on" entry and the nth "off" entry come from the same round.
 */
using System.Diagnostics;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Game;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// The cost of the sun's shadows: one level in the window, rounds with shadows on and off interleaved in the same
/// process, each round's median and 99th-percentile frame printed, and the on/off ratio of the medians.
/// Arguments: [level] [rounds].
/// </summary>
public static class ShadowBench
{
    private const float Frame = 1f / 60f;
    private const int FramesPerRound = 240;

    public static void Run(string[] args)
    {
        // A missing or unparsable argument falls back to 3, for the level and the rounds alike.
        int level = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 3;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("shadows: no display (run under xvfb-run)");
            return;
        }
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
        }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        // 180 steps of 1/60 s play three seconds of the level first, which keeps start-up frames
        // out of the figures.
        for (int i = 0; i < 180; i++) host.Step(Frame, Frame);
        var shadows = host.World.GetSystem<ShadowSettings>();
        var on = new List<(double Median, double P99)>();
        var off = new List<(double Median, double P99)>();
        var cpuOn = new List<double>();
        var cpuOff = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // Each pass adds one entry to the "on" lists and one to the "off" lists, which the Zip
            // calls below rely on to compare within a round.
            foreach (bool enabled in new[] { true, false })
            {
                shadows.Enabled = enabled;
                // This reading spans the whole of Measure, its 20 unrecorded steps included, so
                // the divisor below is 240 + 20 = 260. Change the two together.
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                (enabled ? on : off).Add(Measure(host));
                // Processor time of every thread (the renderer's included) per frame: the work done, less
                // sensitive than wall time to other load on the machine.
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / (FramesPerRound + 20);
                (enabled ? cpuOn : cpuOff).Add(cpuMs);
            }
        }
        static string Spread(List<(double Median, double P99)> xs) =>
            $"median {xs.Min(x => x.Median):0.00}/{Mid(xs.Select(x => x.Median)):0.00}/{xs.Max(x => x.Median):0.00} ms, " +
            $"p99 {xs.Min(x => x.P99):0.00}/{Mid(xs.Select(x => x.P99)):0.00}/{xs.Max(x => x.P99):0.00} ms (min/median/max of {xs.Count} rounds)";
        Console.WriteLine($"level {level} window, shadows on:  {Spread(on)}");
        Console.WriteLine($"level {level} window, shadows off: {Spread(off)}");
        // A round with medians of 6 ms on and 5 ms off gives 1.20.
        var ratios = on.Zip(off, (a, b) => a.Median / b.Median).ToList();
        Console.WriteLine($"shadow cost (on/off median per round): {ratios.Min():0.00}/{Mid(ratios):0.00}/{ratios.Max():0.00}");
        var work = cpuOn.Zip(cpuOff, (a, b) => a / b).ToList();
        Console.WriteLine($"processor time per frame: on {Mid(cpuOn):0.00} ms, off {Mid(cpuOff):0.00} ms; ratio {work.Min():0.00}/{Mid(work):0.00}/{work.Max():0.00}");
        Figures.Record("shadows on/off", Mid(ratios), "ratio");
        Figures.Record("shadows on/off processor time", Mid(work), "ratio");
    }

    private static (double Median, double P99) Measure(WindowHost host)
    {
        var times = new List<double>(FramesPerRound);
        var sw = new Stopwatch();
        // These steps go unrecorded so that frames right after the setting changes stay out of the
        // times.
        for (int i = 0; i < 20; i++) host.Step(Frame, Frame);
        for (int f = 0; f < FramesPerRound; f++)
        {
            sw.Restart();
            host.Step(Frame, Frame);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 240 sorted times these are indexes 120 and 237, so two slower frames lie beyond the
        // 99th percentile.
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)]);
    }

    /// <summary>
    /// Takes the upper middle of an even count: of four values, the third smallest. The sequence
    /// must not be empty.
    /// </summary>
    private static double Mid(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
