using System.Numerics;
using MechMorph.Engine.Physics;
using P = MechMorph.Engine.Physics.Physics;

namespace MechMorph.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void Raycast_HitsTheNearestOfTwo_AndTheMaskSkipsOrMisses()
    {
        using var f = new PhysicsFixture();
        var near = PhysicsFixture.StaticBox(new Vector3(0, 0, 5), Vector3.One, "near");
        var far = PhysicsFixture.StaticBox(new Vector3(0, 0, 10), Vector3.One, "far");
        far.Layer = 8;
        var body = far.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Null(hit.Rigidbody);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out hit, 100f, 1 << 8));
        Assert.Same(far, hit.SceneObject);
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal(9.5f, hit.Distance, 3);

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 9));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_SkipsTriggersUnlessAsked()
    {
        using var f = new PhysicsFixture();
        var zone = PhysicsFixture.StaticBox(new Vector3(0, 0, 3), Vector3.One, "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsFixture.StaticBox(new Vector3(0, 0, 6), Vector3.One, "wall");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.SceneObject.Name);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.SceneObject.Name);
    }

    [Fact]
    public void OverlapSphere_ReturnsExactlyTheShapesThatMeetIt()
    {
        using var f = new PhysicsFixture();
        // Sphere of radius 2 at the origin.
        var touchingBox = PhysicsFixture.StaticBox(new Vector3(2.4f, 0, 0), Vector3.One, "box in reach");          // face at 1.9
        var rotated = PhysicsFixture.StaticBox(new Vector3(2.1f, 2.1f, 0), new Vector3(1, 1, 1), "rotated corner"); // box corner points away
        rotated.Transform.Rotation = MathEx.Euler(0, 0, 45);
        var ball = PhysicsFixture.Ball(new Vector3(0, -2.9f, 0), 1f, name: "ball in reach");                          // surface at 1.9
        ball.UseGravity = false;
        var capsuleObj = new SceneObject("capsule past reach");
        capsuleObj.Transform.Position = new Vector3(0, 0, 3.2f);                                                        // side at 2.7
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        var lyingCapsuleObj = new SceneObject("lying capsule in reach");
        lyingCapsuleObj.Transform.SetPositionAndRotation(new Vector3(0, 0, -3f), MathEx.Euler(90, 0, 0));           // cap at -1.5
        lyingCapsuleObj.AddComponent<CapsuleCollider>().Height = 3f;
        var trigger = PhysicsFixture.StaticBox(new Vector3(-1, 0, 0), Vector3.One, "trigger inside");
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsFixture.StaticBox(new Vector3(-5, 0, 0), Vector3.One, "far");

        var names = P.OverlapSphere(Vector3.Zero, 2f).Select(c => c.SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ball in reach", "box in reach", "lying capsule in reach", "trigger inside" }, names);

        trigger.Layer = 5;
        Assert.DoesNotContain(P.OverlapSphere(Vector3.Zero, 2f, ~(1 << 5)), c => c.SceneObject == trigger);
    }

    [Fact]
    public void Queries_SeeAColliderMovedThisFrame()
    {
        using var f = new PhysicsFixture();
        var box = PhysicsFixture.StaticBox(new Vector3(0, 0, 5), Vector3.One);
        f.Steps(1);
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 0.5f));
    }
}
