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
    public static bool TryRunChild(string[] args)
    {
        if (args[0] != "child") return false;
        if (args.Length > 1 && args[1] == "bare-window")
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            InitWindow(1280, 720, "bare");
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            DrawText("bare", 10, 10, 20, Color.Black);
            EndDrawing();
            Console.WriteLine($"first-frame-ms {SinceLaunchMs():0.0}");
            CloseWindow();
        }
        return true;
    }

    private static double SinceLaunchMs() => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>The game's executable from the Release build next to this one, if built.</summary>
    internal static string? GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MechMorph.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        var path = Path.Combine(dir.FullName, "src", "MechMorph.Desktop", "bin", "Release", "net10.0", "MechMorph.dll");
        return File.Exists(path) ? path : null;
    }

    internal static (double WallMs, string Output) Launch(string dll, string args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (sw.Elapsed.TotalMilliseconds, output + err.Result);
    }

    public static void Run(string[] args)
    {
        Quit();
        string? game = GameDll();
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } || game is null)
        {
            Console.WriteLine(game is null
                ? "  cold start: build src/MechMorph.Desktop in Release first (dotnet build -c Release src/MechMorph.Desktop)"
                : "  cold start: no display (run under xvfb-run)");
            return;
        }
        string self = typeof(StartupBench).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "mechmorph-startup-bench");
        string? r2r = Environment.GetEnvironmentVariable("BENCH_R2R") is { Length: > 0 } p && File.Exists(p) ? p : null;
        var bare = new Spread();
        var ours = new Spread();
        var ratio = new Spread();
        var published = new Spread();
        var publishedRatio = new Spread();
        var firstFrame = new Spread();
        var trace = new Dictionary<string, string> { ["MECHMORPH_STARTUP_TRACE"] = "1" };
        for (int round = 0; round < 4; round++)
        {
            var (b, _) = Launch(self, "child bare-window");
            var (g, output) = Launch(game, $"--data-dir {data} --seconds 0.001", trace);
            double pub = r2r is null ? 0 : Launch(r2r, $"--data-dir {data} --seconds 0.001").WallMs;
            if (round == 0) continue; // the first round warms the disk cache
            bare.Add(b);
            ours.Add(g);
            ratio.Add(g / b);
            if (FirstFrameMs(output) is { } ff) firstFrame.Add(ff);
            if (r2r is not null) { published.Add(pub); publishedRatio.Add(pub / b); }
        }
        Console.WriteLine($"  cold launch, first frame, close (fresh processes, interleaved):");
        Console.WriteLine($"    bare Raylib-cs window: {bare.Show("0")} ms");
        Console.WriteLine($"    the game:              {ours.Show("0")} ms");
        Console.WriteLine($"    ratio:                 {ratio.Show("0.00")}   (goal: within 1.5)");
        if (firstFrame.Count > 0) Console.WriteLine($"    the game's first frame drawn {firstFrame.Show("0")} ms after its process started");
        if (r2r is not null)
        {
            Console.WriteLine($"    the game, ReadyToRun publish: {published.Show("0")} ms, ratio {publishedRatio.Show("0.00")}");
            Figures.Record("cold start game (ReadyToRun)", published, "ms");
            Figures.Record("cold start ratio (ReadyToRun)", publishedRatio, "ratio", "<= 1.5");
        }
        Figures.Record("cold start bare window", bare, "ms");
        Figures.Record("cold start game", ours, "ms");
        Figures.Record("cold start ratio", ratio, "ratio", "<= 1.5");
    }

    private static double? FirstFrameMs(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("startup: first frame drawn at ", StringComparison.Ordinal) &&
                double.TryParse(line["startup: first frame drawn at ".Length..].Replace(" ms", "").Trim(), System.Globalization.CultureInfo.InvariantCulture, out double ms))
                return ms;
        return null;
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
            var sw = Stopwatch.StartNew();
            host.Quit();
            spread.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  quit with ad loads in flight: {spread.Show("0.0")} ms   (goal: within 50 ms)");
        Figures.Record("quit", spread, "ms", "<= 50");
    }
}
