/*
 * Checks ray and sphere queries against colliders whose surfaces can be worked out by hand, then
 * that a simulation repeats exactly. Each test opens a PhysicsFixture, which makes its world
 * current, places shapes and asks the static queries, which are passed no world. Several tests
 * query without a single step, so the queries themselves have to take in colliders just added or
 * moved.
 */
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
        // Layer 8 lets the mask 1 << 8 pick this box alone. Its kinematic body gives the hit a
        // Rigidbody to report, where the near box has none and must report null.
        far.Layer = 8;
        var body = far.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Null(hit.Rigidbody);

        // The direction is three units long, yet the distance must come back in world units: 10 -
        // 0.5 = 9.5, not a third of it.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out hit, 100f, 1 << 8));
        Assert.Same(far, hit.SceneObject);
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal(9.5f, hit.Distance, 3);

        // Three ways to miss: no box was put on layer 9, a reach of 4 ends short of the face at
        // 4.5, and nothing stands behind the origin.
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
        // The zone's face at 2.5 comes before the wall's at 5.5, so the ray has to pass through
        // the trigger to name the wall.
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
        // Turned, the box shows the sphere a flat face at 2.97 - 0.5 = 2.47, out of reach. Its
        // axis-aligned bounds grow to a half width of 0.71 and their corner, near (1.39, 1.39), is
        // only 1.97 away, so a test on bounds alone would wrongly return it.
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

        // Sorted by name so that the test doesn't rest on the order in which the query finds them.
        // The trigger is expected here although Raycast skips triggers by default.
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
        // No step follows the move, so the queries must take the new pose from the Transform: the
        // face is now at 8 - 0.5 = 7.5 and the old place is empty.
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 0.5f));
    }

    [Fact]
    public void Queries_SeeEveryStaticColliderMoved_AfterItsBindingCameAndWent()
    {
        // The sync follows static colliders through its own list of them: one put on a body and taken off again,
        // one switched off and on (registered anew), one rebound for a new size, and one left alone.
        using var f = new PhysicsFixture();
        var boxes = Enumerable.Range(0, 4).Select(i => PhysicsFixture.StaticBox(new Vector3(i * 3, 0, 5), Vector3.One, $"box{i}")).ToArray();
        var carrier = PhysicsFixture.DynamicBox(new Vector3(0, 20, 0), Vector3.One, name: "carrier");
        carrier.UseGravity = false;
        f.Steps(1);
        // Steps between the changes let the sync see every state: switched off and on without one
        // between, box 2 could look untouched.
        boxes[1].Transform.SetParent(carrier.Transform);
        f.Steps(1);
        Assert.Same(carrier, boxes[1].GetComponent<BoxCollider>()!.AttachedRigidbody);
        boxes[1].Transform.SetParent(null);
        boxes[2].GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(1);
        boxes[2].GetComponent<BoxCollider>()!.Enabled = true;
        f.Steps(1);
        boxes[3].Transform.LocalScale = new Vector3(2, 2, 2);
        f.Steps(1);

        // The moves come after the last step and are left for the queries to pick up. Boxes stand
        // 3 apart and are at most 2 wide, so each ray can meet only its own.
        for (int i = 0; i < 4; i++) boxes[i].Transform.Position = new Vector3(i * 3, 0, 8 + i);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(P.Raycast(new Vector3(i * 3, 0, 0), Axes.Forward, out var hit), $"box{i}");
            Assert.Same(boxes[i], hit.SceneObject);
            // Box 3 was scaled by 2, so its half size is 1: 8 + 3 - 1 = 10, while box 1 gives 8 +
            // 1 - 0.5 = 8.5.
            Assert.Equal(8 + i - (i == 3 ? 1f : 0.5f), hit.Distance, 3);
        }
    }
}

public sealed class ShapeTests
{
    // Each shape at the origin; a ray from 10 units out along an axis must meet its surface at the expected distance.
    [Theory]
    [InlineData("box", 0f, 1f, 10f - 1.5f)]          // size (2, 3, 4) scaled by (1, 1, 1): half height 1.5
    [InlineData("box", 1f, 0f, 10f - 1f)]
    [InlineData("box-scaled", 1f, 0f, 10f - 2f)]     // size 2 on x, scale 2
    [InlineData("sphere", 1f, 0f, 10f - 0.75f)]
    [InlineData("sphere-scaled", 0f, 1f, 10f - 1.5f)] // radius 0.75, largest scale 2
    [InlineData("capsule", 0f, 1f, 10f - 1.5f)]      // height 3 along y
    [InlineData("capsule", 1f, 0f, 10f - 0.5f)]
    [InlineData("capsule-lying", 0f, 1f, 10f - 0.5f)] // turned 90° about x: now along z
    [InlineData("capsule-x", 1f, 0f, 10f - 3f)]      // along x, scaled 2 on x
    [InlineData("capsule-x", 0f, 1f, 10f - 0.5f)]
    public void Raycast_MeetsEachShapesSurface(string shape, float alongX, float alongY, float expected)
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(shape);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 4); break;
            case "box-scaled": o.Transform.LocalScale = new Vector3(2, 1, 1); o.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 4); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.75f; break;
            case "sphere-scaled": o.Transform.LocalScale = new Vector3(1, 2, 1); o.AddComponent<SphereCollider>().Radius = 0.75f; break;
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3f; break; }
            case "capsule-x":
            {
                // The scale works on x alone: the length becomes 3 * 2 = 6, half of it 3, while
                // the radius across stays 0.5.
                o.Transform.LocalScale = new Vector3(2, 1, 1);
                var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3f; c.Axis = CapsuleAxis.X; break;
            }
            case "capsule-lying":
            {
                o.Transform.Rotation = MathEx.Euler(90, 0, 0);
                var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3f; break;
            }
        }
        var dir = new Vector3(alongX, alongY, 0);
        Assert.True(P.Raycast(dir * 10f, -dir, out var hit), "missed");
        Assert.Equal(expected, hit.Distance, 3);
        // The overlap test agrees with the ray: a small sphere just outside the hit point misses, just inside meets.
        Assert.Empty(P.OverlapSphere(hit.Point + dir * 0.02f, 0.01f));
        // Centres 0.02 off the surface with a radius of 0.01 leave a margin of 0.01 on either
        // side, well above the rounding allowed in the distance.
        Assert.Single(P.OverlapSphere(hit.Point - dir * 0.02f, 0.01f));
    }

    [Fact]
    public void SameSceneTwice_GivesTheSamePosesAndTheSameContacts()
    {
        static (List<Vector3> Poses, List<string> Events) Run()
        {
            using var f = new PhysicsFixture();
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), "floor");
            var bodies = new List<Rigidbody>();
            var logs = new List<ContactLog>();
            for (int i = 0; i < 120; i++) // above the multithreading threshold
            {
                // Twelve layers of ten: i / 10 is a whole-number division, so box 25 starts at x =
                // 0.5, y = 1 + 2 * 1.2 = 3.4, z = 1.2.
                var rb = PhysicsFixture.DynamicBox(new Vector3(i % 10 * 1.1f - 5f, 1f + i / 10 * 1.2f, (i % 7) * 0.3f), Vector3.One, name: $"b{i}");
                rb.Transform.Rotation = MathEx.Euler(i * 7, i * 13, 0);
                bodies.Add(rb);
                logs.Add(rb.SceneObject.AddComponent<ContactLog>());
            }
            f.Steps(120);
            var events = logs.SelectMany(l => l.Contacts.Where(c => c.Kind != "stay")
                .Select(c => $"{l.Name}:{c.Kind}:{c.Contact.Other.Name}@{c.Step}")).ToList();
            return (bodies.Select(b => b.Transform.Position).ToList(), events);
        }

        var first = Run();
        var second = Run();
        Assert.True(first.Events.Count > 120, "the pile should have settled through many contacts");
        // Exact equality, with no tolerance: a difference in the last bit of one coordinate fails.
        Assert.Equal(first.Poses, second.Poses);
        // SequenceEqual also compares order. Except is a set difference, so when only the order or
        // the number of repeats differs, both lists in the message are empty.
        Assert.True(first.Events.SequenceEqual(second.Events),
            "only first: " + string.Join(", ", first.Events.Except(second.Events).Take(10)) + " only second: " + string.Join(", ", second.Events.Except(first.Events).Take(10)));
    }
}
