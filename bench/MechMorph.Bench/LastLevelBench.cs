using System.Diagnostics;
using System.Globalization;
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
        // The steady span: long enough in wall time to rise above a loaded machine's noise.
        int steadySeconds = args.Length > 1 && int.TryParse(args[1], out int ss) ? ss : Math.Max(seconds, 120);
        // BENCH_LEVEL=N measures another level the same way.
        int level = Environment.GetEnvironmentVariable("BENCH_LEVEL") is { } lv && int.TryParse(lv, out int n) ? n : LevelTables.LastLevel;
        // BENCH_ONLY=idle or busy runs one side alone, in this process (for a profiler).
        string? only = Environment.GetEnvironmentVariable("BENCH_ONLY");
        // BENCH_WINDOW_ONLY=1 leaves out the headless runs.
        bool windowOnly = Environment.GetEnvironmentVariable("BENCH_WINDOW_ONLY") == "1";
        double warmup = Environment.GetEnvironmentVariable("BENCH_WARMUP") is { } wu && double.TryParse(wu, CultureInfo.InvariantCulture, out double w) ? w : DefaultWarmup;
        if (only is "idle" or "busy")
        {
            var one = Headless(level, seconds, steadySeconds, warmup, busy: only == "busy");
            Console.WriteLine($"level {level} headless {only}: cold {one.Cold:0.0}x, steady {one.Steady:0.0}x real time ({one.SteadyCpu:0.0}x by processor time) after {one.WarmupWall:0.0} s warming up " +
                              $"(steady segments {string.Join(" / ", one.Segments.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})");
            return;
        }
        if (!windowOnly) HeadlessRounds(level, seconds, steadySeconds, warmup);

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

    // Play before the steady figure, in game seconds: the same for every build and setting, so each is measured on
    // the same fight, and long enough in wall time (2-4 s here) for the tiered compiler to have promoted the hot code
    // (the steady segments no longer rise).
    private const double DefaultWarmup = 240;
    // And at least this much wall time since the start, for a level so light that its play flies by (the idle one).
    private const double MinWarmupWall = 2;

    /// <summary>
    /// Fresh processes of this benchmark, the idle and the engaged level in turns: each reports its cold speed (the
    /// first seconds of play from the level's load, compiling as it goes) and its steady speed (after a warm-up in
    /// wall time). A third side runs the game's own executable headless with the built-in player, for 120 s.
    /// </summary>
    private static void HeadlessRounds(int level, int seconds, int steadySeconds, double warmup)
    {
        int rounds = Environment.GetEnvironmentVariable("BENCH_ROUNDS") is { } r && int.TryParse(r, out int nr) && nr > 0 ? nr : 3;
        var coldIdle = new Spread(); var coldBusy = new Spread();
        var steadyIdle = new Spread(); var steadyBusy = new Spread();
        var cpuIdle = new Spread(); var cpuBusy = new Spread();
        var game = new Spread();
        var warmupWall = new Spread();
        double inFlight = 0;
        string? gameDll = StartupBench.GameDll();
        string data = Path.Combine(Path.GetTempPath(), $"mechmorph-lastlevel-{Environment.ProcessId}");
        for (int round = 0; round < rounds; round++)
        {
            foreach (bool busy in new[] { false, true })
            {
                string output = StartupBench.Launch(typeof(LastLevelBench).Assembly.Location,
                    $"child lastlevel {level} {(busy ? "busy" : "idle")} {seconds} {steadySeconds} {warmup.ToString(CultureInfo.InvariantCulture)}").Output;
                if (ChildFigure(output, "cold") is not { } cold || ChildFigure(output, "steady") is not { } steady)
                {
                    Console.WriteLine($"  (a {(busy ? "busy" : "idle")} round did not finish: {output.Trim()})");
                    continue;
                }
                (busy ? coldBusy : coldIdle).Add(cold);
                (busy ? steadyBusy : steadyIdle).Add(steady);
                if (ChildFigure(output, "warm-up-wall") is { } ww) warmupWall.Add(ww);
                if (ChildFigure(output, "steady-cpu") is { } sc) (busy ? cpuBusy : cpuIdle).Add(sc);
                if (busy) inFlight += (ChildFigure(output, "in-flight") ?? 0) / rounds;
                if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1") Console.Write(output);
            }
            if (gameDll is not null) game.Add(GameRun(gameDll, level, data));
        }
        Console.WriteLine($"level {level} headless, fresh processes, {rounds} interleaved rounds: {seconds} s of play cold (from the level's load), " +
                          $"{steadySeconds} s steady (after at least {warmup:0.#} s of play and {MinWarmupWall:0.#} s of wall time from the load, {warmupWall.Min:0.0}-{warmupWall.Max:0.0} s); {inFlight:0} projectiles in flight engaged");
        Console.WriteLine($"  idle, cold:          {coldIdle.Show("0.0")}x real time");
        Console.WriteLine($"  idle, steady:        {steadyIdle.Show("0.0")}x real time");
        Console.WriteLine($"  all engaged, cold:   {coldBusy.Show("0.0")}x real time");
        Console.WriteLine($"  all engaged, steady: {steadyBusy.Show("0.0")}x real time   (goal: over 100x; {steadyBusy.Median / steadyIdle.Median:0.00} of idle)");
        // Game time over the frame thread's processor time: what the work costs, far less disturbed by other load.
        Console.WriteLine($"  steady by the frame thread's processor time: idle {cpuIdle.Show("0.0")}x, all engaged {cpuBusy.Show("0.0")}x");
        if (gameDll is not null)
            Console.WriteLine($"  the game's executable, --headless --scene Gameplay --level {level} --autoplay --seconds 120, whole process: {game.Show("0.0")}x real time");
        else
            Console.WriteLine("  the game's executable: build src/MechMorph.Desktop in Release first");
        string name = level == LevelTables.LastLevel ? "last level" : $"level {level}";
        Figures.Record($"{name} headless idle", steadyIdle, "x real time", "> 100");
        Figures.Record($"{name} headless engaged", steadyBusy, "x real time", "> 100");
        Figures.Record($"{name} headless idle, cold", coldIdle, "x real time");
        Figures.Record($"{name} headless engaged, cold", coldBusy, "x real time");
        Figures.Record($"{name} headless engaged, processor time", cpuBusy, "x real time");
        if (gameDll is not null) Figures.Record($"{name} headless, the game's autoplay run", game, "x real time");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static double? ChildFigure(string output, string key)
    {
        foreach (var raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith(key + " ", StringComparison.Ordinal) &&
                double.TryParse(line[(key.Length + 1)..], CultureInfo.InvariantCulture, out double v)) return v;
        }
        return null;
    }

    /// <summary>The game's executable playing the level with its built-in player: game seconds per wall second of
    /// the whole process, start-up included.</summary>
    private static double GameRun(string dll, int level, string data)
    {
        const int play = 120;
        string stats = Path.Combine(data, "stats.json");
        var (wallMs, _) = StartupBench.Launch(dll, $"--headless --scene Gameplay --level {level} --autoplay --seconds {play} --data-dir {data} --stats {stats}");
        double played = play;
        if (File.Exists(stats) && System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement.TryGetProperty("gameSeconds", out var g))
            played = g.GetDouble();
        return played / (wallMs / 1000);
    }

    /// <summary>The child process of <see cref="HeadlessRounds"/>: <c>child lastlevel LEVEL idle|busy COLD STEADY WARMUP</c>.</summary>
    internal static void RunChild(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        bool busy = args[1] == "busy";
        var m = Headless(level, int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                         double.Parse(args[4], CultureInfo.InvariantCulture), busy);
        Console.WriteLine(FormattableString.Invariant($"cold {m.Cold:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"steady {m.Steady:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"in-flight {m.InFlight:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"warm-up-wall {m.WarmupWall:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"steady-cpu {m.SteadyCpu:0.00}"));
        Console.WriteLine("segments " + string.Join(" ", m.Segments.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// One headless run. Cold: from the host's creation (the level's load) through <paramref name="coldSeconds"/> of
    /// play. Then the play goes on, untimed, until <paramref name="warmup"/> seconds of play since the load (and
    /// <see cref="MinWarmupWall"/> of wall time); steady:
    /// the next <paramref name="steadySeconds"/> of play, timed in four segments (a warm-up that was too short shows
    /// as rising segments).
    /// </summary>
    private static (double Cold, double Steady, double InFlight, double[] Segments, double WarmupWall, double SteadyCpu) Headless(int level, int coldSeconds, int steadySeconds, double warmup, bool busy)
    {
        var since = Stopwatch.StartNew();
        using var host = new HeadlessHost(Options(level));
        host.Boot();
        host.Step(3);
        GameplayHandler.instance!.SkipCinematic();
        host.Step(2);
        var driver = busy ? Engage(host.World) : new Driver(host.World, busy: false);
        int coldFrames = (int)(coldSeconds / Frame) - 5;
        for (int f = 0; f < coldFrames; f++)
        {
            driver?.Tick();
            host.Step();
        }
        double cold = coldSeconds / since.Elapsed.TotalSeconds;
        for (int f = coldFrames + 5; f < (int)(warmup / Frame) || since.Elapsed.TotalSeconds < MinWarmupWall; f++)
        {
            driver?.Tick();
            host.Step();
        }
        double warmupWall = since.Elapsed.TotalSeconds;
        long projectiles = 0, counts = 0;
        const int parts = 4;
        int frames = (int)(steadySeconds / Frame) / parts * parts;
        var segments = new double[parts];
        double wall = 0;
        host.World.GetSystem<MechMorph.Engine.Physics.PhysicsWorld>().Profile.Reset();
        var sw = new Stopwatch();
        long cpu0 = ThreadCpuNs(), counting = 0;
        // Bytes of the frames alone (every thread, and the frame's own), the bench's driver and counting left out.
        long bytes = 0, own = 0;
        int gen0 = GC.CollectionCount(0);
        for (int part = 0; part < parts; part++)
        {
            sw.Restart();
            for (int f = 0; f < frames / parts; f++)
            {
                driver?.Tick();
                sw.Stop();
                long b0 = GC.GetTotalAllocatedBytes(true), t0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                host.Step();
                sw.Stop();
                own += GC.GetAllocatedBytesForCurrentThread() - t0;
                bytes += GC.GetTotalAllocatedBytes(true) - b0;
                sw.Start();
                if (f % 120 == 0)
                {
                    sw.Stop();
                    long countFrom = ThreadCpuNs();
                    projectiles += host.World.CountWithTag("Bullet") + host.World.CountWithTag("Missile");
                    counts++;
                    counting += ThreadCpuNs() - countFrom;
                    sw.Start();
                }
            }
            double t = sw.Elapsed.TotalSeconds;
            wall += t;
            segments[part] = frames / parts * Frame / t;
        }
        double cpu = (ThreadCpuNs() - cpu0 - counting) / 1e9;
        Console.WriteLine($"  ({(busy ? "busy" : "idle")}: {bytes / (double)frames:0} B allocated a frame, {own / (double)frames:0} B of it on the frame's thread, " +
                          $"{GC.CollectionCount(0) - gen0} gen0 collections)");
        if (Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1") Level3Bench.PrintSections(host.World, wall, frames);
        return (cold, frames * Frame / wall, projectiles / (double)Math.Max(1, counts), segments, warmupWall, frames * Frame / cpu);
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

    /// <summary>Keeps the level in play: full health and time on the clock (a time-out pauses the game, and a paused
    /// level costs nothing), and with <paramref name="busy"/> the robot turning and firing.</summary>
    internal sealed class Driver(World world, bool busy = true)
    {
        private int _frame;
        private TimerScript? _timer;

        public void Tick()
        {
            var h = GameplayHandler.instance!;
            h.currentHealth = h.maxHealth;
            _timer ??= world.FindObjectOfType<TimerScript>();
            if (_timer is { timeLeft: < 60f }) _timer.timeLeft = 120f;
            if (!busy) return;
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
