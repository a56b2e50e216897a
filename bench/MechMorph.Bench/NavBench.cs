/*
 * Times whole world frames while agents keep asking for new paths across a baked navigation grid.
 * Run builds the floor and obstacles, bakes, adds the agents, warms up, and then times each frame
 * separately to get a mean and percentiles. Wanderer gives each agent its destinations. Fixed
 * random seeds repeat the same layout and targets from run to run, and a closing loop times single
 * searches for scale.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;

namespace MechMorph.Bench;

/// <summary>
/// 100 agents on a 100×100-cell grid (50 × 50 units, 60 obstacles) each sent to a new random point every second,
/// their re-paths spread over the second: milliseconds per whole world frame at 60 frames per second.
/// </summary>
public static class NavBench
{
    private const int Agents = 100;
    /// <summary>
    /// 20 s at 60 frames a second, so each agent picks 20 destinations, 2,000 in all.
    /// </summary>
    private const int Frames = 1200;

    public sealed class Wanderer : Component
    {
        /// <summary>
        /// Must lie in 0 to 59, or the agent never gets a destination.
        /// </summary>
        public int Offset;
        /// <summary>
        /// One generator per agent, so its targets don't depend on the order in which agents
        /// update.
        /// </summary>
        public Random Rng = null!;
        private NavAgent _agent = null!;
        private int _frame;

        protected override void OnStart() => _agent = GetComponent<NavAgent>()!;

        protected override void OnUpdate()
        {
            // Compares the count before the increment: offset 0 acts on the first update, 59 on
            // the sixtieth, then each again every 60.
            if (_frame++ % 60 != Offset) return;
            _agent.SetDestination(new Vector3(Rng.NextSingle() * 48f - 24f, 0, Rng.NextSingle() * 48f - 24f));
        }
    }

    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var world = host.World;
        // SceneObject's constructor takes no world here, so the current one is set before anything
        // is created.
        world.MakeCurrent();
        // Layout depends on the order of draws; an extra draw shifts all that follow.
        var rng = new Random(7);
        var floor = new SceneObject("floor");
        // Half the one-unit thickness down, which puts the top face at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("obstacle");
            o.Transform.Position = new Vector3(rng.NextSingle() * 44f - 22f, 1f, rng.NextSingle() * 44f - 22f);
            o.Transform.Rotation = MathEx.Euler(0, rng.NextSingle() * 90f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1f + rng.NextSingle() * 4f, 2f, 0.5f + rng.NextSingle() * 2f);
        }
        var nav = world.GetSystem<NavigationSystem>();
        var bakeWatch = Stopwatch.StartNew();
        // Comes after the obstacles, so that the grid takes them in.
        var grid = nav.Bake();
        double bakeMs = bakeWatch.Elapsed.TotalMilliseconds;
        for (int i = 0; i < Agents; i++)
        {
            var o = new SceneObject("agent");
            o.Transform.Position = new Vector3(rng.NextSingle() * 44f - 22f, 0, rng.NextSingle() * 44f - 22f);
            o.AddComponent<NavAgent>().Speed = 3.5f;
            var w = o.AddComponent<Wanderer>();
            // 100 agents over 60 slots: offsets 0 to 39 hold two agents, 40 to 59 one.
            w.Offset = i % 60;
            w.Rng = new Random(100 + i);
        }

        host.Step(900); // warm up: long enough for the runtime to finish recompiling the hot paths
        var frameTimes = new double[Frames];
        int gen0 = GC.CollectionCount(0);
        long searchesBefore = nav.SearchCount;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = sw.ElapsedTicks;
            world.Frame(1f / 60f, 1f / 60f);
            frameTimes[f] = (sw.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        // Taken before the sort and the single searches, so their garbage is not counted.
        gen0 = GC.CollectionCount(0) - gen0;
        // Sorted so that percentiles are plain indexes: 600 for the median, 1188 for p99.
        Array.Sort(frameTimes);
        double mean = frameTimes.Average();

        // One search on its own, for scale: corner to corner of the grid.
        var corners = new List<Vector3>();
        var one = Stopwatch.StartNew();
        const int searches = 200;
        for (int i = 0; i < searches; i++) nav.FindPath(new Vector3(-24, 0, -24), new Vector3(24, 0, 24), corners);
        double perSearch = one.Elapsed.TotalMilliseconds / searches;

        Console.WriteLine($"grid: {grid.Width}×{grid.Depth} cells of {grid.CellSize}, baked in {bakeMs:0.0} ms; {Agents} agents re-pathing every second");
        Console.WriteLine($"frame:                   {mean,8:0.000} ms mean, {frameTimes[Frames / 2]:0.000} median, {frameTimes[(int)(Frames * 0.99)]:0.000} p99, {frameTimes[^1]:0.000} max");
        Console.WriteLine($"gen0 collections during the run: {gen0}; path searches in the measured frames: {nav.SearchCount - searchesBefore}");
        Console.WriteLine($"goal:                       2.000 ms per frame; ratio to goal {mean / 2.0:0.00}");
        Figures.Record("nav frame", mean, "ms/frame", "< 2");
        Console.WriteLine($"one corner-to-corner search: {perSearch:0.000} ms ({corners.Count} corners)");
    }
}
