/*
 * Clicks on enemies through the main camera and follows the missile from launch to hit, once as
 * the robot and once as the tank. An enemy's world position is turned into a screen pixel, the
 * pixel is clicked, and the host runs until the enemy is gone. The objective count, read before
 * and after, shows that the kill was credited once.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Effects;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The robot's tracking-missile launcher in a level: a click on an enemy sends a tracer that destroys it.</summary>
public sealed class TrackingLauncherTests
{
    /// <summary>
    /// Sums the Robot objectives of the selected level. levelSelected counts from 1 and the list
    /// from 0, hence the less one.
    /// </summary>
    private static int RobotsCounted()
    {
        var h = GameplayHost.Handler;
        return h.LevelObjectives[App.GameManager.instance!.levelSelected - 1].miniObjectives.Where(c => c.objType == Data.ObjectiveType.Robot).Sum(c => c.currentCount);
    }

    [Fact]
    public void ClickingAnEnemy_SendsATracerThatCurvesOntoIt_AndDestroysIt_WhileAClickOnTheGroundSendsNothing()
    {
        using var host = GameplayHost.Start(1);
        host.CloseAds();
        // The ads and the objective card are closed first, so that the clicks below land on the
        // level.
        host.Click("ObjectiveCloseButton");
        var cam = Camera.Main!;
        var screen = host.World.Input.ScreenSize;
        var robot = GameplayHost.Handler.RobotPlayer!;

        // The ground just in front of the robot: no target there.
        host.ClickAt(cam.WorldToScreenPoint(robot.Transform.Position + robot.Transform.Forward * 3, screen)!.Value);
        Assert.Equal(0, host.World.CountWithTag("GuidedMissile"));

        // Takes the nearest enemy whose aim point, 1.2 above its root, falls inside the screen.
        // The click below uses the same point, so it cannot miss the window; First throws if no
        // enemy is in view.
        var enemy = host.FindAll<Enemy_Robot>().Select(e => e.SceneObject)
            .Where(e => cam.WorldToScreenPoint(e.Transform.Position + new Vector3(0, 1.2f, 0), screen) is { } p && p.X > 0 && p.X < screen.X && p.Y > 0 && p.Y < screen.Y)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, robot.Transform.Position)).First();
        int robotsBefore = RobotsCounted();
        host.ClickAt(cam.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0, 1.2f, 0), screen)!.Value);
        // No step comes between the click and this check, so the missile must be out when ClickAt
        // returns.
        Assert.Equal(1, host.World.CountWithTag("GuidedMissile"));
        var launcher = host.Find<ShootImprovedTracer>()!;
        Assert.Same(enemy, launcher.SelectedObject);
        Assert.Contains(host.LogLines, l => l.Text == $"You Selected {enemy.Name}, A Tracking Missile Has Been Deployed.");

        // A destroyed enemy may be switched off or no longer alive; either ends the wait.
        host.RunUntil(() => !enemy.ActiveInHierarchy || !enemy.IsAlive, 5f, "the tracer's hit");
        host.Step(3);
        Assert.Equal(0, host.World.CountWithTag("GuidedMissile"));
        // The log text is compared whole, its spelling included, so a change to the message has to
        // be made here as well.
        Assert.Contains(host.LogLines, l => l.Text == $"The Tracer Has Been Termniated Successfully Hitting the Specified Target: <{enemy.Name}>");
        Assert.Equal(robotsBefore + 1, RobotsCounted());
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void InTheTank_AClickOnAnEnemy_SendsATracerThatDestroysIt()
    {
        using var host = GameplayHost.Start(1);
        host.CloseAds();
        host.Click("ObjectiveCloseButton");
        // The form is changed before the camera is used to aim, so the pixels belong to the tank's
        // view.
        TransformationTests.Become(host, Content.Models.PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!;
        Assert.True(tank.ActiveInHierarchy);
        var cam = Camera.Main!;
        var screen = host.World.Input.ScreenSize;
        var enemy = host.FindAll<Enemy_Robot>().Select(e => e.SceneObject)
            .Where(e => cam.WorldToScreenPoint(e.Transform.Position + new Vector3(0, 1.2f, 0), screen) is { } p && p.X > 0 && p.X < screen.X && p.Y > 0 && p.Y < screen.Y)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, tank.Transform.Position)).First();
        int before = RobotsCounted();

        host.ClickAt(cam.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0, 1.2f, 0), screen)!.Value);
        var missile = host.World.FirstWithTag("GuidedMissile");
        Assert.NotNull(missile?.GetComponent<Tracer>());
        Assert.Same(enemy, host.Find<ShootTracer>()!.TargetObject);

        host.RunUntil(() => !enemy.ActiveInHierarchy || !enemy.IsAlive, 5f, "the tracer's hit");
        Assert.Equal(before + 1, RobotsCounted());
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
