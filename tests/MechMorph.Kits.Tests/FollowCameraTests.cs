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
}
