/*
 * Drives an InputState from a fake gamepad and checks what the state reports after reading it. A
 * test changes the pad first and then polls, because the checks look at the values the last poll
 * took in and not at the pad itself. The latch test goes through a hosted world instead, where
 * stepping the host delivers the press to a component's physics step.
 */
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Core;

/// <summary>The gamepad as the input state reads it from a source: dead zones, buttons as keys, plug and unplug.</summary>
public sealed class GamepadTests
{
    /// <summary>
    /// Polls once with the pad already connected, so a test that subscribes to the connection event
    /// afterwards doesn't hear this first plug-in.
    /// </summary>
    private static (InputState Input, TestGamepad Pad) Plugged()
    {
        var pad = new TestGamepad { Connected = true };
        var input = new InputState { GamepadSource = pad };
        input.PollGamepad();
        return (input, pad);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched to the full range: 0.6 gives (0.6 -
    /// 0.2) / (1 - 0.2) = 0.5, and 1 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    public void A_stick_reads_zero_inside_its_dead_zone_and_still_reaches_one(float raw, float expected)
    {
        var (input, pad) = Plugged();
        pad.Push(GamepadAxis.LeftX, raw);
        input.PollGamepad();
        Assert.Equal(expected, input.Gamepad.Axis(GamepadAxis.LeftX), 4);
    }

    /// <summary>
    /// The rows bracket the threshold from both sides (0.4 and 0.6 on a stick, 0.3 and 0.7 on a
    /// trigger) and check that a stick pushed left doesn't hold the key for right.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.RightTrigger, 0.7f, KeyCode.GamepadRightTrigger, true)]
    [InlineData(GamepadAxis.RightTrigger, 0.3f, KeyCode.GamepadRightTrigger, false)]
    [InlineData(GamepadAxis.LeftY, 0.6f, KeyCode.GamepadLeftStickUp, true)]
    [InlineData(GamepadAxis.LeftY, 0.4f, KeyCode.GamepadLeftStickUp, false)]
    [InlineData(GamepadAxis.LeftY, -0.6f, KeyCode.GamepadLeftStickDown, true)]
    [InlineData(GamepadAxis.RightX, -0.9f, KeyCode.GamepadRightStickLeft, true)]
    [InlineData(GamepadAxis.RightX, -0.9f, KeyCode.GamepadRightStickRight, false)]
    public void Triggers_and_stick_directions_hold_their_keys_past_the_threshold(GamepadAxis axis, float raw, KeyCode key, bool held)
    {
        var (input, pad) = Plugged();
        pad.Push(axis, raw);
        input.PollGamepad();
        Assert.Equal(held, input.GetKey(key));
    }

    [Fact]
    public void A_button_press_is_latched_for_the_next_physics_step_like_a_key()
    {
        var pad = new TestGamepad { Connected = true };
        using var host = TestWorld.Host();
        host.World.Input.GamepadSource = pad;
        int seen = 0;
        var probe = new SceneObject("Probe").AddComponent<StepProbe>();
        probe.OnStep = () => { if (MechMorph.Engine.Input.GetKeyDown(KeyCode.GamepadA)) seen++; };
        // Steps once with A up, so that the later press is a change from up to down; the three
        // steps after it must see that change just once.
        host.Step();
        pad.Press(GamepadButton.A, true);
        host.Step(3);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Unplugging_raises_the_event_once_and_lets_every_key_go()
    {
        var (input, pad) = Plugged();
        var events = new List<bool>();
        input.GamepadConnectionChanged += events.Add;
        pad.Press(GamepadButton.B, true);
        pad.Push(GamepadAxis.LeftX, 1f);
        input.PollGamepad();
        Assert.True(input.GetKey(KeyCode.GamepadB));

        pad.Connected = false;
        input.PollGamepad();
        // The second poll finds nothing new and must not raise the event again.
        input.PollGamepad();
        Assert.Equal(new[] { false }, events);
        Assert.False(input.GetKey(KeyCode.GamepadB));
        Assert.False(input.GetKey(KeyCode.GamepadLeftStickRight));
        Assert.Equal(0f, input.Gamepad.Axis(GamepadAxis.LeftX));

        pad.Connected = true;
        input.PollGamepad();
        Assert.Equal(new[] { false, true }, events);
    }

    private sealed class StepProbe : Component
    {
        public Action? OnStep;
        protected override void OnPhysicsStep() => OnStep?.Invoke();
    }
}
