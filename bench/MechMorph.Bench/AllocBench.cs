using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// Bytes allocated per steady frame of level 3 (idle, a fight played by the built-in player, projectiles kept in
/// flight, the window idle and in a fight) and per projectile spawned, with gen-0 collections over the measured
/// frames. Only the frames are measured: the bench's own look-ups happen outside the counted spans.
/// </summary>
public static class AllocBench
{
    private const int Frames = 1000;

    public static void Run(string[] args)
    {
        Console.WriteLine($"level 3, {Frames} steady frames per round after a warm-up; bytes on every thread per frame " +
                          "(what other threads allocate meanwhile goes by wall time, not by frames)");
        Report("alloc idle", "idle level, headless", Headless(autoplay: false, busy: false, out _, out _, out _));
        Report("alloc fight", "built-in player fighting, headless", Headless(autoplay: true, busy: false, out _, out var fightSteady, out int fightLeft));
        ReportSteady("alloc fight steady", "  the same, steady frames", fightSteady, fightLeft);
        var busy = Headless(autoplay: false, busy: true, out double inFlight, out var busySteady, out int busyLeft);
        Report("alloc busy", $"every enemy engaged, {inFlight:0} projectiles in flight", busy);
        ReportSteady("alloc busy steady", "  the same, steady frames", busySteady, busyLeft);
        PerSpawn();
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            Report("alloc window", "idle level, window", Window(autoplay: false, out _, out _));
            Report("alloc window fight", "built-in player fighting, window", Window(autoplay: true, out var windowSteady, out int windowLeft));
            ReportSteady("alloc window fight steady", "  the same, steady frames", windowSteady, windowLeft);
        }
        else Console.WriteLine("  window: no display (run under xvfb-run)");
    }

    // The frame's own thread over every frame of the last run measured (a mean, events included).
    private static double LastOwn;

    // What the last run's bytes were over its 3 x 1,000 frames, apart for the frames in play and those from the
    // level's end on (the win's save and its ads), if it ended: the frame's thread (of it the texts of the log lines
    // written, which the log counts, and Jitter2's step and first bodies and shapes) and every other thread (ads,
    // analytics, the log's flush timer; their line texts).
    private sealed class Breakdown
    {
        public int Frames;
        public long All, Own, OwnText, OtherText, Jitter;

        public void Add(long all, long own, long ownText, long logText, long jitter)
        {
            Frames++;
            All += all;
            Own += own;
            OwnText += ownText;
            OtherText += logText - ownText;
            Jitter += jitter;
        }

        public string Show() =>
            $"{All:N0} B; the frame's thread {Own:N0} B (log line texts {OwnText:N0} B, Jitter2's step and first bodies " +
            $"and shapes {Jitter:N0} B, the rest {Own - OwnText - Jitter:N0} B), other threads {All - Own:N0} B " +
            $"(their log line texts {OtherText:N0} B)";
    }

    private static readonly Breakdown InPlay = new(), AtTheEnd = new();

    private static void Report(string key, string what, (Spread Bytes, int Gen0) r)
    {
        Console.WriteLine($"  {what,-48} {r.Bytes.Show("0")} B/frame, gen0 collections {r.Gen0}; the frame's thread {LastOwn:0.0} B/frame on average");
        Figures.Record(key, r.Bytes, "B/frame", "0");
        if (InPlay.All + AtTheEnd.All == 0) return;
        Console.WriteLine($"    what is left: in play ({InPlay.Frames} frames) {InPlay.Show()}");
        if (AtTheEnd.Frames > 0)
            Console.WriteLine($"    from the level's end on ({AtTheEnd.Frames} frames: the win's save, its ads) {AtTheEnd.Show()}");
    }

    private static void ResetBreakdown()
    {
        InPlay.Frames = AtTheEnd.Frames = 0;
        InPlay.All = InPlay.Own = InPlay.OwnText = InPlay.OtherText = InPlay.Jitter = 0;
        AtTheEnd.All = AtTheEnd.Own = AtTheEnd.OwnText = AtTheEnd.OtherText = AtTheEnd.Jitter = 0;
    }

    // One measured frame's share of the breakdown.
    private static void Count(long all, long own, long ownText, long logText, long jitter) =>
        (UIManager.instance is { LevelEnded: true } ? AtTheEnd : InPlay).Add(all, own, ownText, logText, jitter);

    // Frames in which no template built a new instance (no pool grew to a new most-at-once) and no warmed instance
    // got its first Jitter2 body or shape.
    private static void ReportSteady(string key, string what, Spread bytes, int left)
    {
        Console.WriteLine($"  {what,-48} {bytes.Show("0")} B/frame ({left} frames with a pool growing or a first body left out)");
        Figures.Record(key, bytes, "B/frame", "0");
    }

    internal static HostOptions Options(bool autoplay) => new()
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = 3, Autoplay = autoplay, Ads = AdSimulationSettings.ForTests() }),
    };

    private static (Spread, int) Headless(bool autoplay, bool busy, out double inFlight, out Spread steadySpread, out int left)
    {
        steadySpread = new Spread();
        left = 0;
        using var host = new HeadlessHost(Options(autoplay));
        host.Boot();
        host.Step(3);
        var driver = busy ? Level3Bench.Engage(host.World) : null;
        host.RunFor(autoplay ? 12f : 8f); // past the opening card; the bot is in its first fight
        var physics = host.World.GetSystem<Engine.Physics.PhysicsWorld>();
        var spread = new Spread();
        int gen0 = 0;
        ResetBreakdown();
        long counted = 0, samples = 0, own = 0;
        for (int round = 0; round < 3; round++)
        {
            long bytes = 0, steadyBytes = 0;
            int steady = 0;
            for (int f = 0; f < Frames; f++)
            {
                driver?.Tick();
                int g = GC.CollectionCount(0);
                int builds = host.World.TemplateBuilds;
                long first = physics.FirstUseAllocatedBytes;
                long lines = EngineLog.LineTextBytesOnThisThread, logText = host.World.Log.LineTextBytes;
                long jitter = physics.SolverAllocatedBytes + first;
                long b0 = GC.GetTotalAllocatedBytes(true), t0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long d = GC.GetTotalAllocatedBytes(true) - b0, mine = GC.GetAllocatedBytesForCurrentThread() - t0;
                own += mine;
                Count(d, mine, EngineLog.LineTextBytesOnThisThread - lines, host.World.Log.LineTextBytes - logText,
                    physics.SolverAllocatedBytes + physics.FirstUseAllocatedBytes - jitter);
                bytes += d;
                if (host.World.TemplateBuilds == builds && physics.FirstUseAllocatedBytes == first) { steadyBytes += d; steady++; }
                else left++;
                gen0 += GC.CollectionCount(0) - g;
                if (f % 100 == 0) { counted += host.World.CountWithTag("Bullet") + host.World.CountWithTag("Missile"); samples++; }
            }
            spread.Add(bytes / (double)Frames);
            steadySpread.Add(steady == 0 ? 0 : steadyBytes / (double)steady);
        }
        inFlight = counted / (double)samples;
        LastOwn = own / (3.0 * Frames);
        return (spread, gen0);
    }

    /// <summary>Bytes for one bullet of the game's template, built and then cleared away.</summary>
    private static void PerSpawn()
    {
        using var host = new HeadlessHost(Options(false));
        host.Boot();
        host.RunFor(2f);
        var gun = GameplayHandler.instance!.Robot!.GetComponent<BulletShooting>()!;
        var spread = new Spread();
        for (int round = 0; round < 4; round++)
        {
            const int n = 200;
            long b0 = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < n; i++)
                gun.BulletPrefab!.Create(new Vector3(i % 20, 30 + i / 20, 0), Quaternion.Identity);
            host.Step(90); // they fly, time out after a second and go
            long bytes = GC.GetTotalAllocatedBytes(true) - b0;
            if (round > 0) spread.Add(bytes / (double)n); // the first round fills any pool
        }
        Console.WriteLine($"  {"one bullet spawned, flown and cleared",-48} {spread.Show("0")} B per bullet");
        Figures.Record("alloc per bullet", spread, "B/bullet", "0");
    }

    private static (Spread, int) Window(bool autoplay, out Spread steadySpread, out int left)
    {
        steadySpread = new Spread();
        left = 0;
        using var host = new WindowHost(Options(autoplay), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        // Idle: past the opening card; fighting: the bot is in its first fight.
        for (int i = 0; i < (autoplay ? 720 : 480); i++) host.Step(1 / 60f, 1 / 60.0);
        var physics = host.World.GetSystem<Engine.Physics.PhysicsWorld>();
        var spread = new Spread();
        int gen0 = 0;
        ResetBreakdown();
        long own = 0;
        for (int round = 0; round < 3; round++)
        {
            long bytes = 0, steadyBytes = 0;
            int steady = 0;
            for (int f = 0; f < Frames; f++)
            {
                int g = GC.CollectionCount(0);
                int builds = host.World.TemplateBuilds;
                long first = physics.FirstUseAllocatedBytes;
                long lines = EngineLog.LineTextBytesOnThisThread, logText = host.World.Log.LineTextBytes;
                long jitter = physics.SolverAllocatedBytes + first;
                long b0 = GC.GetTotalAllocatedBytes(true), t0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1 / 60f, 1 / 60.0);
                long d = GC.GetTotalAllocatedBytes(true) - b0, mine = GC.GetAllocatedBytesForCurrentThread() - t0;
                own += mine;
                Count(d, mine, EngineLog.LineTextBytesOnThisThread - lines, host.World.Log.LineTextBytes - logText,
                    physics.SolverAllocatedBytes + physics.FirstUseAllocatedBytes - jitter);
                bytes += d;
                if (host.World.TemplateBuilds == builds && physics.FirstUseAllocatedBytes == first) { steadyBytes += d; steady++; }
                else left++;
                gen0 += GC.CollectionCount(0) - g;
            }
            spread.Add(bytes / (double)Frames);
            steadySpread.Add(steady == 0 ? 0 : steadyBytes / (double)steady);
        }
        LastOwn = own / (3.0 * Frames);
        return (spread, gen0);
    }
}
