using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>A level with the helicopter form switched on directly, where the robot stood, and ways to fly it by keys.</summary>
internal static class HeliHost
{
    /// <summary>
    /// A level with the helicopter form on where the robot starts. Frames are one physics step long, so a test can
    /// follow the flight model step by step.
    /// </summary>
    public static HeadlessHost StartFlying(int level = 1, string? levelsFile = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Gameplay",
            FrameTime = 0.02f,
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = GameplayHost.Ads, Level = level, LevelsFile = levelsFile }),
        });
        host.Boot();
        host.Step(3);
        host.SwitchToHelicopter();
        return host;
    }

    /// <summary>Puts the helicopter at a pose at rest (a test's set-up, not flight).</summary>
    public static void PlaceHeli(this HeadlessHost host, Vector3 position, Quaternion rotation)
    {
        var body = Body;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        GameplayHost.Handler.HelicopterPlayer!.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// The helicopter in the air at a pose, engine at its hovering level, after one step to settle (gravity lets go
    /// of a body a step after the flight model takes over), at rest again.
    /// </summary>
    public static void Airborne(this HeadlessHost host, Vector3 position, Quaternion rotation)
    {
        host.PlaceHeli(position, rotation);
        host.EngineOn();
        host.Step();
        host.PlaceHeli(position, rotation);
        host.EngineOn();
    }

    /// <summary>Engine at its hovering level, so the flying forces apply from the next step.</summary>
    public static void EngineOn(this HeadlessHost host) => Heli.CurEngineForce = 0.9f * Heli.MaxEngineForce;

    public static void SwitchToHelicopter(this HeadlessHost host)
    {
        var h = GameplayHost.Handler;
        var robot = h.RobotPlayer!;
        var pose = (robot.Transform.Position, robot.Transform.Rotation);
        h.Robot!.SetActive(false);
        h.HelicopterPlayer!.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        h.Helicopter!.SetActive(true);
        host.Step();
    }

    public static HeliController Heli => GameplayHost.Handler.HelicopterPlayer!.GetComponent<HeliController>()!;
    public static Rigidbody Body => GameplayHost.Handler.HelicopterPlayer!.GetComponent<Rigidbody>()!;
    public static Vector3 Position => GameplayHost.Handler.HelicopterPlayer!.Transform.Position;
    public static Vector3 Euler => GameplayHost.Handler.HelicopterPlayer!.Transform.LocalEulerAngles;

    /// <summary>Holds the given keys for a while (released afterwards).</summary>
    public static void Hold(this HeadlessHost host, float seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) host.HoldKey(k, true);
        host.RunFor(seconds);
        foreach (var k in keys) host.HoldKey(k, false);
    }

    /// <summary>Steps while <paramref name="pilot"/> chooses the keys held each frame.</summary>
    public static void Fly(this HeadlessHost host, float seconds, Func<KeyCode[]> pilot)
    {
        var held = new HashSet<KeyCode>();
        int frames = (int)MathF.Ceiling(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            var want = pilot();
            foreach (var k in held.Except(want).ToList()) { host.HoldKey(k, false); held.Remove(k); }
            foreach (var k in want) if (held.Add(k)) host.HoldKey(k, true);
            host.Step();
        }
        foreach (var k in held) host.HoldKey(k, false);
    }
}
