using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Flights by keys alone, as a player flies: a crossing with a hover and a landing, and a rotor strike.</summary>
public sealed class HelicopterMissionTests
{
    /// <summary>W while below the wanted height and not already climbing, else nothing: a player's height keeping.</summary>
    private static KeyCode[] Keep(float height, params KeyCode[] also) =>
        HeliHost.Position.Y < height - 0.3f && HeliHost.Body.Velocity.Y < 2f ? also.Append(KeyCode.W).ToArray() : also;

    [Fact]
    public void TakeOff_Climb_Cross100_HoverTenSecondsHandsOff_AndLand()
    {
        using var host = HeliHost.StartFlying(3);
        var start = new Vector3(-40, 0, -40);
        var heading = MathEx.Euler(0, 45, 0);
        host.PlaceHeli(start, heading);
        host.Step();

        host.Fly(12f, () => HeliHost.Position.Y >= 15f ? Array.Empty<KeyCode>() : Keep(15.5f));
        Assert.InRange(HeliHost.Position.Y, 14.5f, 17.5f);

        var from = HeliHost.Position;
        var forward = MathEx.Forward(heading);
        float Along() => Vector3.Dot(HeliHost.Position - from, forward);
        // Nose down until the helicopter will coast the rest of the way.
        host.Fly(20f, () => Along() + HeliHost.Body.Velocity.Length() * 1.5f < 100f ? Keep(15f, KeyCode.I) : Keep(15f));
        host.RunFor(3f);
        Assert.InRange(Along(), 95f, 108f);

        var spot = HeliHost.Position;
        host.RunFor(10f); // every key released
        Assert.True(Vector3.Distance(spot, HeliHost.Position) < 2f, $"drifted from {spot} to {HeliHost.Position}");
        Assert.InRange(HeliHost.Euler.X is var p && p > 180 ? 360 - p : p, 0f, 3f);

        // Down in short pulses, so the engine never drops under take-off force in the air.
        host.Fly(40f, () => HeliHost.Heli.GetEngineForceValue() > 0.6f ? new[] { KeyCode.S } : Array.Empty<KeyCode>());
        host.Hold(6f, KeyCode.S);
        Assert.InRange(HeliHost.Position.Y, -0.05f, 0.3f);
        Assert.False(HeliHost.Heli.IsFlying);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void ARotorThatHitsAWall_Sparks_SpinsTheHelicopter_SlowsTheEngine_AndItRecovers()
    {
        using var host = HeliHost.StartFlying(1);
        var main = GameplayHost.Handler.HelicopterPlayer!.GetComponentsInChildren<HeliPropeller>().Single(p => p.RotorType == HeliPropeller.Type.MainRotor);
        var sparks = main.HitParticles!.GetComponent<Engine.Rendering.ParticleSystem>()!;
        // Low over the ground, nose to the left perimeter wall (x = -40), 10 m off it.
        host.Airborne(new Vector3(-26, 3f, 0), MathEx.Euler(0, -90, 0));
        HeliHost.Heli.CurEngineForce = HeliHost.Heli.MaxEngineForce;

        bool sparked = false, spun = false;
        float lowestEngine = 1f;
        host.Fly(4f, () =>
        {
            sparked |= sparks.IsPlaying && main.IsHitting;
            spun |= MathF.Abs(HeliHost.Body.AngularVelocity.Y) > 0.3f && main.HitForce > 5f;
            if (main.IsHitting) lowestEngine = MathF.Min(lowestEngine, HeliHost.Heli.GetEngineForceValue());
            return Keep(3f, KeyCode.I);
        });
        Assert.True(sparked, "sparks while the rotor grinds");
        Assert.True(spun, "the strike spins the helicopter");
        Assert.True(lowestEngine < 0.9f, $"the grinding slows the engine (lowest {lowestEngine})");

        // Back off and let go: it stops spinning, levels and the engine comes back.
        host.Fly(3f, () =>
        {
            // Tilt towards the middle of the arena, whichever way the strike left the nose.
            var t = GameplayHost.Handler.HelicopterPlayer!.Transform;
            var local = t.InverseTransformDirection(-HeliHost.Position with { Y = 0 });
            var keys = new List<KeyCode>();
            if (local.Z > 2f) keys.Add(KeyCode.I); else if (local.Z < -2f) keys.Add(KeyCode.K);
            if (local.X > 2f) keys.Add(KeyCode.L); else if (local.X < -2f) keys.Add(KeyCode.J);
            return Keep(4f, keys.ToArray());
        });
        host.RunFor(6f);
        Assert.False(main.IsHitting, $"still grinding at {HeliHost.Position}, euler {HeliHost.Euler}");
        Assert.True(main.HitForce <= 0f);
        Assert.InRange(MathF.Abs(HeliHost.Body.AngularVelocity.Y), 0f, 0.05f);
        Assert.InRange(HeliHost.Heli.GetEngineForceValue(), 0.85f, 0.95f);
        Assert.True(HeliHost.Heli.IsFlying);
    }

    [Fact]
    public void X_HandsBackToTheRobot_Once_EvenWhenTwoStepsShareTheFrame()
    {
        using var host = GameplayHost.Start(1);
        host.PressKey(KeyCode.Alpha3);
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == PlayerForm.Helicopter && !GameplayHandler.IsTransforming, 10f, "the helicopter");
        host.RunFor(1f);
        int effects = 0;
        var effect = GameplayHost.Handler.HelicopterToRobotObject!;
        // A long frame (three physics steps) with the press in it.
        host.World.Input.SetKey(KeyCode.X, true);
        host.World.Frame(0.06f, 0.06);
        host.World.Input.SetKey(KeyCode.X, false);
        host.World.Frame(1f / 60f, 1.0 / 60);
        if (effect.ActiveSelf) effects++;
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == PlayerForm.Robot && !GameplayHandler.IsTransforming, 10f, "the robot");
        Assert.Equal(1, effects);
        host.RunFor(1f);
        Assert.Equal(PlayerForm.Robot, GameplayHost.Handler.ActiveForm);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}

/// <summary>The built-in player takes the helicopter against cars and still wins.</summary>
public sealed class AutoplayHelicopterTests
{
    [Fact]
    public void Autoplay_FliesTheHelicopterAgainstTheCars_ThenWinsTheRest()
    {
        using var host = GameplayHost.Start(3, autoplay: true);
        var bot = host.Find<Autoplay.AutoplayBot>()!;
        bot.LastLevel = 3;
        var h = GameplayHost.Handler;
        int carsFromTheAir = 0, lastCars = 0;
        bool flew = false;
        host.RunUntil(() =>
        {
            bool inHeli = h.ActiveForm == PlayerForm.Helicopter;
            flew |= inHeli && HeliHost.Heli.IsFlying;
            int cars = h.LevelObjectives[2].miniObjectives.Where(c => c.objType == Data.ObjectiveType.Car).Sum(c => c.currentCount);
            if (cars > lastCars && inHeli) carsFromTheAir += cars - lastCars;
            lastCars = cars;
            return GameplayHost.Ui.LevelEnded;
        }, 150f, "the level ends");
        Assert.True(flew, "the bot flew the helicopter");
        Assert.Equal(2, carsFromTheAir);
        Assert.True(GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy || GameplayHost.Ui.LevelEnded);
        host.RunFor(3f);
        Assert.Contains(host.LogLines, l => l.Text.StartsWith("Autoplay: level 3 won"));
    }
}
