using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// The last level of the level file (the fortress, the busiest) with every enemy engaged: robots, car guns,
/// helicopters and guards all come for the player from anywhere, nobody can die, and the robot fires a volley and a
/// missile pair without pause. Prints the headless speed against real time (goal: over 100x) and, with a display,
/// the windowed median and 99th-percentile frame times (goals: under 16.7 ms and 33 ms) beside the level standing idle.
/// </summary>
public static class LastLevelBench
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        // BENCH_LEVEL=N measures another level the same way.
        int level = Environment.GetEnvironmentVariable("BENCH_LEVEL") is { } lv && int.TryParse(lv, out int n) ? n : LevelTables.LastLevel;
        // BENCH_ONLY=idle or busy runs one side alone (for a profiler).
        string? only = Environment.GetEnvironmentVariable("BENCH_ONLY");
        // BENCH_WINDOW_ONLY=1 leaves out the headless runs.
        bool windowOnly = Environment.GetEnvironmentVariable("BENCH_WINDOW_ONLY") == "1";
        var (idleRatio, _) = only == "busy" || windowOnly ? (1, 0) : Headless(level, seconds, busy: false);
        var (busyRatio, inFlight) = only == "idle" || windowOnly ? (1, 0) : Headless(level, seconds, busy: true);
        Console.WriteLine($"level {level} headless: {seconds} s of play, {inFlight:0} projectiles in flight on average");
        Console.WriteLine($"  idle level:     {idleRatio,8:0.0}x real time");
        Console.WriteLine($"  all engaged:    {busyRatio,8:0.0}x real time   (goal: over 100x; {busyRatio / idleRatio:0.00} of idle)");
        if (!windowOnly && only is null)
        {
            Figures.Record("last level headless idle", idleRatio, "x real time", "> 100");
            Figures.Record("last level headless engaged", busyRatio, "x real time", "> 100");
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine($"level {level} window: no display (run under xvfb-run for the windowed figures)");
            return;
        }
        var idle = only == "busy" ? (1, 1, 0, 0) : Windowed(level, seconds / 2, busy: false);
        var busy = only == "idle" ? (1, 1, 0, 0) : Windowed(level, seconds / 2, busy: true);
        Console.WriteLine($"level {level} window (vsync off): idle median {idle.Median:0.00} ms / p99 {idle.P99:0.00} ms, " +
                          $"all engaged median {busy.Median:0.00} ms / p99 {busy.P99:0.00} ms " +
                          $"(goals: under 16.7 and 33 ms; median {busy.Median / idle.Median:0.00} of idle)");
        if (only is null)
        {
            Figures.Record("last level window idle", idle.Median, "ms/frame", "< 16.7");
            Figures.Record("last level window idle p99", idle.P99, "ms/frame", "< 33");
            Figures.Record("last level window engaged", busy.Median, "ms/frame", "< 16.7");
            Figures.Record("last level window engaged p99", busy.P99, "ms/frame", "< 33");
        }
        // Processor time is the work done: far steadier than wall time on a shared, loaded machine.
        Console.WriteLine($"level {level} window processor time a frame: idle {idle.Cpu:0.0} ms (main thread {idle.MainCpu:0.00}), " +
                          $"all engaged {busy.Cpu:0.0} ms (main thread {busy.MainCpu:0.00})");
    }

    internal static HostOptions Options(int level) => new()
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
    };

    private static (double Ratio, double InFlight) Headless(int level, int seconds, bool busy)
    {
        using var host = new HeadlessHost(Options(level));
        host.Boot();
        host.Step(3);
        GameplayHandler.instance!.SkipCinematic();
        host.Step(2);
        var driver = busy ? Engage(host.World) : null;
        host.RunFor(3f); // warm up: everything is jitted and every enemy is on its way
        long projectiles = 0;
        int frames = (int)(seconds / Frame);
        // Only the frames are timed and counted: the driver and the projectile count are the bench's own work.
        long bytes = 0, own = 0;
        int gen0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            driver?.Tick();
            long b0 = GC.GetTotalAllocatedBytes(true);
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            host.Step();
            sw.Stop();
            own += GC.GetAllocatedBytesForCurrentThread() - t0;
            bytes += GC.GetTotalAllocatedBytes(true) - b0;
            if (f % 120 == 0) projectiles += host.World.CountWithTag("Bullet") + host.World.CountWithTag("Missile");
        }
        double wall = sw.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1") Level3Bench.PrintSections(host.World, wall, frames);
        Console.WriteLine($"  ({(busy ? "busy" : "idle")}: {bytes / (double)frames:0} B allocated a frame, {own / (double)frames:0} B of it on the frame's thread, " +
                          $"{GC.CollectionCount(0) - gen0} gen0 collections)");
        return (seconds / wall, projectiles / Math.Ceiling(frames / 120.0));
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>The calling thread's processor time (CLOCK_THREAD_CPUTIME_ID), in nanoseconds.</summary>
    internal static long ThreadCpuNs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    private static (double Median, double P99, double Cpu, double MainCpu) Windowed(int level, int seconds, bool busy)
    {
        using var host = new WindowHost(Options(level), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 3; i++) host.Step(Frame, Frame);
        GameplayHandler.instance!.SkipCinematic();
        for (int i = 0; i < 2; i++) host.Step(Frame, Frame);
        var driver = busy ? Engage(host.World) : null;
        for (int i = 0; i < 120; i++) { driver?.Tick(); host.Step(Frame, Frame); }
        var times = new List<double>();
        var sw = new Stopwatch();
        int frames = (int)(seconds / Frame);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long main0 = ThreadCpuNs();
        for (int f = 0; f < frames; f++)
        {
            driver?.Tick();
            sw.Restart();
            host.Step(Frame, Frame);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        double mainCpu = (ThreadCpuNs() - main0) / 1e6 / frames;
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)], cpu, mainCpu);
    }

    /// <summary>Wakes every enemy, makes everyone immortal, and keeps the robot firing.</summary>
    internal static Driver Engage(World world)
    {
        foreach (var r in world.FindObjectsOfType<Enemy_Robot>())
        {
            r.AreaToFollow = 500f;
            r.SingleHit = false;
        }
        foreach (var c in world.FindObjectsOfType<Enemy_Car>()) c.singleTime = false;
        foreach (var g in world.FindObjectsOfType<Enemy_CarGun>()) g.AreaToLook = 500f;
        foreach (var h in world.FindObjectsOfType<Enemy_Helicopter>())
        {
            h.AreaToChase = 500f;
            h.AreaToCatch = 12f;
            h.SingleHit = false;
        }
        foreach (var g in world.FindObjectsOfType<EnemyGuard>())
        {
            g.SingleHit = false;
            if (g.Brain is { } brain) brain.AreaToChase = 500f;
        }
        return new Driver(world);
    }

    internal sealed class Driver(World world)
    {
        private int _frame;

        public void Tick()
        {
            var h = GameplayHandler.instance!;
            h.currentHealth = h.maxHealth;
            var body = h.RobotPlayer!.Transform;
            // Turn on the spot so the volleys sweep the yard.
            body.Rotation = MathEx.Euler(0, _frame * 1.5f % 360f, 0);
            _frame++;
            world.Input.SetKey(KeyCode.V, _frame % 18 == 0);
            world.Input.SetKey(KeyCode.T, _frame % 60 == 0);
            if (body.Position.Y < -1) body.Position = new Vector3(0, 0.1f, -40);
        }
    }
}
