/*
 * Runs a real level window and feeds it mouse and keyboard input from a separate xdotool process,
 * so the input passes through the X server. Level builds the host, Frames advances it, and Drive
 * keeps it stepping while xdotool runs, because the window only takes in events when it steps. The
 * test's stages build on each other: a click must hold the cursor before relative moves can turn
 * the camera, and Escape must then free it.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;
using MechMorph.Kits.Ads;
using MechMorph.Kits.Cameras;
using static Raylib_cs.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>Mouse look in a real level window, driven by the X server's own pointer (xdotool).</summary>
public class MouseLookWindowTests
{
    private static WindowHost Level(int level) => new(new HostOptions
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
    }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });

    /// <summary>
    /// Each step is given 1/60 s whatever time really passed, so n counts frames and not a real
    /// wait.
    /// </summary>
    private static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1 / 60f, 1 / 60.0);
    }

    /// <summary>Runs xdotool with the arguments while the window keeps drawing frames, until it is done.</summary>
    private static void Drive(WindowHost host, params string[] args)
    {
        // The null-forgiving path relies on the test having asserted first that xdotool is
        // installed.
        var psi = new ProcessStartInfo(TestDisplay.Which("xdotool")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        // Ten seconds bounds the wait, so a stuck xdotool cannot keep the loop going. The ten
        // frames after it let events sent just before the exit reach the game.
        var sw = Stopwatch.StartNew();
        while (!proc.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Frames(host, 1);
        Frames(host, 10);
    }


    [WindowFact]
    public void A_click_holds_the_cursor_a_relative_mouse_move_turns_the_camera_and_pausing_frees_it()
    {
        Assert.True(TestDisplay.Which("xdotool") is not null, "xdotool is not installed (apt-get install xdotool).");
        Directory.CreateDirectory(EffectsWindowTests.ShotFolder);
        using var host = Level(1);
        host.Boot();
        TestDisplay.FocusGameWindow(); // the cursor is only held in a focused window
        Frames(host, 60);
        // Runs the button's handlers directly, so the panel is dismissed without the pointer and
        // the first real click is the one on the view.
        host.World.FindByName("ObjectiveCloseButton")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Frames(host, 5);
        var cursor = host.World.GetSystem<CursorLock>();
        var follow = host.World.FindObjectOfType<FollowCamera>()!;
        // xdotool's mousemove takes screen coordinates, so the window's position is added to the
        // point inside it.
        var view = new Vector2(640, 330) + GetWindowPosition();

        Drive(host, "mousemove", ((int)view.X).ToString(), ((int)view.Y).ToString(), "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        Assert.True(cursor.IsHeld, "the click on the view did not hold the cursor");
        Assert.True(IsCursorHidden(), "the held cursor still shows");
        Assert.True(host.World.FindByName("Crosshair")!.ActiveInHierarchy);

        float before = follow.Heading;
        var moves = new List<string>();
        // Eight moves of 25 pixels make 200, with pauses that spread them over several frames. The
        // "--" ends xdotool's options.
        for (int i = 0; i < 8; i++) moves.AddRange(new[] { "mousemove_relative", "--", "25", "0", "sleep", "0.03" });
        Drive(host, moves.ToArray());
        // Takes the signed turn across the 0/360 seam: from 350 to 20 the difference is -330, plus
        // 180 is -150, wrapped 210, minus 180 gives 30 degrees.
        float turned = MathEx.Wrap360(follow.Heading - before + 180f) - 180f;
        host.SaveScreenshotOfNextFrame(Path.Combine(EffectsWindowTests.ShotFolder, "mouse-look.png"));
        Frames(host, 2);
        Assert.True(turned > 10f, $"200 pixels to the right turned the camera {turned} degrees");

        Drive(host, "keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
        Assert.False(cursor.IsHeld, "pausing did not free the cursor");
        Assert.False(IsCursorHidden(), "the freed cursor stays hidden");
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
