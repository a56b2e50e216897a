/*
 * Presses, moves and releases a simulated mouse over a scene with one button and watches whether
 * CursorLock takes or frees the cursor. Play builds the scene, steps it once and sets the lock's
 * conditions; Press and Release change the input and then step a frame, so that the world sees the
 * change. The tests also play the host's part: once the cursor is held, they feed the aim point
 * and the motion through SetHeldPointer themselves.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tests.Core;

/// <summary>
/// Holding the cursor for mouse look: a press on the open view takes it when the host can and the game wants it, the
/// press still counts where it landed, the pointer then stands at the aim point with only motion counted, and every
/// way out frees it.
/// </summary>
public sealed class CursorLockTests
{
    // A button over the lower-left corner of the screen (canvas 0..200 both ways: pixels x 0..200, y 520..720).
    private static readonly Vector2 OnButton = new(100, 620);
    /// <summary>
    /// Clear of the button and also of the aim point at (640, 288), so a test can tell where a
    /// press landed from where the held pointer stands.
    /// </summary>
    private static readonly Vector2 OnView = new(700, 300);

    private static (HeadlessHost Host, CursorLock Cursor) Play(bool supported = true, bool wanted = true)
    {
        var host = TestWorld.Host(("Play", () =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new SceneObject("Button", canvas);
            b.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
            b.AddComponent<Image>().RaycastTarget = true;
            b.AddComponent<Button>();
        }), ("Other", () => { }));
        host.Step();
        var cursor = host.World.GetSystem<CursorLock>();
        cursor.Supported = supported;
        cursor.Wanted = wanted;
        // On a screen of 1280 by 720 this is pixel (640, 288): 0.5 x 1280 across and (1 - 0.6) x
        // 720 down, as the viewport counts up from the bottom.
        cursor.AimViewport = new Vector2(0.5f, 0.6f);
        return (host, cursor);
    }

    /// <summary>
    /// Key and pointer are both set, as a press can be read through either; one step then lets the
    /// frame see it.
    /// </summary>
    private static void Press(HeadlessHost host, Vector2 at)
    {
        host.World.Input.SetKey(KeyCode.Mouse0, true);
        host.World.Input.SetPointer(at, true);
        host.Step();
    }

    /// <summary>
    /// Leaves the pointer where it was, so letting go is not also a move.
    /// </summary>
    private static void Release(HeadlessHost host)
    {
        host.World.Input.SetKey(KeyCode.Mouse0, false);
        host.World.Input.SetPointer(host.World.Input.PointerPosition, false);
        host.Step();
    }

    /// <summary>
    /// The first row is the one that takes; each other row changes just one of its conditions, so a
    /// failing row points to the condition that was missed.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> TakeCases => new()
    {
        // supported, wanted, over the UI, ad holding the screen, taken
        { true, true, false, false, true },
        { true, true, true, false, false },
        { true, false, false, false, false },
        { false, true, false, false, false },
        { true, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(TakeCases))]
    public void A_press_takes_the_cursor_only_on_the_open_view_of_a_host_that_can_while_the_game_wants_it(
        bool supported, bool wanted, bool overUi, bool adHold, bool taken)
    {
        var (host, cursor) = Play(supported, wanted);
        using var _ = host;
        var ad = new object();
        if (adHold) host.World.Focus.Hold(ad);
        Press(host, overUi ? OnButton : OnView);
        Assert.Equal(taken, cursor.IsHeld);
        Assert.Equal(taken ? CursorState.Held : CursorState.Free, cursor.State);
    }

    /// <summary>What the game's code sees of the pointer each frame.</summary>
    private sealed class Watcher : Component
    {
        public int Presses, MouseDowns, FireFrames;

        protected override void OnUpdate()
        {
            var input = SceneObject.World.Input;
            if (input.PointerPressedThisFrame) Presses++;
            if (input.GetKeyDown(KeyCode.Mouse0)) MouseDowns++;
            if (input.GetButton("Fire1")) FireFrames++;
        }
    }

    [Fact]
    public void The_press_that_takes_the_cursor_still_counts_where_it_landed_and_later_ones_act_at_the_aim_point()
    {
        var (host, cursor) = Play();
        using var _ = host;
        var watch = new SceneObject("Watcher").AddComponent<Watcher>();
        host.Step();
        Press(host, OnView);
        Assert.True(cursor.IsHeld);
        // One press is one count in each reading; FireFrames counts frames with the button down,
        // and Press steps just one.
        Assert.Equal((1, 1, 1), (watch.Presses, watch.MouseDowns, watch.FireFrames));
        Assert.Equal(OnView, host.World.Input.PointerPosition);
        Release(host);

        // Held: a press stands at the aim point.
        var input = host.World.Input;
        input.SetKey(KeyCode.Mouse0, true);
        input.SetHeldPointer(cursor.AimPixel(input.ScreenSize), Vector2.Zero, true);
        host.Step();
        Assert.Equal((2, 2, 2), (watch.Presses, watch.MouseDowns, watch.FireFrames));
        Assert.Equal(640f, input.PointerPosition.X, 2);
        Assert.Equal(288f, input.PointerPosition.Y, 2);
    }

    [Fact]
    public void While_held_the_pointer_stands_still_and_only_the_mouse_motion_is_read()
    {
        var (host, cursor) = Play();
        using var _ = host;
        Press(host, OnView);
        Release(host);
        var input = host.World.Input;
        var pin = cursor.AimPixel(input.ScreenSize);
        input.SetHeldPointer(pin, new Vector2(30, -20), false);
        input.SetHeldPointer(pin, new Vector2(10, 0), false);
        // Both motions fall in one frame and add up: 30 + 10 = 40 across reads as 4, a tenth, and
        // -20 in y reads as +2, its sign turned.
        Assert.Equal(4f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 3); // up the screen reads positive
        Assert.Equal(pin, input.PointerPosition);
        host.Step();
        // Motion belongs to one frame, so it is back to 0 once that frame has been stepped.
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    public static TheoryData<string> WaysOut => new() { "not wanted", "focus lost", "ad", "scene switch", "freed" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_frees_the_cursor_and_only_another_click_takes_it_again(string way)
    {
        var (host, cursor) = Play();
        using var _ = host;
        int changes = 0;
        cursor.Changed += _ => changes++;
        Press(host, OnView);
        Release(host);
        Assert.True(cursor.IsHeld);

        var ad = new object();
        // A name in WaysOut without a case here would leave the cursor held and fail the check
        // below.
        switch (way)
        {
            case "not wanted": cursor.Wanted = false; break;
            case "focus lost": host.Focus(false); break;
            case "ad": host.World.Focus.Hold(ad); break;
            case "scene switch": host.World.Scenes.Load("Other"); break;
            case "freed": cursor.Free(); break;
        }
        host.Step(2);
        Assert.False(cursor.IsHeld);
        // One change for the take and one for the release, whichever way out was used.
        Assert.Equal(2, changes);

        // Back in the state it was: still free until a click on the view.
        host.Focus(true);
        // Undone for all the ways alike, whichever was used, so nothing but the missing click can
        // keep the cursor free.
        host.World.Focus.Release(ad);
        cursor.Wanted = true;
        host.Step(3);
        Assert.False(cursor.IsHeld);
        Press(host, OnView);
        Assert.True(cursor.IsHeld);
    }
}
