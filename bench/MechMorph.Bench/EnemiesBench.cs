/*
 * Measures what a crowd of enemies adds to a frame of level 3. Run writes two levels files to a
 * temporary folder, the shipped tables and the same with enemies from AddEnemies, whose guards
 * walk routes that WalkableRoutes probes on the plain level. Headless times both files in this
 * process, while WindowedApart starts a child that enters Run again and prints the median from
 * Windowed. A Driver keeps the play comparable by moving the chase target and refilling the
 * player's health. The children read the levels files from the folder, so it has to outlive them.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// Level 3 with 30 patrolling guards and 6 enemy helicopters added, against the same level without them. In both
/// runs the chase target flies a wide circle round the yard, faster than a helicopter, so the helicopters chase
/// without pause while the guards, inside the circle, keep to their routes; nobody can die. Prints the headless
/// frame cost of each and their ratio and, with a display, the windowed median frame time (goal: under 16.7 ms).
/// </summary>
public static class EnemiesBench
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// AddEnemies takes routes[g] for each guard, so Guards may not exceed the 6 × 5 = 30 routes
    /// WalkableRoutes returns.
    /// </summary>
    private const int Guards = 30, Helicopters = 6;
    /// <summary>
    /// The speed is along the circle, in metres a second: a lap is 2π × 44 ≈ 276 m and takes about
    /// 35 s, so 20 s of play covers a little over half of it.
    /// </summary>
    private const float OrbitRadius = 44f, OrbitSpeed = 8f;

    /// <summary>
    /// Arguments: the seconds of play (20 when missing or not a number), then optionally "window";
    /// "window-one" and a levels file in second and third place are the child's form.
    /// </summary>
    public static void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        // A child run: one windowed median of one levels file (a window per process: a second window in the same
        // process does not always get its display).
        if (args.Length >= 3 && args[1] == "window-one")
        {
            Console.WriteLine($"median {Windowed(args[2], seconds).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        // The process id keeps two benches running at once out of each other's folder, which
        // matters because the whole folder is deleted at the end.
        string folder = Path.Combine(Path.GetTempPath(), $"mechmorph-enemies-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            string plain = Path.Combine(folder, "plain.json"), crowded = Path.Combine(folder, "crowded.json");
            var doc = LevelTables.LoadShipped();
            // Written before AddEnemies, which changes doc in place; WalkableRoutes also needs
            // this file on disk to start the plain level from it.
            File.WriteAllText(plain, LevelTables.Write(doc));
            AddEnemies(doc, WalkableRoutes(plain));
            File.WriteAllText(crowded, LevelTables.Write(doc));

            var basis = new List<double>();
            var with = new List<double>();
            string plainState = "", state = "";
            // "window" measures only the windowed medians.
            for (int round = 0; round < (args.Contains("window") ? 0 : 3); round++)
            {
                basis.Add(Headless(plain, seconds, out plainState));
                with.Add(Headless(crowded, seconds, out state));
            }
            basis.Sort();
            with.Sort();
            // With "window" no headless round ran and both lists are empty, while PrintHeadless
            // reads three entries of each.
            if (basis.Count > 0) PrintHeadless(seconds, basis, with, plainState, state);

            if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            {
                Console.WriteLine("level 3 window: no display (run under xvfb-run for the windowed figure)");
                return;
            }
            // The machine is shared: alternate the two runs and keep each one's best median as well as the middle one.
            var plainMs = new List<double>();
            var crowdedMs = new List<double>();
            for (int round = 0; round < 3; round++)
            {
                // Windowed runs play half the time: 20 s becomes 10 s each, so six runs make a
                // minute of play.
                plainMs.Add(WindowedApart(plain, seconds / 2));
                crowdedMs.Add(WindowedApart(crowded, seconds / 2));
            }
            // NaN marks a run without a window. It has to go before the sort, which would put it
            // first, where the best time is read.
            plainMs.RemoveAll(double.IsNaN);
            crowdedMs.RemoveAll(double.IsNaN);
            if (plainMs.Count == 0 || crowdedMs.Count == 0)
            {
                Console.WriteLine("level 3 window: no window could be opened");
                return;
            }
            plainMs.Sort();
            crowdedMs.Sort();
            // The upper middle when a round was lost: of two medians left, index 1, the slower
            // one, is taken.
            double midPlain = plainMs[plainMs.Count / 2], midCrowded = crowdedMs[crowdedMs.Count / 2];
            Console.WriteLine($"level 3 window (median frame, vsync off, {plainMs.Count}/{crowdedMs.Count} rounds): without them {midPlain:0.00} ms " +
                              $"(best {plainMs[0]:0.00}), with them {midCrowded:0.00} ms (best {crowdedMs[0]:0.00}) " +
                              $"(goal: under 16.7 ms; {midCrowded / midPlain:0.00} of the plain level)");
        }
        finally
        {
            // Runs on the early returns above and after an exception too, so no levels files stay
            // behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Expects both lists sorted and three long: [1] is the median, [0] and [2] the ends of the
    /// spread. The real-time factor is the frame's 16.667 ms over its cost, so 0.1 ms a frame
    /// prints 167x.
    /// </summary>
    private static void PrintHeadless(int seconds, List<double> basis, List<double> with, string plainState, string state)
    {
        Console.WriteLine($"level 3 headless, {seconds} s of play, 3 rounds each");
        Console.WriteLine($"  plain: {plainState}");
        Console.WriteLine($"  with them: {state}");
        Console.WriteLine($"  without them: {basis[1]:0.000} ms a frame (spread {basis[0]:0.000}..{basis[2]:0.000}), {Frame * 1000 / basis[1]:0}x real time");
        Console.WriteLine($"  with them:    {with[1]:0.000} ms a frame (spread {with[0]:0.000}..{with[2]:0.000}), {Frame * 1000 / with[1]:0}x real time " +
                          $"(goal: over 100x; {with[1] / basis[1]:0.00} of the plain level)");
    }

    /// <summary>
    /// The levels file is all that differs between the plain and the crowded level, so a difference
    /// in cost comes from the placements added.
    /// </summary>
    private static HostOptions Options(string levels) => new()
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = 3, Ads = AdSimulationSettings.ForTests(), LevelsFile = levels }),
    };

    /// <summary>Square routes of 4 m on a 6 × 5 grid inside the chase target's circle, each corner on walkable ground.</summary>
    private static List<float[][]> WalkableRoutes(string plain)
    {
        using var host = new HeadlessHost(Options(plain));
        host.Boot();
        host.Step(3);
        var nav = host.World.GetSystem<NavigationSystem>();
        var routes = new List<float[][]>();
        for (int i = 0; i < 6; i++)
        for (int j = 0; j < 5; j++)
        {
            // Centres run from -20 to 20 in x and -16 to 16 in z, so the farthest corner (22, 18)
            // lies about 28 m out; even moved 4 m by the search below it stays well inside the 44
            // m orbit.
            var centre = new Vector3(-20 + 8 * i, 0, -16 + 8 * j);
            var corners = new[] { new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 0, 2), new Vector3(-2, 0, 2) };
            var route = new List<float[]>();
            foreach (var c in corners)
            {
                var p = NearestWalkable(nav, centre + c);
                // A corner with no walkable ground near it is dropped, so a route has nought to
                // four corners. The route is added even when empty, which keeps the list at 30.
                if (p is { } w) route.Add(new[] { w.X, 0f, w.Z });
            }
            routes.Add(route.ToArray());
        }
        return routes;
    }

    /// <summary>
    /// Searches rings 0.5 m apart out to 4 m, 16 directions on each, and returns the first walkable
    /// point, so the result is nearest to within the ring spacing; null when no point tried is
    /// walkable.
    /// </summary>
    private static Vector3? NearestWalkable(NavigationSystem nav, Vector3 p)
    {
        for (float r = 0; r <= 4f; r += 0.5f)
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.PI / 8;
            var q = p + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (nav.IsWalkable(q)) return q;
            // At radius 0 the 16 directions are the same point, so one try is enough; this leaves
            // the inner loop and the search goes on at 0.5 m.
            if (r == 0) break;
        }
        return null;
    }

    private static void AddEnemies(LevelsDocument doc, List<float[][]> routes)
    {
        // The list counts from 0, so index 2 is the level that Options starts as 3.
        var places = doc.Levels[2].Places;
        for (int g = 0; g < Guards; g++)
        {
            var route = routes[g];
            // A guard whose route came out empty stands at the origin. The position below is a
            // clone, so the pose does not share its array with the route's first corner.
            var start = route.Length > 0 ? route[0] : new[] { 0f, 0f, 0f };
            places.Add(new LevelPlacement
            {
                Template = "PatrolGuard", Name = $"Guard {g + 1}", Route = route,
                Pose = new LevelPose { Position = (float[])start.Clone() },
            });
        }
        for (int k = 0; k < Helicopters; k++)
        {
            // Spaces the six 60° apart on a circle of 30 m, inside the target's orbit: k = 1
            // starts at about (15, 5, 26).
            float a = k * MathF.PI * 2 / Helicopters;
            places.Add(new LevelPlacement
            {
                Template = "EnemyHelicopter", Name = $"EnemyHelicopter {k + 1}",
                Pose = new LevelPose { Position = new[] { MathF.Cos(a) * 30, 5f, MathF.Sin(a) * 30 } },
            });
        }
    }

    /// <summary>
    /// Returns the mean cost of a frame, not a median as the windowed run does, and describes in
    /// state what the enemies were doing, as a check that the load was really there.
    /// </summary>
    private static double Headless(string levels, int seconds, out string state)
    {
        using var host = new HeadlessHost(Options(levels));
        host.Boot();
        host.Step(3);
        // Stops with the last log lines as the reason, since the driver's Tick cannot work without
        // the gameplay handler.
        if (GameplayHandler.instance is null)
            throw new InvalidOperationException("the level did not start: " + string.Join(" | ", host.World.Log.Lines.TakeLast(8).Select(l => l.Text)));
        var driver = new Driver(host.World);
        // Three seconds of play before the clock and the byte count start, so the driver's
        // one-time set-up and the first frames stay out of the figures.
        for (int i = 0; i < 180; i++) { driver.Tick(); host.Step(); }
        int frames = (int)(seconds / Frame);
        long bytes0 = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            driver.Tick();
            host.Step();
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Counted over the whole process, so bytes allocated by the driver and by other threads
        // are in it as well.
        double kib = (GC.GetTotalAllocatedBytes(true) - bytes0) / (double)frames / 1024.0;
        // Looked up after the time and the bytes are taken, so the search costs the figures
        // nothing. It is a snapshot of the last frame; a helicopter counts as chasing above a
        // speed of 1.
        var guards = host.World.FindObjectsOfType<EnemyScript>();
        var helis = host.World.FindObjectsOfType<Enemy_Helicopter>();
        state = $"{guards.Count(g => g.currentState == EnemyStates.Patrolling)} of {guards.Count} guards patrolling, " +
                $"{helis.Count(h => h.rb!.Velocity.Length() > 1f)} of {helis.Count} helicopters chasing at the end, {kib:0.0} KiB allocated a frame";
        return ms;
    }

    /// <summary>The windowed median measured by a child process of this benchmark (NaN when it gets no window).</summary>
    private static double WindowedApart(string levels, int seconds)
    {
        // The order has to match what Run reads: seconds first, then "window-one", then the levels
        // file.
        var start = Figures.Self("enemies", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "window-one", levels);
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        // Error output is drained in the background while standard output is read to its end;
        // waiting for the exit first could hang on a full pipe.
        child.BeginErrorReadLine();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Skips whatever else the child printed; the number starts after the seven characters of
        // "median ".
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("median ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(7), System.Globalization.CultureInfo.InvariantCulture, out double ms)) return ms;
        return double.NaN;
    }

    private static double Windowed(string levels, int seconds)
    {
        using var host = new WindowHost(Options(levels), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        // The level gets a few steps to start before the driver, whose Tick needs the gameplay
        // handler, is first called.
        for (int i = 0; i < 3; i++) host.Step(Frame, Frame);
        var driver = new Driver(host.World);
        return FrameTimes.Median(FrameTimes.Sorted(host, driver.Tick, 120, (int)(seconds / Frame)));
    }

    /// <summary>Flies the chase target round the yard and keeps every enemy and the player alive.</summary>
    private sealed class Driver
    {
        private readonly Transform _target;
        private float _angle;
        /// <summary>
        /// Makes the changes to the enemies happen once, on the first Tick; an enemy that appears
        /// later keeps its own settings.
        /// </summary>
        private bool _engaged;

        public Driver(World world)
        {
            var marker = new SceneObject("BenchChaseTarget");
            _target = marker.Transform;
        }

        public void Tick()
        {
            var h = GameplayHandler.instance!;
            if (!_engaged)
            {
                _engaged = true;
                foreach (var r in SceneObject.FindObjectsOfType<Enemy_Robot>()) r.SingleHit = false;
                foreach (var c in SceneObject.FindObjectsOfType<Enemy_Car>()) c.singleTime = false;
                foreach (var g in SceneObject.FindObjectsOfType<EnemyGuard>()) g.SingleHit = false;
                foreach (var e in SceneObject.FindObjectsOfType<Enemy_Helicopter>())
                {
                    e.SingleHit = false;
                    e.AreaToChase = 500f;
                    e.AreaToCatch = 0f;
                }
            }
            // Refilled on each tick, so damage from one step does not add up with the next.
            h.currentHealth = h.maxHealth;
            // Speed over radius gives the angle a second, 8 / 44 ≈ 0.18 rad, and Frame makes it
            // one step's share, about 0.003 rad. It follows the ticks, not the clock, so a slow
            // machine flies the same path.
            _angle += OrbitSpeed / OrbitRadius * Frame;
            _target.Position = new Vector3(MathF.Cos(_angle) * OrbitRadius, 4f, MathF.Sin(_angle) * OrbitRadius);
            // Set again on each tick, so another target chosen during a step is replaced before
            // the next one.
            h.ObjectToChase = _target;
        }
    }
}
