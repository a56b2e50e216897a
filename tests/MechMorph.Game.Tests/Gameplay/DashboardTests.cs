using MechMorph.Engine;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The vehicles' dashboards: every action does something a player can see, and the last hands back.</summary>
public sealed class DashboardTests
{
    /// <summary>Each car action with the state it changes, read as text so one table covers them all.</summary>
    private static readonly Dictionary<CarAction, Func<CarController, string>> CarStates = new()
    {
        [CarAction.EngineStartStop] = c => c.EngineOn.ToString(),
        [CarAction.Headlights] = c => $"{c.HeadlightsOn} {c.HeadlightBeams?.ActiveSelf}",
        [CarAction.Horn] = c => c.HornCount.ToString(),
        [CarAction.CameraChange] = c => c.Framing.ToString(),
        [CarAction.ResetUpright] = c => c.ResetCount.ToString(),
        [CarAction.Handbrake] = c => c.HandbrakeLocked.ToString(),
        [CarAction.Boost] = c => (c.BoostTimeLeft > 0).ToString(),
        [CarAction.TractionControl] = c => c.TractionControlOn.ToString(),
        [CarAction.HazardLights] = c => $"{c.HazardsOn} {c.HazardLamps?.ActiveSelf}",
        [CarAction.SpeedLimiter] = c => c.SpeedLimiterOn.ToString(),
        [CarAction.DriveMode] = c => c.SportMode.ToString(),
        [CarAction.SuspensionHeight] = c => c.Wheels[0].RestLength.ToString(),
    };

    [Fact]
    public void EveryCarAction_ChangesWhatItSays_AndItsButtonShowsIt()
    {
        using var host = GameplayHost.Start(1);
        TransformationTests.Become(host, PlayerForm.Car);
        var car = GameplayHost.Handler.CarPlayer!.GetComponent<CarController>()!;
        var buttons = SceneObject.FindObjectsOfType<CarDashboardButton>().ToDictionary(b => b.ActionType);
        Assert.Equal(13, buttons.Count);
        foreach (var (action, state) in CarStates)
        {
            string before = state(car);
            string caption = buttons[action].Label?.Value ?? "";
            host.Click(buttons[action].SceneObject.Name);
            Assert.True(state(car) != before, $"{action} changed nothing");
            if (action is not (CarAction.Horn or CarAction.ResetUpright)) Assert.NotEqual(caption, buttons[action].Label!.Value);
        }
        // The level's skin painting covered the beams and lamps; switched on, they glow again.
        Assert.All(car.HeadlightBeams!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(), r => Assert.Same(car.LightMaterial, r.Material));
        Assert.All(car.HazardLamps!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true), r => Assert.Same(car.HazardMaterial, r.Material));
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void TankActions_FireSwitchAndChange_InTheirOrder()
    {
        using var host = GameplayHost.Start(1);
        TransformationTests.Become(host, PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!.GetComponent<TankController>()!;
        var ammo = tank.CurrentAmmunition!;
        int left = ammo.Count;

        tank.Run((TankAction)0);
        Assert.Equal(1, tank.ShotsFired);
        Assert.Equal(left - 1, ammo.Count);
        Assert.NotNull(host.Find("TankShellAP"));
        tank.Run((TankAction)0);
        Assert.Equal(1, tank.ShotsFired); // still loading

        tank.Run((TankAction)1);
        Assert.False(tank.EngineOn);
        host.SetAxis("Vertical", 1f);
        var at = tank.Transform.Position;
        host.RunFor(1f);
        Assert.True(System.Numerics.Vector3.Distance(at, tank.Transform.Position) < 0.3f, "a stopped engine does not drive");
        host.SetAxis("Vertical", null);

        tank.Run((TankAction)2);
        Assert.True(tank.HeadlightsOn && tank.HeadlightBeams!.ActiveSelf);
        var framing = tank.Framing;
        tank.Run((TankAction)3);
        Assert.NotEqual(framing, tank.Framing);
        tank.Run((TankAction)4);
        Assert.Equal("HE", tank.CurrentAmmunition!.Name);
    }

    public static TheoryData<PlayerForm> Forms => new() { PlayerForm.Robot, PlayerForm.Car, PlayerForm.Tank, PlayerForm.Helicopter };

    /// <summary>What a key press can change, as one string: projectiles, transformations and both kits' states.</summary>
    private static string Snapshot(Engine.Hosting.HeadlessHost host)
    {
        var h = GameplayHost.Handler;
        var car = h.CarPlayer!.GetComponent<CarController>()!;
        var tank = h.TankPlayer!.GetComponent<TankController>()!;
        var carState = string.Join(",", Enum.GetValues<CarAction>().Select(car.Caption));
        var tankState = string.Join(",", Enum.GetValues<TankAction>().Select(tank.Caption));
        return $"{GameplayHandler.IsTransforming} {host.World.FindAllWithTag("Bullet").Count} {host.World.FindAllWithTag("Missile").Count} " +
               $"{carState} {car.HornCount} {car.ResetCount} | {tankState} {tank.ShotsFired} | {host.World.GetSystem<CursorLock>().State}";
    }

    /// <summary>
    /// Every key the table (and so the information panel) lists for a form does something there. The helicopter's
    /// flight keys (tilt, gun, rockets) belong to its flight model, which this stand-in does not have yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryPressKeyOfAForm_DoesSomethingInThatForm(PlayerForm form)
    {
        using var host = GameplayHost.Start(1);
        host.World.GetSystem<CursorLock>().Supported = true; // Tab holds the mouse where there is one to hold
        TransformationTests.Become(host, form);
        var rows = ControlTable.Rows.Where(r => r.In(form) && r.Keyboard.Axis is null && r.Keyboard.Keys.Length > 0 && !r.KeyHeld
                                                && r.Action is not (ControlAction.Pause or ControlAction.HelicopterTilt))
            .OrderBy(r => r.Action is ControlAction.RobotToCar or ControlAction.RobotToTank or ControlAction.RobotToHelicopter
                or ControlAction.CarToRobot or ControlAction.TankToRobot or ControlAction.HelicopterToRobot ? 1 : 0)
            .ToList();
        Assert.NotEmpty(rows);
        var silent = new List<string>();
        foreach (var row in rows)
        {
            if (GameplayHandler.IsTransforming) break; // the one transformation key of the form went last
            host.RunFor(1.7f); // the tank's gun reloads
            string before = Snapshot(host);
            host.PressKey(row.Keyboard.Keys[0]);
            host.Step(2);
            if (Snapshot(host) == before) silent.Add($"{row.Keyboard.Text} ({row.What})");
        }
        Assert.True(silent.Count == 0, $"keys that did nothing in the {form}: {string.Join(", ", silent)}");
    }

    public static TheoryData<PlayerForm> Vehicles => new() { PlayerForm.Car, PlayerForm.Tank };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void TheLastDashboardAction_HandsBackToTheRobot(PlayerForm form)
    {
        using var host = GameplayHost.Start(1);
        TransformationTests.Become(host, form);
        // Car action 12 and tank action 5, through the button a player clicks.
        string button = form == PlayerForm.Car ? "CarToRobotButton" : "TankToRobotButton";
        host.Click(button);
        Assert.True(GameplayHandler.IsTransforming);
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == PlayerForm.Robot, 6f, "the robot");
        Assert.True(host.IsActive("RobotControls") && !host.IsActive("CarControls") && !host.IsActive("TankControls"));
    }
}
