/*
 * Draws the same red box on pale ground twice, at full and at 0.3 opacity, and compares pixels of
 * the two screenshots. Look does each run: it builds the scene inside the host's setup, projects
 * three world points to pixels there, lets the host run until the picture is saved, then reads
 * those points from the file. The test itself touches no window and works on the four readings
 * Look returns.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using static Raylib_cs.Raylib;
using static MechMorph.Window.Tests.LitScene;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>A renderer drawn below full opacity: see-through over what lies behind it, its shadow still on the ground.</summary>
public class FadedPropWindowTests
{
    [WindowFact]
    public void A_faded_scenery_box_shows_the_ground_through_it_and_still_casts_its_shadow()
    {
        var solid = Look(opacity: 1f);
        var faded = Look(opacity: 0.3f);
        // The red box over pale ground: faded, the ground's green and blue come through.
        Assert.True(faded.BoxGreen > solid.BoxGreen + 60, $"box centre green: solid {solid.BoxGreen}, faded {faded.BoxGreen}");
        Assert.True(faded.BoxRed > faded.BoxGreen, $"the faded box is still reddish ({faded.BoxRed} red, {faded.BoxGreen} green)");
        // A unit box scaled by 2 stands 2 high with its edge at x = -1. Under a sun 40 degrees up
        // its shadow reaches 2 / tan 40, about 2.4, further, to x = -3.4, so the sample at -2.6
        // lies inside it. With the sunny side at 200, the shadow side must read below 150.
        Assert.True(faded.ShadowSide < faded.SunSide * 0.75f, $"faded: ground away from the sun {faded.ShadowSide:0}, towards it {faded.SunSide:0}");
    }

    private static (int BoxRed, int BoxGreen, float ShadowSide, float SunSide) Look(float opacity)
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-fade-{Guid.NewGuid():N}.png");
        // Filled in by the scene callback below, so they hold zero until the scene has been built.
        Vector2 box = default, away = default, towards = default;
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.ClearColor = EColor.Black;
                cam.Transform.Position = new Vector3(0, 9, -7);
                cam.Transform.LookAt(Vector3.Zero);
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                sun.Transform.Rotation = MathEx.Euler(40, -90, 0);
                Solid("Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(30, 1, 30), new EColor(0.85f, 0.85f, 0.85f));
                // Scenery (merged into the static batches while solid) that a fade takes out of them.
                Solid("Box", PrimitiveKind.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), new EColor(0.8f, 0.1f, 0.1f), opacity: opacity);
                var size = new Vector2(1280, 720);
                // The middle of the box's top face: centre height 1 plus half of 2.
                box = ToPixel(c, new Vector3(0, 2f, 0), size);
                away = ToPixel(c, new Vector3(-2.6f, 0, 0), size);
                towards = ToPixel(c, new Vector3(2.6f, 0, 0), size);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Screenshot = png, ScreenshotAt = 0.3, Seconds = 0.5 }))
        {
            host.Boot();
            host.Run();
            Assert.True(host.ScreenshotTaken);
        }
        var img = LoadImage(png);
        try
        {
            // Points were projected for 1280 by 720, so they are scaled to the picture's real
            // size: x = 640 becomes 1280 in a picture 2560 wide.
            Raylib_cs.Color Px(Vector2 p) => GetImageColor(img, (int)(p.X * img.Width / 1280f), (int)(p.Y * img.Height / 720f));
            float Bright(Vector2 p) { var px = Px(p); return (px.R + px.G + px.B) / 3f; }
            var centre = Px(box);
            return (centre.R, centre.G, Bright(away), Bright(towards));
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }
}
