/*
 * Fixes the rotation conventions that the MathEx helpers and Transform share: angles in degrees,
 * +Z forward, +X right, +Y up. The helpers are checked as plain functions; the parent and child
 * test needs a host to build its objects.
 */
using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Core;

public class MathExTests
{
    /// <summary>
    /// The expected values are sines and cosines: a pitch of 30 gives Y = -sin 30 = -0.5 and Z =
    /// cos 30 = 0.866.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0, 0, -0.5, 0.866)]   // nose tips down
    [InlineData(0, 90, 0, 1, 0, 0)]         // turns right
    [InlineData(0, 0, 0, 0, 0, 1)]
    public void Euler_PointsTheNoseAsDocumented(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = MathEx.Forward(MathEx.Euler(x, y, z));
        Assert.Equal(fx, f.X, 2);
        Assert.Equal(fy, f.Y, 2);
        Assert.Equal(fz, f.Z, 2);
    }

    [Fact]
    public void PositiveRoll_RaisesTheRightSide() => Assert.True(MathEx.Right(MathEx.Euler(0, 0, 20)).Y > 0.3f);

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(268, 0, 0)]
    [InlineData(0, 359, 0)]
    public void ToEuler_ReadsBackInZeroTo360(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.Euler(x, y, z));
        // Same rotation either way, each angle in 0..360.
        Assert.True(MathEx.Angle(MathEx.Euler(e), MathEx.Euler(x, y, z)) < 0.05f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // Past the vertical a rotation has a second reading with a smaller pitch: 268, 0, 0 equals
        // 272, 180, 180. There only the rotation is compared, not the angle.
        if (x is < 90 or > 270) Assert.Equal(x, e.X, 1);
    }

    [Fact]
    public void LookRotation_RotateTowards_AndSlerpClamp()
    {
        var q = MathEx.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, MathEx.ToEuler(q).Y, 2);
        var step = MathEx.RotateTowards(Quaternion.Identity, MathEx.Euler(0, 90, 0), 30f);
        Assert.Equal(30f, MathEx.Angle(Quaternion.Identity, step), 2);
        // An amount of 3 is clamped to 1, so the result stops at the target.
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0, 90, 0), 3f)) < 0.01f);
    }

    [Fact]
    public void Transform_ParentChild_WorldAndLocalAgree()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            var p = new SceneObject("p");
            p.Transform.Position = new Vector3(10, 0, 0);
            p.Transform.Rotation = MathEx.Euler(0, 90, 0);
            var c = new SceneObject("c", p);
            c.Transform.LocalPosition = new Vector3(0, 0, 2);
        }));
        var child = host.Find("c")!.Transform;
        // The parent's yaw of 90 turns the child's 2 units forward into world +X: 10 + 2 = 12.
        Assert.Equal(12f, child.Position.X, 3);
        Assert.Equal(0f, child.Position.Z, 3);
        child.Position = new Vector3(10, 0, -3);
        Assert.Equal(3f, child.LocalPosition.X, 3); // the parent faces +X, so world -Z is its right
        Assert.Equal(new Vector3(0, 0, 2), host.Find("p")!.Transform.InverseTransformPoint(new Vector3(12, 0, 0)), new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
