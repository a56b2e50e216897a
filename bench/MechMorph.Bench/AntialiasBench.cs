/*
 * Measures what multisampling adds to a frame by running the bench as parent and child. In the
 * parent, Run starts two children a round through Child and gathers their figures in Spreads; a
 * child enters Run again with "one" as its first argument and goes to One, which opens the window
 * and times it. The two sides talk through standard output: One prints lines starting with
 * "renderer", "samples", "median" and "p99", and Child picks them out by those words, so both must
 * change together.
 */
using System.Diagnostics;
using System.Globalization;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Game;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// The cost of a multisampled window (4×): it is chosen as the window opens, so each round is a fresh child process,
/// multisampled and plain alternating, each measuring one level's window (median and 99th percentile of the frames
/// after a warm-up). Prints the renderer, each side's spread over the rounds and the on/off ratio of the medians.
/// Arguments: [level] [rounds]. `msaa shot on|off LEVEL FILE` saves one frame of a side as a PNG.
/// </summary>
public static class AntialiasBench
{
    /// <summary>
    /// Passed to each step as the elapsed time, whatever the step really took, so both sides
    /// simulate the same stretch of play: 240 + 300 steps, or 9 s.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const int Frames = 300;

    public static void Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("msaa: no display (run under xvfb-run)");
            return;
        }
        // Must come before the level is parsed: "one" is not a number, so a child that got past
        // here would take level 10 and start children of its own.
        if (args.Length >= 3 && args[0] == "one")
        {
            One(args[1] == "on", int.Parse(args[2], CultureInfo.InvariantCulture), null);
            return;
        }
        if (args.Length >= 4 && args[0] == "shot")
        {
            One(args[1] == "on", int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);
            return;
        }
        int level = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 4;
        var on = new Spread();
        var off = new Spread();
        var onP99 = new Spread();
        var offP99 = new Spread();
        var ratios = new Spread();
        string renderer = "?";
        for (int round = 0; round < rounds; round++)
        {
            // Alternate which side goes first, so a drift in the machine's load falls on both.
            bool firstOn = round % 2 == 0;
            var a = Child(firstOn, level, ref renderer);
            var b = Child(!firstOn, level, ref renderer);
            // Puts the results back in the order multisampled, plain. In round 1 firstOn is false,
            // so a is the plain run and b the multisampled one, and the pair is (b, a).
            var (m, p) = firstOn ? (a, b) : (b, a);
            on.Add(m.Median); onP99.Add(m.P99);
            off.Add(p.Median); offP99.Add(p.P99);
            // Divided within the round, so the two medians compared were taken one right after the
            // other: 12 ms against 10 ms gives 1.2.
            ratios.Add(m.Median / p.Median);
        }
        Console.WriteLine($"renderer: {renderer}");
        Console.WriteLine($"level {level} window, multisampled: median {on.Show()} ms, p99 {onP99.Show()} ms");
        Console.WriteLine($"level {level} window, plain:        median {off.Show()} ms, p99 {offP99.Show()} ms");
        Console.WriteLine($"multisampling cost (on/off median per round): {ratios.Show()}");
        Figures.Record("msaa on median", on.Median, "ms", "16.7");
        Figures.Record("msaa on/off", ratios.Median, "x");
    }

    private static (double Median, double P99) Child(bool on, int level, ref string renderer)
    {
        var start = Figures.Self("msaa", "one", on ? "on" : "off", level.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        // The error output is read and dropped as it comes; left unread, a full pipe would block
        // the child and ReadToEnd below would wait with it.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // NaN stands for a figure the child did not print, and the division in Run carries it into
        // that round's ratio.
        double median = double.NaN, p99 = double.NaN;
        foreach (var line in output.Split('\n'))
        {
            // Split at the first space only, so a renderer name with spaces in it stays whole in
            // parts[1].
            var parts = line.Trim().Split(' ', 2);
            if (parts.Length < 2) continue;
            if (parts[0] == "median") median = double.Parse(parts[1], CultureInfo.InvariantCulture);
            else if (parts[0] == "p99") p99 = double.Parse(parts[1], CultureInfo.InvariantCulture);
            else if (parts[0] == "renderer") renderer = parts[1];
            else if (parts[0] == "samples" && on && parts[1] != "True") Console.WriteLine("  (the multisampled window was not granted)");
        }
        return (median, p99);
    }

    private static void One(bool on, int level, string? shot)
    {
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
        }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Antialiasing = _ => on });
        host.Boot();
        var display = host.World.GetSystem<DisplaySettings>();
        Console.WriteLine($"renderer {display.Renderer}");
        // Read back from the display instead of repeating the request, which lets Child report a
        // multisampled window that was not granted.
        Console.WriteLine($"samples {display.Antialiasing}");
        for (int i = 0; i < 240; i++) host.Step(Frame, Frame);
        if (shot is not null)
        {
            // The picture is taken from the next frame, so one more step has to follow before the
            // host is disposed.
            host.SaveScreenshotOfNextFrame(shot);
            host.Step(Frame, Frame);
            return;
        }
        var times = new List<double>(Frames);
        var sw = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            sw.Restart();
            host.Step(Frame, Frame);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {times[times.Count / 2]:0.000}"));
        // With 300 sorted times this is index 297, the third slowest frame; the median above is
        // index 150.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 {times[(int)(times.Count * 0.99)]:0.000}"));
    }
}
