using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Kits.Cameras;

namespace MechMorph.Kits.Tests;

public sealed class FollowCameraTests
{
    [Theory]
    [InlineData(false, 8f)]  // open ground: the full distance behind
    [InlineData(true, 2.6f)] // a wall 3 units behind: in front of it, not behind it
    public void TheCamera_StaysBehindTheTarget_InFrontOfAWallBetweenThem(bool wall, float expectedBehind)
    {
        using var host = KitHost.Create();
        var target = new SceneObject("Target");
        target.AddComponent<Rigidbody>().IsKinematic = true;
        // The camera looks at a point inside the target's own body, which must not pull it in.
        var body = target.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Height = 2f;
        body.Radius = 0.45f;
        if (wall)
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(0, 3, -3.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1);
        }
        var cam = new SceneObject("Camera").AddComponent<FollowCamera>();
        cam.Targets.Add(target.Transform);

        host.Step(3);

        float behind = Vector3.Dot(target.Transform.Position - cam.Transform.Position, Vector3.UnitZ);
        Assert.InRange(behind, expectedBehind - 0.3f, expectedBehind + 0.3f);
    }

    private sealed class Framer : Component, IFollowFraming
    {
        public Framing Framing { get; set; } = new(12f, 6f, 1f);
    }

    [Fact]
    public void EachTarget_IsFramedItsOwnWay_AndAWallStillPullsTheCameraIn()
    {
        using var host = KitHost.Create();
        var tank = new SceneObject("Tank");
        var framer = tank.AddComponent<Framer>();
        var heli = new SceneObject("Heli");
        heli.Transform.Position = new Vector3(50, 0, 0);
        heli.SetActive(false);
        var cam = new SceneObject("Camera").AddComponent<FollowCamera>();
        cam.Targets.AddRange(new[] { tank.Transform, heli.Transform });
        cam.Framings[heli.Transform] = new Framing(5f, 2f, 1f);

        host.Step(3);
        Assert.InRange(-cam.Transform.Position.Z, 11.7f, 12.3f);
        Assert.InRange(cam.Transform.Position.Y, 5.7f, 6.3f);

        // A camera view changed on the target's own component takes effect (eased) while it is followed.
        framer.Framing = new Framing(4f, 2f, 1f);
        host.Step(120);
        Assert.InRange(-cam.Transform.Position.Z, 3.7f, 4.3f);

        tank.SetActive(false);
        heli.SetActive(true);
        host.Step(2);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, heli.Transform.Position + new Vector3(0, 2, -5)), 0f, 0.3f);

        // The wall rule holds for any framing: a wall 3 units behind keeps the camera in front of it.
        var w = new SceneObject("Wall");
        w.Transform.Position = new Vector3(50, 3, -3.5f);
        w.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1);
        host.Step(60);
        Assert.True(cam.Transform.Position.Z > -3f, $"the camera stands at z {cam.Transform.Position.Z:0.00}, behind the wall");
    }
}
