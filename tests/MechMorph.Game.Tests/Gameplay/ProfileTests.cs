/*
 * Puts the robot near one enemy, presses V and writes 20 frames of bullets, enemy state and
 * objective count to the test output. It asserts nothing: the written trace is its result, and it
 * fails only when something throws.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Enemies;
using Xunit.Abstractions;

namespace MechMorph.Game.Tests.Gameplay;

public sealed class ProfileTests(ITestOutputHelper output)
{
    [Fact]
    public void ShootRobot()
    {
        using var host = GameplayHost.Start(1);
        var body = GameplayHost.Handler.RobotPlayer!;
        var enemy = host.Find("EnemyRobot 1")!;
        output.WriteLine($"enemy at {enemy.Transform.Position}, player at {body.Transform.Position} fwd {body.Transform.Forward}");
        var target = enemy.Transform.Position;
        var spot = target + new Vector3(0, 0, -14);
        // Body and transform are both moved, so that they agree when the next step runs.
        body.GetComponent<Rigidbody>()!.Position = spot;
        body.Transform.Position = spot;
        host.Step(2);
        output.WriteLine($"player at {body.Transform.Position} enemy at {enemy.Transform.Position} active {enemy.ActiveInHierarchy}");
        var muzzle = GameplayHost.Handler.Robot!.GetComponent<MechMorph.Game.Gameplay.BulletShooting>()!.BulletSpawnPosition!;
        output.WriteLine($"muzzle {muzzle.Position} fwd {muzzle.Forward}");
        host.PressKey(KeyCode.V);
        for (int i = 0; i < 20; i++)
        {
            // Written before the step, so row 0 shows the state the key press left.
            var bullets = host.World.FindAllWithTag("Bullet");
            // Index 0 is the objectives of level 1, the level started above; another level would
            // need its number less one.
            output.WriteLine($"{i}: bullets {bullets.Count} first {(bullets.Count > 0 ? bullets[0].Transform.Position + " v" + bullets[0].GetComponent<Rigidbody>()!.Velocity : "")} enemy active {enemy.ActiveInHierarchy} done {GameplayHost.Handler.LevelObjectives[0].miniObjectives[0].currentCount}");
            host.Step();
        }
        foreach (var l in host.LogLines.Where(l => l.Level != MechMorph.Engine.LogLevel.Info)) output.WriteLine(l.Text);
    }
}
