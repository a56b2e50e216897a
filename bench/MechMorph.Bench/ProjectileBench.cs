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
        var emptyMs = new Spread();
        var profiles = Counts.ToDictionary(n => n, _ => new Sections());
        // Worlds in each round: the empty one, then every size. The order turns round by round, so no size always
        // runs just after another (a machine that slows down mid-round would otherwise always weigh on the same one).
        int[] order = [0, .. Counts];
        for (int round = 0; round <= rounds; round++)
        {
            var ms = new Dictionary<int, double>();
            var flying = new Dictionary<int, double>();
            for (int k = 0; k < order.Length; k++)
            {
                int n = order[(k + round) % order.Length];
                ms[n] = FrameMs(n, out double f, round > 0 && sections ? profiles.GetValueOrDefault(n) : null);
                flying[n] = f;
            }
            // The first round only warms up (compilation, the runtime's first collections, the pools of each size).
            if (round == 0) continue;
            emptyMs.Add(ms[0]);
            var cost = new Dictionary<int, double>();
            foreach (int n in Counts)
            {
                cost[n] = (ms[n] - ms[0]) * 1000.0 / Math.Max(1, flying[n]);
                perShot[n].Add(cost[n]);
            }
            ratio.Add(cost[Counts[^1]] / cost[Counts[0]]);
        }
        Console.WriteLine($"  empty world: {emptyMs.Show("0.000")} ms a frame; each world's figure is the median of " +
                          $"{MinStretches}+ one-second stretches, about {ProjectileFrames:N0} projectile-frames a world");
        foreach (int n in Counts)
        {
            Console.WriteLine($"  {n,3} in flight: {perShot[n].Show("0.00")} µs per projectile per frame");
            Figures.Record($"projectile cost at {n}", perShot[n], "µs/frame");
        }
        Console.WriteLine($"  cost per projectile at 200 / at 20, each round's own: {ratio.Show("0.00")}   (goal: within 1.5)");
        Console.WriteLine($"  bullets touching bullets: {Shot.BulletTouches} (must be 0)");
        Figures.Record("projectile cost 200/20", ratio, "ratio", "<= 1.5");
        if (sections)
            foreach (int n in Counts) profiles[n].Print(n, rounds);
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    // One second of frames; at least this many seconds a world; projectile-frames aimed at per world (0.6 s of 200
    // in flight is 7,200: too few to outlast a busy machine's interruptions).
    private const int StretchFrames = 60, MinStretches = 10, ProjectileFrames = 72_000;

    /// <summary>Where a size's frames went (BENCH_SECTIONS=1), summed over its measured rounds.</summary>
    private sealed class Sections
    {
        public double Frame, Sync, Step, Poses, Gather, Deliver, Flying;
        public long Steps;
        public readonly double[] Jitter = new double[16];

        public void Add(PhysicsWorld sim, double frameMs, double flying)
        {
            var p = sim.Profile;
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            Frame += frameMs;
            Sync += Ms(p.Sync); Step += Ms(p.Step); Poses += Ms(p.Poses); Gather += Ms(p.Gather); Deliver += Ms(p.Deliver);
            Steps += p.Steps;
            Flying += flying;
            for (int i = 0; i < Jitter.Length; i++) Jitter[i] += p.Jitter[i];
        }

        public void Print(int n, int rounds)
        {
            // Per projectile and step, in µs: what grows with the number in flight shows as a rising figure.
            double flying = Flying / rounds;
            double per(double ms) => ms * 1000.0 / Steps / flying;
            Console.WriteLine($"  {n,3} in flight ({flying:0} flying, {Steps / rounds} steps a world), µs per projectile and step: " +
                              $"frame {per(Frame):0.00}, physics sync {per(Sync):0.00}, jitter step {per(Step):0.00}, poses {per(Poses):0.00}, " +
                              $"gather {per(Gather):0.00}, deliver {per(Deliver):0.00}");
            var names = Enum.GetNames<Jitter2.World.Timings>();
            var line = new System.Text.StringBuilder("        jitter:");
            for (int i = 0; i < names.Length && i < Jitter.Length; i++)
                if (names[i] != "Last") line.Append($" {names[i]} {per(Jitter[i]):0.00}");
            Console.WriteLine(line.ToString());
        }
    }

    private static double FrameMs(int inFlight, out double flying, Sections? sections = null)
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var world = host.World;
        world.MakeCurrent();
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
        int volleysPerSecond = inFlight / 10;
        int frame = 0;
        double spawnAccumulator = 0;
        void Tick()
        {
            spawnAccumulator += volleysPerSecond / 60.0;
            while (spawnAccumulator >= 1)
            {
                spawnAccumulator -= 1;
                Volley(frame);
            }
            frame++;
        }
        for (int i = 0; i < 120; i++) { Tick(); host.Step(); }
        var sim = world.GetSystem<PhysicsWorld>();
        sim.Profile.Reset();
        // Measured in one-second stretches (a second holds the same volleys and expiries in every stretch), as many
        // as give each size about the same number of projectile-frames; the world's figure is its median stretch, so
        // a stretch another process broke into weighs nothing.
        // (the empty world as long as the smallest size, which leans on it most).
        int stretches = Math.Max(MinStretches, ProjectileFrames / (Math.Max(Counts[0], inFlight) * StretchFrames));
        var stretchMs = new double[stretches];
        long counted = 0;
        int samples = 0;
        for (int s = 0; s < stretches; s++)
        {
            long ticks = 0;
            for (int i = 0; i < StretchFrames; i++)
            {
                Tick();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                ticks += Stopwatch.GetTimestamp() - t0;
                if (i % 30 == 0) { counted += world.FindAllWithTag("Bullet").Count; samples++; }
            }
            stretchMs[s] = ticks * 1000.0 / Stopwatch.Frequency;
        }
        flying = counted / (double)samples;
        sections?.Add(sim, stretchMs.Sum(), flying);
        Array.Sort(stretchMs);
        double median = stretches % 2 == 1 ? stretchMs[stretches / 2] : (stretchMs[stretches / 2 - 1] + stretchMs[stretches / 2]) / 2;
        return median / StretchFrames;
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
