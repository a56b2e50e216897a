/*
 * Checks what the window shows on its very first frames, by screenshot and with exact pixel
 * positions. The window tests share one path: register a scene, boot the host, ask for a
 * screenshot, step one frame, then load the file and read colours at known places. Positions are
 * written for a picture 1280 wide and scaled to the real one. The last test needs no window: it
 * hands PreparedFont.WhiteCorner a small hand-made atlas and checks which rectangle, if any, comes
 * back.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using Raylib_cs;
using static MechMorph.Window.Tests.LitScene;
using static Raylib_cs.Raylib;
using EColor = MechMorph.Engine.Rendering.Color;
using Image = MechMorph.Engine.UI.Image;

namespace MechMorph.Window.Tests;

/// <summary>
/// The first frame: a screen of UI alone, its shapes drawn from the font atlas's white corner, keeps their exact
/// colours, controls tint only their own canvas's graphics, and a first frame with a mesh draws it.
/// </summary>
public class FirstFrameWindowTests
{
    /// <summary>
    /// X is the shape's centre in a 1280-wide picture. The scene and the test both read this table,
    /// so the colour asked for and the colour expected stay the same. Shapes are 200 wide, so the
    /// first spans 220 to 420 and the next starts at 540: no sample can hit a neighbour.
    /// </summary>
    private static readonly (ImageShape Shape, EColor Color, int X)[] Shapes =
    {
        (ImageShape.Rectangle, new EColor(0.8f, 0.2f, 0.1f), 320),
        (ImageShape.RoundedRectangle, new EColor(0.1f, 0.6f, 0.3f), 640),
        (ImageShape.Circle, new EColor(0.2f, 0.3f, 0.9f), 960),
    };

    private static void UiScreen()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearColor = EColor.Black;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        foreach (var (shape, color, x) in Shapes)
        {
            var o = new SceneObject(shape.ToString(), canvas);
            // The pixel position becomes a fraction of the canvas, 320 / 1280 = 0.25, so the
            // shape's centre stays at the sampled spot whatever the window's size.
            o.AddComponent<RectTransform>().Place(new Vector2(x / 1280f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            var img = o.AddComponent<Image>();
            img.Color = color;
            img.Shape = shape;
            img.CornerRadius = 30;
        }
        // Text shares the screen with the shapes, but sits well off the middle row that the test
        // samples, so its glyphs cannot disturb a reading.
        var label = new SceneObject("Label", canvas);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(600, 60));
        label.AddComponent<Text>().Value = "Loading";
    }

    [WindowFact]
    public void A_screen_of_UI_alone_keeps_its_shapes_colours_on_its_first_frame()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-first-{Guid.NewGuid():N}.png");
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Ui", UiScreen),
            FirstScene = "Ui",
        }, new WindowOptions { Audio = false, StartScene = "Ui" }))
        {
            host.Boot();
            // The request must come before the step, since it is the next frame that gets saved.
            // With no step between it and Boot, that is the first stepped frame.
            host.SaveScreenshotOfNextFrame(png);
            host.Step(1 / 60f, 1 / 60.0);
        }
        var img = LoadImage(png);
        try
        {
            foreach (var (shape, color, x) in Shapes)
            {
                var px = GetImageColor(img, x * img.Width / 1280, img.Height / 2);
                // Distance between the wanted channel, turned into a byte, and the drawn one. A
                // wanted 0.8 is 204, so 202 to 206 pass; the slack of 2 covers rounding, not a
                // visible shift in colour.
                int Off(float want, byte got) => Math.Abs((int)MathF.Round(want * 255) - got);
                Assert.True(Off(color.R, px.R) <= 2 && Off(color.G, px.G) <= 2 && Off(color.B, px.B) <= 2,
                    $"{shape}: drawn ({px.R}, {px.G}, {px.B}), asked ({color.R * 255:0}, {color.G * 255:0}, {color.B * 255:0})");
            }
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    /// <summary>
    /// The two tints share no strong channel: on a white image a stray Red would pull green down to
    /// about 26, far outside the tolerance.
    /// </summary>
    private static readonly EColor Green = new(0.2f, 0.8f, 0.2f), Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>White images at 200, 500, 800 and 1100 px, each with a different control (or none) on it.</summary>
    private static void TintScreen()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearColor = EColor.Black;
        var first = new SceneObject("First");
        first.AddComponent<Canvas>();
        var second = new SceneObject("Second");
        second.AddComponent<Canvas>().SortOrder = 1;
        // Adds a white image to the given canvas, centred on x. White makes a tint easy to read,
        // as the tinted image is expected to show exactly the tint's colour.
        Image At(SceneObject canvas, int x)
        {
            var o = new SceneObject($"Image {x}", canvas);
            o.AddComponent<RectTransform>().Place(new Vector2(x / 1280f, 0.5f), Vector2.Zero, new Vector2(150, 150));
            var img = o.AddComponent<Image>();
            img.Color = EColor.White;
            return img;
        }
        // Makes a button that tints without any pointer or key input: it is not interactable, so
        // its disabled colour applies. The enabled argument is a separate switch, for the
        // component itself. The control and its target may sit on different canvases, which the
        // last case relies on.
        void Control(SceneObject canvas, Graphic target, EColor tint, bool enabled)
        {
            var o = new SceneObject("Control", canvas);
            o.AddComponent<RectTransform>();
            var b = o.AddComponent<Button>();
            b.TargetGraphic = target;
            b.Interactable = false;
            b.DisabledColor = tint;
            b.Enabled = enabled;
        }
        Control(first, At(first, 200), Green, enabled: true);   // tinted
        Control(first, At(first, 500), Red, enabled: false);    // a switched-off control tints nothing
        At(second, 800);                                         // no control
        Control(first, At(second, 1100), Red, enabled: true);   // a control of another canvas does not reach it
    }

    [WindowFact]
    public void A_control_tints_its_own_canvas_graphic_only_while_it_is_on()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-tints-{Guid.NewGuid():N}.png");
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Tints", TintScreen),
            FirstScene = "Tints",
        }, new WindowOptions { Audio = false, StartScene = "Tints" }))
        {
            host.Boot();
            host.Step(1 / 60f, 1 / 60.0);
            host.SaveScreenshotOfNextFrame(png); // the second frame too: the stamps of one frame must not leak into the next
            host.Step(1 / 60f, 1 / 60.0);
        }
        var img = LoadImage(png);
        try
        {
            // One image out of four turns green. The other three stay white for different reasons:
            // a control that is off, no control, and a control on another canvas.
            foreach (var (x, want) in new[] { (200, Green), (500, EColor.White), (800, EColor.White), (1100, EColor.White) })
            {
                var px = GetImageColor(img, x * img.Width / 1280, img.Height / 2);
                int Off(float w, byte got) => Math.Abs((int)MathF.Round(w * 255) - got);
                Assert.True(Off(want.R, px.R) <= 2 && Off(want.G, px.G) <= 2 && Off(want.B, px.B) <= 2,
                    $"image at {x}: drawn ({px.R}, {px.G}, {px.B}), wanted ({want.R * 255:0}, {want.G * 255:0}, {want.B * 255:0})");
            }
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void A_first_frame_with_a_mesh_draws_it()
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-first-mesh-{Guid.NewGuid():N}.png");
        Vector2 centre = default;
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Mesh", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.ClearColor = EColor.Black;
                cam.Transform.Position = new Vector3(0, 3, -6);
                cam.Transform.LookAt(Vector3.Zero);
                Solid("Box", PrimitiveKind.Box, Vector3.Zero, new Vector3(2, 2, 2), new EColor(0.9f, 0.9f, 0.9f));
                // The camera must be placed and turned before this, or the projection would use
                // the wrong pose. As it looks straight at the origin, the point falls in the
                // middle of the picture.
                centre = ToPixel(c, Vector3.Zero, new Vector2(1280, 720));
            }),
            FirstScene = "Mesh",
        }, new WindowOptions { Audio = false, StartScene = "Mesh" }))
        {
            host.Boot();
            host.SaveScreenshotOfNextFrame(png);
            host.Step(1 / 60f, 1 / 60.0);
        }
        var img = LoadImage(png);
        try
        {
            var px = GetImageColor(img, (int)(centre.X * img.Width / 1280f), (int)(centre.Y * img.Height / 720f));
            // The scene has no light of its own, so the bar is low: a sum over 150 is an average
            // of 50 per channel, while the black clear colour gives 0.
            Assert.True(px.R + px.G + px.B > 150, $"the box is not drawn: ({px.R}, {px.G}, {px.B})");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    /// <summary>
    /// The text names the row in a failure message; the flag picks the corner's fill and is also
    /// the expected answer.
    /// </summary>
    public static TheoryData<string, bool> Corners => new() { { "white corner", true }, { "no white corner", false } };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Shapes_take_the_atlas_only_when_its_corner_is_white(string row, bool white)
    {
        var atlas = GenImageColor(16, 8, Raylib_cs.Color.Black);
        try
        {
            // Converted before the corner is painted, so the rectangle is drawn into a grey and
            // alpha image.
            ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
            // A glyph's grey edge in the corner is not white enough to draw shapes from.
            ImageDrawRectangle(ref atlas, 13, 5, 3, 3, white ? Raylib_cs.Color.White : new Raylib_cs.Color(250, 250, 250, 255));
            // The painted block covers columns 13 to 15 and rows 5 to 7 of the 16 by 8 atlas, its
            // bottom right corner. The rectangle wanted is the single pixel at (14, 6), the
            // block's middle, which has white on every side. With a fill of 250 there must be no
            // rectangle at all.
            var rect = PreparedFont.WhiteCorner(atlas);
            Assert.True(white == rect.HasValue, row);
            if (rect is { } r) Assert.Equal((14f, 6f, 1f, 1f), (r.X, r.Y, r.Width, r.Height));
        }
        finally
        {
            UnloadImage(atlas);
        }
    }
}
