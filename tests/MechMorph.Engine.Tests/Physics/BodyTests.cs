/*
 * Runs rigid bodies in small scenes and compares their motion with figures worked out by hand. A
 * test creates a fixture, adds boxes and balls, sets velocities or forces, advances a number of
 * frames and then reads the pose back from the body or its transform. With the fixture's default
 * timing one frame is one 0.02 s physics step, so 50 frames make a second; the interpolation test
 * picks a shorter frame to land between steps. Gravity and drag are switched off where they would
 * blur the expected number.
 */
using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void BoxDroppedOnFloor_ComesToRestOnIt()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        var box = PhysicsFixture.DynamicBox(new Vector3(0, 3, 0), Vector3.One);
        // Three seconds, enough to fall 2.5 units and settle. A unit box resting on a floor whose
        // top is y = 0 has its centre at 0.5.
        f.Steps(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
    }

    [Fact]
    public void BroadPhasePairTable_StartsSmallAndOutgrowsACrowd()
    {
        using var f = new PhysicsFixture();
        // Read before any shape is added, so this is the size the table starts with.
        Assert.Equal(PhysicsWorld.PairTableSlots, f.Sim.Simulation.DynamicTree.HashSetInfo.TotalSize);

        // 40 overlapping balls make some 800 pairs, more than the small table holds at half load.
        PhysicsFixture.StaticBox(new Vector3(0, -1f, 0), new Vector3(400, 2, 400), "floor");
        var balls = new List<Rigidbody>();
        // The integer division i / 4 raises the balls in layers of four. The widest possible gap
        // between centres is about 1.7, from offsets of 0.9, 1.35 and 0.6, which is less than two
        // radii, so all 40 balls overlap: 40 × 39 / 2 = 780 pairs.
        for (int i = 0; i < 40; i++)
            balls.Add(PhysicsFixture.Ball(new Vector3(i % 4 * 0.3f, 1.2f + i / 4 * 0.15f, i % 3 * 0.3f), 1f));
        f.Steps(1);
        var (slots, pairs) = f.Sim.Simulation.DynamicTree.HashSetInfo;
        Assert.True(pairs > PhysicsWorld.PairTableSlots / 2, $"only {pairs} pairs");
        // The table must have grown far enough to stay at most half full.
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");

        f.Steps(200);
        // A ball of radius 1 lying on the floor has its centre at y = 1. A centre below 0.5 would
        // mean that contacts were lost while the table grew.
        foreach (var b in balls) Assert.True(b.Transform.Position.Y > 0.5f, $"a ball sank to {b.Transform.Position}");
    }

    // Centre at the origin, radius 4, strength 10, body of mass 2 on the +X axis, no gravity: one 0.02 s step of force.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(6f, 1f)]
    public void ExplosionForce_FallsOffLinearlyToTheRadius(float distance, float upwards)
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(new Vector3(distance, 0, 0), 0.25f, mass: 2f);
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AddExplosionForce(10f, Vector3.Zero, 4f, upwards);
        f.Steps(1);

        // At distance 2 the strength is 10 × (1 - 2/4) = 5, which over 0.02 s on 2 kg changes the
        // velocity by 0.05. At the radius and beyond it is zero.
        float strength = distance >= 4f ? 0f : 10f * (1f - distance / 4f);
        var away = new Vector3(distance, upwards, 0);
        // The upward amount tilts the direction only and does not count towards the distance in
        // the falloff. With the body right at the centre and no upward amount there is no
        // direction to normalise, so straight up is expected.
        var dir = away.LengthSquared() < 1e-6f ? Axes.Up : Vector3.Normalize(away);
        var expected = dir * strength * 0.02f / 2f;
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"expected {expected}, got {rb.Velocity}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.01f)]          // 1 N over 0.02 s on 2 kg
    [InlineData(ForceMode.Acceleration, 0.02f)]   // 1 m/s² over 0.02 s
    [InlineData(ForceMode.Impulse, 0.5f)]         // 1 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForceModes_ChangeVelocityByTheirRule(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector3.Zero, 0.25f, mass: 2f);
        rb.UseGravity = false;
        rb.Drag = 0f;
        f.Steps(1);
        rb.AddForce(Vector3.UnitX, mode);
        // Impulse and velocity change must show in the velocity at once, before another step.
        // Force and acceleration act over a step, so they are checked only after the next one.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Assert.Equal(expected, rb.Velocity.X, 4);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void RelativeForce_PushesAlongTheBodysOwnAxes()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector3.Zero, 0.25f);
        rb.UseGravity = false;
        rb.Transform.Rotation = MathEx.Euler(0, 90, 0); // nose along +X
        f.Steps(1);
        rb.AddRelativeForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        // Read without a further step, since a velocity change applies immediately. The body's own
        // +Z has been turned to world +X, so the push of 5 along Z comes out along X.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), rb.Velocity) < 1e-3f, rb.Velocity.ToString());
    }

    [Fact]
    public void KinematicBody_MadeDynamic_ThenPushed_Moves()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        rb.IsKinematic = true;
        // A push on a kinematic body must neither move it now nor be kept for later; the ten steps
        // that follow check the first.
        rb.AddForce(new Vector3(0, 0, 100f), ForceMode.VelocityChange);
        f.Steps(10);
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);

        rb.IsKinematic = false;
        rb.UseGravity = false;
        // The centre lies one unit behind the body on -Z, so the push is along +Z. The linear
        // falloff leaves 500 × (1 - 1/5) = 400 of the strength.
        rb.AddExplosionForce(500f, rb.Position - new Vector3(0, 0, 1f), 5f);
        f.Steps(10);
        Assert.True(rb.Transform.Position.Z > 0.5f, $"not pushed: {rb.Transform.Position}");
        Assert.False(rb.IsKinematic);
    }

    /// <summary>
    /// X and Y are frozen in all three cases, and the last leaves Z free to show that the other
    /// axes still respond. Gravity stays on, so holding y at 5 covers it as well as the upward
    /// force.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeAll, 0f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePosition, 0f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY, 0f, 1f)]
    public void FrozenAxes_StayPutUnderForceAndGravity(RigidbodyConstraints constraints, float movesX, float movesZ)
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        rb.Constraints = constraints;
        f.Steps(1);
        rb.AddForce(new Vector3(50, 50, 50));
        rb.AddTorque(new Vector3(0, 50, 0));
        f.Steps(30);
        var p = rb.Transform.Position;
        Assert.Equal(5f, p.Y, 3);
        Assert.Equal(movesX > 0, MathF.Abs(p.X) > 0.01f);
        Assert.Equal(movesZ > 0, MathF.Abs(p.Z) > 0.01f);
        // Rotation is checked only when all of its axes are frozen; a case that freezes position
        // alone may turn under the torque.
        if ((constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            Assert.True(MathEx.Angle(Quaternion.Identity, rb.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void MovePosition_OfKinematicBody_PushesADynamicBodyOutOfTheWay()
    {
        using var f = new PhysicsFixture();
        var pusher = PhysicsFixture.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "pusher");
        pusher.IsKinematic = true;
        var ball = PhysicsFixture.Ball(new Vector3(1.5f, 0.5f, 0), 0.5f);
        ball.UseGravity = false;
        // Moves the pusher 0.05 a step, or 2.5 units a second. Its leading face reaches the ball's
        // near side, x = 1, at the tenth step.
        for (int i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(i * 0.05f, 0.5f, 0));
            f.Steps(1);
        }
        Assert.Equal(2.5f, pusher.Transform.Position.X, 3);
        // The pusher ends at 2.5 with its face at x = 3, so a ball centre beyond 3 has been pushed
        // ahead and not passed through.
        Assert.True(ball.Transform.Position.X > 3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void MovingTheTransform_TeleportsTheBody()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        // Steps once first, so that the body is already in the simulation at the origin when its
        // transform is moved.
        f.Steps(1);
        rb.Transform.Position = new Vector3(10, 0, 0);
        f.Steps(1);
        Assert.Equal(10f, rb.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void InterpolatedPose_LiesBetweenTheLastTwoSteps()
    {
        using var f = new PhysicsFixture(frameTime: 0.01f);
        var rb = PhysicsFixture.Ball(Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        f.Steps(3); // one step after the second frame, then half a step accumulated
        // One step of 0.02 s at 10 units a second gives 0.2. The third frame leaves 0.01 s over,
        // half a step, so the drawn pose is halfway between 0 and 0.2.
        Assert.Equal(0.2f, rb.Transform.Position.X, 3);
        Assert.Equal(0.1f, rb.InterpolatedPosition.X, 2);
    }

    [Fact]
    public void Drag_SlowsABodyDown()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        f.Steps(50);
        Assert.InRange(rb.Velocity.X, 0.5f, 2f); // about e^-2 of the start after one second
    }
}

/// <summary>
/// Checks how surface settings on colliders change motion, and how a collider finds the body it
/// belongs to. The surface tests set the same value on both touching shapes, so the outcome does
/// not depend on how two different values are combined.
/// </summary>
public sealed class MaterialTests
{
    [Theory]
    [InlineData(0f, 0.8f)]   // no restitution: the ball stays down
    [InlineData(0.8f, 2f)]   // bouncy: it comes back up a good way
    public void Bounciness_DecidesHowHighADroppedBallReturns(float bounciness, float threshold)
    {
        using var f = new PhysicsFixture();
        var floor = PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        floor.GetComponent<BoxCollider>()!.Bounciness = bounciness;
        var ball = PhysicsFixture.Ball(new Vector3(0, 5, 0), 0.5f);
        ball.SceneObject.GetComponent<SphereCollider>()!.Bounciness = bounciness;
        f.Steps(60); // lands after about 0.9 s
        float peak = 0f;
        // The peak is taken only after the landing, otherwise the drop height of 5 would count. A
        // ball at rest has its centre at 0.5, so the limit of 0.8 leaves room for a small hop.
        for (int i = 0; i < 60; i++) { f.Steps(1); peak = MathF.Max(peak, ball.Transform.Position.Y); }
        Assert.Equal(bounciness > 0f, peak > threshold);
    }

    [Fact]
    public void Friction_StopsASlidingBoxSoonerOnRougherGround()
    {
        // Runs one slide in a fixture of its own, disposed before the next begins, and returns the
        // distance from the start at x = -25. The box settles for five steps before it is given
        // its speed.
        float Slide(float friction)
        {
            using var f = new PhysicsFixture();
            var floor = PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 10), "floor");
            floor.GetComponent<BoxCollider>()!.Friction = friction;
            var box = PhysicsFixture.DynamicBox(new Vector3(-25, 0.5f, 0), Vector3.One);
            box.SceneObject.GetComponent<BoxCollider>()!.Friction = friction;
            f.Steps(5);
            box.Velocity = new Vector3(8, 0, 0);
            f.Steps(150);
            return box.Transform.Position.X + 25f;
        }
        float rough = Slide(0.9f), smooth = Slide(0.1f);
        // Compares the two distances with each other, so the test does not rely on an exact
        // friction formula.
        Assert.True(rough < smooth * 0.5f, $"rough {rough}, smooth {smooth}");
    }

    [Fact]
    public void ColliderOwner_FollowsReparentingAndBodiesComingAndGoing()
    {
        // Only touched colliders are re-checked each step: every way the owner can change must still reach them.
        using var f = new PhysicsFixture();
        var a = PhysicsFixture.DynamicBox(new Vector3(0, 5, 0), Vector3.One, name: "a");
        var b = PhysicsFixture.DynamicBox(new Vector3(10, 5, 0), Vector3.One, name: "b");
        // Without gravity the bodies stay where they were put, so only the hierarchy and the
        // enabled state change the owner.
        a.UseGravity = b.UseGravity = false;
        var part = PhysicsFixture.StaticBox(new Vector3(20, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), "part");
        var shape = part.GetComponent<BoxCollider>()!;
        f.Steps(1);
        Assert.Null(shape.AttachedRigidbody);

        part.Transform.SetParent(a.Transform);
        f.Steps(1);
        Assert.Same(a, shape.AttachedRigidbody);

        part.Transform.SetParent(b.Transform);
        f.Steps(1);
        Assert.Same(b, shape.AttachedRigidbody);

        // The part is still a child of b here, but a disabled body owns no colliders. Enabling it
        // again must restore the link without any reparenting.
        b.Enabled = false;
        f.Steps(1);
        Assert.Null(shape.AttachedRigidbody);
        b.Enabled = true;
        f.Steps(1);
        Assert.Same(b, shape.AttachedRigidbody);

        part.Transform.SetParent(null);
        f.Steps(1);
        Assert.Null(shape.AttachedRigidbody);
    }
}
