/*
 * Drives the on-screen stick and buttons through a headless host and checks what a component reads
 * from the ordinary input queries. Host builds a scene with the controls and a Probe, which
 * appends one record per update. A test sets the pointer or keys, steps the host, then reads the
 * newest records from the end of the list. Input must be set before the step that is meant to see
 * it, since it is the step that makes the Probe read it.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Kits.Touch;

namespace MechMorph.Window.Tests;

/// <summary>The on-screen controls answer the same input queries as the keyboard, inside the frame the game reads them.</summary>
public class TouchControlsTests
{
    /// <summary>Records what the game sees each frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Oldest first. Tests index from the end, so frames stepped before the touch don't shift
        /// their expectations.
        /// </summary>
        public readonly List<(bool Down, bool Held, float H, float V, bool Fire)> Frames = new();
        protected override void OnUpdate() =>
            Frames.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetButton("Fire1")));
    }

    private static HeadlessHost Host() => new(new HostOptions
    {
        Setup = w =>
        {
            w.Scenes.Register("Controls", () =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                TouchControls.CreateStick(canvas, new Vector2(0.15f, 0.25f), Vector2.Zero);
                TouchControls.CreateButton(canvas, "Jump", KeyCode.Space, new Vector2(0.85f, 0.25f), Vector2.Zero);
                // Bound to no key, just to the Fire1 axis, so a press can be seen through
                // GetButton alone.
                TouchControls.CreateButton(canvas, "Fire", KeyCode.None, new Vector2(0.7f, 0.25f), Vector2.Zero, axis: "Fire1");
                new SceneObject("Probe").AddComponent<Probe>();
            });
            // Has a Probe but no controls, so whatever is still registered after switching to it
            // was left behind by the first scene.
            w.Scenes.Register("Empty", () => new SceneObject("Probe").AddComponent<Probe>());
        },
        FirstScene = "Controls",
    });

    /// <summary>
    /// Goes from canvas units to screen pixels, the units SetPointer takes. The object must exist
    /// and sit under a canvas.
    /// </summary>
    private static Vector2 Centre(HeadlessHost h, string name)
    {
        var rt = h.Find(name)!.GetComponent<RectTransform>()!;
        return rt.Canvas!.CanvasToScreen(rt.CanvasRect.Center);
    }

    [Fact]
    public void Button_reads_as_its_key_went_down_once_then_held_then_up()
    {
        using var h = Host();
        h.Boot().Step();
        var probe = h.Find<Probe>()!;
        var at = Centre(h, "Touch Jump");
        // The pointer stays down over two steps: the first must report both down and held, the
        // second held without down. The release then shows in the third.
        h.World.Input.SetPointer(at, true);
        h.Step();
        h.Step();
        h.World.Input.SetPointer(at, false);
        h.Step();
        var f = probe.Frames;
        Assert.Equal((true, true), (f[^3].Down, f[^3].Held));
        Assert.Equal((false, true), (f[^2].Down, f[^2].Held));
        Assert.False(f[^1].Held);
        Assert.False(f[^1].Down);
    }

    [Fact]
    public void Stick_drives_the_named_axes_merged_with_the_keyboard_and_rests_on_release()
    {
        using var h = Host();
        h.Boot().Step();
        var probe = h.Find<Probe>()!;
        var stick = h.Find<OnScreenStick>()!;
        var c = Centre(h, "Touch Stick");
        // Range is in canvas units while the pointer moves in pixels, so it is scaled to the
        // current screen.
        float range = stick.Range * Canvas.ScreenScale(h.World.Input.ScreenSize);
        // The press begins at the centre and the drag comes a frame later, so the stick is taken
        // hold of before it is pulled.
        h.World.Input.SetPointer(c, true);
        h.Step();
        h.World.Input.SetPointer(c + new Vector2(range * 2, -range * 0.5f), true); // far right, a little up (screen y down)
        h.Step();
        // The pull is (2, 0.5) ranges, 2.06 long and so past the rim. Divided by its length it
        // gives 0.970 across and 0.2425 up.
        var held = probe.Frames[^1];
        // Clamped to the rim: direction (2, 0.5) normalised.
        Assert.True(MathF.Abs(held.H - 0.970f) < 0.01f && MathF.Abs(held.V - 0.2425f) < 0.01f, $"stick gave ({held.H}, {held.V})");
        h.HoldKey(KeyCode.A, true); // left on the keyboard cancels part of the stick
        h.Step();
        // The A key adds -1 to the stick's 0.970, leaving about -0.03, which shows that the two
        // sources are summed and neither replaces the other.
        Assert.InRange(probe.Frames[^1].H, held.H - 1.01f, held.H - 0.99f);
        h.HoldKey(KeyCode.A, false);
        h.World.Input.SetPointer(c, false);
        h.Step();
        // Compared exactly: the axes must be at zero in the very frame of the release, with no
        // easing back.
        Assert.Equal((0f, 0f), (probe.Frames[^1].H, probe.Frames[^1].V));
    }

    [Fact]
    public void Untouched_the_stick_knob_shows_the_keys_and_rests_when_they_are_let_go()
    {
        using var h = Host();
        h.Boot().Step();
        var stick = h.Find<OnScreenStick>()!;
        var knob = stick.Knob!;
        h.HoldKey(KeyCode.D, true);
        h.HoldKey(KeyCode.W, true);
        h.Step(2);
        var at = knob.AnchoredPosition;
        // Two keys at once must not push the knob past the rim: its distance is one Range in
        // total, about 0.71 of it along each axis.
        Assert.True(at.X > 0 && at.Y > 0 && MathF.Abs(at.Length() - stick.Range) < 0.5f, $"knob at {at}");
        // The stick itself still reports nothing: the keys alone move the robot.
        Assert.Equal(Vector2.Zero, stick.Value);
        h.HoldKey(KeyCode.D, false);
        h.HoldKey(KeyCode.W, false);
        h.Step(2);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void Axis_button_fires_and_controls_leave_with_their_scene()
    {
        using var h = Host();
        h.Boot().Step();
        var at = Centre(h, "Touch Fire");
        h.World.Input.SetPointer(at, true);
        h.Step();
        Assert.True(h.Find<Probe>()!.Frames[^1].Fire);
        h.World.Input.SetPointer(at, false);
        h.Step();
        Assert.False(h.Find<Probe>()!.Frames[^1].Fire);

        // The world outlives the scene and so does its touch layer, so the old scene's controls
        // have to take themselves off the layer's lists.
        h.LoadScene("Empty");
        h.Step(2);
        var layer = TouchInput.For(h.World);
        Assert.Empty(layer.Buttons);
        Assert.Empty(layer.Sticks);
    }
}
