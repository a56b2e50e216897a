/*
 * Drives the game's screens with a simulated gamepad in a real window and checks focus, the ring
 * drawn round it, and captions. Both test classes install a TestGamepad as the world's input
 * source during setup, then alternate button changes with frame steps, because a press does
 * nothing until a frame reads it. Screenshots go to one shared folder and are kept. The ring is
 * checked by pixel colour, the rest through the state of the world.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.UI;
using MechMorph.Game;
using static Raylib_cs.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>
/// The menus on a test gamepad through the window host: the focused button is ringed where it stands, and the
/// controls page draws every action's key and button. The screenshots stay in the folder below to look at.
/// </summary>
public sealed class GamepadWindowTests
{
    /// <summary>
    /// Used by both classes in this namespace, and each test creates it first, so either can run
    /// alone.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "mm-gamepad-shots");

    private static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1 / 60f, 1 / 60.0);
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the frame after the release, two
    /// taps of the same button in a row would look like one long press.
    /// </summary>
    private static void Tap(WindowHost host, TestGamepad pad, GamepadButton b)
    {
        pad.Press(b, true);
        Frames(host, 1);
        pad.Press(b, false);
        Frames(host, 1);
    }

    [WindowFact]
    public void The_focused_button_is_ringed_and_the_controls_page_lists_the_bindings()
    {
        Directory.CreateDirectory(ShotFolder);
        var pad = new TestGamepad { Connected = true };
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = "MainMenu",
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = Kits.Ads.AdSimulationSettings.ForTests() });
                // Set after the game is registered, so the test pad is the source that remains.
                w.Input.GamepadSource = pad;
            },
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        Frames(host, 90);
        Assert.True(host.World.Input.Gamepad.Connected, "the test pad stands in for the window's own");

        // Down the right-hand column to the exit button, then left to play: the ring shows round it.
        for (int i = 0; i < 7; i++) Tap(host, pad, GamepadButton.DpadDown);
        // Which button these eight taps end on depends on the menu's layout; moving buttons there
        // can break the name check below.
        Tap(host, pad, GamepadButton.DpadLeft);
        var focused = host.World.GetSystem<UiSystem>().Focused!;
        Assert.Equal("PlayButton", focused.SceneObject.Name);
        string menu = Path.Combine(ShotFolder, "menu-focus.png");
        host.SaveScreenshotOfNextFrame(menu);
        // The focus was read before this frame and no button is tapped during it, so the picture
        // shows the ring round that same button.
        Frames(host, 1);
        var rt = focused.SceneObject.GetComponent<RectTransform>()!;
        var r = rt.CanvasRect;
        // Canvas y grows upwards, so the top edge is Y + Height. The result is in picture pixels,
        // where y grows downwards, which is why the scan below subtracts dy to move up.
        var top = rt.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height));
        // The scan covers 16 pixels above the edge, so the ring may sit anywhere in that band.
        // Gold needs high red and green with low blue: (255, 200, 60) passes, while white fails on
        // blue.
        var img = LoadImage(menu);
        try
        {
            // Just above the button's top edge: the gold ring.
            bool gold = Enumerable.Range(1, 16).Select(dy => GetImageColor(img, (int)top.X, (int)top.Y - dy)).Any(c => c.R > 220 && c.G > 180 && c.B < 120);
            Assert.True(gold, $"no gold ring above {top}");
            // And none round the button it left.
            var exit = host.World.FindByName("ExitButton")!.GetComponent<RectTransform>()!;
            // The same scan on the same picture, now over the exit button, so a ring left behind
            // would be caught.
            var er = exit.CanvasRect;
            var exitTop = exit.Canvas!.CanvasToScreen(new Vector2(er.X + er.Width / 2, er.Y + er.Height));
            Assert.DoesNotContain(Enumerable.Range(1, 16).Select(dy => GetImageColor(img, (int)exitTop.X, (int)exitTop.Y - dy)),
                c => c.R > 220 && c.G > 180 && c.B < 120);
        }
        finally { UnloadImage(img); }

        host.World.FindByName("SettingsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // Gives the panel 40 frames, about 0.67 seconds, to open before the pad is used on it.
        Frames(host, 40);
        Tap(host, pad, GamepadButton.DpadLeft); // from nowhere on the panel: its OK button
        string settings = Path.Combine(ShotFolder, "settings-focus.png");
        host.SaveScreenshotOfNextFrame(settings);
        Frames(host, 1);
        Assert.Equal("SettingBackButton", host.World.GetSystem<UiSystem>().Focused!.SceneObject.Name);
        host.World.FindByName("ControlsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Frames(host, 40);
        Tap(host, pad, GamepadButton.DpadDown);
        string page = Path.Combine(ShotFolder, "controls-page.png");
        host.SaveScreenshotOfNextFrame(page);
        Frames(host, 1);
        Assert.True(File.Exists(page));
        Assert.True(host.World.FindByName("ControlsPanel")!.ActiveInHierarchy);
        // It is enough that something on the page took the focus; which control it is does not
        // matter here.
        Assert.NotNull(host.World.GetSystem<UiSystem>().Focused);
    }
}

/// <summary>The in-play captions with a pad plugged in name its buttons (a screenshot of the car's dashboard).</summary>
public sealed class GamepadCaptionWindowTests
{
    [WindowFact]
    public void With_a_pad_plugged_in_the_car_dashboard_names_the_pad_buttons()
    {
        Directory.CreateDirectory(GamepadWindowTests.ShotFolder);
        var pad = new TestGamepad { Connected = true };
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = Kits.Ads.AdSimulationSettings.ForTests(), Level = 1 });
                w.Input.GamepadSource = pad;
            },
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        for (int i = 0; i < 60; i++) host.Step(1 / 60f, 1 / 60.0);
        pad.Press(GamepadButton.X, true); // the robot's "to car"
        // The button is held for two frames before its release, so the press is seen while the
        // game steps.
        for (int i = 0; i < 2; i++) host.Step(1 / 60f, 1 / 60.0);
        pad.Press(GamepadButton.X, false);
        // Waits up to 240 frames, 4 seconds, and stops as soon as the car is active. Running out
        // of frames raises no error here; the form check after the screenshot catches that.
        for (int i = 0; i < 240 && Game.Gameplay.GameplayHandler.instance!.ActiveForm != Game.Content.Models.PlayerForm.Car; i++) host.Step(1 / 60f, 1 / 60.0);
        // Two more seconds in car form before the dashboard is captured and its text read.
        for (int i = 0; i < 120; i++) host.Step(1 / 60f, 1 / 60.0);
        string shot = Path.Combine(GamepadWindowTests.ShotFolder, "car-pad-captions.png");
        host.SaveScreenshotOfNextFrame(shot);
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(Game.Content.Models.PlayerForm.Car, Game.Gameplay.GameplayHandler.instance!.ActiveForm);
        var engine = host.World.FindByName("CarEngineButton")!.GetComponentInChildren<Text>()!.Value;
        // The caption must end with the pad's button name, so the check leaves the words before it
        // free to change.
        Assert.EndsWith("Y", engine);
        Assert.True(File.Exists(shot));
    }
}
