using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using EPhysics = MechMorph.Engine.Physics.Physics;

namespace MechMorph.Bench;

/// <summary>
/// The cost of each projectile in flight: ten-bullet volleys as the game fires them (one layer that ignores
/// itself, packed together at the muzzle, a second's life, gone at the first touch) kept at 20 to 200 in flight
/// over a floor, against the same world with none. Sizes are interleaved round by round.
/// </summary>
public static class ProjectileBench
{
    private const int Layer = 17;
    private static readonly int[] Counts = { 20, 50, 100, 200 };

    public sealed class Shot : Component
    {
        public static int BulletTouches;
        protected override void OnStart() => Destroy(SceneObject, 1f);
        protected override void OnContactEnter(Contact contact)
        {
            if (contact.Other.Layer == Layer) BulletTouches++;
            Destroy(SceneObject);
        }
    }

    public static void Run(string[] args)
    {
        int rounds = EnvInt("BENCH_ROUNDS", 10);
        bool sections = Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1";
        var perShot = Counts.ToDictionary(n => n, _ => new Spread());
        var ratio = new Spread();
        var toSmallest = Counts.ToDictionary(n => n, _ => new Spread());
        var emptyMs = new Spread();
        var profiles = Counts.ToDictionary(n => n, _ => new Sections());
        int[] sizes = [0, .. Counts];
        for (int round = 0; round <= rounds; round++)
        {
            // Every size's world is alive at once and they take turns a one-second stretch at a time, in an order
            // that turns round by round: a machine that slows down for a while weighs on every size alike.
            var worlds = new List<Shooting>();
            try
            {
                for (int k = 0; k < sizes.Length; k++) worlds.Add(new Shooting(sizes[(k + round) % sizes.Length]));
                foreach (var w in worlds) w.WarmUp();
                for (int s = 0; s < Stretches; s++)
                    foreach (var w in worlds) w.Stretch();
                // The first round only warms up (compilation, the runtime's first collections, the pools of each size).
                if (round == 0) continue;
                var ms = worlds.ToDictionary(w => w.InFlight, w => w.MedianFrameMs);
                emptyMs.Add(ms[0]);
                var cost = new Dictionary<int, double>();
                foreach (var w in worlds)
                {
                    if (w.InFlight == 0) continue;
                    cost[w.InFlight] = (ms[w.InFlight] - ms[0]) * 1000.0 / Math.Max(1, w.Flying);
                    perShot[w.InFlight].Add(cost[w.InFlight]);
                    if (sections) profiles[w.InFlight].Add(w);
                }
                ratio.Add(cost[Counts[^1]] / cost[Counts[0]]);
                foreach (int n in Counts) toSmallest[n].Add(cost[n] / cost[Counts[0]]);
            }
            finally
            {
                foreach (var w in worlds) w.Dispose();
            }
        }
        Console.WriteLine($"  empty world: {emptyMs.Show("0.000")} ms a frame; each world's figure is its median of {Stretches} one-second stretches");
        foreach (int n in Counts)
        {
            Console.WriteLine($"  {n,3} in flight: {perShot[n].Show("0.00")} µs per projectile per frame");
            Figures.Record($"projectile cost at {n}", perShot[n], "µs/frame");
        }
        Console.WriteLine("  against the cost at 20, each round's own: " +
                          string.Join(", ", Counts.Skip(1).Select(n => $"{n}: {toSmallest[n].Median:0.00} ({toSmallest[n].Min:0.00}-{toSmallest[n].Max:0.00})")));
        Console.WriteLine($"  cost per projectile at 200 / at 20, each round's own: {ratio.Show("0.00")}   (goal: within 1.5)");
        Console.WriteLine($"  bullets touching bullets: {Shot.BulletTouches} (must be 0)");
        Figures.Record("projectile cost 200/20", ratio, "ratio", "<= 1.5");
        if (sections)
            foreach (int n in Counts) profiles[n].Print(n, rounds);
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    // A stretch is one second of frames: it holds the same volleys and expiries every time.
    private const int StretchFrames = 60, Stretches = 20;

    /// <summary>Where a size's frames went (BENCH_SECTIONS=1), summed over its measured rounds.</summary>
    private sealed class Sections
    {
        public double Frame, Sync, SyncProper, Step, Poses, Gather, Deliver, Flying;
        public long Steps;
        public readonly double[] Jitter = new double[16];

        public void Add(Shooting w)
        {
            var p = w.Sim.Profile;
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            Frame += w.TotalMs;
            Sync += Ms(p.Sync); SyncProper += Ms(p.SyncAll); Step += Ms(p.Step); Poses += Ms(p.Poses); Gather += Ms(p.Gather); Deliver += Ms(p.Deliver);
            Steps += p.Steps;
            Flying += w.Flying;
            for (int i = 0; i < Jitter.Length; i++) Jitter[i] += p.Jitter[i];
        }

        public void Print(int n, int rounds)
        {
            // Per projectile and step, in µs: what grows with the number in flight shows as a rising figure.
            double flying = Flying / rounds;
            double per(double ms) => ms * 1000.0 / Steps / flying;
            Console.WriteLine($"  {n,3} in flight ({flying:0} flying, {Steps / rounds} steps a world), µs per projectile and step: " +
                              $"frame {per(Frame):0.00}, before the step {per(Sync):0.00} (the sync {per(SyncProper):0.00}, forces and sweep look-ups " +
                              $"{per(Sync - SyncProper):0.00}), jitter step {per(Step):0.00}, poses {per(Poses):0.00}, " +
                              $"gather {per(Gather):0.00}, deliver {per(Deliver):0.00}");
            var names = Enum.GetNames<Jitter2.World.Timings>();
            var line = new System.Text.StringBuilder("        jitter:");
            for (int i = 0; i < names.Length && i < Jitter.Length; i++)
                if (names[i] != "Last") line.Append($" {names[i]} {per(Jitter[i]):0.00}");
            Console.WriteLine(line.ToString());
        }
    }

    /// <summary>One world keeping <see cref="InFlight"/> projectiles in the air over a floor and some scenery.</summary>
    private sealed class Shooting : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly List<double> _stretchMs = new();
        private int _frame;
        private double _spawnAccumulator;
        private long _counted;
        private int _samples;

        public int InFlight { get; }
        public PhysicsWorld Sim { get; }
        public double Flying => _samples == 0 ? 0 : _counted / (double)_samples;
        public double TotalMs => _stretchMs.Sum();

        public double MedianFrameMs
        {
            get
            {
                var s = _stretchMs.OrderBy(x => x).ToArray();
                double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
                return median / StretchFrames;
            }
        }

        public Shooting(int inFlight)
        {
            InFlight = inFlight;
            _host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
            var world = _host.World;
            world.MakeCurrent();
            Sim = world.GetSystem<PhysicsWorld>();
            EPhysics.IgnoreLayerCollision(Layer, Layer, true);
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            // Some scenery the bullets pass over, as in a level.
            for (int i = 0; i < 40; i++)
            {
                var o = new SceneObject("crate");
                o.Transform.Position = new Vector3((i % 8 - 4) * 12f, 0.5f, (i / 8 - 2) * 12f + 60f);
                o.AddComponent<BoxCollider>();
            }
        }

        private void Tick()
        {
            _spawnAccumulator += InFlight / 10 / 60.0;
            while (_spawnAccumulator >= 1)
            {
                _spawnAccumulator -= 1;
                Volley(_frame);
            }
            _frame++;
        }

        public void WarmUp()
        {
            _host.World.MakeCurrent();
            for (int i = 0; i < 120; i++) { Tick(); _host.Step(); }
            Sim.Profile.Reset();
        }

        public void Stretch()
        {
            var world = _host.World;
            world.MakeCurrent();
            long ticks = 0;
            for (int i = 0; i < StretchFrames; i++)
            {
                Tick();
                long t0 = Stopwatch.GetTimestamp();
                _host.Step();
                ticks += Stopwatch.GetTimestamp() - t0;
                if (i % 30 == 0) { _counted += world.FindAllWithTag("Bullet").Count; _samples++; }
            }
            _stretchMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        }

        public void Dispose() => _host.Dispose();
    }

    private static void Volley(int frame)
    {
        // Muzzles around a ring, each volley fanning out as the game's does.
        float yaw = frame * 37f % 360f;
        var rot = MathEx.Euler(0, yaw, 0);
        var muzzle = Vector3.Transform(new Vector3(0, 1.2f, 3f), rot);
        for (int k = 0; k < 10; k++)
        {
            var o = new SceneObject("Bullet") { Tag = "Bullet", Layer = Layer };
            o.Transform.SetPositionAndRotation(muzzle, rot * MathEx.Euler(k % 3 - 1, k % 5 - 2, 0));
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 0.05f;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            o.AddComponent<SphereCollider>().Radius = 0.08f;
            o.AddComponent<Shot>();
            body.AddForce(o.Transform.Forward * 60f, ForceMode.VelocityChange);
        }
    }
}
