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
        var perShot = Counts.ToDictionary(n => n, _ => new Spread());
        for (int round = 0; round < 4; round++)
        {
            double empty = FrameMs(0, out _);
            foreach (int n in Counts)
            {
                double ms = FrameMs(n, out double flying);
                if (round > 0) perShot[n].Add((ms - empty) * 1000.0 / Math.Max(1, flying));
            }
        }
        foreach (int n in Counts)
        {
            Console.WriteLine($"  {n,3} in flight: {perShot[n].Show("0.00")} µs per projectile per frame");
            Figures.Record($"projectile cost at {n}", perShot[n], "µs/frame");
        }
        double ratio = perShot[200].Median / perShot[20].Median;
        Console.WriteLine($"  cost per projectile at 200 / at 20: {ratio:0.00}   (goal: within 1.5); bullets touching bullets: {Shot.BulletTouches} (must be 0)");
        Figures.Record("projectile cost 200/20", ratio, "ratio", "<= 1.5");
    }

    private static double FrameMs(int inFlight, out double flying)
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
        long ticks = 0;
        long counted = 0;
        int samples = 0;
        var sw = new Stopwatch();
        const int frames = 180;
        for (int i = 0; i < frames; i++)
        {
            Tick();
            sw.Restart();
            host.Step();
            ticks += sw.ElapsedTicks;
            if (i % 30 == 0) { counted += world.FindAllWithTag("Bullet").Count; samples++; }
        }
        flying = counted / (double)samples;
        return ticks * 1000.0 / Stopwatch.Frequency / frames;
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
