using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Feedback;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Props between the camera and the player fade out of the way and come back once the line is clear.</summary>
public sealed class PropFaderTests
{
    private static HeadlessHost EmptyWorld()
    {
        var host = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("FirstLoading", () => { }) });
        host.Boot().Step();
        return host;
    }

    // A crate-sized prop: a collider on the root, the look on a child.
    private static SceneObject Prop(string name, Vector3 at, float depth = 1.2f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, depth);
        var look = new SceneObject("Look", o).AddComponent<MeshRenderer>();
        look.Mesh = Primitives.Get(PrimitiveKind.Box);
        look.Material = new Material("crate", Color.White);
        return o;
    }

    private static float Drawn(SceneObject prop) => prop.Transform.Children[0].SceneObject.GetComponent<MeshRenderer>()!.Opacity;

    [Fact]
    public void APropOnTheSightLine_FadesSmoothly_OneBesideItDoesNot_AndItComesBackWhenClear()
    {
        using var host = EmptyWorld();
        var player = new SceneObject("Player");
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.4f, -10f);
        var onLine = Prop("OnLine", new Vector3(0, 1.4f, -5f));
        var beside = Prop("Beside", new Vector3(3f, 1.4f, -5f));
        var behindPlayer = Prop("BehindPlayer", new Vector3(0, 1.4f, 4f));
        var fader = camera.AddComponent<PropFader>();
        fader.Subject = player.Transform;
        fader.Props.AddRange(new[] { onLine, beside, behindPlayer });

        host.Step(4);
        float early = Drawn(onLine);
        Assert.InRange(early, fader.FadedOpacity + 0.01f, 0.99f); // on its way, not snapped
        host.RunFor(0.5f);
        Assert.Equal(fader.FadedOpacity, Drawn(onLine), 3);
        Assert.Equal(1f, Drawn(beside));
        Assert.Equal(1f, Drawn(behindPlayer));

        // The player walks off to the side: the line no longer meets the prop, and it returns to solid.
        player.Transform.Position = new Vector3(-6f, 0, 0);
        camera.Transform.Position = new Vector3(-6f, 1.4f, -10f);
        host.RunFor(0.6f);
        Assert.Equal(1f, Drawn(onLine));
        Assert.Equal(0, fader.FadingCount);
    }

    [Fact]
    public void WhatThePlayerStandsBeside_AndScenerySwallowingTheCamera_StaySolid()
    {
        using var host = EmptyWorld();
        var player = new SceneObject("Player");
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.4f, -10f);
        // A low wall the player leans on (within the last metre of the line), and a block just behind the camera.
        var atPlayer = Prop("AtPlayer", new Vector3(0, 1.4f, -0.7f), depth: 0.5f);
        var atCamera = Prop("AtCamera", new Vector3(0, 1.4f, -10.7f));
        // Not one of the fader's props: scenery of its own kind never fades.
        var other = Prop("Other", new Vector3(0, 1.4f, -5f));
        var fader = camera.AddComponent<PropFader>();
        fader.Subject = player.Transform;
        fader.Props.AddRange(new[] { atPlayer, atCamera });

        host.RunFor(0.6f);
        Assert.Equal(1f, Drawn(atPlayer));
        Assert.Equal(1f, Drawn(atCamera));
        Assert.Equal(1f, Drawn(other));
    }
}
