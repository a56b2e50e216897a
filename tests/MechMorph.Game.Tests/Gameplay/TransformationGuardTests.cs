/*
 * Runs transformations in a real level and disturbs them part-way: a second request, a level
 * failure, an overlay shown early, a tilted source, a building in the way. GameplayHost.Start
 * boots the level and its static Handler and Ui give the state to inspect, so a test must start
 * its host before reading either. Some tests call the handler directly to act in the middle of the
 * routine; others use TransformationTests.Become, which returns only once the new form has
 * settled.
 */
using MechMorph.Engine;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Transformations started at awkward moments leave the level in one piece.</summary>
public sealed class TransformationGuardTests
{
    /// <summary>
    /// Counts the active form roots: 1 once a change has settled, 0 when the level has ended.
    /// </summary>
    private static int FormsOn(GameplayHandler h) => new[] { h.Robot, h.Car, h.Tank, h.Helicopter }.Count(f => f!.ActiveSelf);

    [Fact]
    public void ASecondTransformation_WhileOnePlays_IsIgnored()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        h.RobotToCar();
        host.Step();
        h.RobotToTank();
        h.CarToRobot();
        // Checked before another step, so a refused request must not have switched its effect on
        // even for a moment.
        Assert.False(h.RobotToTankObject!.ActiveSelf);
        Assert.False(h.CarToRobotObject!.ActiveSelf);
        host.RunFor(6f);
        Assert.Equal(1, FormsOn(h));
        Assert.Equal(PlayerForm.Car, h.ActiveForm);
        Assert.True(GameplayHost.Ui.PlayerExtraUI!.ActiveSelf);
    }

    [Fact]
    public void ALevelThatEndsDuringATransformation_KeepsEveryFormOff()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        h.RobotToTank();
        // One second in, the routine is still waiting when the level fails.
        host.RunFor(1f);
        GameplayHost.Ui.OnShowLevelFailPanel();
        host.CloseAds();
        // Paused: the routine's wait is stretched; it still must not bring the tank back when it ends.
        host.World.Clock.TimeScale = 1f;
        host.RunFor(6f);
        // Zero rather than one: the robot has already gone and the tank must not arrive.
        Assert.Equal(0, FormsOn(h));
        Assert.False(h.RobotToTankObject!.ActiveSelf, "the effect is gone");
        Assert.False(GameplayHost.Ui.PlayerExtraUI!.ActiveSelf, "the overlay stays hidden");
        Assert.False(GameplayHandler.IsTransforming, "the routine ended");
    }

    [Fact]
    public void AnOverlayShownDuringATransformation_HoldsNoFormsControls()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        h.RobotToCar();
        host.Step();
        // Resuming from the pause panel, or the time-out offer, shows the overlay again.
        GameplayHost.Ui.PlayerExtraUI!.SetActive(true);
        host.Step();
        // Control groups are found by name, the form's enum name plus "Controls", so renaming
        // either side breaks this lookup.
        foreach (var f in Enum.GetValues<PlayerForm>()) Assert.False(host.IsActive(f + "Controls"), $"{f} controls shown");
        host.RunFor(3f);
        Assert.True(host.IsActive("CarControls"));
    }

    [Fact]
    public void ARobotLeavingATiltedHelicopter_StandsUpright_WithItsHeading()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        TransformationTests.Become(host, PlayerForm.Helicopter);
        var heli = h.HelicopterPlayer!;
        heli.Transform.Rotation = MechMorph.Engine.MathEx.Euler(20f, 70f, -15f);
        h.HelicopterToRobot();
        // No step is run first: the robot is posed inside the call itself, while its routine has
        // yet to finish.
        var robot = h.RobotPlayer!.Transform;
        Assert.True(MechMorph.Engine.MathEx.Angle(robot.Up, MechMorph.Engine.Axes.Up) < 0.5f);
        // Dropping Y leaves only the compass direction, so the helicopter's 20 degree pitch does
        // not count as a difference.
        var heading = heli.Transform.Forward with { Y = 0 };
        Assert.True(MechMorph.Engine.MathEx.Angle(robot.Forward with { Y = 0 }, heading) < 0.5f);
    }

    [Fact]
    public void TheHelicopter_ArrivingBesideABuilding_StandsClearOfIt()
    {
        using var host = GameplayHost.Start(2);
        var building = host.Find("Building 2")!;
        // Against the building's wall, facing along it: the helicopter's 8 m body would reach inside.
        host.PlaceRobot(building.Transform.Position + new System.Numerics.Vector3(5.6f, 0.1f, 0f), System.Numerics.Vector3.UnitX);
        TransformationTests.Become(host, PlayerForm.Helicopter);
        var heli = GameplayHost.Handler.HelicopterPlayer!;
        var box = heli.GetComponent<Engine.Physics.BoxCollider>()!;
        // Three half-metre spheres at the tail, middle and nose sample the body's length from -4
        // to 4.
        foreach (var z in new[] { -3.5f, 0f, 3.5f })
        {
            var at = heli.Transform.TransformPoint(box.Center + new System.Numerics.Vector3(0, 0, z));
            // The hit may be on a child of the building, hence the test by ancestry and not by
            // equality.
            Assert.DoesNotContain(Engine.Physics.Physics.OverlapSphere(at, 0.5f), c => c.SceneObject.Transform.IsChildOf(building.Transform));
        }
        Assert.True(MechMorph.Engine.MathEx.Angle(heli.Transform.Up, MechMorph.Engine.Axes.Up) < 2f, "it stands level");
    }

    [Fact]
    public void EnemiesChaseAndShootTheNewBody_AfterTheRoutineEnds()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        h.RobotToTank();
        host.RunFor(5.2f);
        // Enemies aim at the tank's first child, not its root, so the order of the tank's children
        // matters here.
        Assert.Same(h.TankPlayer!.Transform.GetChild(0), h.ObjectToChase);
        var robot = SceneObject.FindObjectsOfType<Enemy_Robot>().First();
        // Put the tank inside the robot's follow radius: it runs at the new body.
        h.TankPlayer.GetComponent<Engine.Physics.Rigidbody>()!.Position = robot.Transform.Position + new System.Numerics.Vector3(0, 0.1f, -25f);
        host.RunFor(1.5f);
        Assert.True(System.Numerics.Vector3.Distance(robot.agent!.Destination, h.ObjectToChase!.Position) < 2f);
        // Within its firing radius it shoots at the tank, and the hits cost the player health.
        h.TankPlayer.GetComponent<Engine.Physics.Rigidbody>()!.Position = robot.Transform.Position + new System.Numerics.Vector3(0, 0.1f, -12f);
        host.RunUntil(() => h.currentHealth < h.maxHealth, 15f, "a hit on the tank");
    }
}
