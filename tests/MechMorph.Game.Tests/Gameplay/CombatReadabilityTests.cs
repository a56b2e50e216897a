/*
 * Tests combat visuals in two ways: by calling the sight-line calculation directly, and by running
 * a headless level and reading how its effects look. The level tests let the host run half a
 * second, take the robot, an enemy or the camera from it, and create a blast or bullet from the
 * game's own templates. They then step the host, since the effects change as frames pass, and
 * compare opacity, scale, position or colour. No state is shared: each level test starts and
 * disposes its own host.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Enemies;
using MechMorph.Game.Feedback;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Blasts and smoke that leave the player in view, and shots that read at any range.</summary>
public sealed class CombatReadabilityTests
{
    // The line runs from the camera at the origin to the player 10 m along z; the ball has a radius of 1.
    [Theory]
    [InlineData(0f, 0f, 5f, 1f)]     // across the middle of the line
    [InlineData(0f, 0.5f, 5f, 1f)]   // mostly across it
    [InlineData(0f, 1.5f, 5f, 0f)]   // beside it
    [InlineData(0f, 0f, -2f, 0f)]    // behind the camera
    [InlineData(0f, 0f, 10.5f, 1f)]  // wrapped round the player
    [InlineData(0f, 0f, 12f, 0f)]    // well past the player
    public void HowMuchABallCoversTheLineToThePlayer(float x, float y, float z, float expected)
    {
        // With radius 1, a ball centred at z = 10.5 reaches back to 9.5 and so holds the player at
        // 10, while one at z = 12 reaches back only to 11 and covers nothing. A centre 0.5 off the
        // line still counts as full cover.
        Assert.Equal(expected, SightLine.Cover(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(x, y, z), 1f), 2);
    }

    [Fact]
    public void ABlastOnTheRobot_IsThinnerThanOneBesideIt_AndItsFlashAndCoreAreGoneByHalfItsLife()
    {
        using var host = GameplayHost.Start(1);
        host.RunFor(0.5f);
        var robot = GameplayHost.Handler.RobotPlayer!;
        var explosion = host.World.FindObjectsOfType<Enemy_Robot>()[0].deathExplosiveParticle!;
        var at = robot.Transform.Position + new Vector3(0, 1.2f, 0);
        var onRobot = explosion.Create(at, Quaternion.Identity).GetComponent<BurstMotion>()!;
        // Same template, height and age as the first blast, so only the 6 m to the side can
        // explain a difference.
        var beside = explosion.Create(at + robot.Transform.Right * 6f, Quaternion.Identity).GetComponent<BurstMotion>()!;
        host.Step(3);

        // The band shows that the second flash is still burning when the two are compared: at 0.5
        // beside the robot, the one on it must be under 0.25.
        Assert.InRange(beside.FlashLook!.Opacity, 0.3f, 0.7f);
        Assert.True(onRobot.FlashLook!.Opacity < beside.FlashLook.Opacity * 0.5f,
            $"flash on the robot {onRobot.FlashLook.Opacity:0.00}, beside it {beside.FlashLook.Opacity:0.00}");
        Assert.True(onRobot.CoreLook!.Opacity < beside.CoreLook!.Opacity);

        host.RunFor(beside.Life * 0.5f);
        Assert.Equal(0f, beside.FlashLook.Opacity);
        Assert.Equal(0f, beside.CoreLook.Opacity);
    }

    [Fact]
    public void ABurstPastItsLife_HoldsItsLastPoseWithoutRewritingIt_AndComesBackFromThePoolMovingAgain()
    {
        using var host = GameplayHost.Start(1);
        host.RunFor(0.5f);
        var at = GameplayHost.Handler.RobotPlayer!.Transform.Position + new Vector3(8, 1, 0);
        var burst = EnemyTemplates.MissileBlast.Create(at, Quaternion.Identity).GetComponent<BurstMotion>()!;
        host.RunFor(burst.Life + 0.1f);
        var spark = burst.Sparks[^1];
        // Version is kept along with the position because writing the same pose again would leave
        // the position equal.
        var (pose, version) = (spark.LocalPosition, spark.Version);
        Assert.Equal(0.01f, spark.LocalScale.X, 4);
        Assert.True(pose.Length() > 1f, $"the spark flew out to {pose}");

        host.RunFor(0.5f);
        Assert.Equal(pose, spark.LocalPosition);
        Assert.Equal(version, spark.Version);

        host.RunFor(1.5f); // removed two seconds after it appeared, and kept for the next blast
        Assert.False(burst.SceneObject.IsAlive);
        var again = EnemyTemplates.MissileBlast.Create(at, Quaternion.Identity).GetComponent<BurstMotion>()!;
        // Being the same object, it would still carry the 0.01 scale and the far position of its
        // first life if reuse did not reset them.
        Assert.Same(burst, again);
        host.Step(3);
        Assert.True(again.Sparks[^1].LocalScale.X > 0.1f, $"a reused spark starts full size, not {again.Sparks[^1].LocalScale.X}");
        Assert.True(again.Sparks[^1].LocalPosition.Length() < pose.Length());
    }

    [Fact]
    public void ATracer_LiesAlongItsFlight_AndStaysAFewPixelsWideFarAway()
    {
        using var host = GameplayHost.Start(1);
        host.RunFor(0.5f);
        var cam = host.World.FirstWithTag("MainCamera")!;
        var bullet = host.World.FindObjectsOfType<Enemy_Robot>()[0].BulletPrefab!;
        var across = Vector3.Normalize(cam.Transform.Right);
        // Places a bullet the given distance ahead of the camera and 3 m up, then sends it to the
        // camera's right, so its whole length is seen from the side.
        TracerStreak Fire(float distance)
        {
            var b = bullet.Create(cam.Transform.Position + cam.Transform.Forward * distance + new Vector3(0, 3, 0), MathEx.LookRotation(across));
            b.GetComponent<Rigidbody>()!.Velocity = across * 60f;
            return b.GetComponent<TracerStreak>()!;
        }
        var near = Fire(8f);
        var far = Fire(150f);
        host.Step(2);

        Assert.Equal(near.Width, near.Streak!.LocalScale.X, 3);
        // At 150 m a 60-degree view is 2 × 150 × tan 30°, about 173 m, high, so one of 720 pixel
        // rows spans about 0.24 m.
        float metresPerPixel = 2f * 150f * MathF.Tan(60f * MathEx.Deg2Rad * 0.5f) / 720f;
        Assert.InRange(far.Streak!.LocalScale.X, far.MinPixels * metresPerPixel * 0.9f, far.MinPixels * metresPerPixel * 1.2f);
        // The streak's long axis (its local y) runs along the flight, its head at the shot.
        foreach (var s in new[] { near, far })
        {
            Assert.True(Vector3.Dot(s.Streak!.Up, across) > 0.99f);
            Assert.True(Vector3.Dot(s.Transform.Position - s.Streak.Position, across) > 0f);
        }
        // Enemy fire is red, the player's is not.
        var enemyColor = near.Streak.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color;
        var own = GameplayHost.Handler.Robot!.GetComponent<BulletShooting>()!.BulletPrefab!.Create(new Vector3(0, 50, 0), Quaternion.Identity);
        var ownColor = own.GetComponent<TracerStreak>()!.Streak!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color;
        // The two limits cannot both hold for one colour: with red at 1, enemy green must be under
        // 0.5 and the player's over 0.6.
        Assert.True(enemyColor.R > 2f * enemyColor.G, $"enemy fire {enemyColor}");
        Assert.True(ownColor.G > 0.6f * ownColor.R, $"player fire {ownColor}");
    }
}
