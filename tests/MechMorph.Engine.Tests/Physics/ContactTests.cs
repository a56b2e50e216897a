/*
 * Lets bodies meet and checks which contact and trigger events reach the objects on both sides. A
 * ContactLog on an object records each event with its kind and step, and tests attach it before
 * stepping so that the first touch is not missed. Its WhenEntered hook lets a test act from inside
 * the callback. Frames are 0.02 s physics steps, so a shot's speed and the frame count decide how
 * far it gets. Layer settings go through the static physics class while a fixture is alive.
 */
using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// The target's near face is at z = 4.5, so a ball of radius 0.2 touches it with its centre at
    /// 4.3. At the default speed it moves 0.4 a step and arrives after about eleven steps. Nothing
    /// has been stepped on return, so the caller can still set layers, tags and logs.
    /// </summary>
    private static (ContactLog Target, Rigidbody Shot) ShotAtTarget(PhysicsFixture f, float speed = 20f)
    {
        var target = PhysicsFixture.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 1), "target");
        var log = target.AddComponent<ContactLog>();
        var shot = PhysicsFixture.Ball(Vector3.Zero, 0.2f, name: "shot");
        shot.UseGravity = false;
        shot.Velocity = new Vector3(0, 0, speed);
        return (log, shot);
    }

    [Fact]
    public void ContactWithLayer17_ReachesBothSides_WithLayerTagAndPoints()
    {
        using var f = new PhysicsFixture();
        var (target, shot) = ShotAtTarget(f);
        shot.SceneObject.Layer = 17;
        shot.SceneObject.Tag = "Missile";
        var shotLog = shot.SceneObject.AddComponent<ContactLog>();
        f.Steps(50);

        var hit = Assert.Single(target.Entered);
        Assert.Equal(17, hit.OtherLayer);
        Assert.Equal("Missile", hit.OtherTag);
        Assert.Same(shot.SceneObject, hit.Other);
        var point = Assert.Single(hit.Points);
        // The contact point should lie near the target's face at z = 4.5, with some room for the
        // step in which the touch is found.
        Assert.True(point.Point.Z is > 4.3f and < 4.7f, $"point {point.Point} sep {point.Separation}");
        Assert.True(point.Normal.Z > 0.9f, $"target's normal should point from the shot towards it: {point.Normal}");

        // The same touch is told to the shot with the normal reversed. On each side the normal
        // points from the other object towards the one being told.
        var back = Assert.Single(shotLog.Entered);
        Assert.Equal("target", back.Other.Name);
        Assert.True(back.Points[0].Normal.Z < -0.9f, $"shot's normal should be the target's face normal: {back.Points[0].Normal}");
    }

    [Fact]
    public void TwoSimultaneousContacts_AreBothDelivered()
    {
        using var f = new PhysicsFixture();
        var target = PhysicsFixture.StaticBox(new Vector3(0, 0, 5), new Vector3(4, 2, 1), "target");
        var log = target.AddComponent<ContactLog>();
        // The shots fly side by side, two units apart, at a target that reaches from x = -2 to 2.
        // They cover the same distance at the same speed and so must hit in the same step.
        foreach (var x in new[] { -1f, 1f })
        {
            var shot = PhysicsFixture.Ball(new Vector3(x, 0, 0), 0.2f, name: $"shot{x}");
            shot.UseGravity = false;
            shot.Velocity = new Vector3(0, 0, 20f);
        }
        f.Steps(50);
        var enters = log.Contacts.Where(c => c.Kind == "enter").ToList();
        Assert.Equal(2, enters.Count);
        Assert.Equal(enters[0].Step, enters[1].Step);
        // Two events for the same shot would also give a count of two, so the other objects must
        // differ.
        Assert.NotEqual(enters[0].Contact.Other, enters[1].Contact.Other);
    }

    [Fact]
    public void RestingContact_StaysThenExitsWhenLifted()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        var box = PhysicsFixture.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One);
        var log = box.SceneObject.AddComponent<ContactLog>();
        f.Steps(100);
        Assert.Single(log.Entered);
        Assert.Contains(log.Contacts, c => c.Kind == "stay");
        Assert.Empty(log.Exited);

        box.Transform.Position = new Vector3(0, 5, 0);
        // Six steps give the exit time to arrive, while the box has dropped only a few centimetres
        // from y = 5 and cannot touch the floor again.
        f.Steps(6);
        Assert.Single(log.Exited);
    }

    // The target's or the shot's own handler removes the shot, by destroying or deactivating it.
    [Theory]
    [InlineData("shot", "destroy")]
    [InlineData("shot", "deactivate")]
    [InlineData("target", "destroy")]
    [InlineData("target", "deactivate")]
    public void RemovingTheShotInsideAContactCallback_IsSafe_AndTheTargetHearsItsExit(string handler, string how)
    {
        using var f = new PhysicsFixture();
        var (target, shot) = ShotAtTarget(f);
        var shotLog = shot.SceneObject.AddComponent<ContactLog>();
        // Counts how often the handler runs: the shot is removed in the first call and must not
        // cause a second.
        int calls = 0;
        Action<ContactLog, Contact> remove = (_, _) =>
        {
            calls++;
            if (how == "destroy") SceneObject.Destroy(shot.SceneObject);
            else shot.SceneObject.SetActive(false);
        };
        if (handler == "shot") shotLog.WhenEntered = remove;
        else target.WhenEntered = remove;
        f.Steps(60);

        Assert.Equal(1, calls);
        Assert.Single(target.Entered);
        // The target must get an exit to match its enter even though the shot is gone, otherwise
        // it would go on believing that it is touched. No stay may come between the two.
        Assert.Single(target.Exited);
        Assert.DoesNotContain(target.Contacts, c => c.Kind == "stay");
        // Destroying ends the object's life, while deactivating leaves it alive and only takes it
        // out of the simulation.
        Assert.Equal(how == "destroy", !shot.SceneObject.IsAlive);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Text.Contains("Exception"));
        // The removed shot no longer takes part in queries.
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(shot.Transform.Position, 0.1f));
    }

    [Fact]
    public void ReactivatedObject_TouchesAgain()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        var box = PhysicsFixture.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One);
        var log = box.SceneObject.AddComponent<ContactLog>();
        f.Steps(30);
        // The box is already at rest on the floor here. Taking it out and putting it back must
        // count as a new touch, which gives the second enter, and it must still be held up
        // afterwards.
        box.SceneObject.SetActive(false);
        f.Steps(5);
        box.SceneObject.SetActive(true);
        f.Steps(30);
        Assert.Equal(2, log.Entered.Count());
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ColliderOnAChild_ReportsToTheChildAndToTheBodysObject()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        // The body sits on the root and the only collider on the child. The hull's bottom is 0.5 +
        // 0.5 = 1 below the root, so the root comes to rest at y = 1.
        var root = new SceneObject("vehicle");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new SceneObject("hull", root);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<BoxCollider>();
        var childLog = child.AddComponent<ContactLog>();
        f.Steps(100);
        // The root has no collider of its own and hears the touch through its body, once. The
        // message lists the enters and exits with their steps to show any flicker.
        Assert.True(rootLog.Entered.Count() == 1, string.Join(", ", rootLog.Contacts.Where(c => c.Kind != "stay").Select(c => $"{c.Kind}@{c.Step}")));
        Assert.Single(childLog.Entered);
        Assert.InRange(rb.Transform.Position.Y, 0.9f, 1.1f); // the hull sits on the floor, half a unit below the body
    }

    [Fact]
    public void Triggers_ReportEnterAndExit_AndDoNotPush()
    {
        using var f = new PhysicsFixture();
        var zone = PhysicsFixture.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 2), "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var shot = PhysicsFixture.Ball(Vector3.Zero, 0.2f, name: "shot");
        shot.UseGravity = false;
        shot.Velocity = new Vector3(0, 0, 10f);
        var shotLog = shot.SceneObject.AddComponent<ContactLog>();
        // Two seconds at 10 units a second carry the shot to z = 20, right through the zone
        // between 4 and 6, so both the enter and the exit fall within the run.
        f.Steps(100);
        Assert.Equal(new[] { "enter", "exit" }, log.Triggers.Where(t => t.Kind != "stay").Select(t => t.Kind));
        Assert.Contains(log.Triggers, t => t.Kind == "stay");
        Assert.Same(shot.SceneObject, log.Triggers[0].Other.SceneObject);
        Assert.Same(zone, shotLog.Triggers[0].Other.SceneObject);
        // A trigger must produce no ordinary contact, and the speed checked below must be the one
        // the shot set out with.
        Assert.Empty(log.Contacts);
        Assert.Equal(10f, shot.Velocity.Z, 2);
    }

    [Fact]
    public void TriggerOnAChildOfABody_ReportsToTheBodysObjectToo_AndAddsNoMass()
    {
        using var f = new PhysicsFixture();
        var wall = PhysicsFixture.StaticBox(new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f), "wall");
        var heli = PhysicsFixture.Ball(Vector3.Zero, 0.3f, mass: 2f, name: "heli");
        heli.UseGravity = false;
        var heliLog = heli.SceneObject.AddComponent<ContactLog>();
        var rotor = new SceneObject("rotor", heli.SceneObject);
        var blade = rotor.AddComponent<SphereCollider>();
        blade.Radius = 1.5f;
        blade.IsTrigger = true;
        var rotorLog = rotor.AddComponent<ContactLog>();
        heli.Velocity = new Vector3(0, 0, 1f);
        // After two seconds the ball is at z = 2. The trigger of radius 1.5 then reaches 3.5, past
        // the wall's face at 2.75, while the ball's own surface is only at 2.3.
        f.Steps(100); // the rotor's reach passes the wall's face, the ball does not
        Assert.Contains(rotorLog.Triggers, t => t.Kind == "enter" && t.Other.SceneObject == wall);
        Assert.Contains(heliLog.Triggers, t => t.Kind == "enter" && t.Other.SceneObject == wall);
        // The trigger is much larger than the ball, so any mass taken from its volume would show
        // here.
        Assert.Equal(2f, heli.Mass);
        Assert.Empty(heliLog.Entered); // the ball itself has not reached the wall
    }

    [Fact]
    public void IgnoredLayerPair_PassesThrough()
    {
        using var f = new PhysicsFixture();
        var (target, shot) = ShotAtTarget(f);
        shot.SceneObject.Layer = 17;
        target.SceneObject.Layer = 9;
        Engine.Physics.Physics.IgnoreLayerCollision(17, 9);
        // Set as (17, 9) and read as (9, 17): the order of the two layers does not matter.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 17));
        f.Steps(50);
        Assert.Empty(target.Contacts);
        // At 20 units a second the shot covers about 20 units in 50 steps, so passing z = 10 shows
        // that the target at 5 did not stop it.
        Assert.True(shot.Transform.Position.Z > 10f);
    }

    // Pairs of ignoring layers are kept out of the broad phase's pair table: changing the matrix while shapes
    // overlap must enter them anew, both ways.
    [Fact]
    public void ChangingTheLayerMatrix_WhileShapesOverlap_TakesEffectAtOnce()
    {
        using var f = new PhysicsFixture();
        var floor = PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        floor.Layer = 9;
        var box = PhysicsFixture.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        box.SceneObject.Layer = 17;
        Engine.Physics.Physics.IgnoreLayerCollision(17, 9);
        f.Steps(3); // falling into the floor, which it overlaps
        Engine.Physics.Physics.IgnoreLayerCollision(17, 9, ignore: false);
        f.Steps(60);
        // The box rests at about y = 0.5. It overlapped the floor throughout the change, so no
        // fresh approach could have brought the pair back.
        Assert.True(box.Transform.Position.Y > 0.3f, $"the box sank to {box.Transform.Position.Y} once the layers collided again");

        Engine.Physics.Physics.IgnoreLayerCollision(17, 9);
        f.Steps(60);
        // With the layers ignoring each other again the box must fall clear of the floor, whose
        // underside is at y = -1.
        Assert.True(box.Transform.Position.Y < -1f, $"the box stayed at {box.Transform.Position.Y} once the layers ignored each other");
    }

    /// <summary>
    /// At 150 units a second the shot moves 3 units a step, ten times the wall's thickness. The
    /// offsets spread the starts over one such step, so the places where steps end differ against
    /// the wall: from 0 they fall at 18 and 21, with the wall at 20 between them.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(1.4f)]
    [InlineData(2.1f)]
    [InlineData(2.8f)]
    public void ProjectileAt150UnitsPerSecond_NeverPassesAThinWall(float startOffset)
    {
        using var f = new PhysicsFixture();
        var wall = PhysicsFixture.StaticBox(new Vector3(0, 0, 20), new Vector3(4, 4, 0.3f), "wall");
        var log = wall.AddComponent<ContactLog>();
        var shot = PhysicsFixture.Ball(new Vector3(0, 0, startOffset), 0.05f, mass: 0.1f, name: "bullet");
        shot.UseGravity = false;
        shot.AddForce(new Vector3(0, 0, 150f), ForceMode.VelocityChange);
        f.Steps(25);
        // Twenty-five steps would take a free shot far beyond the wall, so a position short of its
        // centre means it was stopped; the single enter shows that the hit was also reported.
        Assert.True(shot.Transform.Position.Z < 20f, $"tunnelled to {shot.Transform.Position}");
        Assert.Single(log.Entered);
    }
}
