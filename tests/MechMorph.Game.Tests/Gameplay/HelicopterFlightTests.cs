using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The helicopter's flight model, step by step (one frame is one physics step here).</summary>
public sealed class HelicopterFlightTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void FromRest_FullThrottle_LiftsOnlyInTheStepAfterTheEngineFirstPassesTakeOffForce()
    {
        using var host = HeliHost.StartFlying(1);
        var heli = HeliHost.Heli;
        Assert.Equal(0f, heli.CurEngineForce);
        float takeOff = 0.3f * heli.MaxEngineForce;
        host.HoldKey(KeyCode.W, true);
        int firstAbove = -1, firstFlying = -1;
        for (int step = 0; step < 60 && firstFlying < 0; step++)
        {
            host.Step();
            if (firstAbove < 0 && heli.CurEngineForce > takeOff) firstAbove = step;
            if (heli.IsFlying) firstFlying = step;
            else Assert.Equal(0f, HeliHost.Position.Y, 3);
        }
        Assert.True(firstAbove > 0, "the engine never passed take-off force");
        // Every lifting force waits for a step that began above take-off force.
        Assert.Equal(firstAbove + 1, firstFlying);
        host.Step(10);
        Assert.True(HeliHost.Position.Y > 0.05f, "it lifts off");
    }

    public static TheoryData<float> PartlyPushedThrottles => new() { 0.5f, -0.5f, 0.99f, -0.2f };

    [Theory, MemberData(nameof(PartlyPushedThrottles))]
    public void APartlyPushedThrottle_OnlyPushesUpByTheHoverForce_AndTheEngineOnlyLosesItsConstant(float throttle)
    {
        using var host = HeliHost.StartFlying(1);
        host.Airborne(new Vector3(0, 10, 0), Quaternion.Identity);
        float engine = HeliHost.Heli.CurEngineForce;
        host.SetAxis("Vertical", throttle);
        host.Step(10);
        host.SetAxis("Vertical", null);

        Assert.Equal(engine - 10 * 0.6f * Dt, HeliHost.Heli.CurEngineForce, 0.01f);
        // 9.75 × mass lifts a weightless body by 9.75 m/s² (less what drag takes back).
        float vy = HeliHost.Body.Velocity.Y;
        Assert.InRange(vy, 0.8f * 9.75f * 10 * Dt, 9.75f * 10 * Dt + 1e-3f);
    }

    [Fact]
    public void WithTheKeysReleasedInTheAir_NothingPushesUpOrDown_AndTheEngineSettlesAtNineTenths()
    {
        using var host = HeliHost.StartFlying(1);
        host.Airborne(new Vector3(0, 10, 0), Quaternion.Identity);
        HeliHost.Heli.CurEngineForce = 0.5f * HeliHost.Heli.MaxEngineForce;
        host.RunFor(2f);
        Assert.Equal(10f, HeliHost.Position.Y, 0.01f);
        Assert.InRange(HeliHost.Heli.GetEngineForceValue(), 0.85f, 0.95f);
    }

    /// <summary>(pitch, roll) to start from, and the two keys of the axis that is past the limit.</summary>
    public static TheoryData<float, float, KeyCode, KeyCode> PastTheLimit => new()
    {
        { 0f, 32f, KeyCode.L, KeyCode.J },   // rolled left past the limit
        { 0f, 328f, KeyCode.L, KeyCode.J },  // rolled right past it
        { 32f, 0f, KeyCode.I, KeyCode.K },   // nose down past it
        { 328f, 0f, KeyCode.I, KeyCode.K },  // nose up past it
    };

    [Theory, MemberData(nameof(PastTheLimit))]
    public void PastMaxAngle_BothInputsOfThatAxisAreIgnored_UntilTheStabiliserBringsItBack(float pitch, float roll, KeyCode a, KeyCode b)
    {
        float limit = 0f;
        float[] Run(KeyCode key)
        {
            using var host = HeliHost.StartFlying(1);
            limit = HeliHost.Heli.MaxAngle;
            host.Airborne(new Vector3(0, 15, 0), MathEx.Euler(pitch, 0, roll));
            host.HoldKey(key, true);
            host.Step(); // the input is read in the frame before the step that uses it
            var tilts = new List<float>();
            for (int i = 0; i < 200; i++)
            {
                host.Step();
                var e = HeliHost.Euler;
                tilts.Add(Signed(pitch != 0 ? e.X : e.Z));
            }
            return tilts.ToArray();
        }

        var withA = Run(a);
        var withB = Run(b);
        int back = Array.FindIndex(withA, t => MathF.Abs(t) < limit);
        Assert.True(back > 0, "the stabiliser never brought the tilt back inside the limit: " + string.Join(" ", withA.Select(t => t.ToString("F1"))));
        // Outside the limit the two opposite keys make no difference at all...
        for (int i = 0; i < back; i++) Assert.Equal(withA[i], withB[i], 3);
        // ...and once inside, they do.
        Assert.NotEqual(withA[back + 5], withB[back + 5], 1);
    }

    public static TheoryData<float, bool> Rolls => new()
    {
        { 85f, true }, { 95f, true }, { 265f, true }, { 275f, true },
        { 75f, false }, { 105f, false }, { 255f, false }, { 285f, false }, { 0f, false },
    };

    [Theory, MemberData(nameof(Rolls))]
    public void RolledOntoTheSide_ThrustWeakensByANetEightASecond(float roll, bool weakens)
    {
        using var host = HeliHost.StartFlying(1);
        host.Step(); // the first step after the form comes on only clears the state
        host.Airborne(new Vector3(0, 15, 0), Quaternion.Identity);
        host.PlaceHeli(new Vector3(0, 15, 0), MathEx.Euler(0, 0, roll));
        float nominal = HeliHost.Heli.Acceleration;
        Assert.Equal(nominal, HeliHost.Heli.CurrentAcceleration);
        host.Step();
        Assert.Equal(weakens ? nominal - 8f * Dt : nominal, HeliHost.Heli.CurrentAcceleration, 2);
    }

    [Fact]
    public void AboveMaxHeight_ThePullDownGrowsWithHeight()
    {
        float PullAt(float above)
        {
            using var host = HeliHost.StartFlying(1);
            host.Step();
            host.Airborne(new Vector3(0, HeliHost.Heli.MaxHeight + above, 0), Quaternion.Identity);
            host.Step();
            return HeliHost.Body.Velocity.Y;
        }
        float below = PullAt(-1f), little = PullAt(2f), much = PullAt(12f);
        Assert.Equal(0f, below, 4);
        Assert.True(little < 0f && much < little * 4f, $"pull {little} at 2 above, {much} at 12 above");
    }

    [Fact]
    public void ThePivot_IsADirectChild_AndFollowsThePositionAndHeadingOnly()
    {
        using var host = HeliHost.StartFlying(1);
        var body = GameplayHost.Handler.HelicopterPlayer!;
        var pivot = HeliHost.Heli.HeliPivot;
        Assert.NotNull(pivot);
        Assert.Equal(body.Transform, pivot!.Transform.Parent);
        host.PlaceHeli(new Vector3(3, 12, -4), MathEx.Euler(15, 70, 10));
        host.EngineOn();
        host.Step(30); // the yaw-only rotation converges from the pivot's own w
        var p = pivot.Transform;
        Assert.Equal(0f, Vector3.Distance(body.Transform.Position, p.Position), 2);
        var e = p.EulerAngles;
        Assert.True(Signed(e.X) is > -0.5f and < 0.5f && Signed(e.Z) is > -0.5f and < 0.5f, $"pivot tilt {e}");
        Assert.InRange(MathF.Abs(Signed(MathEx.Wrap360(HeliHost.Euler.Y - e.Y))), 0f, 2f);
    }

    [Fact]
    public void WhenTheFormComesOn_TheFirstStepReadsNoFallFromWhereItWasLastFlown()
    {
        using var host = HeliHost.StartFlying(1);
        host.HoldKey(KeyCode.W, true);
        host.RunFor(3f);
        Assert.True(HeliHost.Position.Y > 10f);
        var h = GameplayHost.Handler;
        h.Helicopter!.SetActive(false);
        h.HelicopterPlayer!.Transform.Position = new Vector3(0, 0, -32);
        h.Helicopter.SetActive(true);
        host.Step(2);
        // With the old height as the last position, a held throttle would read a 10+ unit fall and push 5000 per unit.
        float vy = HeliHost.Body.Velocity.Y;
        float throttleOnly = 2 * 0.8f * h.HelicopterPlayer.GetComponent<HeliController>()!.MaxEngineForce * Dt / HeliHost.Body.Mass;
        Assert.InRange(vy, 0f, throttleOnly * 1.05f);
    }

    [Fact]
    public void ControlsDisabled_WindTheEngineDown_AndLiftNothing()
    {
        using var host = HeliHost.StartFlying(1);
        host.Airborne(new Vector3(0, 10, 0), Quaternion.Identity);
        var heli = HeliHost.Heli;
        heli.EnableControls = false;
        float before = heli.CurEngineForce;
        host.HoldKey(KeyCode.W, true);
        host.Step(10);
        Assert.Equal(before - 10 * (0.6f + 0.3f * heli.MaxEngineForce) * Dt, heli.CurEngineForce, 1);
        Assert.Equal(0f, HeliHost.Body.Velocity.Y, 3);
    }

    [Fact]
    public void TheRotors_SpinWithTheEngine_AndTheBlurDiscFadesOnItsOwnMaterial()
    {
        using var host = HeliHost.StartFlying(1);
        var propellers = GameplayHost.Handler.HelicopterPlayer!.GetComponentsInChildren<HeliPropeller>();
        Assert.Equal(2, propellers.Count);
        Assert.All(propellers, p => Assert.Equal(GameplayHost.Handler.HelicopterPlayer!.Transform, p.Transform.Parent));
        var main = propellers.Single(p => p.RotorType == HeliPropeller.Type.MainRotor);
        var tail = propellers.Single(p => p.RotorType == HeliPropeller.Type.TailRotor);
        var mainStart = main.HeliBlades!.Transform.LocalRotation;
        var tailStart = tail.HeliBlades!.Transform.LocalRotation;
        var blur = main.BladesBlur!.GetComponent<MeshRenderer>()!;
        var skin = GameplayHost.Handler.HelicopterMaterialArray[0];

        host.EngineOn();
        host.Step(5);

        // Main about its own y, tail about its pivot's z (the tail blades' own x).
        float mainTurn = MathEx.Angle(mainStart, main.HeliBlades.Transform.LocalRotation);
        Assert.InRange(mainTurn, 0.95f * 0.9f * 600f * 5 * Dt, 1.05f * 0.9f * 600f * 5 * Dt);
        var tailAxis = Vector3.Transform(Vector3.UnitZ, tail.HeliBlades.Transform.LocalRotation);
        Assert.Equal(0f, MathEx.Angle(Vector3.Transform(Vector3.UnitZ, tailStart), tailAxis), 1);
        Assert.True(MathEx.Angle(tailStart, tail.HeliBlades.Transform.LocalRotation) > 10f);

        Assert.NotSame(skin, blur.Material);
        Assert.InRange(blur.Material!.Color.A, 0.9f - 0.2f - 0.03f, 0.9f - 0.2f + 0.03f);
        Assert.Equal(1f, skin.Color.A);
    }

    private static float Signed(float a) => a > 180f ? a - 360f : a;
}

/// <summary>The analog tilt input and what a rotor strike leaves behind.</summary>
public sealed class HelicopterInputAndStrikeTests
{
    /// <summary>Mouse X values in order, and the roll-right / roll-left entries after the last.</summary>
    public static TheoryData<float[], float, float> MouseSequences => new()
    {
        { new[] { 0.5f }, 0.5f, 0f },
        { new[] { -0.7f }, 0f, 0.7f },
        { new[] { 0.5f, -0.7f }, 0.5f, 0.7f },   // a change of sign keeps the other side's entry
        { new[] { 0.5f, 2.5f }, 0.5f, 0f },      // magnitude 2 or more leaves both as they were
        { new[] { 0.5f, -0.7f, 0f }, 0f, 0f },   // only an exact 0 clears both
    };

    [Theory, MemberData(nameof(MouseSequences))]
    public void MouseControl_FillsTheTiltEntriesByItsOwnRules(float[] values, float right, float left)
    {
        using var host = HeliHost.StartFlying(1);
        HeliHost.Heli.MouseControl = true;
        // Pointer motion is not clamped to 1 as a set axis is: a provider gives the raw values.
        var mouse = new MouseAxis();
        host.World.Input.AddProvider(mouse);
        foreach (var v in values)
        {
            mouse.X = v;
            host.Step();
        }
        Assert.Equal(right, HeliHost.Heli.TiltInput[0], 4);
        Assert.Equal(left, HeliHost.Heli.TiltInput[1], 4);
    }

    private sealed class MouseAxis : IInputProvider
    {
        public float X;
        public bool GetKey(KeyCode key) => false;
        public bool GetKeyDown(KeyCode key) => false;
        public float GetAxis(string name) => name == "Mouse X" ? X : 0f;
    }

    /// <summary>The mass of what the rotor strikes first and then (null: a collider without a body), and the strength left.</summary>
    public static TheoryData<float?, float?, float> Strikes => new()
    {
        { 4f, null, 10f },   // a collider without a body sets 10
        { 4f, 50f, 4f },     // a heavier body after an earlier strike keeps the earlier strength
        { 4f, 7f, 7f },      // a lighter one sets its mass
        { null, 50f, 10f },
    };

    [Theory, MemberData(nameof(Strikes))]
    public void ARotorStrike_SetsTheSpinStrength_ByWhatItHits(float? first, float? second, float expected)
    {
        using var host = HeliHost.StartFlying(1);
        host.Airborne(new Vector3(0, 12, 0), Quaternion.Identity);
        var main = GameplayHost.Handler.HelicopterPlayer!.GetComponentsInChildren<HeliPropeller>().Single(p => p.RotorType == HeliPropeller.Type.MainRotor);
        SceneObject Obstacle(float? mass)
        {
            var o = new SceneObject("obstacle");
            o.Transform.Position = HeliHost.Position + new Vector3(3.6f, 2.95f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            if (mass is { } m)
            {
                var b = o.AddComponent<Rigidbody>();
                b.IsKinematic = true;
                b.Mass = m;
            }
            return o;
        }
        var a = Obstacle(first);
        host.Step(2);
        Assert.True(main.IsHitting);
        SceneObject.Destroy(a);
        host.Step();
        Obstacle(second);
        host.Step(2);
        Assert.InRange(main.HitForce, expected - 6f * 0.02f * 5, expected);
    }
}
