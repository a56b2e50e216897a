/*
 * Draws small scenes in a real window and judges them by screenshot pixels or by the renderer's
 * counts of batches and triangles. The first test calls Picture with shadows on and then off,
 * checks both pictures against expected colours, and uses Remember to compare the second with the
 * first. The other two step a host by hand: one compares submitted triangles with the mesh
 * expected at a distance, the other recolours a material while its batch is in use. LitScene's
 * ToPixel turns world points into the pixels to sample, so the samples follow the camera set up in
 * each scene.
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

/// <summary>
/// The camera's drawing order and what it saves: the sky drawn last behind everything, the ground after what stands on
/// it, surfaces outside the sun's map drawn without it, far static round parts drawn coarser. None may show.
/// </summary>
public class SceneOrderWindowTests
{
    /// <summary>
    /// Used both to set the scene's sky and to work out the expected pixels, so the two cannot
    /// drift apart.
    /// </summary>
    private static readonly EColor SkyTop = new(0.1f, 0.2f, 0.9f), SkyHorizon = new(0.9f, 0.6f, 0.2f);

    [WindowFact]
    public void Sky_ground_and_far_walls_look_the_same_whatever_the_order_and_shadow_forms()
    {
        // Shadows on must come first: that pass fills Remember, which the pass without shadows is
        // compared with.
        foreach (bool shadows in new[] { true, false })
        {
            var px = Picture(shadows);
            // The sky only where nothing stands, its gradient the right way up.
            Assert.True(Near(px.Top, SkyTop, 0.12f), $"top of the view {px.Top}, shadows {shadows}");
            // The gradient runs from the top of the view to its bottom edge.
            float t = 340f / 720f;
            // Blends the two sky colours by the row's share of the height: 340 / 720 is about
            // 0.47, which gives roughly (0.48, 0.39, 0.57).
            var between = new EColor(SkyTop.R + (SkyHorizon.R - SkyTop.R) * t, SkyTop.G + (SkyHorizon.G - SkyTop.G) * t, SkyTop.B + (SkyHorizon.B - SkyTop.B) * t);
            Assert.True(Near(px.AboveHorizon, between, 0.05f), $"sky just above the horizon {px.AboveHorizon}, shadows {shadows}");
            // The box drawn before the ground stays in front of it, and the ground still fills round it.
            Assert.True(px.Box.R > 0.35f && px.Box.G < 0.2f && px.Box.B < 0.2f, $"box {px.Box}, shadows {shadows}");
            // The ground is grey, so red and green must nearly match. Sky near the horizon would
            // fail, with red about 0.09 above green.
            Assert.True(MathF.Abs(px.Ground.R - px.Ground.G) < 0.06f && px.Ground.R > 0.3f, $"ground {px.Ground}, shadows {shadows}");
            // A wall far outside the sun's map is lit by the sun, not left in the dark.
            Assert.True(px.FarWall.G > 0.3f && px.FarWall.G > px.FarWall.R + 0.1f, $"far wall {px.FarWall}, shadows {shadows}");
            if (shadows) Remember = px;
            else
            {
                Assert.True(Near(px.FarWall, Remember.FarWall, 0.03f), $"far wall with shadows {Remember.FarWall}, without {px.FarWall}");
                Assert.True(Near(px.Box, Remember.Box, 0.03f), $"box with shadows {Remember.Box}, without {px.Box}");
            }
        }
    }

    /// <summary>
    /// Holds the pixels of the pass with shadows; it has no meaning until that pass has reached its
    /// end.
    /// </summary>
    private static Pixels Remember;

    private record struct Rgb(float R, float G, float B);

    private record struct Pixels(Rgb Top, Rgb AboveHorizon, Rgb Box, Rgb Ground, Rgb FarWall);

    /// <summary>
    /// Every channel must differ by less than tol on its own; a difference in one is not evened out
    /// by the others.
    /// </summary>
    private static bool Near(Rgb a, EColor b, float tol) => MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;

    private static bool Near(Rgb a, Rgb b, float tol) => MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;

    /// <summary>
    /// Builds the scene, lets the window run until its screenshot is saved, then reads five pixels
    /// back from the file. Only the shadow setting differs between calls, so any difference in the
    /// result comes from it.
    /// </summary>
    private static Pixels Picture(bool shadows)
    {
        string png = Path.Combine(Path.GetTempPath(), $"mm-order-{Guid.NewGuid():N}.png");
        var size = new Vector2(1280, 720);
        // Filled in by the scene's setup, where the camera exists, so they hold real pixels only
        // once the host has built the scene.
        Vector2 box = default, ground = default, wall = default;
        // The block closes the window before the image is read; LoadImage works in main memory and
        // needs no open window.
        using (var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                w.GetSystem<ShadowSettings>().Enabled = shadows;
                var settings = w.GetSystem<RenderSettings>();
                // Fog would tint the wall 150 m away and spoil the colour checks.
                settings.FogEnabled = false;
                settings.SkyTop = SkyTop;
                settings.SkyHorizon = SkyHorizon;
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.Clear = ClearMode.Sky;
                c.FarClip = 400f;
                cam.Transform.Position = new Vector3(0, 2, -8);
                cam.Transform.LookAt(new Vector3(0, 2, 0));
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                sun.Transform.Rotation = MathEx.Euler(40, 20, 0);
                Solid("Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(400, 1, 400), new EColor(0.6f, 0.6f, 0.6f));
                Solid("Box", PrimitiveKind.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), new EColor(0.8f, 0.05f, 0.05f));
                // Far ahead and to the side, well outside the 64 m square of the sun's map, facing the camera.
                Solid("FarWall", PrimitiveKind.Box, new Vector3(-40, 6, 150), new Vector3(20, 12, 1), new EColor(0.1f, 0.7f, 0.1f));
                // Each point lies on or just before the side facing the camera: the box is 2 deep
                // round z 0, so its front is at -1, and the wall's is at 149.5. The ground point
                // is at x 1.8, clear of the box, which ends at x 1.
                box = ToPixel(c, new Vector3(0, 1.2f, -1f), size);
                ground = ToPixel(c, new Vector3(1.8f, 0, -4f), size);
                wall = ToPixel(c, new Vector3(-40, 6, 149.4f), size);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Screenshot = png, ScreenshotAt = 0.3, Seconds = 0.5 }))
        {
            // The screenshot is due at 0.3 s and the run ends at 0.5 s, which leaves time for it
            // to be taken.
            host.Boot();
            host.Run();
            Assert.True(host.ScreenshotTaken);
        }
        var img = LoadImage(png);
        try
        {
            Rgb At(Vector2 p)
            {
                // Points are worked out for 1280 by 720 and scaled to the image's real size; in an
                // image 2560 wide, x 640 is read at 1280.
                var c = GetImageColor(img, (int)(p.X * img.Width / size.X), (int)(p.Y * img.Height / size.Y));
                return new Rgb(c.R / 255f, c.G / 255f, c.B / 255f);
            }
            // The camera looks level from 2 m up: the horizon lies at the middle row.
            return new Pixels(At(new Vector2(640, 1)), At(new Vector2(1200, 340)), At(box), At(ground), At(wall));
        }
        finally
        {
            UnloadImage(img);
            File.Delete(png);
        }
    }

    /// <summary>
    /// Pairs a camera distance in metres with the detail level expected there, 0 being the full
    /// mesh.
    /// </summary>
    public static TheoryData<float, int> Distances => new()
    {
        { 6f, 0 },   // near: every slice
        { 60f, 1 },  // medium
        { 250f, 2 }, // a speck: low
    };

    [WindowTheory]
    [MemberData(nameof(Distances))]
    public void A_static_round_part_is_drawn_from_a_coarser_batch_the_farther_it_stands(float distance, int level)
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                // With shadows off and the ball the only solid, the frame's triangle count can be
                // compared with a single mesh.
                w.GetSystem<ShadowSettings>().Enabled = false;
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                // Must exceed the farthest distance tested, 250, or the ball would be clipped
                // away.
                c.FarClip = 400f;
                cam.Transform.Position = new Vector3(0, 0, -distance);
                cam.Transform.LookAt(Vector3.Zero);
                Solid("Ball", PrimitiveKind.Sphere, Vector3.Zero, Vector3.One, EColor.Red);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        for (int i = 0; i < 3; i++) host.Step(1 / 60f, 1 / 60.0);
        var sphere = Primitives.Sphere;
        // The middle case asks for a share halfway between the two limits, so it stays in the
        // medium band if they are retuned. A share of 0 gives the coarsest mesh.
        var expected = level switch
        {
            0 => sphere,
            1 => MeshDetail.ForScreenShare(sphere, (MeshDetail.MidBelow + MeshDetail.LowBelow) / 2),
            _ => MeshDetail.ForScreenShare(sphere, 0),
        };
        Assert.Equal(1, host.Scene.StaticBatchCount);
        // Three indices make one triangle, so this shows which version of the sphere was really
        // drawn.
        Assert.Equal(expected.Indices.Length / 3, host.Scene.TrianglesSubmitted);
    }
    /// <summary>
    /// Two materials that differ only in colour must be drawn as one batch, and a colour set after
    /// that batch was built must still reach the screen.
    /// </summary>
    [WindowFact]
    public void Plain_colours_share_one_batch_and_a_colour_changed_later_shows()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"mm-plain-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var red = new Material("red", new EColor(0.9f, 0.1f, 0.1f));
        var blue = new Material("blue", new EColor(0.1f, 0.1f, 0.9f));
        Vector2 left = default, right = default;
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                w.GetSystem<ShadowSettings>().Enabled = false;
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                var c = cam.AddComponent<Camera>();
                c.ClearColor = EColor.Black;
                // Both in one 48 m cell.
                cam.Transform.Position = new Vector3(2.5f, 0, -8);
                cam.Transform.LookAt(new Vector3(2.5f, 0, 0));
                // The boxes stand 1.5 to either side of the camera's x of 2.5, so each has its own
                // half of the view.
                foreach (var (x, m) in new[] { (1f, red), (4f, blue) })
                {
                    var o = new SceneObject(m.Name);
                    o.Transform.Position = new Vector3(x, 0, 0);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = Primitives.Box;
                    r.Material = m;
                    r.IsStatic = true;
                }
                var size = new Vector2(1280, 720);
                // The box is 1 deep, so z -0.5 is the middle of the face towards the camera.
                left = ToPixel(c, new Vector3(1f, 0, -0.5f), size);
                right = ToPixel(c, new Vector3(4f, 0, -0.5f), size);
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        // Saves the next frame and reads one pixel of it. The request must come before the step
        // that draws the frame, so each call also moves the scene on by one step. The point is
        // used unscaled, as a pixel of a 1280 by 720 image.
        Rgb Shot(string name, Vector2 at)
        {
            string png = Path.Combine(dir, name + ".png");
            host.SaveScreenshotOfNextFrame(png);
            host.Step(1 / 60f, 1 / 60.0);
            var img = LoadImage(png);
            try
            {
                var c = GetImageColor(img, (int)at.X, (int)at.Y);
                return new Rgb(c.R / 255f, c.G / 255f, c.B / 255f);
            }
            finally { UnloadImage(img); }
        }
        try
        {
            // The batch count is only worth reading after a frame has been drawn.
            host.Step(1 / 60f, 1 / 60.0);
            Assert.Equal(1, host.Scene.StaticBatchCount);
            var l = Shot("before-left", left);
            var r = Shot("before-right", right);
            Assert.True(l.R > l.B + 0.2f, $"red box {l}");
            Assert.True(r.B > r.R + 0.2f, $"blue box {r}");

            // Changes the material in place, with no other call to announce it; the next drawn
            // frame has to pick it up.
            red.Color = new EColor(0.1f, 0.9f, 0.1f);
            var g = Shot("after-left", left);
            Assert.True(g.G > g.R + 0.2f && g.G > g.B + 0.2f, $"the red box turned green: {g}");
            // Still one batch: the new colour must not split the boxes apart.
            Assert.Equal(1, host.Scene.StaticBatchCount);
        }
        finally { Directory.Delete(dir, true); }
    }
}
