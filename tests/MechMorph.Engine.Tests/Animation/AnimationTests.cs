/*
 * Drives the Animator and the TimelineDirector through whole frames of a PhysicsFixture and checks
 * what reaches the scene objects. The animator tests share one small robot hierarchy: a test sets
 * triggers or parameters, steps the fixture, then reads the state name or the part rotations.
 * Nothing is evaluated between steps, so a trigger can still be withdrawn before the next one. The
 * timeline test uses a coarser frame time, so that whole seconds are whole frame counts.
 */
using System.Numerics;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Tests.Physics;

namespace MechMorph.Engine.Tests.Animation;

public sealed class AnimationTests
{
    /// <summary>
    /// Legs hang directly from the robot while head and arms sit under Torso, so a part search has
    /// to go deeper than one level. The part names must stay as they are, because the tests look
    /// them up by path.
    /// </summary>
    private static (Animator Animator, SceneObject Robot) Robot()
    {
        var robot = new SceneObject("robot");
        var torso = new SceneObject("Torso", robot);
        foreach (var part in new[] { "Head", "LeftArm", "RightArm" }) new SceneObject(part, torso);
        foreach (var part in new[] { "LeftLeg", "RightLeg" }) new SceneObject(part, robot);
        return (robot.AddComponent<Animator>(), robot);
    }

    [Theory]
    [InlineData("isWalking", Animator.Walk)]
    [InlineData("isRunning", Animator.Run)]
    [InlineData("isAttacking", Animator.Attack)]
    [InlineData("isIdle", Animator.Idle)]
    public void Trigger_LeadsToItsState_AndIsUsedUp(string trigger, string state)
    {
        using var f = new PhysicsFixture();
        var (animator, _) = Robot();
        animator.SetTrigger(trigger);
        f.Steps(1);
        Assert.Equal(state, animator.CurrentState);
        Assert.False(animator.IsTriggerSet(trigger));
    }

    [Fact]
    public void ResetTrigger_BeforeTheUpdate_CancelsIt()
    {
        using var f = new PhysicsFixture();
        var (animator, _) = Robot();
        animator.SetTrigger("isRunning");
        animator.ResetTrigger("isRunning");
        f.Steps(1);
        Assert.Equal(Animator.Idle, animator.CurrentState);
    }

    [Fact]
    public void Rig_FindsTheSixNamedParts_AtAnyDepth()
    {
        using var f = new PhysicsFixture();
        var (animator, _) = Robot();
        Assert.Equal(6, animator.Rig.PartCount);
    }

    [Fact]
    public void Running_SwingsLegsOppositely_AndAttackingRaisesTheArms()
    {
        using var f = new PhysicsFixture();
        var (animator, robot) = Robot();
        var leftLeg = robot.Transform.Find("LeftLeg")!;
        var rightLeg = robot.Transform.Find("RightLeg")!;
        var leftArm = robot.Transform.Find("Torso/LeftArm")!;
        animator.SetFloat(Animator.SpeedParameter, 4f);
        animator.SetTrigger("isRunning");
        float maxSwing = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Steps(1);
            var l = MathEx.Forward(leftLeg.LocalRotation);
            var r = MathEx.Forward(rightLeg.LocalRotation);
            maxSwing = MathF.Max(maxSwing, MathEx.Angle(l, r));
            // Forward.Y is positive for a leg tipped one way and negative for the other, so
            // opposite swings give a product of at most zero. The small tolerance covers the
            // moments when both legs pass through rest.
            Assert.True(l.Y * r.Y <= 1e-4f, "legs should swing to opposite sides");
        }
        Assert.True(maxSwing > 40f, $"legs barely swing: {maxSwing}");

        animator.SetTrigger("isAttacking");
        f.Steps(30);
        var hanging = -Axes.Up;
        // An arm at rest points down, so rotating that direction by the local rotation shows where
        // the arm points now; +Z is forward.
        var armDirection = Vector3.Transform(hanging, leftArm.LocalRotation);
        Assert.True(armDirection.Z > 0.9f, $"arm should point forward, points {armDirection}");
    }

    [Fact]
    public void Timeline_MovesTheCameraAlongItsPath_AndCompletesOnce()
    {
        using var f = new PhysicsFixture(frameTime: 0.1f);
        var cam = new SceneObject("camera");
        var director = new SceneObject("cinematic").AddComponent<TimelineDirector>();
        director.Duration = 2f;
        director.CameraRig = cam.Transform;
        director.Path.Add(new CameraWaypoint(0f, new Vector3(0, 2, -10), Quaternion.Identity));
        // From (10, 2, 0) towards the origin the forward X is -10 / 10.2, about -0.98, which is
        // what the -0.9 limit below checks.
        director.Path.Add(CameraWaypoint.LookingAt(1f, new Vector3(10, 2, 0), Vector3.Zero));
        director.Path.Add(new CameraWaypoint(2f, new Vector3(0, 2, 10), Quaternion.Identity));
        int completed = 0;
        director.Completed += _ => completed++;
        director.Play();
        Assert.Equal(DirectorState.Playing, director.State);
        f.Steps(10); // one second in
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        Assert.True(MathEx.Forward(cam.Transform.Rotation).X < -0.9f);
        // Brings the total to 2.5 s, past the 2 s duration, so a second Completed call would show
        // up in the count.
        f.Steps(15);
        Assert.Equal(1, completed);
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(new Vector3(0, 2, 10), cam.Transform.Position);
    }
}
