/*
 * Checks the planar reflection at two levels. The mirror calculation is tested alone on
 * hand-worked planes and cameras, and the component is tested in a small scene with a main camera,
 * a second camera and a floor. The scene tests call the after-render notification themselves or
 * step frames, then inspect the mirror camera, the floor material, the global strength and the
 * render target. The scene helper fills a holder object while the scene loads, so its members can
 * be used only after the host has booted.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Effects;

namespace MechMorph.Game.Tests;

/// <summary>The planar reflection: the mirrored camera, the strength handed to the shaders, and its texture's life.</summary>
public sealed class ReflectionTests
{
    /// <summary>
    /// Allows a distance of 0.0001, since rotations and normalized vectors rarely come out exact in
    /// floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A mirrored position lies as far behind the plane as the camera is in front. With the floor
    /// at height 2, a camera at height 5 is 3 above it and lands at 2 - 3 = -1. With the wall at x
    /// = 1, a camera at x = 6 lands at 1 - 5 = -4. Directions flip only along the plane's normal,
    /// so the up vector changes as well when it has a part along it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Mirrors => new()
    {
        // plane position, plane rotation (degrees); camera position, forward, up; mirrored position, forward, up
        {
            "looking straight down onto the floor gives a camera looking straight up from as far below",
            Vector3.Zero, Vector3.Zero, new(0, 10, 0), -Axes.Up, Axes.Forward, new(0, -10, 0), Axes.Up, Axes.Forward
        },
        {
            "a raised floor mirrors about its own height",
            new(0, 2, 0), Vector3.Zero, new(3, 5, -4), Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.Normalize(new Vector3(0, 1, 1)),
            new(3, -1, -4), Vector3.Normalize(new Vector3(0, 1, 1)), Vector3.Normalize(new Vector3(0, -1, 1))
        },
        {
            "a floor turned on its side (a wall facing +X) mirrors across x",
            new(1, 0, 0), new(0, 0, -90), new(6, 1, 2), -Axes.Right, Axes.Up, new(-4, 1, 2), Axes.Right, Axes.Up
        },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void TheCamera_IsMirroredInThePlanesOwnSpace(string row, Vector3 planeAt, Vector3 planeEuler, Vector3 camAt, Vector3 fwd, Vector3 up,
        Vector3 wantAt, Vector3 wantFwd, Vector3 wantUp)
    {
        // The text only labels the case in the test results.
        _ = row;
        using var host = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("R", () => { }), FirstScene = "R" });
        host.Boot();
        var plane = new SceneObject("Plane");
        plane.Transform.Position = planeAt;
        plane.Transform.Rotation = MathEx.Euler(planeEuler);
        // The uneven scale is deliberate input: no expected value contains it, so a mirror that
        // let the scale leak into positions or directions would fail.
        plane.Transform.LocalScale = new Vector3(30, 1, 30);
        Reflection.Mirror(plane.Transform, camAt, fwd, up, out var p, out var f, out var u);
        Near(wantAt, p, "position");
        Near(wantFwd, f, "forward");
        Near(wantUp, u, "up");
    }

    /// <summary>
    /// Carries the objects out of the scene callback. Its fields are null until that callback has
    /// run.
    /// </summary>
    private sealed class Scene
    {
        public Camera Main = null!, Other = null!;
        public Reflection Reflection = null!;
        public SceneObject Floor = null!;
        public Material Quad = null!;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Two frames have passed on return, so
    /// the component has already made its camera and texture.
    /// </summary>
    private static (HeadlessHost Host, Scene S) Build()
    {
        var s = new Scene();
        var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                w.Scenes.Register("R", () =>
                {
                    var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
                    s.Main = cam.AddComponent<Camera>();
                    s.Main.FieldOfView = 48f;
                    s.Main.CullingMask = ~0;
                    cam.Transform.Position = new Vector3(0, 4, -8);
                    cam.Transform.LookAt(Vector3.Zero);
                    s.Other = new SceneObject("Other Camera").AddComponent<Camera>();
                    s.Other.Depth = 2;
                    s.Floor = new SceneObject("Floor");
                    // The floor lies at -0.5 and not at 0, so that a mirror taken about the world
                    // origin would give a different height from the one expected later.
                    s.Floor.Transform.Position = new Vector3(0, -0.5f, 0);
                    s.Quad = new Material("floor reflection", Color.White) { Shader = "ReflectiveFloor" };
                    s.Reflection = cam.AddComponent<Reflection>();
                    s.Reflection.m_ReflectionPlane = s.Floor;
                    s.Reflection.m_FloorMaterial = s.Quad;
                    // Excludes a single layer, number 29, from a main camera that sees all of
                    // them.
                    s.Reflection.ExcludedLayers = 1 << 29;
                });
                w.Scenes.Register("Next", () => { });
            },
            FirstScene = "R",
        });
        host.Boot().Step(2);
        return (host, s);
    }

    [Fact]
    public void AfterItsOwnCamera_ItRendersTheMirrorOnceAndDrawsTheFlippedQuad_OtherCamerasAreIgnored()
    {
        var (host, s) = Build();
        using var _ = host;
        var mirror = s.Reflection.m_ReflectionCamera!;
        Assert.Equal("ReflectionCamera", mirror.SceneObject.Name);
        Assert.False(mirror.Enabled);
        Assert.Same(s.Main, s.Reflection.MainCamera);
        var hooks = host.World.GetSystem<RenderHooks>();

        // Notifications for the second camera and for the mirror itself must do nothing; a
        // reaction to its own render would make the mirror render again.
        host.World.NotifyAfterRender(s.Other);
        host.World.NotifyAfterRender(mirror);
        Assert.Equal((0, 0), (mirror.RenderCount, hooks.QuadsRequested));

        host.World.NotifyAfterRender(s.Main);
        Assert.Equal((1, 1), (mirror.RenderCount, hooks.QuadsRequested));
        Assert.Same(s.Reflection.m_RenderTarget, mirror.TargetTexture);
        Assert.Same(s.Reflection.m_RenderTarget, s.Quad.GetTexture(Reflection.TextureName));
        // The mirror takes over the field of view of 48 and the main camera's mask with bit 29
        // cleared.
        Assert.Equal((48f, ~0 & ~(1 << 29)), (mirror.FieldOfView, mirror.CullingMask));
        // The camera is at height 4 and the floor at -0.5, so it is 4.5 above and its image 4.5
        // below, at -5; x and z stay the same.
        Near(new Vector3(0, -5, -8), mirror.Transform.Position, "mirrored position");
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) },
            Reflection.FlippedQuad.Select(c => c.Uv));
    }

    [Fact]
    public void TheStrength_ReachesTheShadersInTheSameFrame()
    {
        var (host, s) = Build();
        using var _ = host;
        var settings = host.World.GetSystem<RenderSettings>();
        Assert.Equal(0.5f, settings.GetGlobalFloat(Reflection.FactorName));
        s.Reflection.m_ReflectionFactor = 0.8f;
        // A single step must be enough to pass the new strength on, with no frame drawn at the old
        // value in between.
        host.Step();
        Assert.Equal(0.8f, settings.GetGlobalFloat(Reflection.FactorName));
    }

    [Fact]
    public void TheTexture_FollowsTheScreenSize_AndIsReleasedWhenTheSceneEnds()
    {
        var (host, s) = Build();
        using var _ = host;
        var first = s.Reflection.m_RenderTarget!;
        Assert.Equal((1280, 720), (first.Width, first.Height));
        host.Step(5);
        // At an unchanged screen size the same texture object has to be kept, not made anew each
        // frame.
        Assert.Same(first, s.Reflection.m_RenderTarget);

        host.World.Input.ScreenSize = new Vector2(1600, 900);
        host.Step();
        var resized = s.Reflection.m_RenderTarget!;
        // A resize makes a new texture and releases the old one, so only one is held at a time.
        Assert.Equal((1600, 900, true, false), (resized.Width, resized.Height, first.IsReleased, resized.IsReleased));

        // The new scene has no reflection, so the release can only come from the old scene being
        // torn down.
        host.LoadScene("Next").Step();
        Assert.True(resized.IsReleased);
    }
}
