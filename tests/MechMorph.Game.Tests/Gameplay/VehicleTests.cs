/*
 * Drives the car and tank in real levels by setting stick axes and keys, then measures speed,
 * heading, tilt and position as the host steps. The first class clears level 1 through Open, so
 * only the yard affects the handling, except where a test needs a wall. The second class keeps the
 * level's enemies and props and checks what shells and collisions do to them. Vehicles are reached
 * by transforming the robot, so a test places the robot first and then calls
 * TransformationTests.Become.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The car and tank kits driven by the stick in a real level.</summary>
public sealed class VehicleTests
{
    /// <summary>The first level's flat yard with its props and enemies taken away, the player in a form.</summary>
    private static HeadlessHost Open(PlayerForm form, Vector3? at = null)
    {
        // The order matters: the props go first, then the robot is placed, because the vehicle
        // appears where the robot stood and with its heading. Without a position the start is z =
        // -10, facing +Z.
        var host = GameplayHost.Start(1);
        host.Find("Level 1")!.SetActive(false);
        host.PlaceRobot(at ?? new Vector3(0, 0.1f, -10f), Vector3.UnitZ);
        TransformationTests.Become(host, form);
        return host;
    }

    /// <summary>
    /// Needs a started host, since it reads the current handler's body for that form.
    /// </summary>
    private static Rigidbody Body(PlayerForm form) => GameplayHost.Handler.BodyOf(form)!.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Degrees between the body's up and the world's: 0 upright, 90 on its side, whatever the
    /// heading.
    /// </summary>
    private static float Tilt(Transform t) => MathEx.Angle(t.Up, Axes.Up);

    [Fact]
    public void TheCar_ReachesTwentyWithinFiveSeconds_AndStopsWithinThirtyUnitsUnderBrakes()
    {
        // Starting at z = -40 leaves a long run ahead for both the acceleration and the braking.
        using var host = Open(PlayerForm.Car, new Vector3(0, 0.1f, -40f));
        var car = GameplayHost.Handler.CarPlayer!;
        var body = Body(PlayerForm.Car);
        host.SetAxis("Vertical", 1f);
        double start = host.World.Clock.GameTime;
        // The dot product keeps only the speed along the nose, so sliding or falling cannot help
        // reach 20. Getting there in five seconds takes an average of 4 units/s each second.
        host.RunUntil(() => Vector3.Dot(body.Velocity, car.Transform.Forward) >= 20f, 5f, "20 units/s under full throttle");
        Assert.True(host.World.Clock.GameTime - start <= 5.0);

        var braked = car.Transform.Position;
        host.SetAxis("Vertical", -1f);
        // Full reverse stick acts as the brake while the car still rolls forward; the run ends at
        // the first check that finds the total speed under 0.3.
        host.RunUntil(() => body.Velocity.Length() < 0.3f, 5f, "a stop under the brakes");
        host.SetAxis("Vertical", null);
        Assert.True(Vector3.Distance(braked, car.Transform.Position) < 30f, $"stopped after {Vector3.Distance(braked, car.Transform.Position):0.0} units");
        Assert.True(Tilt(car.Transform) < 10f);
    }

    [Fact]
    public void TheCar_TurnsAFullCircle_AtFullSteering_WithoutTippingOver()
    {
        using var host = Open(PlayerForm.Car);
        var car = GameplayHost.Handler.CarPlayer!;
        host.SetAxis("Vertical", 1f);
        host.SetAxis("Horizontal", 1f);
        float turned = 0f, maxTilt = 0f;
        var last = car.Transform.Forward;
        // At most 720 steps, twelve seconds at 60 a second, and fewer once the circle is complete.
        for (int i = 0; i < 60 * 12 && turned < 360f; i++)
        {
            host.Step();
            var f = car.Transform.Forward;
            // Adds up the small turn of each frame, because the angle between two directions
            // cannot exceed 180 and a comparison with the start would never reach 360. Y is
            // dropped so that pitching does not count as turning.
            turned += MathEx.Angle(last with { Y = 0 }, f with { Y = 0 });
            last = f;
            maxTilt = MathF.Max(maxTilt, Tilt(car.Transform));
        }
        Assert.True(turned >= 360f, $"turned {turned:0} degrees");
        Assert.True(maxTilt < 25f, $"tilted {maxTilt:0} degrees");
    }

    [Fact]
    public void TheCar_ClimbsARamp_AndComesDownTheOtherSide()
    {
        using var host = Open(PlayerForm.Car, new Vector3(0, 0.1f, -30f));
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, -10f);
        // Uses the same builder table as the level props, so the ramp tested here follows changes
        // to that builder.
        Content.Levels.Props.Builders["Ramp"](ramp, Content.Levels.LevelTheme.Default);
        var car = GameplayHost.Handler.CarPlayer!;
        float top = 0f;
        host.SetAxis("Vertical", 0.8f);
        // The condition also records the greatest height at each check. The car covers 36 units,
        // from z = -30 past the ramp at -10 to beyond 6.
        host.RunUntil(() => { top = MathF.Max(top, car.Transform.Position.Y); return car.Transform.Position.Z > 6f; }, 10f, "the far side of the ramp");
        host.SetAxis("Vertical", null);
        // The height shows that the car went over the ramp and not round it.
        Assert.True(top > 1.5f, $"the car rose only to {top:0.00}");
        Assert.True(Tilt(car.Transform) < 20f);
    }

    [Fact]
    public void ACarArrivingInsideAWall_EndsOutsideIt_OnItsWheels()
    {
        using var host = GameplayHost.Start(1);
        // The robot stands against the long wall (12 x 0.5 at x = 22), facing along it: the car's box would cut into it.
        var wall = host.Find("Wall 3")!;
        // The robot is 0.8 from the wall's centre line, which leaves 0.55 to its face: room for
        // the robot but not for the car's half width.
        host.PlaceRobot(wall.Transform.Position + new Vector3(-0.8f, 0.1f, 0f), Vector3.UnitZ);
        TransformationTests.Become(host, PlayerForm.Car);
        var car = GameplayHost.Handler.CarPlayer!;
        var box = car.GetComponent<BoxCollider>()!;
        var centre = car.Transform.TransformPoint(box.Center);
        // A sphere of 0.9 round the middle of the car's box must miss the wall, so the car was
        // moved out and not left overlapping.
        Assert.DoesNotContain(Physics.OverlapSphere(centre, 0.9f), c => c.SceneObject == wall);
        // The height range rules out a car pushed up onto the wall or down through the floor.
        Assert.True(car.Transform.Position.Y > -0.3f && car.Transform.Position.Y < 0.5f, $"the car stands at {car.Transform.Position.Y:0.00}");
        Assert.True(Tilt(car.Transform) < 5f, $"tilted {Tilt(car.Transform):0.0} at {car.Transform.Position}, wall at {wall.Transform.Position}");
    }

    [Fact]
    public void AVehicleSwitchedOffAtSpeed_ComesBackAtRest()
    {
        using var host = Open(PlayerForm.Car, new Vector3(0, 0.1f, -40f));
        host.SetAxis("Vertical", 1f);
        host.RunFor(3f);
        host.SetAxis("Vertical", null);
        host.PressKey(ControlTable.Key(ControlAction.CarToRobot));
        // The car must be off before it is asked for again; its speed from the three-second run is
        // what could survive the change.
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == PlayerForm.Robot, 4f, "the robot");
        TransformationTests.Become(host, PlayerForm.Car);
        // The pattern matches any value and only names the flattened velocity for the message. Y
        // is left out so that settling on the wheels does not count, and Become has already let
        // one second pass.
        Assert.True(Body(PlayerForm.Car).Velocity with { Y = 0 } is var v && v.Length() < 1f, $"the car came back moving at {v.Length():0.0}");
    }

    [Fact]
    public void HoldingSpace_BrakesTheCar_WithoutLockingTheHandbrake()
    {
        using var host = Open(PlayerForm.Car, new Vector3(0, 0.1f, -40f));
        var kit = GameplayHost.Handler.CarPlayer!.GetComponent<CarController>()!;
        host.SetAxis("Vertical", 1f);
        host.RunFor(3f);
        float before = kit.ForwardSpeed;
        // The throttle is still fully forward, so the brake has to win against the engine.
        host.HoldKey(KeyCode.Space, true);
        host.RunFor(1f);
        host.HoldKey(KeyCode.Space, false);
        // One step with the key up lets the kit see the release before the lock is read.
        host.Step();
        Assert.True(kit.ForwardSpeed < before - 3f, $"{before:0.0} to {kit.ForwardSpeed:0.0}");
        Assert.False(kit.HandbrakeLocked);
    }

    [Fact]
    public void TheTank_TurnsOnTheSpot()
    {
        using var host = Open(PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!;
        var at = tank.Transform.Position;
        var facing = tank.Transform.Forward;
        host.SetAxis("Horizontal", 1f);
        host.RunFor(2f);
        host.SetAxis("Horizontal", null);
        Assert.True(MathEx.Angle(facing, tank.Transform.Forward) > 60f, "it turned");
        // Height is ignored; the tracks may shift the hull by no more than 0.6 while it turns
        // through over 60 degrees.
        Assert.True(Vector3.Distance(at with { Y = 0 }, tank.Transform.Position with { Y = 0 }) < 0.6f, "on the spot");
    }
}

/// <summary>What the tank's gun and both vehicles' bodies do to the level.</summary>
public sealed class VehicleCombatTests
{
    public static TheoryData<string> Enemies => new() { "EnemyRobot 1", "EnemyCar 1" };

    [Theory]
    [MemberData(nameof(Enemies))]
    public void TankShells_DestroyAnEnemy_TheTurretTurnsToItself(string name)
    {
        using var host = GameplayHost.Start(3);
        var enemy = host.Find(name)!;
        // Only this enemy stands, so the turret's own choice of target is this one.
        foreach (var r in SceneObject.FindObjectsOfType<Enemy_Robot>()) if (r.SceneObject != enemy) r.SceneObject.SetActive(false);
        foreach (var c in SceneObject.FindObjectsOfType<Enemy_Car>()) if (c.SceneObject != enemy) c.SceneObject.SetActive(false);
        // Stand the robot 22 units off the enemy, side-on, so the turret has to turn to it.
        var at = enemy.Transform.Position + new Vector3(22f, 0.1f, 0f);
        host.PlaceRobot(at, Vector3.UnitZ);
        TransformationTests.Become(host, PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!.GetComponent<TankController>()!;
        // Both enemy kinds carry a flag that is true while they stand and false once destroyed,
        // but under different names, so the component found decides which one to read.
        bool Destroyed() => enemy.GetComponent<Enemy_Car>() is { } car ? !car.singleTime : !enemy.GetComponent<Enemy_Robot>()!.SingleHit;
        // Up to twelve shells. The pause comes before each shot, giving the turret 1.2 seconds to
        // turn before the first one.
        for (int i = 0; i < 12 && !Destroyed(); i++)
        {
            host.RunFor(1.2f);
            host.PressKey(ControlTable.Key(ControlAction.TankFire));
        }
        // Gives the last shell time to land before the result is read.
        host.RunFor(1f);
        Assert.True(tank.ShotsFired > 0);
        Assert.True(Destroyed(), $"{name} still stands after {tank.ShotsFired} shells");
        // The hull stayed within one unit of its start, so the aiming was the turret's and not a
        // drive towards the enemy.
        Assert.True(Vector3.Distance(GameplayHost.Handler.TankPlayer!.Transform.Position with { Y = 0 }, at with { Y = 0 }) < 1f, "the tank stood");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void RammingAnEnemyCar_DestroysIt_AndCountsIt()
    {
        using var host = GameplayHost.Start(2);
        var enemy = host.Find("EnemyCar 1")!;
        // The car starts 18 units from the enemy on its -Z side, facing it, with room to gather
        // speed.
        host.PlaceRobot(enemy.Transform.Position + new Vector3(0, 0.1f, -18f), Vector3.UnitZ);
        TransformationTests.Become(host, PlayerForm.Car);
        host.SetAxis("Vertical", 1f);
        host.RunUntil(() => !enemy.GetComponent<Enemy_Car>()!.singleTime, 6f, "the rammed car's end");
        host.SetAxis("Vertical", null);
        // Objectives are indexed from zero, so level 2 is entry 1. The sum must be exactly one: a
        // contact lasting several frames may not count the same car again.
        Assert.Equal(1, GameplayHost.Handler.LevelObjectives[1].miniObjectives.Sum(m => m.currentCount));
    }

    public static TheoryData<PlayerForm> Vehicles => new() { PlayerForm.Car, PlayerForm.Tank };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void DrivingIntoBarrels_SetsThemLoose_AndPushesThem(PlayerForm form)
    {
        using var host = GameplayHost.Start(3);
        // The tag alone also fits other loose props, so the name narrows the search to barrels.
        var barrel = SceneObject.FindObjectsOfType<Rigidbody>().First(b => b.SceneObject.CompareTag("Moveable") && b.SceneObject.Name.Contains("Barrel"));
        var start = barrel.Transform.Position;
        host.PlaceRobot(start + new Vector3(0, 0.1f, -14f), Vector3.UnitZ);
        TransformationTests.Become(host, form);
        host.SetAxis("Vertical", 1f);
        host.RunFor(5f);
        host.SetAxis("Vertical", null);
        // While kinematic, a body ignores forces and collisions, so it must be released before a
        // push can move it.
        Assert.False(barrel.IsKinematic, "the barrel is loose");
        Assert.True(Vector3.Distance(start, barrel.Transform.Position) > 1f, "the barrel moved");
    }
}
