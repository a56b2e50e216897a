/*
 * Renders small lit scenes in a real window, saves a screenshot and compares the brightness of
 * ground points that should be shaded or sunlit. The scene callback places the camera first, then
 * has ToPixel project the chosen ground points into 1280x720 pixel positions, which pass out
 * through captured locals. After the host has booted, run and been disposed, the saved PNG is
 * sampled at those positions and deleted. The checks are ratios or differences between two points
 * of one picture, so they don't depend on an exact shade.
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

/// <summary>The sun's shadow map, read back from the window's pixels.</summary>
public class ShadowTests
{
    [WindowFact]
    public void A_lit_box_casts_its_shadow_on_the_ground_on_the_side_away_from_the_sun()
    {
        // The ratio is taken within one picture: the ground in the box's shadow must be at least a
        // quarter darker than the ground on the sunny side.
        var (shadowSide, sunSide) = GroundBesideTheBox(shadows: true);
        Assert.True(shadowSide < sunSide * 0.75f, $"ground away from the sun {shadowSide:0}, towards it {sunSide:0}");

        // The control run: with shadows off the same two points must agree within 12 of 255
        // levels, which rules out the view angle or the box itself as the cause of the difference
        // above.
        var (offAway, offTowards) = GroundBesideTheBox(shadows: false);
        Assert.True(MathF.Abs(offAway - offTowards) < 12f, $"with shadows off both sides should match: {offAway:0} and {offTowards:0}");
    }

    /// <summary>Brightness of the ground 2.5 m either side of a 2 m box, the sun shining towards -X.</summary>
    private static (float Away, float Towards) GroundBesideTheBox(bool shadows)
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-shadow-{Guid.NewGuid():N}.png");
        // Filled in by the scene callback, so they hold real positions only once the host has
        // built the scene.
        Vector2 away = default, towards = default;
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                // Set on the world being built, so the choice applies to this host alone.
                w.GetSystem<ShadowSettings>().Enabled = shadows;
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.ClearColor = EColor.Black;
                cam.Transform.Position = new Vector3(0, 9, -7);
                cam.Transform.LookAt(Vector3.Zero);
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                // Down at 40° and towards -X.
                sun.Transform.Rotation = MathEx.Euler(40, -90, 0);
                Solid("Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(30, 1, 30), new EColor(0.85f, 0.85f, 0.85f), isStatic: true);
                // The box spans x -1 to 1 and is 2 m tall. With the sun 40° above the horizon its
                // shadow is 2 / tan 40° = 2.4 m long and ends near x = -3.4, so the sample at -2.6
                // lies well inside it.
                Solid("Box", PrimitiveKind.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), new EColor(0.8f, 0.2f, 0.2f), isStatic: false);
                var size = new Vector2(1280, 720);
                // The camera must already be placed and aimed here, as the projection depends on
                // where it stands.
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
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var img = LoadImage(png);
        try
        {
            float Bright(Vector2 p)
            {
                // Positions were computed for 1280x720 and are scaled to the picture's real size,
                // so a screenshot of another resolution is still sampled at the same spot.
                var px = GetImageColor(img, (int)(p.X * img.Width / 1280f), (int)(p.Y * img.Height / 720f));
                return (px.R + px.G + px.B) / 3f;
            }
            return (Bright(away), Bright(towards));
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void A_moving_caster_out_of_the_cameras_view_still_casts_its_shadow_into_it()
    {
        // A tall box west of the view, the sun shining east: its shadow reaches the ground the camera looks at.
        string png = Path.Combine(Path.GetTempPath(), $"mm-shadow-off-{Guid.NewGuid():N}.png");
        Vector2 shade = default, lit = default;
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.ClearColor = EColor.Black;
                // Close above the ground and looking steeply down, which keeps the view narrow
                // enough to leave the tower at x = -5 outside it.
                cam.Transform.Position = new Vector3(-1, 2, -0.6f);
                cam.Transform.LookAt(new Vector3(-1, 0, 0));
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                sun.Transform.Rotation = MathEx.Euler(40, 90, 0);
                Solid("Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(30, 1, 30), new EColor(0.85f, 0.85f, 0.85f), isStatic: true);
                // The tower's near face is at x = -4.5 and it is 4 m tall, so its shadow runs 4 /
                // tan 40° = 4.8 m east, to about x = 0.3, across the ground in view.
                Solid("Tower", PrimitiveKind.Box, new Vector3(-5, 2, 0), new Vector3(1, 4, 1), new EColor(0.8f, 0.2f, 0.2f), isStatic: false);
                var size = new Vector2(1280, 720);
                shade = ToPixel(c, new Vector3(-2, 0, 0), size);
                // Same distance from the tower as the shaded point but 0.9 m to the side, past the
                // tower's half width of 0.5 m, so the sun reaches it.
                lit = ToPixel(c, new Vector3(-2, 0, 0.9f), size);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Screenshot = png, ScreenshotAt = 0.3, Seconds = 0.5 }))
        {
            host.Boot();
            host.Run();
        }
        var img = LoadImage(png);
        try
        {
            float Bright(Vector2 p)
            {
                var px = GetImageColor(img, (int)(p.X * img.Width / 1280f), (int)(p.Y * img.Height / 720f));
                return (px.R + px.G + px.B) / 3f;
            }
            Assert.True(Bright(shade) < Bright(lit) * 0.75f, $"in the tower's shadow {Bright(shade):0}, beside it {Bright(lit):0}");
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }
}
