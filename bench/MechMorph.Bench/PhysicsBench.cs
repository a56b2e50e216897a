using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using JWorld = Jitter2.World;

namespace MechMorph.Bench;

/// <summary>
/// 500 dynamic boxes falling onto 50 static boxes: the engine's physics steps (whole world frames, one fixed step
/// each) beside a plain Jitter2 world with the same bodies and settings stepped the same number of times.
/// </summary>
public static class PhysicsBench
{
    private const int Steps = 300; // six seconds: the fall, the pile-up and most of the settling
    private const float Dt = BoxYard.Dt;

    public sealed class Listener : Component
    {
        public int Touches;
        protected override void OnContactEnter(Contact contact) => Touches++;
    }

    private static double _settledBytes, _settledBytesListening;

    public static void Run(string[] args)
    {
        Console.WriteLine($"bodies: 500 dynamic, 50 static; {Steps} steps of {Dt} s; {PhysicsWorld.Substeps} substeps");
        double plain = double.MaxValue, engine = double.MaxValue, engineListening = double.MaxValue;
        var ratio = new Spread();
        int touches = 0;
        for (int round = 0; round < 4; round++)
        {
            // The first round warms up the code paths and is not counted.
            double p = RunPlain();
            double e = RunEngine(listen: false, out _);
            double l = RunEngine(listen: true, out touches);
            if (round == 0) continue;
            ratio.Add(e / p);
            plain = Math.Min(plain, p);
            engine = Math.Min(engine, e);
            engineListening = Math.Min(engineListening, l);
        }
        Console.WriteLine($"plain Jitter2:           {plain / Steps,8:0.000} ms per step");
        Console.WriteLine($"engine physics step:     {engine / Steps,8:0.000} ms per step");
        Console.WriteLine($"ratio:                   {engine / plain,8:0.00} of the best rounds; per round {ratio.Show()}   (goal: under 1.2)");
        Figures.Record("physics ratio", ratio, "ratio", "< 1.2");
        Console.WriteLine($"allocated per settled frame: {_settledBytes:0} bytes, {_settledBytesListening:0} with every box listening");
        Console.WriteLine($"engine, every box hears its contacts: {engineListening / Steps:0.000} ms per step, ratio {engineListening / plain:0.00} ({touches} contact enters delivered)");
    }

    private static double RunEngine(bool listen, out int touches)
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = Dt });
        var world = host.World;
        world.MakeCurrent();
        var listeners = new List<Listener>();
        BoxYard.Build(listen ? o => listeners.Add(o.AddComponent<Listener>()) : null);
        host.Step(1); // creation and the first step, outside the timing as in the plain run
        var sw = Stopwatch.StartNew();
        for (int i = 1; i < Steps; i++) world.Frame(Dt, Dt);
        double ms = sw.Elapsed.TotalMilliseconds;
        touches = listeners.Sum(l => l.Touches);
        // Bytes per frame once the pile has settled (bodies asleep, contacts held).
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < 100; i++) world.Frame(Dt, Dt);
        (listen ? ref _settledBytesListening : ref _settledBytes) = (GC.GetTotalAllocatedBytes(true) - before) / 100.0;
        return ms * Steps / (Steps - 1);
    }

    /// <summary>The same scene straight on Jitter2, with the settings the engine uses.</summary>
    private static double RunPlain()
    {
        var w = new JWorld();
        try
        {
            var bodies = BoxYard.BuildPlain(w);
            w.Step(Dt, PhysicsWorld.ShouldMultithread(bodies.Count(b => b.IsActive), w.RawData.ActiveContacts.Length));
            var sw = Stopwatch.StartNew();
            for (int i = 1; i < Steps; i++)
            {
                int awake = 0;
                foreach (var b in bodies)
                {
                    // The engine's sweep rule: on when a box would travel a quarter of its size in the step.
                    float speed = new Vector3(b.Velocity.X, b.Velocity.Y, b.Velocity.Z).Length();
                    b.EnableCcd = speed * Dt > 0.25f;
                    if (b.IsActive) awake++;
                }
                w.Step(Dt, PhysicsWorld.ShouldMultithread(awake, w.RawData.ActiveContacts.Length));
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            return ms * Steps / (Steps - 1);
        }
        finally
        {
            w.Dispose();
        }
    }
}
