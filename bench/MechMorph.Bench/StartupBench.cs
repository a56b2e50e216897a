/*
 * Times process launches by starting children and parsing what they print. Run measures quitting
 * in this process first, then in each round launches this assembly as a bare window, followed by
 * every game build. TryRunChild is the receiving end of the bare-window launch and prints times
 * counted from its own process start. The parsers turn printed lines back into milliseconds, and a
 * Side gathers one build's results, with the same round's bare window as the divisor of its
 * ratios.
 */
using System.Diagnostics;
using MechMorph.Engine.Hosting;
using MechMorph.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Bench;

/// <summary>
/// Cold starts, each a fresh process: the game's executable opened, one frame drawn and closed
/// (`--seconds 0.001`) against a bare Raylib-cs window doing the same, interleaved; and the time from a quit
/// request to the end of shutdown while the ad networks have loads in flight.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Returns true for any "child" command, even one whose name matches nothing here, so true
    /// means only that the arguments were meant for a child. The array must hold at least one
    /// entry.
    /// </summary>
    public static bool TryRunChild(string[] args)
    {
        if (args[0] != "child") return false;
        if (args.Length > 1 && args[1] == "lastlevel") LastLevelBench.RunChild(args[2..]);
        if (args.Length > 1 && args[1] == "bare-window")
        {
            // Read before any window call, so it shows what starting the runtime and reaching this
            // code cost.
            double entered = SinceLaunchMs();
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint); // the game's window flags
            InitWindow(1280, 720, "bare");
            double open = SinceLaunchMs();
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            DrawText("bare", 10, 10, 20, Color.Black);
            EndDrawing();
            // Read after EndDrawing, so presenting the frame is part of the figure.
            double drawn = SinceLaunchMs();
            // BareFirstFrameMs in the parent process finds its number by the "first-frame-ms "
            // label, so the two must change together.
            Console.WriteLine($"main-ms {entered:0.0} window-open-ms {open:0.0} first-frame-ms {drawn:0.0}");
            CloseWindow();
        }
        return true;
    }

    /// <summary>
    /// Counts from the process start time kept by the operating system, which includes the runtime
    /// loading that a stopwatch started in managed code would miss. Both times are in UTC before
    /// subtracting.
    /// </summary>
    private static double SinceLaunchMs() => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>The game's executable from the Release build next to this one, if built.</summary>
    internal static string? GameDll()
    {
        // Climbs from the running binary towards the root until a folder holds the solution file.
        // Passing the root leaves null, which the next check turns into "not built".
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MechMorph.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        var path = Path.Combine(dir.FullName, "src", "MechMorph.Desktop", "bin", "Release", "net10.0", "MechMorph.dll");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs the assembly through dotnet, waits for it to exit, and returns the wall time with
    /// standard output followed by standard error. The arguments are split on spaces, so no single
    /// argument may contain one.
    /// </summary>
    internal static (double WallMs, string Output) Launch(string dll, string args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        // These entries are laid over the inherited environment, so the child still sees DISPLAY
        // and the rest.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child filled the
        // pipe nobody was reading.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (sw.Elapsed.TotalMilliseconds, output + err.Result);
    }

    /// <summary>One executable timed in the interleaved rounds: wall times, ratios to the bare window and its trace.</summary>
    private sealed class Side(string label, string dll)
    {
        public string Label { get; } = label;
        public string Dll { get; } = dll;
        public Spread Wall { get; } = new();
        public Spread Ratio { get; } = new();
        public Spread FirstFrame { get; } = new();
        public Spread FirstFrameRatio { get; } = new();
        // Launches that never drew a frame (the window did not open): left out of the first-frame figures.
        public int NoFrame;
        // Steps in the order they first appeared, each with its times (ms since the process started).
        public List<(string Step, Spread Ms)> Steps { get; } = new();

        /// <summary>
        /// Adds one run's trace to the step list. A step seen before gains another time, and a new
        /// one goes to the end, which keeps the order of first appearance across runs.
        /// </summary>
        public void AddTrace(string output)
        {
            foreach (var raw in output.Split('\n'))
            {
                string line = raw.Trim();
                if (!line.StartsWith("startup: ", StringComparison.Ordinal)) continue;
                // For "startup: assets at 120 ms" the name is what lies between the prefix and the
                // first " at ", here "assets". A name that itself contained " at " would be cut
                // short, fail to parse in StepMs and be skipped.
                int at = line.IndexOf(" at ", StringComparison.Ordinal);
                if (at < 0) continue;
                string step = line["startup: ".Length..at];
                if (StepMs(line, step) is not { } ms) continue;
                int i = Steps.FindIndex(s => s.Step == step);
                if (i < 0) { Steps.Add((step, new Spread())); i = Steps.Count - 1; }
                Steps[i].Ms.Add(ms);
            }
        }
    }

    public static void Run(string[] args)
    {
        // Runs headless and before the checks below, so the quit figure is recorded even without a
        // display or a game build.
        Quit();
        string? game = GameDll();
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } || game is null)
        {
            Console.WriteLine(game is null
                ? "  cold start: build src/MechMorph.Desktop in Release first (dotnet build -c Release src/MechMorph.Desktop)"
                : "  cold start: no display (run under xvfb-run)");
            return;
        }
        // The bench launches its own assembly again, and the "child" argument is what leads that
        // process into TryRunChild.
        string self = typeof(StartupBench).Assembly.Location;
        // Every game launch shares this one data folder, and nothing here clears it between
        // rounds.
        string data = Path.Combine(Path.GetTempPath(), "mechmorph-startup-bench");
        // Other builds timed in the same rounds: BENCH_R2R (a ReadyToRun publish) and BENCH_BEFORE (an earlier build,
        // for before/after figures), each the path of its MechMorph.dll.
        var sides = new List<Side> { new("the game (Release build output)", game) };
        foreach (var (variable, label) in new[] { ("BENCH_R2R", "ReadyToRun publish"), ("BENCH_BEFORE", "earlier build") })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } p && File.Exists(p)) sides.Add(new($"{label} ({variable})", p));
        // Unset, unparsable, zero or negative values all give 6 rounds.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out int r) && r > 0 ? r : 6;
        var bare = new Spread();
        var bareFirst = new Spread();
        var trace = new Dictionary<string, string> { ["MECHMORPH_STARTUP_TRACE"] = "1" };
        // Runs one round more than asked for, since round 0 is thrown away: 6 rounds means 7
        // launches of each program.
        for (int round = 0; round <= rounds; round++)
        {
            var (b, bareOutput) = Launch(self, "child bare-window");
            // The builds run one at a time, straight after the bare window, so load on the machine
            // affects a round's launches alike. Only the game gets the trace variable.
            var runs = sides.Select(side => Launch(side.Dll, $"--data-dir {data} --seconds 0.001", trace)).ToArray();
            if (round == 0) continue; // the first round warms the disk cache
            bare.Add(b);
            double? bf = BareFirstFrameMs(bareOutput);
            if (bf is { } bareMs) bareFirst.Add(bareMs);
            for (int i = 0; i < sides.Count; i++)
            {
                sides[i].Wall.Add(runs[i].WallMs);
                // A 1200 ms run against an 800 ms bare window gives 1.5.
                sides[i].Ratio.Add(runs[i].WallMs / b);
                sides[i].AddTrace(runs[i].Output);
                // The wall time above counts even when no frame was drawn. If the bare window has
                // no first-frame figure, the game's is dropped for that round too, so the time and
                // ratio spreads cover the same rounds.
                if (FirstFrameMs(runs[i].Output) is not { } gms) sides[i].NoFrame++;
                else if (bf is { } bms)
                {
                    sides[i].FirstFrame.Add(gms);
                    sides[i].FirstFrameRatio.Add(gms / bms);
                }
            }
        }
        Console.WriteLine("  cold launch to the first frame drawn (fresh processes, interleaved; ms since each process started):");
        Console.WriteLine($"    bare Raylib-cs window: {bareFirst.Show("0")} ms");
        foreach (var side in sides)
        {
            Console.WriteLine($"    {side.Label}: {side.FirstFrame.Show("0")} ms");
            Console.WriteLine($"      ratio to the bare window: {side.FirstFrameRatio.Show("0.00")}   (goal: within 1.5)");
            if (side.NoFrame > 0)
                Console.WriteLine($"      {side.NoFrame} launch(es) drew no frame (under Xvfb, give it -noreset: a server resetting after the last window closed can refuse the next)");
        }
        Console.WriteLine("  the whole run: launch, first frame, close (wall time of each process):");
        Console.WriteLine($"    bare Raylib-cs window: {bare.Show("0")} ms");
        foreach (var side in sides)
        {
            Console.WriteLine($"    {side.Label}: {side.Wall.Show("0")} ms");
            Console.WriteLine($"      ratio to the bare window: {side.Ratio.Show("0.00")}");
            Console.WriteLine("      when each start-up step ended (median ms since the process started):");
            foreach (var (step, ms) in side.Steps) Console.WriteLine($"        {step,-26} {ms.Median,5:0}   (min {ms.Min:0}, max {ms.Max:0})");
        }
        Figures.Record("first frame bare window", bareFirst, "ms");
        Figures.Record("first frame game", sides[0].FirstFrame, "ms");
        Figures.Record("first frame ratio", sides[0].FirstFrameRatio, "ratio", "<= 1.5");
        Figures.Record("cold start bare window", bare, "ms");
        Figures.Record("cold start game", sides[0].Wall, "ms");
        Figures.Record("cold start ratio", sides[0].Ratio, "ratio", "<= 1.5");
        // The label carries the variable's name in brackets, and this search depends on it.
        if (sides.Find(s => s.Label.Contains("BENCH_R2R")) is { } published)
        {
            Figures.Record("cold start game (ReadyToRun)", published.Wall, "ms");
            Figures.Record("cold start ratio (ReadyToRun)", published.Ratio, "ratio", "<= 1.5");
        }
    }

    /// <summary>When the game's trace says its first frame was drawn, in ms since its process started.</summary>
    internal static double? FirstFrameMs(string output)
    {
        foreach (var raw in output.Split('\n'))
            if (StepMs(raw.Trim(), "first frame drawn") is { } ms) return ms;
        return null;
    }

    /// <summary>The bare window's "first-frame-ms N" figure.</summary>
    internal static double? BareFirstFrameMs(string output)
    {
        const string key = "first-frame-ms ";
        int at = output.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return null;
        // Takes digits and points up to the first other character, so "first-frame-ms 412.5" gives
        // 412.5. With no digits the span is empty, parsing fails and the result is null.
        int end = at + key.Length;
        while (end < output.Length && (char.IsDigit(output[end]) || output[end] == '.')) end++;
        return double.TryParse(output.AsSpan(at + key.Length, end - at - key.Length), System.Globalization.CultureInfo.InvariantCulture, out double ms) ? ms : null;
    }

    /// <summary>The time of a "startup: STEP at N ms (…)" trace line, or null for another line.</summary>
    internal static double? StepMs(string line, string step)
    {
        // Including " at " makes the whole step name match: "first frame" does not accept a line
        // about "first frame drawn".
        string prefix = $"startup: {step} at ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // The search starts after the prefix, so "startup: first frame drawn at 412 ms" leaves
        // just "412" to parse. A line without " ms" gives -1 and so null.
        int end = line.IndexOf(" ms", prefix.Length, StringComparison.Ordinal);
        return end > 0 && double.TryParse(line.AsSpan(prefix.Length, end - prefix.Length), System.Globalization.CultureInfo.InvariantCulture, out double ms)
            ? ms : null;
    }

    /// <summary>A quit while the simulated ad networks still have loads on their way.</summary>
    private static void Quit()
    {
        var spread = new Spread();
        for (int round = 0; round < 5; round++)
        {
            using var host = new HeadlessHost(new HostOptions
            {
                FirstScene = "MainMenu",
                Setup = w => GameSetup.Register(w, new GameLaunchOptions()),
            });
            host.Boot();
            host.Step(30);
            // Only host.Quit() is timed. Booting and the 30 steps come before the stopwatch, and
            // disposing the host comes after the time is taken.
            var sw = Stopwatch.StartNew();
            host.Quit();
            spread.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  quit with ad loads in flight: {spread.Show("0.0")} ms   (goal: within 50 ms)");
        Figures.Record("quit", spread, "ms", "<= 50");
    }
}
