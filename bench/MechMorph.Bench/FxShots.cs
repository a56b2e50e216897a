using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Game.Enemies;
using MechMorph.Game.Feedback;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Bench;

/// <summary>
/// `fxshots DIR [level]`: screenshots of the combat effects staged in a level's window, to look at: a blast beside
/// the robot and one on it, a wreck's smoke in front of it, tracers across the yard, and a prop between the camera
/// and the robot with the fade off and on.
/// </summary>
public static class FxShots
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length < 1 || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("fxshots DIR [level]: needs a display (run under xvfb-run)");
            return;
        }
        string dir = args[0];
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 1;
        Directory.CreateDirectory(dir);
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
        }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        Steps(host, 420); // past the opening card
        var world = host.World;
        var robot = GameplayHandler.instance!.RobotPlayer!;
        var enemy = world.FindObjectsOfType<Enemy_Robot>()[0];
        var gun = GameplayHandler.instance.Robot!.GetComponent<BulletShooting>()!;
        var blast = gun.MissilePrefab!.Create(new Vector3(0, -500, 0), Quaternion.Identity).GetComponent<MissileCustom>()!.ImpactEffect!;
        var fader = world.FindObjectsOfType<PropFader>()[0];
        // Far from the enemies, in the open, facing +Z.
        var open = new Vector3(0, 0, -30);
        Place(host, robot, open, new Vector3(0, 0, 1));
        Steps(host, 60);

        var right = robot.Transform.Right;
        Shot(host, dir, "blast-beside-0.1s", () => enemy.deathExplosiveParticle!.Create(robot.Transform.Position + right * 2.5f + new Vector3(0, 1.2f, 0), Quaternion.Identity), 6);
        Steps(host, 120);
        Shot(host, dir, "blast-beside-0.3s", () => enemy.deathExplosiveParticle!.Create(robot.Transform.Position + right * 2.5f + new Vector3(0, 1.2f, 0), Quaternion.Identity), 18);
        Steps(host, 120);
        Shot(host, dir, "blast-on-robot-0.1s", () => blast.Create(robot.Transform.Position + new Vector3(0, 1.2f, 0), Quaternion.Identity), 6);
        Steps(host, 120);
        Shot(host, dir, "smoke-in-front-0.6s", () => enemy.CrashedRobotPrefab!.Create(robot.Transform.Position - robot.Transform.Forward * 3f, Quaternion.Identity), 36);
        Steps(host, 180);

        // Tracers far across the yard: enemy fire from 60-90 m ahead crossing the view, and the player's own.
        Shot(host, dir, "tracers", () =>
        {
            var at = robot.Transform.Position;
            for (int i = 0; i < 8; i++)
            {
                var from = at + new Vector3(-25 + i * 6, 1.5f + i % 3, 60 + i * 4);
                var b = enemy.BulletPrefab!.Create(from, MathEx.LookRotation(new Vector3(1, 0, -0.3f)));
                b.GetComponent<Rigidbody>()!.Velocity = Vector3.Normalize(new Vector3(1, 0, -0.3f)) * 60f;
                var p = gun.BulletPrefab!.Create(at + new Vector3(-1 + i * 0.3f, 1.5f, 20 + i * 8), Quaternion.Identity);
                p.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 60f);
            }
        }, 3);
        Steps(host, 120);

        // Missiles crossing the view: the enemy's red trail and the player's pale one.
        Shot(host, dir, "missile-trails", () =>
        {
            var at = robot.Transform.Position;
            var e = enemy.MissilePrefab!.Create(at + new Vector3(-9, 2.5f, 14), MathEx.LookRotation(new Vector3(1, 0, 0)));
            e.GetComponent<Rigidbody>()!.Velocity = new Vector3(22, 0, 0);
            var p = gun.MissilePrefab!.Create(at + new Vector3(-7, 1.5f, 8), MathEx.LookRotation(new Vector3(1, 0, 0)));
            p.GetComponent<Rigidbody>()!.Velocity = new Vector3(22, 0, 0);
        }, 20);
        Steps(host, 120);

        // A prop between the camera and the robot: the robot stands just past it, facing away.
        // Loose crates carry bodies, so the camera is not pulled in front of them as it is in front of scenery.
        SceneObject? prop = null;
        foreach (var p in fader.Props)
            if (p.GetComponentsInChildren<Rigidbody>().Count >= 3) { prop = p; break; }
        if (prop is null) { Console.WriteLine("no crate stack to stand behind in this level"); return; }
        var beyond = prop.Transform.Position + new Vector3(0, 0, 2.8f);
        Place(host, robot, beyond with { Y = 0 }, new Vector3(0, 0, 1));
        fader.Enabled = false;
        foreach (var r in prop.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()) r.Opacity = 1f;
        Steps(host, 90);
        Save(host, dir, "prop-fade-off");
        fader.Enabled = true;
        Steps(host, 60);
        Save(host, dir, "prop-fade-on");
        Console.WriteLine($"prop {prop.Name}: opacity {fader.OpacityOf(prop):0.00}");
    }

    private static void Place(WindowHost host, SceneObject body, Vector3 at, Vector3 facing)
    {
        var rot = MathEx.LookRotation(facing);
        var rb = body.GetComponent<Rigidbody>()!;
        rb.Position = at;
        rb.Rotation = rot;
        rb.Velocity = Vector3.Zero;
        body.Transform.SetPositionAndRotation(at, rot);
        Steps(host, 1);
    }

    private static void Shot(WindowHost host, string dir, string name, Action stage, int frames)
    {
        stage();
        Steps(host, frames);
        Save(host, dir, name);
    }

    private static void Save(WindowHost host, string dir, string name)
    {
        host.SaveScreenshotOfNextFrame(Path.Combine(dir, name + ".png"));
        Steps(host, 1);
    }

    private static void Steps(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(Frame, Frame);
    }
}
