using System.Numerics;

namespace MechMorph.Engine.Tests.Core;

/// <summary>World poses worked out on demand stay right whichever part is read, and in whatever order.</summary>
public sealed class TransformTests
{
    // Steps change the parent ("turn", "move") or read one part of the grandchild ("pos", "rot", each checked
    // against a pose worked out afresh from the local poses) or of the child; only what a step names is read, so
    // a part left stale by an earlier read of the other part shows.
    [Theory]
    [InlineData("pos turn rot move pos rot")]
    [InlineData("rot turn pos turn rot")]
    [InlineData("pos turn pos rot")]
    [InlineData("child-pos turn rot pos")]
    [InlineData("child-rot move turn pos rot")]
    [InlineData("rot move turn rot child-rot turn pos rot")]
    public void TheWorldPose_FollowsEveryChange_WhicheverPartWasReadBefore(string steps)
    {
        using var host = TestWorld.Host();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        var grandchild = new SceneObject("grandchild").Transform;
        child.SetParent(parent, false);
        grandchild.SetParent(child, false);
        child.LocalPosition = new Vector3(0, 1, 2);
        child.LocalRotation = MathEx.Euler(0, 30, 0);
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        grandchild.LocalRotation = MathEx.Euler(10, 0, 0);
        int turns = 0, version = grandchild.Version;
        foreach (var step in steps.Split(' '))
        {
            var rotation = Quaternion.Normalize(Quaternion.Normalize(parent.LocalRotation * child.LocalRotation) * grandchild.LocalRotation);
            var position = Vector3.Transform(Vector3.Transform(grandchild.LocalPosition, Matrix4x4.CreateFromQuaternion(child.LocalRotation) *
                Matrix4x4.CreateTranslation(child.LocalPosition)), Matrix4x4.CreateFromQuaternion(parent.LocalRotation) * Matrix4x4.CreateTranslation(parent.LocalPosition));
            switch (step)
            {
                case "turn": parent.LocalRotation = MathEx.Euler(0, 0, 20 * ++turns); break;
                case "move": parent.LocalPosition += new Vector3(3, 0, 0); break;
                case "pos":
                    Assert.True(Vector3.Distance(position, grandchild.Position) < 1e-4f, $"{grandchild.Position} against {position}");
                    break;
                case "rot":
                    Assert.True(MathF.Abs(Quaternion.Dot(rotation, grandchild.Rotation)) > 0.99999f, $"{grandchild.Rotation} against {rotation}");
                    break;
                case "child-pos": _ = child.Position; break;
                case "child-rot": _ = child.Rotation; break;
            }
            if (step is "pos" or "rot") version = grandchild.Version;
            // A change above, after the grandchild was read, reaches its version (the physics sync goes by it).
            else if (step is "turn" or "move" && version != -1)
            {
                Assert.NotEqual(version, grandchild.Version);
                version = -1;
            }
        }
    }
}
