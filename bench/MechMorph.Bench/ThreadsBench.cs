using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using EPhysics = MechMorph.Engine.Physics.Physics;

namespace MechMorph.Bench;

/// <summary>
/// When Jitter2's worker threads pay: the same scene stepped through the physics world on one thread and on the pool,
/// in turns, for piles of boxes settling (contacts to solve) and at rest (contacts asleep), and for fast free bodies on
/// a layer that ignores itself (no contacts: the game's projectiles), with the awake bodies, contacts and broad-phase
/// pairs seen and the side the rule picks; one thread's time by Jitter2's stages below each. The physics world's
/// threading rule (<see cref="PhysicsWorld.ShouldMultithread(int, int, int)"/>) is chosen from these figures. Not part
/// of `all`.
/// </summary>
public static class ThreadsBench
{
    private const float Dt = BoxYard.Dt;

    public static void Run(string[] args)
    {
        Console.WriteLine($"threads: {PhysicsWorld.WorkerThreads}; Jitter2's step in ms, one thread / the pool (median of rounds), awake bodies, awake contacts");
        foreach (int n in new[] { 10, 20, 40, 80, 150, 300, 500 }) Compare($"pile of {n} boxes", () => Pile(n), 60, 240);
        foreach (int n in new[] { 80, 300 }) Compare($"pile of {n}, at rest", () => Pile(n), 600, 120);
        foreach (int n in new[] { 100, 200, 400, 600, 800, 1200 }) Compare($"{n} free bodies", () => Free(n), 10, 100);
    }

    private static void Compare(string name, Action build, int skip, int steps)
    {
        var single = new Spread();
        var pool = new Spread();
        double awake = 0, contacts = 0, all = 0, pairs = 0;
        var stages = new double[16];
        for (int round = 0; round < 7; round++)
        {
            foreach (bool mt in new[] { false, true })
            {
                using var host = new HeadlessHost(new HostOptions { FrameTime = Dt });
                host.World.MakeCurrent();
                var sim = host.World.GetSystem<PhysicsWorld>();
                sim.ThreadRule = mt ? static (_, _) => true : static (_, _) => false;
                build();
                host.Step(skip);
                sim.Profile.Reset();
                double a = 0, c = 0, ca = 0, pp = 0;
                for (int i = 0; i < steps; i++)
                {
                    host.Step();
                    a += sim.Simulation.RigidBodies.Count(b => b.IsActive);
                    c += sim.Simulation.RawData.ActiveContacts.Length;
                    ca += sim.Simulation.RawData.Contacts.Length;
                    pp += sim.Simulation.DynamicTree.HashSetInfo.Count;
                }
                double ms = sim.Profile.Step * 1000.0 / Stopwatch.Frequency / steps;
                if (round > 0) (mt ? pool : single).Add(ms);
                awake = a / steps; contacts = c / steps; all = ca / steps; pairs = pp / steps;
                if (!mt && round > 0) for (int i = 0; i < stages.Length; i++) stages[i] += sim.Profile.Jitter[i] / steps / 6;
            }
        }
        string rule = PhysicsWorld.ShouldMultithread((int)awake, (int)contacts) ? "pool" : "one";
        Console.WriteLine($"  {name,-20} {single.Median,7:0.000} / {pool.Median,7:0.000} ms  ({pool.Median / single.Median:0.00}, the rule: {rule,-4})  awake {awake:0}, contacts {contacts:0} (all {all:0}), pairs {pairs:0}");
        var names = Enum.GetNames<Jitter2.World.Timings>();
        Console.WriteLine("      one thread: " + string.Join(", ", names.Take(names.Length - 1).Select((n, i) => $"{n} {stages[i]:0.000}")));
    }

    private static void Pile(int n)
    {
        foreach (var (pos, size) in BoxYard.Slabs())
        {
            var o = new SceneObject("static");
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var pos in BoxYard.Boxes().Take(n))
        {
            var o = new SceneObject("box");
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        }
    }

    private static void Free(int n)
    {
        const int layer = 17;
        EPhysics.IgnoreLayerCollision(layer, layer, true);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("free") { Layer = layer };
            o.Transform.Position = new Vector3(i % 40 * 0.15f - 3f, 1.2f + i / 40 * 0.15f, 0f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 0.05f;
            body.UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.08f;
            body.AddForce(new Vector3(0, 0, 60f), ForceMode.VelocityChange);
        }
    }
}
