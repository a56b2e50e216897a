/*
 * Opens real game windows under X and checks them from outside: by pixels read back from
 * screenshots, by clicks and focus changes sent with xdotool, and by destroying the window or
 * provoking X errors. Open, Camera and Box build the small scenes. The picture tests boot and run
 * a host for 0.6 seconds, let it be disposed, then load the PNG and sample positions worked out
 * for a 1280x720 window. The input tests call Step themselves, because the host has to keep
 * running frames while another process sends the events. Small components record callbacks for the
 * tests to inspect.
 */
using System.Diagnostics;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>
/// The xdotool tests find the game by its window title and take the first match, so a second window
/// with that title open at the same time could receive the input instead.
/// </summary>
public class WindowTests
{
    /// <summary>Loads a screenshot the host must have written (raylib would crash reading a missing one).</summary>
    private static Raylib_cs.Image LoadShot(string png)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var img = LoadImage(png);
        // raylib reports an unreadable picture as an image of zero width and raises no exception,
        // so it is caught here before a pixel is read. The caller owns the returned image and must
        // unload it.
        Assert.True(img.Width > 0, $"the screenshot at {png} could not be read");
        return img;
    }

    /// <summary>
    /// The build action runs as the scene's builder, so it may create scene objects. The screenshot
    /// is due at 0.3 s, so a test that wants one must pass a longer run time, such as 0.6. With no
    /// time given, the test steps the host itself.
    /// </summary>
    private static WindowHost Open(Action build, string? screenshot = null, double? seconds = null) =>
        new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", build),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Screenshot = screenshot, ScreenshotAt = 0.3, Seconds = seconds });

    /// <summary>
    /// Sets up a sun as well as the camera. The method shares its name with the Camera component,
    /// but inside AddComponent's angle brackets the name can only mean the type.
    /// </summary>
    private static void Camera(Vector3 pos, Vector3 target, EColor clear)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearColor = clear;
        cam.Transform.Position = pos;
        cam.Transform.LookAt(target);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(60, 20, 0);
    }

    /// <summary>
    /// Unlit, so a pixel shows the material's colour whatever the sun's angle, and the tests can
    /// use plain thresholds on the channels.
    /// </summary>
    private static void Box(string name, Vector3 pos, EColor color, bool isStatic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box;
        r.Material = new Material(name, color) { Unlit = true };
        r.IsStatic = isStatic;
    }

    [WindowFact]
    public void Xdotool_click_reaches_the_button_handler_through_the_window() =>
        ClickThroughWindow("mousedown", "1", "sleep", "0.2", "mouseup", "1");

    // raylib samples the buttons once a frame, so these go down and up between two samples: the host's raw
    // button events still count each as one click.
    [WindowTheory]
    [InlineData("click")]
    [InlineData("0 ms hold")]
    [InlineData("5 ms hold")]
    [InlineData("10 ms hold")]
    public void A_click_shorter_than_a_frame_counts_once(string press)
    {
        // Turns "5 ms hold" into the 0.005 seconds that xdotool's sleep takes. The invariant
        // culture keeps the decimal point on machines that would write a comma.
        string[] args = press == "click" ? new[] { "click", "1" }
            : new[] { "mousedown", "1", "sleep", (int.Parse(press.Split(' ')[0]) / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1" };
        // Where a press falls between two samples is a matter of chance, so each case is tried
        // three times, each time with a window of its own.
        for (int attempt = 0; attempt < 3; attempt++) ClickThroughWindow(args);
    }

    /// <summary>
    /// Shared by the click tests: builds a button, has xdotool point at it and run the given press
    /// commands, and requires exactly one click.
    /// </summary>
    private static void ClickThroughWindow(params string[] press)
    {
        string? xdotool = TestDisplay.Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed (apt-get install xdotool).");
        int clicks = 0;
        using var host = Open(() =>
        {
            Camera(new Vector3(0, 2, -6), Vector3.Zero, EColor.Grey);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // A blocker elsewhere proves the hit lands on the right element.
            var other = new SceneObject("Other", canvas);
            other.AddComponent<RectTransform>().Place(new Vector2(0.2f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            other.AddComponent<Image>();
            var b = new SceneObject("Play", canvas);
            b.AddComponent<RectTransform>().Place(new Vector2(0.7f, 0.3f), Vector2.Zero, new Vector2(240, 90));
            b.AddComponent<Image>().Color = new EColor(0.2f, 0.6f, 1f);
            b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        host.Boot();
        // Some frames go by before the button is located, so the window is up and drawing when the
        // click comes.
        for (int i = 0; i < 10; i++) host.Step(1 / 60f, 1 / 60.0);

        var rt = host.World.FindByName("Play")!.GetComponent<RectTransform>()!;
        // xdotool takes screen coordinates, so the window's position is added to the button's
        // place inside the window.
        var p = rt.Canvas!.CanvasToScreen(rt.CanvasRect.Center) + GetWindowPosition();
        var psi = new ProcessStartInfo(xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        // One xdotool process runs the whole chain. The pause after the move gives the host time
        // to see the pointer over the button before it goes down.
        foreach (var a in new[] { "mousemove", ((int)p.X).ToString(), ((int)p.Y).ToString(), "sleep", "0.2" }.Concat(press))
            psi.ArgumentList.Add(a);
        // Not waited for here: the click can be handled only while the host steps, so the loop
        // below runs frames alongside xdotool.
        using var proc = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (clicks == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) host.Step(1 / 60f, 1 / 60.0);
        for (int i = 0; i < 10; i++) host.Step(1 / 60f, 1 / 60.0); // no second click from one press
        // xdotool should have ended by now. Reading its error output for the message below goes on
        // until it closes that stream.
        proc.WaitForExit(5000);
        Assert.True(clicks == 1, $"The click did not reach the handler (clicks: {clicks}, xdotool: {proc.StandardError.ReadToEnd()}).");
        // The sent position was cut to whole pixels, losing up to 1 on each axis, or 1.41 along
        // the diagonal, hence the tolerance of 1.5.
        Assert.Equal(p - GetWindowPosition(), host.World.Input.PointerPosition, new Vector2Comparer(1.5f));
    }

    private sealed class Vector2Comparer(float tol) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tol;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code. No finer hash
        /// could promise that, so there is just one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [WindowFact]
    public void The_engine_axes_come_out_right_up_and_forward_in_the_window()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-axes-{Guid.NewGuid():N}.png");
        using (var host = Open(() =>
        {
            // Looking along +Z from behind the origin: +X must be on the right, +Y up, the nearer box in front.
            Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Black);
            Box("Right", new Vector3(3, 0, 0), EColor.Red);
            // The one static box here, so the static drawing path is checked for left and right
            // along with the ordinary one.
            Box("Left", new Vector3(-3, 0, 0), EColor.Blue, isStatic: true);
            Box("Up", new Vector3(0, 3, 0), EColor.Green);
            Box("Far", new Vector3(0, 0, 5), EColor.White);
            Box("Near", new Vector3(0, 0, 0), new EColor(1, 1, 0));
        }, png, 0.6))
        {
            host.Boot();
            host.Run();
            Assert.True(host.ScreenshotTaken);
        }
        var img = LoadShot(png);
        try
        {
            // At 10 m with a 60° vertical view, 3 m is 187 px across and 187 px up from the centre.
            var right = GetImageColor(img, img.Width / 2 + 187, img.Height / 2);
            var left = GetImageColor(img, img.Width / 2 - 187, img.Height / 2);
            // Image rows count downwards from the top, so up on the screen is a smaller y.
            var top = GetImageColor(img, img.Width / 2, img.Height / 2 - 187);
            var mid = GetImageColor(img, img.Width / 2, img.Height / 2);
            Assert.True(right.R > 200 && right.B < 60, $"right of centre shows {right}");
            Assert.True(left.B > 200 && left.R < 60, $"left of centre shows {left}");
            Assert.True(top.G > 200 && top.R < 60, $"above centre shows {top}");
            // The near box is yellow and the far one white. They differ only in blue, so low blue
            // shows that the near one won.
            Assert.True(mid.R > 200 && mid.G > 200 && mid.B < 60, $"the near box should hide the far one; centre shows {mid}");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    /// <summary>Mirrors a hidden camera's picture over the screen the way a floor reflection does.</summary>
    private sealed class MirrorOverlay : Component
    {
        /// <summary>
        /// Assigned by the scene builder after the component is added, so the callback has to put
        /// up with nulls.
        /// </summary>
        public Camera? Main, Hidden;
        public Material? Quad;
        public int Drawn;

        protected override void OnAfterCameraRender(Camera camera)
        {
            // Draws for the main camera alone. Should the hidden camera's own rendering raise this
            // callback too, the check also keeps it from calling itself without end.
            if (camera != Main || Hidden is null || Quad is null) return;
            // Rendered before its texture is handed to the material, so the quad shows this
            // frame's picture and not the last one.
            Hidden.Render();
            Quad.SetTexture("_ReflectionTex", Hidden.TargetTexture);
            // Positions run from 0 to 1 across the whole screen with y upwards. The first texture
            // coordinate runs the other way, which makes the mirror image.
            ImmediateQuad.Draw(Quad, new QuadCorner[]
            {
                new(new Vector3(0, 0, 0), new Vector2(1, 0)),
                new(new Vector3(0, 1, 0), new Vector2(1, 1)),
                new(new Vector3(1, 1, 0), new Vector2(0, 1)),
                new(new Vector3(1, 0, 0), new Vector2(0, 0)),
            });
            Drawn++;
        }
    }

    [WindowFact]
    public void A_camera_rendered_on_demand_into_a_texture_shows_through_an_immediate_quad()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-quad-{Guid.NewGuid():N}.png");
        MirrorOverlay? overlay = null;
        using (var host = Open(() =>
        {
            var main = new SceneObject("Main") { Tag = "MainCamera" };
            var mc = main.AddComponent<Camera>();
            mc.ClearColor = EColor.Black;
            // The main camera draws no layer at all, so any colour in the screenshot other than
            // black must have come through the quad.
            mc.CullingMask = 0;
            var hidden = new SceneObject("Hidden");
            hidden.Transform.Position = new Vector3(0, 0, -10);
            var hc = hidden.AddComponent<Camera>();
            hc.Enabled = false; // draws only when asked
            hc.ClearColor = EColor.Blue;
            // The same size as the window, so a point falls on the same pixel in the texture as it
            // would on the screen.
            hc.TargetTexture = new RenderTexture(1280, 720);
            // Seen from 10 m it lies 187 px right of and 187 px above the hidden view's centre,
            // and after mirroring 187 px to the left.
            Box("UpRight", new Vector3(3, 3, 0), EColor.Red);
            overlay = main.AddComponent<MirrorOverlay>();
            overlay.Main = mc;
            overlay.Hidden = hc;
            overlay.Quad = new Material("mirror", EColor.White);
        }, png, 0.6))
        {
            host.Boot();
            host.Run();
        }
        // Asserted before the pixels, so a callback that was never reached is told apart from a
        // wrong picture.
        Assert.True(overlay!.Drawn > 0);
        var img = LoadShot(png);
        try
        {
            // u = 1 - x swaps the sides: the box up and right in the hidden view shows up and left.
            var upLeft = GetImageColor(img, img.Width / 2 - 187, img.Height / 2 - 187);
            var upRight = GetImageColor(img, img.Width / 2 + 187, img.Height / 2 - 187);
            Assert.True(upLeft.R > 200 && upLeft.B < 60, $"up-left shows {upLeft}");
            // Blue is the hidden camera's clear colour. Seeing it here, and not the main camera's
            // black, proves that the quad covers this side too.
            Assert.True(upRight.B > 200 && upRight.R < 60, $"up-right shows {upRight}");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    /// <summary>
    /// Reads the output to its end before waiting, as a child blocked on a full pipe would not
    /// exit. Arguments go as a list with no shell, so a pattern like ^MechMorph$ arrives unchanged.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    [WindowFact]
    public void Focus_lost_and_gained_reach_the_components()
    {
        string? xdotool = TestDisplay.Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed (apt-get install xdotool).");
        var heard = new List<bool>();
        // The listener is given the test's own list, so what it hears can be read without looking
        // the component up.
        using var host = Open(() => new SceneObject("Listener").AddComponent<FocusListener>().Heard = heard);
        host.Boot();
        // The search prints one window id per line, and the first is used.
        string id = Run(xdotool!, "search", "--name", "^MechMorph$").Split('\n')[0];
        Run(xdotool!, "windowfocus", "--sync", id);
        // Focus events are taken in while frames run, so the test steps after each change before
        // checking or changing it again.
        for (int i = 0; i < 10; i++) host.Step(1 / 60f, 1 / 60.0);
        Assert.True(host.World.IsFocused);
        // Giving the focus to the root window takes it from ours, and back.
        Run(xdotool!, "windowfocus", "--sync", Run(xdotool!, "search", "--maxdepth", "0", "--name", "").Split('\n')[0]);
        // Without these frames the loss and the return could both fall between two looks at the
        // focus, and neither would be reported.
        for (int i = 0; i < 10; i++) host.Step(1 / 60f, 1 / 60.0);
        Run(xdotool!, "windowfocus", "--sync", id);
        for (int i = 0; i < 10; i++) host.Step(1 / 60f, 1 / 60.0);
        // Exactly one loss and one return. Gaining focus at the start must therefore not have
        // reached the listener as an event.
        Assert.Equal(new[] { false, true }, heard);
    }

    private sealed class FocusListener : Component
    {
        public List<bool> Heard = new();
        protected override void OnFocusChanged(bool focused) => Heard.Add(focused);
    }

    [WindowFact]
    public void Ui_draws_over_the_view_with_fills_tints_and_text()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-ui-{Guid.NewGuid():N}.png");
        using (var host = Open(() =>
        {
            Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Black);
            Box("Behind the UI", Vector3.Zero, EColor.Blue);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // The anchor is a fraction of the canvas with y upwards, so 0.9 is centred on screen
            // row 720 x (1 - 0.9) = 72, the row sampled for the bar.
            SceneObject Element(string name, Vector2 anchor, Vector2 size)
            {
                var o = new SceneObject(name, canvas);
                o.AddComponent<RectTransform>().Place(anchor, Vector2.Zero, size);
                return o;
            }
            var bar = Element("Bar", new Vector2(0.5f, 0.9f), new Vector2(800, 40)).AddComponent<Image>();
            bar.Color = EColor.Red;
            bar.Filled = true;
            bar.FillAmount = 0.25f;
            var column = Element("Column", new Vector2(0.1f, 0.5f), new Vector2(60, 400)).AddComponent<Image>();
            column.Color = EColor.Green;
            column.Filled = true;
            column.FillMethod = FillMethod.Vertical;
            column.FillAmount = 0.5f;
            // Over the box in the middle: a disabled button shows its disabled tint, at its alpha.
            var b = Element("Disabled", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            b.AddComponent<Image>().Color = EColor.White;
            var button = b.AddComponent<Button>();
            button.Interactable = false;
            // Yellow at full alpha, so the sampled centre tells it apart both from the image's
            // white and from the blue box behind.
            button.DisabledColor = new EColor(1, 1, 0, 1);
            var label = Element("Label", new Vector2(0.5f, 0.15f), new Vector2(600, 80)).AddComponent<Text>();
            label.Value = "MechMorph";
            label.FontSize = 64;
        }, png, 0.6))
        {
            host.Boot();
            host.Run();
        }
        var img = LoadShot(png);
        try
        {
            // The 800-wide bar starts at x 240; a quarter fill ends at 440.
            Assert.True(GetImageColor(img, 300, 72).R > 200, "filled part of the bar");
            // Column 600 is past the end of the fill at 440 but still within the bar, which would
            // reach 1040 if full.
            Assert.True(GetImageColor(img, 600, 72).R < 30, "unfilled part of the bar");
            // The column spans y 160..560 on screen; the lower half is filled.
            Assert.True(GetImageColor(img, 128, 500).G > 200, "filled lower half of the column");
            Assert.True(GetImageColor(img, 128, 220).G < 30, "unfilled upper half of the column");
            var centre = GetImageColor(img, 640, 360);
            Assert.True(centre.R > 200 && centre.G > 200 && centre.B < 60, $"disabled tint over the box, got {centre}");
            // The label's anchor of 0.15 puts its middle on row 612. Glyphs leave gaps, so bright
            // pixels are counted along that row and no single position is relied on.
            int lit = 0;
            for (int x = 400; x < 880; x += 2)
                if (GetImageColor(img, x, 612).R > 128) lit++;
            Assert.True(lit > 10, $"text pixels along the label's middle line: {lit}");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void Triangles_show_at_every_rotation()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-tri-{Guid.NewGuid():N}.png");
        float[] rotations = { 0, 90, 180, 270 };
        using (var host = Open(() =>
        {
            Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Black);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < rotations.Length; i++)
            {
                var o = new SceneObject("Tri" + i, canvas);
                // The centres come out at x 256, 512, 768 and 1024, all on row 360, far enough
                // apart for the 120 px triangles not to touch.
                o.AddComponent<RectTransform>().Place(new Vector2(0.2f + 0.2f * i, 0.5f), Vector2.Zero, new Vector2(120, 120));
                var img = o.AddComponent<Image>();
                img.Shape = ImageShape.Triangle;
                img.Rotation = rotations[i];
                img.Color = EColor.White;
            }
        }, png, 0.6))
        {
            host.Boot();
            host.Run();
        }
        var shot = LoadShot(png);
        try
        {
            for (int i = 0; i < rotations.Length; i++)
            {
                // The middle of the rectangle lies inside the triangle at each of these quarter
                // turns, so a black pixel means that the triangle was not drawn.
                var c = GetImageColor(shot, (int)(1280 * (0.2f + 0.2f * i)), 360);
                Assert.True(c.R > 200, $"triangle turned {rotations[i]} degrees, centre pixel {c}");
            }
        }
        finally
        {
            UnloadImage(shot);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void A_label_that_shrinks_to_fit_stays_on_one_line_inside_its_rectangle()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-fit-{Guid.NewGuid():N}.png");
        using (var host = Open(() =>
        {
            Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Black);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Name", canvas);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            var label = o.AddComponent<Text>();
            // Wrapped at this size it would take three lines, well above and below the 60-pixel box.
            label.Value = "Commander Zed 77 of the north";
            label.FontSize = 48;
            label.ShrinkToFit = true;
        }, png, 0.6))
        {
            host.Boot();
            host.Run();
        }
        var img = LoadShot(png);
        try
        {
            // Counts bright pixels on one row, from x0 up to but not including x1.
            int Lit(int y, int x0, int x1)
            {
                int n = 0;
                for (int x = x0; x < x1; x++)
                    if (GetImageColor(img, x, y).R > 128) n++;
                return n;
            }
            // The box spans x 540..740, y 330..390.
            Assert.True(Lit(360, 540, 740) > 5, "the name is drawn inside its box");
            // Rows 30 px above and below the box must be empty, which text wrapped over several
            // lines would break.
            Assert.Equal(0, Lit(300, 440, 840) + Lit(420, 440, 840));
            // The middle row must be empty beyond both ends, with a 10 px margin, so a single line
            // left at full size would be caught.
            Assert.Equal(0, Lit(360, 440, 530) + Lit(360, 750, 840));
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    private sealed class QuitListener : Component
    {
        /// <summary>
        /// Counted and not just flagged, so that a quit delivered twice also fails the tests.
        /// </summary>
        public int Quits;
        protected override void OnQuit()
        {
            Quits++;
            // Written at the last moment a component can, to check that the log is still open then
            // and reaches the disk.
            Log.Info("quit heard");
        }
    }

    [WindowFact]
    public void Closing_the_window_under_the_game_is_a_normal_quit_and_nothing_is_drawn_into_it()
    {
        string? xdotool = TestDisplay.Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed (apt-get install xdotool).");
        // A folder of its own, so the log read at the end comes from this run alone.
        string data = Directory.CreateTempSubdirectory("mm-close-").FullName;
        QuitListener? listener = null;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Built without Open because it needs a data folder. The 15 s limit is longer than the 10
        // s allowed below, so a host that misses the loss of its window fails on time instead of
        // hanging.
        using (var host = new WindowHost(new HostOptions
        {
            DataFolder = data,
            Setup = w => w.Scenes.Register("Test", () =>
            {
                Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Grey);
                listener = new SceneObject("Listener").AddComponent<QuitListener>();
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Seconds = 15 }))
        {
            host.Boot();
            for (int i = 0; i < 3; i++) host.Step(1 / 60f, 1 / 60.0);
            Assert.True(host.WatchesWindow, "the host does not watch its X window");
            // Destroyed between two frames (not asked to close). The software GL driver sizes its buffers for a
            // destroyed window from a failed query, which corrupted the C heap, so no frame may be drawn into it.
            var psi = new ProcessStartInfo(xdotool!) { UseShellExecute = false };
            // xdotool hands the window found by the search on to windowclose, so no id has to be
            // read back.
            foreach (var a in new[] { "search", "--name", "^MechMorph$", "windowclose" }) psi.ArgumentList.Add(a);
            using (var proc = Process.Start(psi)!) Assert.True(proc.WaitForExit(5000), "xdotool did not finish");
            // No frame is stepped while waiting, so the host has to notice the loss by itself,
            // outside its frame loop.
            var seen = Stopwatch.StartNew();
            while (!host.WindowDestroyed && seen.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
            Assert.True(host.WindowDestroyed, "the host did not see its window destroyed");
            // Taken after the loss is known, so the difference counts just the frames Run draws
            // into a window that no longer exists.
            int drawn = host.FramesDrawn;
            host.Run();
            frames = host.FramesDrawn - drawn;
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"the run went on for {sw.Elapsed} after the window was destroyed");
        Assert.Equal(1, listener!.Quits);
        // Read once the host has been disposed, when the log has been written out.
        string log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("The window is gone (destroyed)", log);
        Assert.Contains("quit heard", log); // written during the quit and flushed at the end
        Assert.Equal(0, frames);
        Directory.Delete(data, recursive: true);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Sends the queued requests and waits until the server has dealt with them, so an error they
    /// cause has arrived by the time it returns. A discard of 0 keeps queued events.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, ulong window);

    [WindowFact]
    public void An_X_error_for_a_window_ends_the_run_as_a_quit_and_one_on_a_quietened_connection_does_not()
    {
        string data = Directory.CreateTempSubdirectory("mm-xerror-").FullName;
        QuitListener? listener = null;
        using (var host = new WindowHost(new HostOptions
        {
            DataFolder = data,
            Setup = w => w.Scenes.Register("Test", () =>
            {
                Camera(new Vector3(0, 0, -10), Vector3.Zero, EColor.Grey);
                listener = new SceneObject("Listener").AddComponent<QuitListener>();
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Seconds = 15 }))
        {
            host.Boot();
            Assert.True(host.WatchesWindow, "the host does not watch its X window");
            // A BadWindow on a quietened connection (the watch's, walking a tree whose windows come and go) ends nothing.
            var quiet = XOpenDisplay(IntPtr.Zero);
            // There is one quiet connection at a time, so the watch's is remembered here and put
            // back once the test's own has been used.
            var watchDisplay = X11Errors.QuietDisplay;
            int quietBefore = X11Errors.Quiet;
            X11Errors.Quieten(quiet);
            // No window has this id, so the server answers with BadWindow.
            XMapWindow(quiet, 0x1);
            // The error must come in before the quiet connection is switched back, or it would
            // count as one from an ordinary connection and end the run.
            XSync(quiet, 0);
            X11Errors.Quieten(watchDisplay);
            XCloseDisplay(quiet);
            int before = host.FramesDrawn;
            for (int i = 0; i < 3; i++) host.Step(1 / 60f, 1 / 60.0);
            // Exactly one more, which proves that the error did occur and was counted, and not
            // that nothing happened.
            Assert.Equal(quietBefore + 1, X11Errors.Quiet);
            Assert.Equal(before + 3, host.FramesDrawn); // still drawing: the window is not taken for gone
            // A BadWindow on another connection of the process: the window host cannot tell it from its own window gone.
            var d = XOpenDisplay(IntPtr.Zero);
            XMapWindow(d, 0x1);
            // Brings the error in now. Xlib's default handler would end the process, so getting
            // past this line also shows that the host has its own in place.
            XSync(d, 0);
            XCloseDisplay(d);
            int drawn = host.FramesDrawn;
            // Must return without drawing a frame and well before the 15 s limit, as the window is
            // now taken for gone.
            host.Run();
            Assert.Equal(drawn, host.FramesDrawn);
        }
        Assert.Equal(1, listener!.Quits);
        // Error 3 is X's BadWindow, so the log names the error provoked above as the reason for
        // the quit.
        Assert.Contains("The window is gone (X error 3)", File.ReadAllText(Path.Combine(data, "game.log")));
        Directory.Delete(data, recursive: true);
    }
}
