using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The six transformations played by their keys and dashboard buttons in a real level.</summary>
public sealed class TransformationTests
{
    public static TheoryData<string> Operations => new() { "RobotToCar", "RobotToTank", "RobotToHelicopter", "CarToRobot", "TankToRobot", "HelicopterToRobot" };

    private static TransformationRow Row(string op) => GameplayHandler.Transformations.Single(r => r.Operation == op);

    private static SceneObject Root(PlayerForm f) => f switch
    {
        PlayerForm.Robot => GameplayHost.Handler.Robot!,
        PlayerForm.Car => GameplayHost.Handler.Car!,
        PlayerForm.Tank => GameplayHost.Handler.Tank!,
        _ => GameplayHost.Handler.Helicopter!,
    };

    /// <summary>Presses the control that starts a transformation: a robot key, a dashboard key, or the helicopter's X.</summary>
    internal static void Press(HeadlessHost host, string op)
    {
        var action = op switch
        {
            "RobotToCar" => ControlAction.RobotToCar,
            "RobotToTank" => ControlAction.RobotToTank,
            "RobotToHelicopter" => ControlAction.RobotToHelicopter,
            "CarToRobot" => ControlAction.CarToRobot,
            "TankToRobot" => ControlAction.TankToRobot,
            _ => ControlAction.HelicopterToRobot,
        };
        host.PressKey(ControlTable.Key(action));
    }

    /// <summary>Brings the level into the form a transformation starts from.</summary>
    internal static void Become(HeadlessHost host, PlayerForm form)
    {
        if (form == PlayerForm.Robot) return;
        Press(host, "RobotTo" + form);
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == form && !GameplayHandler.IsTransforming, 10f, $"the {form}");
        host.RunFor(1f);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void ATransformation_PlacesTheTargetAboveTheSource_AndSwapsTheFormsAfterItsWait(string op)
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        var row = Row(op);
        Become(host, row.From);
        var source = row.SourceBody(h)!.Transform;
        var target = row.TargetBody(h)!;
        var effect = row.EffectObject(h)!;
        var chaseBefore = h.ObjectToChase;
        var overlay = GameplayHost.Ui.PlayerExtraUI!;
        Assert.True(overlay.ActiveSelf);

        var start = source.Position;
        var rotation = source.Rotation;
        var effects = MechMorph.Game.Audio.SoundManager.Instance!.EffectsSource;
        int voices = effects.OneShotCount;
        Press(host, op);
        // The helicopter reads its key in a physics step: a frame without one hands the press to the next frame's.
        if (!effect.ActiveSelf) host.Step();
        double started = host.World.Clock.GameTime;
        Assert.True(effect.ActiveSelf, "the effect shows");
        // Its own clip, named as the operation, plays on the effects source.
        Assert.NotNull(row.Clip(MechMorph.Game.Audio.AudioClipsSource.Instance!));
        Assert.True(effects.OneShotCount > voices, "the clip plays");
        Assert.False(overlay.ActiveSelf, "the overlay hides");
        Assert.True(Vector3.Distance(target.Transform.Position, start + new Vector3(0, 2, 0)) < 0.05f,
            $"{target.Name} at {target.Transform.Position}, source was at {start}");
        Assert.True(MathEx.Angle(MathEx.Forward(target.Transform.Rotation), MathEx.Forward(rotation)) < 1f, "it keeps the heading");
        Assert.Equal(Vector3.Zero, target.GetComponent<Rigidbody>()!.Velocity);
        // The effect stands where the transformation happens.
        Assert.True(Vector3.Distance(effect.Transform.Position with { Y = 0 }, start with { Y = 0 }) < 0.05f);

        double cameOn = -1;
        var fx = effect.GetComponent<TransformationEffect>()!;
        bool lit = false;
        while (host.World.Clock.GameTime - started < row.Wait + 1f)
        {
            host.Step();
            // Mid-way the light shows: particles, which the level's skin painting (mesh renderers only) leaves alone.
            if (fx.Progress is > 0.4f and < 0.6f) lit |= fx.Sparks!.ParticleCount > 0 && fx.Column!.ParticleCount > 0;
            int on = Enum.GetValues<PlayerForm>().Count(f => Root(f).ActiveSelf) + (effect.ActiveSelf ? 1 : 0);
            Assert.Equal(1, on);
            if (cameOn < 0 && Root(row.To).ActiveSelf) cameOn = host.World.Clock.GameTime;
            if (cameOn < 0) Assert.Same(chaseBefore, h.ObjectToChase);
        }
        Assert.InRange(cameOn - started, row.Wait - 0.02, row.Wait + 0.04);
        Assert.True(lit, "the burst of light and sparks shows half-way");
        Assert.True(overlay.ActiveSelf, "the overlay is back");
        Assert.False(GameplayHandler.IsTransforming);
        Assert.Same(row.ChasePoint(h), h.ObjectToChase);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}

