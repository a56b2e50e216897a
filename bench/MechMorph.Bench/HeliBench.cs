using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Vehicles;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// Level 3 with the helicopter in flight and firing: it circles the yard at about 10 m with the gun held and a
/// rocket every reload, every enemy engaged and nobody able to die. Prints the headless speed against real time
/// (goal: over 100×) and, with a display, the windowed median frame time (goal: under 16.7 ms), each beside the same
/// level with the helicopter hovering idle. With <c>shots DIR</c> it saves three screenshots instead: taking off,
/// firing gun and rockets, and a rotor strike on the perimeter wall.
/// </summary>
public static class HeliBench
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "shots")
        {
            Shots(args[1]);
            return;
        }
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        double idle = Headless(seconds, busy: false);
        double busy = Headless(seconds, busy: true);
        Console.WriteLine($"helicopter in level 3 headless: {seconds} s of play");
        Console.WriteLine($"  hovering idle:        {idle,8:0.0}x real time");
        Console.WriteLine($"  flying and firing:    {busy,8:0.0}x real time   (goal: over 100x; {busy / idle:0.00} of idle)");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("helicopter window: no display (run under xvfb-run for the windowed figure)");
            return;
        }
        double idleMs = Windowed(seconds / 2, busy: false);
        double busyMs = Windowed(seconds / 2, busy: true);
        Console.WriteLine($"helicopter window (median frame, vsync off): idle {idleMs:0.00} ms, flying and firing {busyMs:0.00} ms " +
                          $"(goal: under 16.7 ms; {busyMs / idleMs:0.00} of idle)");
    }

    private static HostOptions Options(int level) => new()
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
    };

    private static double Headless(int seconds, bool busy)
    {
        using var host = new HeadlessHost(Options(3));
        host.Boot();
        host.Step(3);
        var driver = new Driver(host.World, busy);
        for (int i = 0; i < 180; i++) { driver.Tick(); host.Step(); }
        int frames = (int)(seconds / Frame);
        long bytes0 = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            driver.Tick();
            host.Step();
        }
        double wall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  ({(busy ? "busy" : "idle")}: {(GC.GetTotalAllocatedBytes(true) - bytes0) / frames / 1024.0:0.0} KiB allocated a frame, " +
                          $"{driver.Fired} shots, {driver.Kills} kills, height {driver.Height:0.0} m at the end)");
        return seconds / wall;
    }

    private static double Windowed(int seconds, bool busy)
    {
        using var host = new WindowHost(Options(3), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 3; i++) host.Step(Frame, Frame);
        var driver = new Driver(host.World, busy);
        return FrameTimes.Median(FrameTimes.Sorted(host, driver.Tick, 180, (int)(seconds / Frame)));
    }

    /// <summary>
    /// Keys held by the script, as an input provider: the window host polls the real keyboard every frame, which
    /// would clear keys set on the input state directly.
    /// </summary>
    private sealed class ScriptInput : IInputProvider
    {
        private readonly HashSet<KeyCode> _held = new();
        private readonly HashSet<KeyCode> _down = new();
        private readonly Dictionary<string, KeyCode[]> _buttons = new()
        {
            ["Fire1"] = new[] { KeyCode.LeftControl }, ["Fire2"] = new[] { KeyCode.LeftAlt },
        };

        public void Set(KeyCode key, bool held)
        {
            if (held && _held.Add(key)) _down.Add(key);
            else if (!held) _held.Remove(key);
        }

        public void EndFrame() => _down.Clear();
        public bool GetKey(KeyCode key) => _held.Contains(key);
        public bool GetKeyDown(KeyCode key) => _down.Contains(key);

        public float GetAxis(string name) => name switch
        {
            "Vertical" => (_held.Contains(KeyCode.W) ? 1f : 0f) - (_held.Contains(KeyCode.S) ? 1f : 0f),
            "Horizontal" => (_held.Contains(KeyCode.D) ? 1f : 0f) - (_held.Contains(KeyCode.A) ? 1f : 0f),
            _ when _buttons.TryGetValue(name, out var keys) => keys.Any(_held.Contains) ? 1f : 0f,
            _ => 0f,
        };

        public static ScriptInput On(World world)
        {
            var s = new ScriptInput();
            world.Input.AddProvider(s);
            return s;
        }
    }

    /// <summary>Switches the helicopter form on at a pose (the transformation's result, without its wait).</summary>
    private static HeliController Helicopter(Vector3 position, Quaternion rotation, float engine)
    {
        var h = GameplayHandler.instance!;
        h.Robot!.SetActive(false);
        h.HelicopterPlayer!.Transform.SetPositionAndRotation(position, rotation);
        h.Helicopter!.SetActive(true);
        h.ObjectToChase = h.HelicopterPlayer.Transform;
        var c = h.HelicopterPlayer.GetComponent<HeliController>()!;
        c.CurEngineForce = engine * c.MaxEngineForce;
        return c;
    }

    /// <summary>Keeps the helicopter circling at about 10 m, gun held and rockets every reload; or hovering idle.</summary>
    private sealed class Driver
    {
        private readonly World _world;
        private readonly bool _busy;
        private readonly HeliController _heli;
        private readonly HeliWeapons _weapons;
        private readonly int _bullets;
        private readonly ScriptInput _input;
        private int _frame;

        public int Fired => _bullets - _weapons.Bullets + (1000 - _weapons.Rockets);
        public int Kills;
        public float Height => _heli.Transform.Position.Y;

        public Driver(World world, bool busy)
        {
            _world = world;
            _busy = busy;
            bool calm = Environment.GetEnvironmentVariable("HELI_BENCH_CALM") == "1";
            foreach (var r in world.FindObjectsOfType<Enemy_Robot>()) { r.AreaToFollow = calm ? 0f : 500f; r.SingleHit = false; }
            foreach (var c in world.FindObjectsOfType<Enemy_Car>()) c.singleTime = false;
            foreach (var g in world.FindObjectsOfType<Enemy_CarGun>()) g.AreaToLook = calm ? 0f : 500f;
            _heli = Helicopter(new Vector3(0, 10, -20), Quaternion.Identity, 0.9f);
            _weapons = _heli.SceneObject.GetComponentInChildren<HeliWeapons>()!;
            // Enough for the whole run: the point is the cost of firing, not running dry.
            _weapons.Bullets = _bullets = 100000;
            _weapons.Rockets = 1000;
            _input = ScriptInput.On(world);
            if (Environment.GetEnvironmentVariable("HELI_BENCH_NOIMPACT") == "1") _weapons.BulletImpact = _weapons.RocketImpact = null;
            if (Environment.GetEnvironmentVariable("HELI_BENCH_NOMARKS") == "1") _weapons.Marks = null;
        }

        public void Tick()
        {
            var h = GameplayHandler.instance!;
            h.currentHealth = h.maxHealth;
            _frame++;
            var input = _input;
            input.EndFrame();
            float y = _heli.Transform.Position.Y;
            var v = _heli.SceneObject.GetComponent<Rigidbody>()!.Velocity;
            input.Set(KeyCode.W, y < 10f && v.Y < 2f);
            bool fly = _busy && Environment.GetEnvironmentVariable("HELI_BENCH") != "fire";
            bool fire = _busy && Environment.GetEnvironmentVariable("HELI_BENCH") != "fly";
            input.Set(KeyCode.I, fly && _frame % 120 < 80);
            input.Set(KeyCode.D, fly && _frame % 120 >= 60);
            input.Set(KeyCode.LeftControl, fire);
            input.Set(KeyCode.LeftAlt, fire);
        }
    }

    private static void Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        Shot(Path.Combine(dir, "heli-takeoff.png"), 1, 8.6, (world, frame) =>
        {
            // The robot turns into the helicopter by its key, then the throttle is held.
            world.Set(KeyCode.Alpha3, frame == 10);
            world.Set(KeyCode.W, frame > 60 * 6.6);
        });
        HeliController? heli = null;
        int grindFrames = 0;
        Shot(Path.Combine(dir, "heli-firing.png"), 2, 1.25, (world, frame) =>
        {
            if (frame == 5) heli = Helicopter(new Vector3(6, 7f, -40), MathEx.Euler(0, -7, 0), 0.9f);
            world.Set(KeyCode.LeftControl, frame > 20);
            world.Set(KeyCode.LeftAlt, frame > 20);
        });
        Shot(Path.Combine(dir, "heli-high.png"), 2, 2.0, (world, frame) =>
        {
            // Near the height cap, to see what the follow camera still shows of the ground.
            if (frame == 5) heli = Helicopter(new Vector3(0, 27f, -40), Quaternion.Identity, 0.9f);
            world.Set(KeyCode.W, frame > 5);
        });
        Shot(Path.Combine(dir, "heli-rotor-strike.png"), 1, 0.3, (world, frame) =>
        {
            if (frame == 5) heli = Helicopter(new Vector3(-33.5f, 3f, -4f), MathEx.Euler(0, -70, 0), 1f);
            world.Set(KeyCode.I, frame > 5);
            world.Set(KeyCode.W, frame > 5 && heli!.Transform.Position.Y < 3f);
        }, () =>
        {
            // Some way into the strike, when the spin has turned the grinding side towards the camera.
            bool grinding = heli!.SceneObject.GetComponentsInChildren<HeliPropeller>().Any(p =>
                p.IsHitting && p.HitParticles!.GetComponent<MechMorph.Engine.Rendering.ParticleSystem>()!.ParticleCount > 12);
            grindFrames = grinding ? grindFrames + 1 : 0;
            return grindFrames > 24;
        });
    }

    private static void Shot(string file, int level, double at, Action<ScriptInput, int> drive, Func<bool>? ready = null)
    {
        using var host = new WindowHost(Options(level), new WindowOptions { Audio = false });
        host.Boot();
        var input = ScriptInput.On(host.World);
        // At the moment given, or from then on at the first frame that shows what the shot is for.
        int shotFrame = (int)(at / Frame);
        for (int frame = 0; frame <= shotFrame + 600; frame++)
        {
            input.EndFrame();
            drive(input, frame);
            bool take = frame >= shotFrame && (ready?.Invoke() ?? true);
            if (take) host.SaveScreenshotOfNextFrame(file);
            host.Step(Frame, Frame);
            if (take) break;
        }
        Console.WriteLine($"{file}: {(File.Exists(file) ? "saved" : "not taken")}");
    }
}
