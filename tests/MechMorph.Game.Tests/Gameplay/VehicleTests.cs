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
        var host = GameplayHost.Start(1);
        host.Find("Level 1")!.SetActive(false);
        host.PlaceRobot(at ?? new Vector3(0, 0.1f, -10f), Vector3.UnitZ);
        TransformationTests.Become(host, form);
        return host;
    }

    private static Rigidbody Body(PlayerForm form) => GameplayHost.Handler.BodyOf(form)!.GetComponent<Rigidbody>()!;

    private static float Tilt(Transform t) => MathEx.Angle(t.Up, Axes.Up);

    [Fact]
    public void TheCar_ReachesTwentyWithinFiveSeconds_AndStopsWithinThirtyUnitsUnderBrakes()
    {
        using var host = Open(PlayerForm.Car, new Vector3(0, 0.1f, -40f));
        var car = GameplayHost.Handler.CarPlayer!;
        var body = Body(PlayerForm.Car);
        host.SetAxis("Vertical", 1f);
        double start = host.World.Clock.GameTime;
        host.RunUntil(() => Vector3.Dot(body.Velocity, car.Transform.Forward) >= 20f, 5f, "20 units/s under full throttle");
        Assert.True(host.World.Clock.GameTime - start <= 5.0);

        var braked = car.Transform.Position;
        host.SetAxis("Vertical", -1f);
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
        for (int i = 0; i < 60 * 12 && turned < 360f; i++)
        {
            host.Step();
            var f = car.Transform.Forward;
            turned += MathEx.Angle(last with { Y = 0 }, f with { Y = 0 });
            last = f;
            maxTilt = MathF.Max(maxTilt, Tilt(car.Transform));
        }
        Assert.True(turned >= 360f, $"turned {turned:0} degrees");
        Assert.True(maxTilt < 25f, $"tilted {maxTilt:0} degrees");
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
        Assert.True(Vector3.Distance(at with { Y = 0 }, tank.Transform.Position with { Y = 0 }) < 0.6f, "on the spot");
    }
}
