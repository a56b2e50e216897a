/*
 * Compares the vehicle kits with hand-written Jitter2 code, and times a full game level with the
 * tank in play. Vehicles alternates RunPlain and RunEngine, which each build a fresh scene and
 * return the milliseconds for 300 steps. Their start positions, masses and box sizes must agree,
 * or the ratio stops comparing equal work. Level3Tank plays the level headless and then in a
 * window, with a Driver whose Tick holds the fight going. Environment variables starting with
 * BENCH_ switch parts of the load off.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Vehicles;
using JWorld = Jitter2.World;

namespace MechMorph.Bench;

/// <summary>
/// The vehicle kits' cost. "vehicles": the physics bench's 500 boxes falling on 50 slabs while the car and the tank
/// drive circles among them, through the engine and its kits, beside plain Jitter2 doing the same work by hand (the
/// same bodies, the same ten suspension rays a step and the same forces). "level3tank": level 3 with every enemy engaged and the
/// player in the tank, turning and firing shells, headless and (under a display) windowed.
/// </summary>
public static class VehicleBench
{
    private const int Steps = 300;
    private const float Dt = BoxYard.Dt;

    // The car and the tank start on slabs of the middle row and drive circles through the falling boxes.
    private static readonly Vector3 CarStart = new(-6f, 0.8f, 0f), TankStart = new(6f, 1.1f, 0f);

    public static void Vehicles(string[] args)
    {
        Console.WriteLine($"the physics bench's 500 boxes on 50 slabs, a car and a tank driving among them; {Steps} steps of {Dt} s");
        // Rounds alternate the two runs; each round's ratio compares runs made a moment apart, so the machine's load
        // (it is shared) moves both. The first round warms up and is not counted.
        var ratios = new List<double>();
        double plain = double.MaxValue, engine = double.MaxValue;
        // Nine rounds leave eight ratios once the first is dropped, so the median below is index
        // 4, the upper of the two middle values.
        for (int round = 0; round < 9; round++)
        {
            double p = RunPlain();
            double e = RunEngine();
            if (round == 0) continue;
            ratios.Add(e / p);
            // The best plain and best engine times may come from different rounds, so dividing the
            // printed figures need not give the printed median ratio.
            plain = Math.Min(plain, p);
            engine = Math.Min(engine, e);
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        Console.WriteLine($"plain Jitter2 (bodies, rays and forces by hand): {plain / Steps,8:0.000} ms per step (best round)");
        Console.WriteLine($"engine with the car and tank kits:             {engine / Steps,8:0.000} ms per step (best round)");
        Console.WriteLine($"ratio:                   {median,8:0.00}   median of {ratios.Count} rounds (min {ratios[0]:0.00}, max {ratios[^1]:0.00}; goal: under 1.2)");
    }

    private static double RunEngine()
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = Dt });
        var world = host.World;
        world.MakeCurrent();
        BoxYard.Build();
        // Clears bit 8, the layer Vehicle puts both bodies on, so the kits' ground mask leaves out
        // the car and the tank themselves.
        int mask = Physics.DefaultRaycastLayers & ~(1 << 8);
        // Times the boxes alone, with the same untimed first step and the same scaling as the full
        // run.
        if (Environment.GetEnvironmentVariable("BENCH_NOVEHICLES") == "1") { host.Step(1); var s0 = Stopwatch.StartNew(); for (int i = 1; i < Steps; i++) world.Frame(Dt, Dt); return s0.Elapsed.TotalMilliseconds * Steps / (Steps - 1); }
        var car = Vehicle("car", CarStart, 900f, new Vector3(1.9f, 1.0f, 4.2f), new Vector3(0, 0.95f, 0));
        car.AddComponent<CarController>().GroundLayers = mask;
        var tank = Vehicle("tank", TankStart, 4000f, new Vector3(3.6f, 1.7f, 6f), new Vector3(0, 1.45f, 0));
        tank.AddComponent<TankController>().GroundLayers = mask;
        // The axes stay held for the whole run, which keeps both vehicles circling.
        world.Input.SetAxisOverride("Vertical", 1f);
        world.Input.SetAxisOverride("Horizontal", 0.4f);
        // The first step stays outside the stopwatch, as in RunPlain, so first-step work does not
        // count.
        host.Step(1);
        var sw = Stopwatch.StartNew();
        for (int i = 1; i < Steps; i++) world.Frame(Dt, Dt);
        // Only 299 steps were timed, so the result is scaled by 300/299 because the caller divides
        // by Steps.
        return sw.Elapsed.TotalMilliseconds * Steps / (Steps - 1);
    }

    /// <summary>
    /// The centre offset lifts the box above the object's origin and leaves room beneath for the
    /// suspension. The car's box is 1.0 high and centred at 0.95, so its underside is 0.45 above
    /// the origin; the tank's is 0.6 above.
    /// </summary>
    private static SceneObject Vehicle(string name, Vector3 at, float mass, Vector3 size, Vector3 centre)
    {
        var o = new SceneObject(name) { Layer = 8 };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Center = centre;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        return o;
    }

    /// <summary>The same scene on Jitter2 alone: the two vehicle bodies cast their rays and take spring and drive forces.</summary>
    private static double RunPlain()
    {
        var w = new JWorld();
        try
        {
            var bodies = BoxYard.BuildPlain(w);
            bool vehicles = Environment.GetEnvironmentVariable("BENCH_NOVEHICLES") != "1";
            // With BENCH_NOVEHICLES set to 1 both bodies are still created, but at z = -300, well
            // away from their usual starts, and Drive is never called for them.
            var car = PlainVehicle(w, new JVector(CarStart.X, CarStart.Y, vehicles ? CarStart.Z : -300), 900f, new JVector(1.9f, 1.0f, 4.2f), 0.95f);
            var tank = PlainVehicle(w, new JVector(TankStart.X, TankStart.Y, vehicles ? TankStart.Z : -300), 4000f, new JVector(3.6f, 1.7f, 6f), 1.45f);
            // Mount points in each body's own space. Four here and six for the tank make the ten
            // rays a step.
            var carMounts = new[] { new JVector(-0.86f, 0.8f, 1.36f), new JVector(0.86f, 0.8f, 1.36f), new JVector(-0.86f, 0.8f, -1.36f), new JVector(0.86f, 0.8f, -1.36f) };
            var tankMounts = new[] { new JVector(-1.45f, 1f, 2.1f), new JVector(-1.45f, 1f, 0), new JVector(-1.45f, 1f, -2.1f), new JVector(1.45f, 1f, 2.1f), new JVector(1.45f, 1f, 0), new JVector(1.45f, 1f, -2.1f) };
            w.Step(Dt, false);
            var sw = Stopwatch.StartNew();
            for (int i = 1; i < Steps; i++)
            {
                if (vehicles)
                {
                    Drive(w, car, carMounts, 0.82f, 22000f, 7600f);
                    Drive(w, tank, tankMounts, 0.9f, 60000f, 24000f);
                }
                int awake = 0;
                foreach (var b in bodies)
                {
                    // The engine's sweep rule: on when a box would travel a quarter of its size in the step.
                    float speed = new Vector3(b.Velocity.X, b.Velocity.Y, b.Velocity.Z).Length();
                    b.EnableCcd = speed * Dt > 0.25f;
                    if (b.IsActive) awake++;
                }
                // The contact count is what the previous step left behind, and the awake count was
                // taken just above. Using the engine's own threading rule keeps the choice of one
                // thread or the pool from skewing the comparison.
                w.Step(Dt, PhysicsWorld.ShouldMultithread(awake, w.RawData.ActiveContacts.Length));
            }
            return sw.Elapsed.TotalMilliseconds * Steps / (Steps - 1);
        }
        finally
        {
            w.Dispose();
        }
    }

    /// <summary>
    /// The mass is set after the shape is added, because Jitter2 works out the inertia from the
    /// shapes a body has.
    /// </summary>
    private static RigidBody PlainVehicle(JWorld w, JVector at, float mass, JVector size, float centreY)
    {
        var b = w.CreateRigidBody();
        b.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(0, centreY, 0)));
        b.SetMassInertia(mass);
        b.Position = at;
        return b;
    }

    /// <summary>
    /// Applies one step's suspension and drive. Jitter2 uses up added forces in the step that
    /// follows, so this has to run before every Step.
    /// </summary>
    private static void Drive(JWorld w, RigidBody body, JVector[] mounts, float reach, float k, float drive)
    {
        var up = JVector.Transform(new JVector(0, 1, 0), body.Orientation);
        var forward = JVector.Transform(JVector.UnitZ, body.Orientation);
        foreach (var m in mounts)
        {
            var origin = body.Position + JVector.Transform(m, body.Orientation);
            // The mounts sit inside the body's own box (the car's at 0.8, its box from 0.45 to
            // 1.45), so the filter must refuse that body or the ray could stop on it. A mount with
            // no hit within reach gets neither spring nor drive.
            if (!w.DynamicTree.RayCast(origin, -up, reach, p => p is not RigidBodyShape s || s.RigidBody != body, null,
                    out _, out _, out var lambda)) continue;
            // The ray direction has unit length, so lambda is a distance. A car ray hitting at
            // 0.62 of its 0.82 reach is compressed by 0.2 and pushes up with 22000 * 0.2 = 4400.
            float compression = reach - lambda;
            var at = origin - up * lambda;
            // Acting at the point of contact lets uneven springs tilt the body. Each mount carries
            // an equal share of the drive, 7600 / 4 = 1900 for the car, so the full drive needs
            // all of them on the ground.
            body.AddForce(up * (k * compression) + forward * (drive / mounts.Length), at);
        }
        // Yaw is set outright each step, even with no mount touching, which replaces steering; the
        // other two axes keep what the simulation gave them.
        body.AngularVelocity = new JVector(body.AngularVelocity.X, 0.6f, body.AngularVelocity.Z);
    }

    // ---- level 3 with the tank firing ------------------------------------------------------------------

    private const float Frame = 1f / 60f;

    private static HostOptions Options() => new()
    {
        FirstScene = "Gameplay",
        FrameTime = Frame,
        Setup = w => GameSetup.Register(w, new GameLaunchOptions
        {
            Level = 3, Ads = MechMorph.Kits.Ads.AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f },
        }),
    };

    public static void Level3Tank(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 20;
        using (var host = new HeadlessHost(Options()))
        {
            host.Boot();
            var driver = Engage(host);
            // 420 untimed frames, seven seconds of play. This is longer than the Driver's one-off
            // changes at ticks 10 and 400, so they do not land in the measured stretch.
            for (int i = 0; i < 60 * 7; i++) { driver.Tick(); host.Step(); }
            int frames = (int)(seconds / Frame);
            var sim = host.World.GetSystem<PhysicsWorld>();
            // Clears what the warm-up added, since the section figures are divided by the measured
            // frames only.
            sim.Profile.Reset();
            var sw = Stopwatch.StartNew();
            // Tick comes before Step so that the health, keys and axes it sets apply to the frame
            // about to run.
            for (int f = 0; f < frames; f++) { driver.Tick(); host.Step(); }
            if (Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1")
            {
                var p = sim.Profile;
                double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
                Console.WriteLine($"  frame {sw.Elapsed.TotalMilliseconds / frames:0.000} ms: physics sync {ms(p.Sync):0.000}, jitter step {ms(p.Step):0.000}, " +
                                  $"poses {ms(p.Poses):0.000}, gather {ms(p.Gather):0.000}, deliver {ms(p.Deliver):0.000}; all syncs {ms(p.SyncAll):0.000} ms, " +
                                  $"{p.SyncCalls / (double)frames:0.0} a frame");
            }
            // Simulated seconds over wall seconds: 20 s of play finished in 0.1 s reads as 200x.
            Console.WriteLine($"level 3 headless, tank firing: {seconds / sw.Elapsed.TotalSeconds:0.0}x real time (goal: over 100x), " +
                              $"{driver.Shots} shells");
        }
        if (!TestDisplay())
        {
            Console.WriteLine("level 3 window: no display (run under xvfb-run for the frame time)");
            return;
        }
        using var window = new WindowHost(Options(), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        window.Boot();
        var wd = new Driver(window.World);
        // The 420 repeats the headless warm-up count. The measured stretch is half as long as the
        // headless one, about 600 frames for 20 seconds.
        var times = FrameTimes.Sorted(window, wd.Tick, 60 * 7, (int)(seconds / 2 / Frame));
        Console.WriteLine($"level 3 window, tank firing: median frame {FrameTimes.Median(times):0.00} ms, 90th percentile {times[(int)(times.Count * 0.9)]:0.00} ms " +
                          $"(goal: median under 16.7 ms), {wd.Shots} shells");
    }

    private static bool TestDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static Driver Engage(HeadlessHost host) => new(host.World);

    /// <summary>Turns the robot into the tank, keeps the player alive, and turns and fires the tank all the time.</summary>
    private sealed class Driver(MechMorph.Engine.World world)
    {
        /// <summary>
        /// Counts only ticks on which a GameplayHandler exists, so the changes at 10 and 400 are
        /// timed from the start of gameplay and not from boot.
        /// </summary>
        private int _frame;
        /// <summary>
        /// Reads 0 for as long as the handler, the tank or its controller is missing.
        /// </summary>
        public int Shots => GameplayHandler.instance?.TankPlayer?.GetComponent<TankController>()?.ShotsFired ?? 0;

        public void Tick()
        {
            var h = GameplayHandler.instance;
            if (h is null) return;
            _frame++;
            // Refilled on every tick, so damage cannot add up over a long run and end the fight.
            h.currentHealth = h.maxHealth;
            if (_frame == 10)
            {
                // Done once, on the tenth tick, to engage the enemies wherever they stand. Any
                // that appear later keep their own values.
                foreach (var r in world.FindObjectsOfType<MechMorph.Game.Enemies.Enemy_Robot>()) { r.AreaToFollow = 500f; r.SingleHit = false; }
                foreach (var c in world.FindObjectsOfType<MechMorph.Game.Enemies.Enemy_Car>()) c.singleTime = false;
                foreach (var g in world.FindObjectsOfType<MechMorph.Game.Enemies.Enemy_CarGun>()) g.AreaToLook = 500f;
                if (Environment.GetEnvironmentVariable("BENCH_ROBOT") != "1") h.RobotToTank();
            }
            // BENCH_OFF lists component type names separated by commas, without spaces, to switch
            // off on the tank and see what each one costs.
            if (_frame == 400 && Environment.GetEnvironmentVariable("BENCH_OFF") is { Length: > 0 } off)
                foreach (var c in h.TankPlayer!.GetComponents<Component>())
                    if (off.Split(',').Contains(c.GetType().Name)) c.Enabled = false;
            world.Input.SetAxisOverride("Horizontal", Environment.GetEnvironmentVariable("BENCH_NOTURN") == "1" ? 0f : 0.5f);
            // A shell whenever the gun is loaded (Space, the tank's fire key).
            world.Input.SetKey(KeyCode.Space, Environment.GetEnvironmentVariable("BENCH_NOFIRE") != "1" && _frame % 20 == 0);
            // Refills to 40 once fewer than 5 shells remain, so the firing load does not stop
            // partway through.
            if (h.TankKit() is { } tank && tank.CurrentAmmunition is { Count: < 5 } a) a.Count = 40;
        }
    }

    /// <summary>
    /// Null when there is no tank or it has no controller, which lets Tick skip the refill before
    /// the change into the tank.
    /// </summary>
    private static TankController? TankKit(this GameplayHandler h) => h.TankPlayer?.GetComponent<TankController>();
}
