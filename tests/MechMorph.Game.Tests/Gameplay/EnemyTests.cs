/*
 * Starts real levels on a headless host and checks when enemy robots and car guns shoot, how they
 * die and how a kill is counted. Tests that need a target at a chosen distance put a bare marker
 * into the handler's ObjectToChase, so the player's body plays no part in the range. Timing tests
 * also swap the enemy's MissilePrefab for a probe that logs launch times, and must do so before
 * the first shot is due. Kills are read back from the handler's LevelObjectives, where level N
 * sits at index N - 1.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Enemy robots and car guns against a chase target the test moves, with missiles that record their launch.</summary>
public sealed class EnemyTests
{
    /// <summary>A missile template that only records when it was made (a body with no collider, so it hits nothing).</summary>
    private sealed class MissileProbe
    {
        /// <summary>
        /// Game time of each launch, oldest first; two missiles leaving in the same step leave two
        /// equal entries.
        /// </summary>
        public readonly List<double> Launches = new();
        public Template Template { get; }

        /// <summary>
        /// The callback runs for each missile made from the template, so the list grows by one per
        /// launch. The object goes after 0.2 seconds, but its entry stays.
        /// </summary>
        public MissileProbe() => Template = new Template("ProbeMissile", root =>
        {
            Launches.Add(root.World.Clock.GameTime);
            root.AddComponent<Rigidbody>().UseGravity = false;
            SceneObject.Destroy(root, 0.2f);
        });
    }

    /// <summary>A marker for the enemies to chase, in place of the player's body.</summary>
    private static Transform Chase(HeadlessHost host, Vector3 at)
    {
        // The step at the end lets the enemies act on the new target before the test goes on, so a
        // clock read after this call is already one step past the swap.
        var marker = new SceneObject("ChaseMarker");
        marker.Transform.Position = at;
        GameplayHost.Handler.ObjectToChase = marker.Transform;
        host.Step();
        return marker.Transform;
    }

    private static Enemy_Robot Robot(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Enemy_Robot>()!;

    [Fact]
    public void ARobot_IdlesAtExactlyItsFollowRadius_AndShootsAtExactlyItsStopRadius()
    {
        using var host = GameplayHost.Start(1);
        var robot = Robot(host, "EnemyRobot 1");
        var at = robot.Transform.Position;
        // The distance equals the follow radius exactly and the robot must stay idle: following
        // starts only below that radius. The next move, half a unit inside it, must set it
        // running.
        var marker = Chase(host, at + new Vector3(-robot.AreaToFollow, 0, 0));
        host.Step(3);
        Assert.Equal(Animator.Idle, robot.anim!.CurrentState);
        Assert.True(robot.canShootMissile);

        marker.Position = robot.Transform.Position + new Vector3(-robot.AreaToFollow + 0.5f, 0, 0);
        host.Step(10);
        Assert.Equal(Animator.Run, robot.anim.CurrentState);

        // Measured from where the robot stands now, since it has been running. At exactly the stop
        // radius it must shoot, so this limit is inclusive, unlike the follow radius.
        marker.Position = robot.Transform.Position + new Vector3(-robot.AreaToStop, 0, 0);
        host.Step();
        Assert.False(robot.canShootMissile); // a salvo is loading
        Assert.Contains(host.LogLines, l => l.Text == "Enemy Shooting");
    }

    [Fact]
    public void ARobot_FiresItsFirstSalvoFiveSecondsAfterTheTargetArrives_ThenEveryFiveAndAHalf()
    {
        using var host = GameplayHost.Start(1);
        var robot = Robot(host, "EnemyRobot 1");
        var probe = new MissileProbe();
        robot.MissilePrefab = probe.Template;
        Chase(host, robot.Transform.Position + new Vector3(-8, 1.2f, 0));
        double arrived = host.World.Clock.GameTime;

        // Salvos are due about 5, 10.5 and 16 seconds after arrival, so 17 seconds hold three of
        // them, or six missiles; a fourth would come near 21.5.
        host.RunFor(17f);

        Assert.Equal(6, probe.Launches.Count);
        // Each chunk of two launches is one salvo, timed by its first missile from the target's
        // arrival. The ranges below leave room for whole frames around the 5 and 5.5 second waits.
        var salvos = probe.Launches.Chunk(2).Select(p => p[0] - arrived).ToArray();
        Assert.All(probe.Launches.Chunk(2), pair => Assert.Equal(pair[0], pair[1]));
        Assert.InRange(salvos[0], 4.95, 5.1);
        Assert.InRange(salvos[1] - salvos[0], 5.45, 5.6);
        Assert.InRange(salvos[2] - salvos[1], 5.45, 5.6);
    }

    [Fact]
    public void ARobotKilledWhileASalvoLoads_FiresNothing_AndCountsOnce()
    {
        using var host = GameplayHost.Start(1);
        var robot = Robot(host, "EnemyRobot 1");
        var probe = new MissileProbe();
        robot.MissilePrefab = probe.Template;
        Chase(host, robot.Transform.Position + new Vector3(0, 1.2f, -8));
        // Two seconds is inside the first five-second load, so canShootMissile is already false
        // but nothing has left yet.
        host.RunFor(2f);
        Assert.False(robot.canShootMissile);

        host.ShootDown(robot.SceneObject);
        host.Step();
        // The reference is taken while the wreck still exists, so IsAlive can be asked after the
        // six seconds that also carry the clock past the moment the salvo was due.
        var wreck = Assert.Single(host.World.FindObjectsOfType<Crashed>(), c => c.SceneObject.Name == "CrashedRobot");
        host.RunFor(6f);

        Assert.Empty(probe.Launches);
        Assert.Equal(1, GameplayHost.Handler.LevelObjectives[0].miniObjectives[0].currentCount);
        Assert.False(wreck.IsAlive); // wrecks clear away after two seconds
    }

    [Fact]
    public void RammingARobotWithThePlayersBody_KillsItAndCountsOneRobot()
    {
        using var host = GameplayHost.Start(1);
        var robot = Robot(host, "EnemyRobot 1");
        // Three units short of the robot and facing it; holding the Vertical axis at 1 then drives
        // the body into it without a shot.
        host.PlaceRobot(robot.Transform.Position + new Vector3(0, 0, -3), Vector3.UnitZ);
        host.SetAxis("Vertical", 1f);

        host.RunUntil(() => !robot.SceneObject.ActiveSelf, 3f, "the rammed robot's death");
        host.SetAxis("Vertical", null);

        Assert.Equal(1, GameplayHost.Handler.LevelObjectives[0].miniObjectives[0].currentCount);
        Assert.Equal(100, GameplayHost.Handler.currentHealth);
    }

    [Fact]
    public void TwoHitsOnACarInOneStep_DestroyItAndCountOnce()
    {
        using var host = GameplayHost.Start(2);
        var car = host.Find("EnemyCar 1")!;
        var bullet = new Content.Levels.Projectiles().Bullet;
        var front = car.Transform.Position + new Vector3(0, 1.2f, -2.6f);
        // Two bullets 0.6 apart start level with each other, so they arrive together. At 20 units
        // a second they cover 6 units in the 0.3 seconds below, enough for the 2.6 to the car's
        // centre.
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            var b = SceneObject.Create(bullet, front + new Vector3(x, 0, 0), Quaternion.Identity);
            b.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        }

        host.RunFor(0.3f);

        Assert.False(car.ActiveSelf);
        // singleTime has dropped to false with the first death, and the second hit adds neither a
        // count nor a wreck.
        Assert.False(car.GetComponent<Enemy_Car>()!.singleTime);
        Assert.Equal(1, GameplayHost.Handler.LevelObjectives[1].miniObjectives[0].currentCount);
        Assert.Single(host.World.FindObjectsOfType<Crashed>(), c => c.SceneObject.Name == "CrashedCar");
    }

    [Fact]
    public void ACarGun_FiresEveryFiveSecondsInRange_AndNoMoreOnceItsCarIsGone()
    {
        using var host = GameplayHost.Start(2);
        var car = host.Find("EnemyCar 1")!;
        var gun = car.GetComponentInChildren<Enemy_CarGun>()!;
        var probe = new MissileProbe();
        gun.MissilePrefab = probe.Template;
        Chase(host, gun.Transform.Position + new Vector3(gun.AreaToLook, 0, 0)); // exactly at its radius

        host.RunFor(10.1f);
        Assert.Equal(2, probe.Launches.Count);
        Assert.InRange(probe.Launches[1] - probe.Launches[0], 4.95, 5.1);

        host.RunFor(2f); // the next shot is loading
        car.SetActive(false);
        // Had the car stayed, shots near 15 and 20 seconds would fall in this stretch. The gun is
        // a child of the car, so switching the car off must also end the shot being loaded.
        host.RunFor(8f);
        Assert.Equal(2, probe.Launches.Count);
    }
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ALevelStartsTheRobotFacingTheEnemies_AtLeast15UnitsOutsideEveryAttackRadius(int level)
    {
        using var host = GameplayHost.Start(level);
        var body = GameplayHost.Handler.RobotPlayer!.Transform;
        var me = body.Position;
        // Pairs each enemy with the range at which it opens fire: AreaToStop for robots,
        // AreaToLook for car guns. The tuple's Position name is inferred from the member access,
        // and the MinBy below relies on it.
        var reaches = host.FindAll<Enemy_Robot>().Select(r => (r.Transform.Position, r.AreaToStop))
            .Concat(host.FindAll<Enemy_CarGun>().Select(g => (g.Transform.Position, g.AreaToLook))).ToList();
        Assert.NotEmpty(reaches);

        foreach (var (at, radius) in reaches)
            Assert.True(Vector3.Distance(me, at) - radius >= 15f, $"an enemy at {at} reaches within {Vector3.Distance(me, at) - radius:0.0} units of the start");
        var nearest = reaches.MinBy(r => Vector3.Distance(me, r.Position)).Position - me;
        // Height is dropped from both vectors, so only the compass heading is compared.
        Assert.True(MathEx.Angle(body.Forward with { Y = 0 }, nearest with { Y = 0 }) < 45f, "the start faces the nearest enemy");
    }
}
