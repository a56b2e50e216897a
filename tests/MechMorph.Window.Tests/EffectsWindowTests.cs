/*
 * Opens a real level window and checks two effects by what they do on screen. The mirror test
 * compares screenshots taken with and without the floor reflection, before and after a resize. The
 * missile test sends a real mouse click through xdotool and follows the missile until the enemy is
 * gone. Both start from Level, move the game on only through Frames, and create ShotFolder before
 * they save into it.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Game;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Effects;
using MechMorph.Game.Enemies;
using MechMorph.Kits.Ads;
using static Raylib_cs.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>The floor reflection and the tracking missile in a real level window.</summary>
public class EffectsWindowTests
{
    /// <summary>Where the shots of these tests are kept, to be looked at after a run.</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "mm-effects-shots");

    private static WindowHost Level(int level) => new(new HostOptions
    {
        FirstScene = "Gameplay",
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Level = level, Ads = AdSimulationSettings.ForTests() }),
    }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });

    /// <summary>
    /// Each frame advances the game by a fixed 1/60 s, so 90 frames are 1.5 s of play however long
    /// the drawing takes.
    /// </summary>
    private static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1 / 60f, 1 / 60.0);
    }

    /// <summary>
    /// Averages a 5 by 5 block, so one odd pixel or a thin edge does not decide the result. At a
    /// border the clamped pixels count more than once: for x 0, three of the five columns read
    /// column 0.
    /// </summary>
    private static Vector3 Average(Raylib_cs.Image img, Vector2 at)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = Math.Clamp((int)at.X + dx, 0, img.Width - 1), y = Math.Clamp((int)at.Y + dy, 0, img.Height - 1);
                var c = GetImageColor(img, x, y);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Sums the differences of the three channels, from 0 for equal colours to 765 for black
    /// against white: (100, 80, 60) and (90, 85, 60) are 15 apart.
    /// </summary>
    private static float Gap(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z);

    /// <summary>
    /// Shoots the frame with the reflection and without it, and compares the pixel where the robot's chest shows in the
    /// mirror (the chest's point reflected below the floor, seen through the floor): with the reflection it must move
    /// clearly towards the chest's own colour.
    /// </summary>
    private static void CheckMirror(WindowHost host, Reflection reflection, string tag)
    {
        var robot = host.World.FindByName("RobotPlayer")!;
        string on = Path.Combine(ShotFolder, $"reflection-{tag}-on.png"), off = Path.Combine(ShotFolder, $"reflection-{tag}-off.png");
        // Only asks for the shot; the picture is taken by the frame stepped next, so that frame
        // has to follow before the file is read.
        host.SaveScreenshotOfNextFrame(on);
        Frames(host, 1);
        // The points are projected once and used on both pictures, so the view has to stay nearly
        // still over the one frame between them.
        var cam = reflection.MainCamera!;
        var screen = host.World.Input.ScreenSize;
        // A little to the side of the body's middle, off the painted line the robot stands on.
        var feet = robot.Transform.Position + cam.Transform.Right * 0.3f;
        var chest = cam.WorldToScreenPoint(feet + new Vector3(0, 1.25f, 0), screen)!.Value;
        // The floor is taken to lie at the robot's feet: with feet at height 0, the chest at 1.25
        // has its mirror image at -1.25.
        var mirrored = cam.WorldToScreenPoint(feet - new Vector3(0, 1.25f, 0), screen)!.Value;
        var floorLine = cam.WorldToScreenPoint(feet, screen)!.Value;
        reflection.Enabled = false;
        host.SaveScreenshotOfNextFrame(off);
        Frames(host, 1);
        // Switched back on at once, because the caller goes on to inspect the reflection's render
        // target and may run this check again.
        reflection.Enabled = true;

        // Screen y grows downwards, so the lower point has the larger y.
        Assert.True(mirrored.Y > floorLine.Y + 10, $"the mirrored chest lies below the floor line ({mirrored} against {floorLine})");
        var imgOn = LoadImage(on);
        var imgOff = LoadImage(off);
        try
        {
            // The picture must have one pixel per screen unit, or the projected points would
            // sample the wrong places.
            Assert.Equal(((int)screen.X, (int)screen.Y), (imgOn.Width, imgOn.Height));
            // The chest's colour comes from the picture without the reflection, so the effect
            // under test has no part in its own reference.
            var chestColour = Average(imgOff, chest);
            var withMirror = Average(imgOn, mirrored);
            var bare = Average(imgOff, mirrored);
            // This shows that the floor changed; the next check shows that it changed towards the
            // robot. If the bare floor is 200 from the chest's colour, the mirrored one must come
            // under 185.
            Assert.True(Gap(withMirror, bare) > 25f, $"{tag}: the floor under the robot did not change ({withMirror} against {bare})");
            Assert.True(Gap(withMirror, chestColour) < Gap(bare, chestColour) - 15f,
                $"{tag}: the floor under the robot did not take the robot's colours (chest {chestColour}, mirror {withMirror}, bare {bare})");
            // Far from any object (high above the horizon), the sky is left alone.
            var sky = new Vector2(screen.X * 0.5f, screen.Y * 0.2f);
            Assert.True(Gap(Average(imgOn, sky), Average(imgOff, sky)) < 6f, $"{tag}: the reflection painted over the sky");
        }
        finally
        {
            // These images hold native memory that the garbage collector does not free, so they
            // are unloaded even when a check fails.
            UnloadImage(imgOn);
            UnloadImage(imgOff);
        }
    }

    [WindowFact]
    public void TheReflectiveFloor_MirrorsTheRobot_AndStaysRightAfterAResizeTo1600x900()
    {
        Directory.CreateDirectory(ShotFolder);
        // A static switch outlives this test, so it is set before the level is built and put back
        // in the finally block.
        LevelTheme.ForceReflectiveFloor = true;
        try
        {
            using var host = Level(1);
            host.Boot();
            Frames(host, 90);
            var reflection = host.World.FindObjectOfType<Reflection>()!;
            Assert.NotNull(reflection);
            CheckMirror(host, reflection, "1280x720");
            var first = reflection.m_RenderTarget!;
            // The render target is half the window each way: 1280 by 720 gives 640 by 360, and
            // 1600 by 900 gives 800 by 450.
            Assert.Equal((640, 360), (first.Width, first.Height));

            SetWindowSize(1600, 900);
            // Gives the window system and the reflection some frames to take up the new size
            // before anything is measured.
            Frames(host, 20);
            Assert.Equal((1600, 900), (GetScreenWidth(), GetScreenHeight()));
            var resized = reflection.m_RenderTarget!;
            // The old target is held in a local so that its release can be checked together with
            // the new target's size.
            Assert.Equal((800, 450, true), (resized.Width, resized.Height, first.IsReleased));
            Assert.Equal(1, host.LiveRenderTargets);
            CheckMirror(host, reflection, "1600x900");
            Assert.Equal(0, host.World.Log.ExceptionCount);
        }
        finally
        {
            LevelTheme.ForceReflectiveFloor = false;
        }
    }

    [WindowFact]
    public void AClickOnAnEnemy_SendsATrackingMissileThatCurvesOntoIt()
    {
        string? xdotool = TestDisplay.Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed (apt-get install xdotool).");
        Directory.CreateDirectory(ShotFolder);
        using var host = Level(1);
        host.Boot();
        Frames(host, 60);
        // Closes the objective panel through its button's handler before the mouse is used,
        // leaving xdotool's click for the enemy alone.
        host.World.FindByName("ObjectiveCloseButton")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Frames(host, 5);
        var cam = Camera.Main!;
        var robot = host.World.FindByName("RobotPlayer")!;
        var screen = host.World.Input.ScreenSize;
        // Takes enemies whose chest shows on screen, at least 100 pixels in from the sides and 150
        // from the top, and picks the one furthest to the side of the robot, so that the missile
        // has to turn. With no such enemy, First throws.
        var enemy = host.World.FindObjectsOfType<Enemy_Robot>().Select(e => e.SceneObject)
            .Where(e => cam.WorldToScreenPoint(e.Transform.Position + new Vector3(0, 1.2f, 0), screen) is { } p && p.X > 100 && p.X < screen.X - 100 && p.Y > 150)
            .OrderByDescending(e => MathF.Abs(Vector3.Dot(e.Transform.Position - robot.Transform.Position, cam.Transform.Right))).First();
        // xdotool works in desktop coordinates: a point at (400, 300) in a window placed at (50,
        // 20) becomes (450, 320).
        var at = cam.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0, 1.2f, 0), screen)!.Value + GetWindowPosition();

        var psi = new ProcessStartInfo(xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        // The button is held for 0.1 s, so press and release do not fall together.
        foreach (var a in new[] { "mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString(), "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1" })
            psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        // The game keeps stepping while xdotool runs, so the click reaches a live window; after 10
        // s without a missile the loop gives up.
        var sw = Stopwatch.StartNew();
        while (host.World.CountWithTag(TrackingLauncher.MissileTag) == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Frames(host, 1);
        proc.WaitForExit(5000);
        var missile = host.World.FirstWithTag(TrackingLauncher.MissileTag);
        Assert.True(missile is not null, "the click on the enemy sent no missile");
        var headings = new List<Vector3> { missile!.Transform.Forward };
        // Takes up to four shots 12 frames apart. A heading is added only while the missile lives,
        // so an early hit just leaves fewer of them.
        for (int shot = 1; shot <= 4 && missile.IsAlive; shot++)
        {
            host.SaveScreenshotOfNextFrame(Path.Combine(ShotFolder, $"tracer-{shot}.png"));
            Frames(host, 12);
            if (missile.IsAlive) headings.Add(missile.Transform.Forward);
        }
        // Allows up to 240 more frames, or 4 s of play. An enemy that was only deactivated counts
        // as hit too.
        for (int i = 0; i < 240 && enemy.IsAlive && enemy.ActiveInHierarchy; i++) Frames(host, 1);
        Assert.False(enemy.IsAlive && enemy.ActiveInHierarchy, "the tracer did not reach " + enemy.Name + ": " + string.Join(" | ", host.World.Log.Lines.Where(l => l.Text.Contains("Tracer") || l.Text.Contains("Selected")).Select(l => l.Text)));
        // A missile that is gone before its second heading was read fails here as well, since one
        // heading cannot show a curve.
        Assert.True(headings.Count >= 2 && MathEx.Angle(headings[0], headings[^1]) > 10f, "the missile flew straight instead of curving");
        // The logged line is matched letter for letter, so any change to its wording must be made
        // here too.
        Assert.Contains(host.World.Log.Lines, l => l.Text == $"The Tracer Has Been Termniated Successfully Hitting the Specified Target: <{enemy.Name}>");
    }
}
