/*
 * Feeds raw key and pointer states into the world's input and checks what game code reads from
 * them. One test calls the world's Frame directly, to choose frame lengths shorter than a physics
 * step; the other uses ordinary host steps and a button in the middle of the canvas.
 */
using System.Numerics;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tests.Core;

/// <summary>Key presses read inside physics steps, and the pointer's share of "Fire1".</summary>
public sealed class InputLatchTests
{
    private sealed class StepReader : Component
    {
        public int Seen;
        protected override void OnPhysicsStep() { if (Input.GetKeyDown(KeyCode.X)) Seen++; }
    }

    [Fact]
    public void APressInAFrameWithoutAStep_IsSeenByTheNextStep_Once()
    {
        using var host = TestWorld.Host(("Scene", () => new SceneObject("reader").AddComponent<StepReader>()));
        var reader = host.Find("reader")!.GetComponent<StepReader>()!;
        host.Step(2);
        // Short frames: the first runs no step (the 0.02 s step has not accumulated), the later ones do.
        host.World.Input.SetKey(KeyCode.X, true);
        // The two frames before left about 0.0133 s over after one step; 0.004 more makes 0.0173,
        // still under 0.02. The key is up again before a step runs.
        host.World.Frame(0.004f, 0.004f);
        host.World.Input.SetKey(KeyCode.X, false);
        Assert.Equal(0, reader.Seen);
        // These frames add 0.12 s, enough for several steps, so a press that was not used up by
        // the first would be counted again.
        for (int i = 0; i < 12; i++) host.World.Frame(0.01f, 0.01f);
        Assert.Equal(1, reader.Seen);
    }

    [Fact]
    public void ALeftPressThatLandsOnAControl_IsNotFire1_UntilReleased()
    {
        using var host = TestWorld.Host(("Scene", () =>
        {
            var c = new SceneObject("canvas");
            c.AddComponent<Canvas>();
            var b = new SceneObject("button", c);
            b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }));
        var input = host.World.Input;
        host.Step();
        // The pointer and the Mouse0 key are separate inputs, so a real left press has to set
        // both. This point is the centre of the button.
        input.SetPointer(new Vector2(640, 360), true);
        input.SetKey(KeyCode.Mouse0, true);
        host.Step();
        Assert.False(input.GetButton("Fire1"));
        Assert.False(input.GetButtonDown("Fire1"));
        input.SetPointer(new Vector2(640, 360), false);
        input.SetKey(KeyCode.Mouse0, false);
        host.Step();
        // The same button pressed over empty screen fires.
        input.SetPointer(new Vector2(20, 20), true);
        input.SetKey(KeyCode.Mouse0, true);
        host.Step();
        Assert.True(input.GetButton("Fire1"));
    }
}
