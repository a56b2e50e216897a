/*
 * Measures how fast level 3 plays without a window and, when a display is set, how long a windowed
 * frame takes, each with the level idle and engaged. Headless and Windowed both build a fresh host
 * from Options, boot it, step it three frames so the level's objects are there, and only then call
 * Engage for a busy run. The Driver that Engage returns has to tick once before each measured
 * frame. Results collect in Spread objects, which Run prints and hands to Figures.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// Level 3, the busiest of the first three, with every enemy engaged and projectiles in flight: every robot and car
/// gun sees the player from anywhere, nobody can die, and the robot fires a volley and a missile pair without pause.
/// Prints the headless speed against real time (goal: over 100×) and, with a display, the windowed median frame
/// time (goal: under 16.7 ms) beside the same level standing idle.
/// </summary>
public static class Level3Bench
{
    /// <summary>
    /// Turns seconds of play into a frame count and is the step given to the window host. The
    /// headless host steps by its own frame time, which Options leaves unset, so the headless ratio
    /// holds only while the two agree.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        // The length is read from the first argument alone: "20 busy" runs 20 s, while "busy" on
        // its own fails to parse and runs 12 s.
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 12;
        if (args.Contains("busy"))
        {
            // Only the busy headless run (for a profiler).
            var (ratio, flying) = Headless(seconds, busy: true);
            Console.WriteLine($"level 3 headless, all engaged: {ratio:0.0}x real time, {flying:0} projectiles in flight");
            return;
        }

        // Rounds interleave the idle and the engaged level, each a fresh world.
        var idle = new Spread();
        var engaged = new Spread();
        double inFlight = 0;
        for (int round = 0; round < 3; round++)
        {
            idle.Add(Headless(seconds, busy: false).Ratio);
            var (r, flying) = Headless(seconds, busy: true);
            engaged.Add(r);
            // Adds a third of each round's average, so the sum is the mean of the rounds; the
            // divisor must follow the loop count.
            inFlight += flying / 3;
        }
        Console.WriteLine($"level 3 headless: {seconds} s of play a round, {inFlight:0} projectiles in flight on average");
        Console.WriteLine($"  idle level:     {idle.Show("0.0")}x real time");
        Console.WriteLine($"  all engaged:    {engaged.Show("0.0")}x real time   (goal: over 100x; {engaged.Median / idle.Median:0.00} of idle)");
        Figures.Record("level3 headless idle", idle, "x real time");
        Figures.Record("level3 headless engaged", engaged, "x real time", "> 100");

        // An unset and an empty DISPLAY both end the run here, after the headless figures are
        // already recorded.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("level 3 window: no display (run under xvfb-run for the windowed figure)");
            return;
        }
        var idleMs = new Spread();
        var busyMs = new Spread();
        for (int round = 0; round < 3; round++)
        {
            // Integer division: the default 12 s gives 3 s a windowed run.
            idleMs.Add(Windowed(seconds / 4, busy: false));
            busyMs.Add(Windowed(seconds / 4, busy: true));
        }
        Console.WriteLine($"level 3 window (median frame, vsync off): idle {idleMs.Show()} ms, all engaged {busyMs.Show()} ms " +
                          $"(goal: under 16.7 ms; {busyMs.Median / idleMs.Median:0.00} of idle)");
        Figures.Record("level3 window idle", idleMs, "ms/frame");
        Figures.Record("level3 window engaged", busyMs, "ms/frame", "< 16.7");
    }

    private static HostOptions Options() => new()
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = 3, Ads = AdSimulationSettings.ForTests() }),
    };

    /// <summary>
    /// Ratio is seconds of play over seconds spent inside host.Step: 12 s played in 0.1 s gives
    /// 120. InFlight is the mean of samples taken every 120 frames.
    /// </summary>
    private static (double Ratio, double InFlight) Headless(int seconds, bool busy)
    {
        using var host = new HeadlessHost(Options());
        // BENCH_LOG=1: count what the game logs against what reaches game.log (repeats collapsed, no line lost).
        bool checkLog = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
        var distinct = new HashSet<string>();
        long logged = 0;
        // Subscribed before Boot so that lines logged while booting are counted too.
        if (checkLog) host.Log.LineWritten += l => { logged++; distinct.Add(l.ToString()); };
        host.Boot();
        host.Step(3);
        var driver = busy ? Engage(host.World) : null;
        host.RunFor(3f); // warm up: everything is jitted and every enemy is on its way
        long projectiles = 0;
        int frames = (int)(seconds / Frame);
        // These counters run for the whole process, so the values from before the loop are
        // subtracted when printing.
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        // Drops what boot and warm-up added, because PrintSections divides the totals by the
        // measured frames only.
        host.World.GetSystem<MechMorph.Engine.Physics.PhysicsWorld>().Profile.Reset();
        // Only the frames are timed and counted: the driver and the projectile count are the bench's own work.
        var sw = new Stopwatch();
        long bytes = 0;
        for (int f = 0; f < frames; f++)
        {
            driver?.Tick();
            // Read after the driver's tick and outside the stopwatch, so neither the driver's
            // allocations nor the cost of this precise count enters the figures.
            long b0 = GC.GetTotalAllocatedBytes(true);
            sw.Start();
            host.Step();
            sw.Stop();
            bytes += GC.GetTotalAllocatedBytes(true) - b0;
            // Over 12 s the samples fall at frames 0, 120 and so on to 600, six in all, which is
            // what Ceiling(frames / 120.0) divides by on return.
            if (f % 120 == 0) projectiles += host.World.CountWithTag("Bullet") + host.World.CountWithTag("Missile");
        }
        double wall = sw.Elapsed.TotalSeconds;
        if (checkLog) ReportLog(host, logged, distinct);
        if (Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1") PrintSections(host.World, wall, frames);
        // Pause milliseconds / wall seconds / 10 is a percentage: 24 ms over 2 s gives 1.2.
        Console.WriteLine($"  ({(busy ? "busy" : "idle")}: {bytes / (double)frames:0} B allocated a frame, " +
                          $"{GC.CollectionCount(0) - gen0} gen0 / {GC.CollectionCount(2) - gen2} gen2 collections, " +
                          $"{(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds / wall / 10:0.0}% of the time paused for GC)");
        return (seconds / wall, projectiles / Math.Ceiling(frames / 120.0));
    }

    /// <summary>
    /// Checks that collapsing repeats loses no text: every distinct line heard through LineWritten
    /// should appear at least once in game.log.
    /// </summary>
    private static void ReportLog(HeadlessHost host, long logged, HashSet<string> distinct)
    {
        host.Log.Flush();
        string path = Path.Combine(host.DataFolder, "game.log");
        string[] lines;
        // The host is still alive, so the file is opened with sharing that tolerates a writer
        // holding it.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            lines = new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Cuts the first column, up to the first space. Without a space IndexOf gives -1 and the
        // whole line stays.
        var texts = lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        int repeats = texts.Count(t => t.Contains(" … repeated ", StringComparison.Ordinal));
        // Text before the repeat marker is the line itself, so "Hit … repeated 9" counts as "Hit"
        // and matches the text heard live.
        var inFile = texts.Select(t => t.Split(" … repeated ")[0]).ToHashSet();
        var lost = distinct.Where(d => !inFile.Contains(d)).ToList();
        Console.WriteLine($"  log: {logged} lines logged ({distinct.Count} distinct); game.log has {lines.Length} lines, " +
                          $"{repeats} of them repeat counts; distinct lines missing from the file: {lost.Count}");
        foreach (var l in lost.Take(5)) Console.WriteLine($"    missing: {l}");
    }

    /// <summary>
    /// Expects a profile reset at the start of the measured frames, with wall in seconds for those
    /// same frames.
    /// </summary>
    internal static void PrintSections(World world, double wall, int frames)
    {
        var sim = world.GetSystem<MechMorph.Engine.Physics.PhysicsWorld>();
        var p = sim.Profile;
        // Stopwatch ticks to milliseconds per frame: at 10,000,000 ticks a second, 7,200,000 ticks
        // over 720 frames give 1 ms.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        double per = wall * 1000 / frames;
        Console.WriteLine($"  frame {per:0.000} ms: physics sync {ms(p.Sync):0.000}, jitter step {ms(p.Step):0.000}, poses {ms(p.Poses):0.000}, " +
                          $"gather {ms(p.Gather):0.000}, deliver {ms(p.Deliver):0.000} ms ({p.Steps} steps)");
        Console.WriteLine($"  all syncs (steps and queries): {ms(p.SyncAll):0.000} ms, {p.SyncCalls / (double)frames:0.0} a frame");
        Console.WriteLine($"  sync: teleports {ms(p.SyncA):0.000} ms ({p.Teleports / (double)p.Steps:0.0}/step), static moves {ms(p.SyncB):0.000} ms ({p.StaticMoves / (double)p.Steps:0.0}/step)");
        // From here on the numbers are a snapshot of the world as the run left it, not averages
        // over the frames.
        var jw = sim.Simulation;
        int ccd = 0, statics = 0, active = 0, shapes = 0; long cand = 0;
        var found = new List<Jitter2.Collision.IDynamicTreeProxy>();
        // Holds two sorts of key: swept bodies with their speed, and the colliders whose boxes
        // they reach.
        var kinds = new Dictionary<string, int>();
        foreach (var b in jw.RigidBodies)
        {
            shapes += b.Shapes.Count;
            if (b.MotionType == Jitter2.Dynamics.MotionType.Static) statics++;
            if (b.IsActive) active++;
            if (!b.EnableCcd) continue;
            ccd++;
            if (b.Tag is MechMorph.Engine.Physics.Rigidbody crb)
            {
                string k = $"CCD {crb.SceneObject.Name} {b.MotionType} v={b.Velocity.Length():0.0}";
                kinds[k] = kinds.GetValueOrDefault(k) + 1;
            }
            foreach (var sh in b.Shapes)
            {
                // The list is reused, hence the Clear. Each proxy found counts as a candidate, the
                // body's own shapes not being filtered out, while kinds takes only shapes bound to
                // a collider.
                found.Clear(); jw.DynamicTree.Query(found, sh.WorldBoundingBox); cand += found.Count;
                foreach (var f in found)
                    if (f is Jitter2.Collision.Shapes.RigidBodyShape rs && sim.TryGetBinding(rs, out var bd))
                    {
                        string k = $"{(bd.IsTrigger ? "trigger" : "solid")} {rs.RigidBody.MotionType} L{bd.Layer} {bd.Collider.SceneObject.Name}";
                        kinds[k] = kinds.GetValueOrDefault(k) + 1;
                    }
            }
        }
        Console.WriteLine($"  bodies {jw.RigidBodies.Count} ({statics} static, {active} active), shapes {shapes}, ccd bodies {ccd}, " +
                          $"tree candidates per ccd body {(ccd == 0 ? 0 : cand / (double)ccd):0.0}, arbiters {jw.RawData.Contacts.Length}");
        foreach (var (k, v) in kinds.OrderByDescending(kv => kv.Value).Take(30)) Console.WriteLine($"    {v,4} {k}");
        var (slots, pairs) = jw.DynamicTree.HashSetInfo;
        Console.WriteLine($"  broad-phase pair table: {pairs} pairs in {slots} slots, {jw.DynamicTree.Proxies.Count} proxies");
        Console.WriteLine($"  triggers {jw.RigidBodies.Sum(b => b.Shapes.Count(sh => sim.TryGetBinding(sh, out var bd) && bd.IsTrigger))}");
        // The final name is the enum's end marker, not a stage. Jitter is indexed by position in
        // this list and already holds milliseconds, so it is only divided by frames.
        var names = Enum.GetNames<Jitter2.World.Timings>();
        Console.WriteLine("  jitter stages (ms per frame): " + string.Join(", ",
            names.Take(names.Length - 1).Select((n, i) => $"{n} {p.Jitter[i] / frames:0.000}")));
    }

    private static double Windowed(int seconds, bool busy)
    {
        // With vsync off and no target rate, the frame time shows the work done rather than a cap.
        using var host = new WindowHost(Options(), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 3; i++) host.Step(Frame, Frame);
        var driver = busy ? Engage(host.World) : null;
        // An idle run passes no callback; null is spelled out because ?. cannot yield a method
        // group.
        return FrameTimes.Median(FrameTimes.Sorted(host, driver is null ? null : driver.Tick, 120, (int)(seconds / Frame)));
    }

    /// <summary>Wakes every enemy, makes everyone immortal, and keeps the robot firing.</summary>
    internal static Driver Engage(World world)
    {
        // Changes only the enemies found at this moment; one created later keeps its own settings.
        foreach (var r in world.FindObjectsOfType<Enemy_Robot>())
        {
            r.AreaToFollow = 500f;
            r.SingleHit = false;
        }
        foreach (var c in world.FindObjectsOfType<Enemy_Car>()) c.singleTime = false;
        foreach (var g in world.FindObjectsOfType<Enemy_CarGun>()) g.AreaToLook = 500f;
        return new Driver(world);
    }

    internal sealed class Driver(World world)
    {
        /// <summary>
        /// Ticks so far, which set both heading and key rhythm: 1.5 degrees a tick makes a full
        /// turn in 240 ticks, or 4 s.
        /// </summary>
        private int _frame;

        public void Tick()
        {
            // Needs a running level with its robot player in place; otherwise this throws.
            var h = GameplayHandler.instance!;
            h.currentHealth = h.maxHealth;
            var body = h.RobotPlayer!.Transform;
            // Turn on the spot so the volleys sweep the yard.
            body.Rotation = MathEx.Euler(0, _frame * 1.5f % 360f, 0);
            _frame++;
            // Down for one tick in 18 and up for the other 17, so each is a new press; T does the
            // same once every 60.
            world.Input.SetKey(KeyCode.V, _frame % 18 == 0);
            world.Input.SetKey(KeyCode.T, _frame % 60 == 0);
            // A robot that has dropped below the floor is put back, so the fight goes on.
            if (body.Position.Y < -1) body.Position = new Vector3(0, 0.1f, -20);
        }
    }
}
