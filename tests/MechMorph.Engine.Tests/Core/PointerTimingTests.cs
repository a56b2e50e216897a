/*
 * Checks which presses become clicks when scenes change or frames are long. A shared helper builds
 * two scenes whose buttons overlap and returns the host with two counters. Each case sends pointer
 * states or whole clicks, with steps between them where the timing matters, then compares both
 * counters and the current scene name.
 */
using System.Numerics;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tests.Core;

/// <summary>When a press counts: however short it is, and only on the screen it began on.</summary>
public sealed class PointerTimingTests
{
    /// <summary>
    /// The middle of the canvas, where both buttons lie, so a press meant for the first screen
    /// would also hit the second.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    // Two screens with a button in the same place: "Go" on the first switches to the second, whose "Tile" counts.
    private static (HeadlessHost Host, Func<int> Tiles, Func<int> Gos) Screens()
    {
        // The click listeners change these locals, so the helper hands out functions that read
        // them; returning the numbers would freeze them at zero.
        int tiles = 0, gos = 0;
        SceneObject Button(string name, Action click)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new SceneObject(name, canvas);
            b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(click);
            return b;
        }
        var host = TestWorld.Host(
            ("First", () => Button("Go", () => { gos++; Scenes.Load("Second"); })),
            ("Second", () => Button("Tile", () => tiles++)));
        // Gets the first screen shown before a test presses anything, since a press in a new
        // screen's first frame does not count.
        host.Step(2);
        return (host, () => tiles, () => gos);
    }

    public static TheoryData<string, int> SwitchCases => new()
    {
        { "a press held across the switch, released on the new screen", 0 },
        { "a second quick click arriving in the new screen's first frame", 0 },
        { "a press and release inside the new screen's first frame", 0 },
        { "a click once the new screen has shown", 1 },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void PressesBegunBeforeASceneSwitch_DoNotReachTheNewScene(string @case, int tiles)
    {
        var (host, tileClicks, goClicks) = Screens();
        using var _ = host;
        var input = host.World.Input;
        switch (@case)
        {
            case "a press held across the switch, released on the new screen":
                input.SetPointer(Centre, true);
                // The step makes the press begin on the first screen, before the load below
                // replaces it.
                host.Step();
                Scenes.Load("Second"); // something else switches while the button is held
                host.Step();
                Assert.Equal("Second", host.SceneName);
                input.SetPointer(Centre, false);
                host.Step();
                break;
            case "a second quick click arriving in the new screen's first frame":
                host.ClickAt(Centre);
                // The click has already switched the scene when ClickAt returns, so the next one
                // falls in the new screen's first frame.
                Assert.Equal("Second", host.SceneName);
                host.ClickAt(Centre);
                break;
            case "a press and release inside the new screen's first frame":
                host.ClickAt(Centre);
                input.SetPointer(Centre, true);
                input.SetPointer(Centre, false);
                host.Step();
                break;
            case "a click once the new screen has shown":
                host.ClickAt(Centre);
                // This one extra frame is the only difference from the quick second click above,
                // and it makes the click count.
                host.Step();
                host.ClickAt(Centre);
                break;
        }
        host.Step(2);
        Assert.Equal("Second", host.SceneName);
        // In the held case the scene is loaded directly and the button never released over Go, so
        // its listener is not called.
        Assert.Equal(@case.Contains("held") ? 0 : 1, goClicks());
        Assert.Equal(tiles, tileClicks());
        // The screen is not left deaf: a later click counts.
        host.Step();
        host.ClickAt(Centre);
        // One more than before: 0 becomes 1 in the ignored cases, and 1 becomes 2 where the
        // earlier click counted.
        Assert.Equal(tiles + 1, tileClicks());
    }

    [Fact]
    public void APressAndReleaseInsideOneFrame_IsAClick()
    {
        var (host, _, goClicks) = Screens();
        using var __ = host;
        host.World.Input.SetPointer(Centre, true);
        // Released before any step has run, so the pointer is already up when the frame reads it;
        // the press must have been remembered.
        host.World.Input.SetPointer(Centre, false);
        host.Step();
        Assert.Equal(1, goClicks());
    }
}
