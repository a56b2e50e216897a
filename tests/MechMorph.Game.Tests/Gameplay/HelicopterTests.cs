/*
 * Runs enemy helicopters and homing missiles in a headless level and checks what they do to a
 * target and what kills them. Every test starts its own host through Level and reaches the game
 * through the static GameplayHost.Handler, whose ObjectToChase decides what the enemies go for.
 * Tests of flight and timing point it at a bare marker with Chase, while the combat tests leave it
 * on the player's current form. After stepping the host they read back poses, velocities and the
 * objective count. Chase has to come before a homing missile is created, because the missile
 * already holds its target at that point.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Enemy helicopters and homing missiles on the enemy test level.</summary>
public sealed class HelicopterTests
{
    /// <summary>The test level with its guards switched off, so only the helicopter fights.</summary>
    private static HeadlessHost Level()
    {
        var host = GameplayHost.Start(1, levelsFile: GameplayHost.EnemyTestLevels);
        host.Find("Guard 1")!.SetActive(false);
        host.Find("Guard 2")!.SetActive(false);
        return host;
    }

    private static Enemy_Helicopter Heli(HeadlessHost host) => host.Find("EnemyHelicopter 1")!.GetComponent<Enemy_Helicopter>()!;

    /// <summary>
    /// Reads the kill count from the level's first objective. Single throws unless exactly one of
    /// its mini objectives is of the helicopter type, so the test level must keep exactly one.
    /// </summary>
    private static int HelicoptersCounted => GameplayHost.Handler.LevelObjectives[0].miniObjectives
        .Single(m => m.objType == ObjectiveType.Helicopter).currentCount;

    /// <summary>
    /// Makes a bare object without collider or body the enemies' target, so distances are exact and
    /// nothing can hit it. The returned transform lets a test move the target later or destroy it.
    /// </summary>
    private static Transform Chase(Vector3 at)
    {
        var marker = new SceneObject("ChaseMarker");
        marker.Transform.Position = at;
        GameplayHost.Handler.ObjectToChase = marker.Transform;
        return marker.Transform;
    }

    /// <summary>A missile template that only records its launches (no collider, so it hits nothing).</summary>
    private sealed class MissileProbe
    {
        public readonly List<(double Time, Quaternion Rotation)> Launches = new();
        public Template Template { get; }

        /// <summary>
        /// The callback runs for each object made from the template, so every launch adds one entry
        /// with the pose it was launched at. The object removes itself after 0.2 s, so probes don't
        /// pile up during a long run.
        /// </summary>
        public MissileProbe() => Template = new Template("ProbeMissile", root =>
        {
            Launches.Add((root.World.Clock.GameTime, root.Transform.Rotation));
            root.AddComponent<Rigidbody>().UseGravity = false;
            SceneObject.Destroy(root, 0.2f);
        });
    }

    /// <summary>
    /// The rows sit on and just beside each radius. Exactly at the chase radius the helicopter
    /// already flies, and 0.01 beyond it hovers; exactly at the catch radius it still flies, and
    /// 0.01 inside it stops and starts a salvo.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Rows => new()
    {
        // where the target stands, how far beyond that radius; whether it flies, whether a salvo starts
        { "chase", 0.01f, false, false },
        { "chase", 0f, true, false },
        { "catch", 0f, true, false }, // the catch test is strict
        { "catch", -0.01f, false, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFlightStep_HoversChasesOrAttacks_ByDistance(string radius, float beyond, bool flies, bool fires)
    {
        using var host = Level();
        var heli = Heli(host);
        var at = new Vector3(14, 5, 14);
        heli.rb!.Position = at;
        // Starts tilted by 20 and 10 degrees with a heading of 200, so that levelling out and
        // keeping the heading can both be seen in the result.
        heli.Transform.Rotation = MathEx.Euler(20, 200, 10);
        float r = (radius == "chase" ? heli.AreaToChase : heli.AreaToCatch) + beyond;
        // The marker is at the helicopter's own height, so the distance between them is r with no
        // vertical part.
        var target = Chase(at + new Vector3(-r, 0, 0));

        host.Step();

        Assert.Equal(flies ? heli.rocketSpeed : 0f, heli.rb.Velocity.Length(), 2);
        // The flag drops as soon as a salvo begins, well before any missile leaves, so it shows
        // the start of an attack after a single step.
        Assert.Equal(!fires, heli.canShootMissile);
        if (radius == "chase" && !flies)
        {
            // Hovering out of reach: level, heading kept.
            var e = heli.Transform.EulerAngles;
            // Moves the angles from 0..360 to -180..180 before rounding, so a tiny negative tilt
            // counts as level: 359.999 becomes -0.001 and rounds to 0.
            Assert.Equal((0f, 0f), (MathF.Round(MathEx.Wrap360(e.X + 180) - 180, 2), MathF.Round(MathEx.Wrap360(e.Z + 180) - 180, 2)));
            Assert.Equal(200f, e.Y, 1);
        }
        else Assert.True(MathEx.Angle(heli.Transform.Forward, target.Position - heli.Transform.Position) < 1f, "nose on the target");
    }

    [Fact]
    public void AHoveringAttacker_FiresAPairFiveSecondsAfterTheTargetArrives_ThenEveryFiveAndAHalf_AlongItsMuzzles()
    {
        using var host = Level();
        var heli = Heli(host);
        var probe = new MissileProbe();
        heli.MissilePrefab = probe.Template;
        // The marker is about 6.7 m away (6 across, 3 down), near enough for the helicopter to
        // attack without flying first.
        Chase(heli.Transform.Position + new Vector3(-6, -3, 0));
        host.Step();
        double arrived = host.World.Clock.GameTime;

        host.RunFor(17f);

        // Pairs are due about 5, 10.5 and 16 s after arrival and the next only at 21.5 s, so 17 s
        // holds exactly three pairs.
        Assert.Equal(6, probe.Launches.Count);
        var pairs = probe.Launches.Chunk(2).ToArray();
        Assert.All(pairs, p => Assert.Equal(p[0].Time, p[1].Time));
        // The windows leave room for a launch that falls on the first frame after its due time.
        Assert.InRange(pairs[0][0].Time - arrived, 4.95, 5.1);
        Assert.InRange(pairs[1][0].Time - pairs[0][0].Time, 5.45, 5.6);
        Assert.InRange(pairs[2][0].Time - pairs[1][0].Time, 5.45, 5.6);
        // They leave along the muzzles, which point where the nose points.
        Assert.True(MathEx.Angle(probe.Launches[0].Rotation, heli.Transform.Rotation) < 1f);
    }

    [Fact]
    public void AHelicopterKilledWhileItsSalvoWaits_FiresNothing_LeavesAThrownWreck_AndCountsOnce()
    {
        using var host = Level();
        var heli = Heli(host);
        var probe = new MissileProbe();
        heli.MissilePrefab = probe.Template;
        Chase(heli.Transform.Position + new Vector3(-6, -3, 0));
        // Two seconds is short of the five-second wait, so the salvo is started but not yet fired
        // when the bullets arrive.
        host.RunFor(2f);
        Assert.False(heli.canShootMissile);

        var bullet = new Projectiles().Bullet;
        var at = heli.Transform.Position + new Vector3(0, -0.5f, -4.5f);
        foreach (var x in new[] { -0.4f, 0.4f }) // two hits in the same step
        {
            var b = SceneObject.Create(bullet, at + new Vector3(x, 0, 0), Quaternion.Identity);
            // At 30 m/s the 4.5 m are covered in about 0.15 s, so both bullets have struck within
            // the 0.3 s run below.
            b.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 30), ForceMode.VelocityChange);
        }
        host.RunFor(0.3f);

        Assert.False(heli.SceneObject.ActiveSelf);
        Assert.False(heli.SingleHit);
        // Assert.Single also shows that the double hit leaves one wreck, not two; the same goes
        // for the explosion below.
        var wreck = Assert.Single(host.World.FindObjectsOfType<Crashed>(), c => c.SceneObject.Name == "CrashedHelicopter");
        Assert.NotEqual(Vector3.Zero, wreck.GetComponent<Rigidbody>()!.Velocity);
        Assert.Single(host.World.FindObjectsOfType<DestroyParticle>(), d => d.SceneObject.Name == "HelicopterExplosion");
        // Goes well past the moment the salvo was due, so an empty launch list means it was
        // dropped and not merely late.
        host.RunFor(6f);
        Assert.Empty(probe.Launches);
        Assert.Equal(1, HelicoptersCounted);
    }

    [Fact]
    public void APlayerMissile_KillsAHelicopter_AndASecondHitCountsNothing()
    {
        using var host = Level();
        var heli = Heli(host);
        var missile = new Projectiles().PlayerMissile;
        var at = heli.Transform.Position + new Vector3(0, 0, -8f);
        for (int k = 0; k < 2; k++)
        {
            // The second missile starts 1.5 m further back and 0.5 m to the side, so at 32 m/s it
            // arrives about 0.05 s after the first, when the helicopter has already been hit.
            var m = SceneObject.Create(missile, at + new Vector3(0.5f * k, 0, -1.5f * k), Quaternion.Identity);
            m.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 32), ForceMode.VelocityChange);
        }

        host.RunFor(1f);

        Assert.False(heli.SceneObject.ActiveSelf);
        Assert.Equal(1, HelicoptersCounted);
    }

    [Fact]
    public void RammingAHelicopterWithThePlayersBody_KillsItAndCountsOneHelicopter()
    {
        using var host = Level();
        var heli = Heli(host);
        // Down where it comes at a robot that walked in: 2.6 m up.
        heli.rb!.Position = new Vector3(14, 2.6f, 14);
        host.PlaceRobot(new Vector3(14.3f, 0, 14 - 4.6f), Vector3.UnitZ);
        host.SetAxis("Vertical", 1f);

        host.RunUntil(() => !heli.SceneObject.ActiveSelf, 3f, "the rammed helicopter's death");
        host.SetAxis("Vertical", null);

        Assert.Equal(1, HelicoptersCounted);
        // Full health shows that the ramming costs the player nothing.
        Assert.Equal(100, GameplayHost.Handler.currentHealth);
    }

    /// <summary>
    /// The values are starting heights. From each of them the helicopter must come down far enough
    /// for shots fired level from the ground to reach it.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(5.5f)]
    [InlineData(7f)]
    public void ARobotThatWalksIn_BringsAHelicopterIntoItsLevelFire_AndKillsIt(float hover)
    {
        using var host = Level();
        var heli = Heli(host);
        heli.rb!.Position = new Vector3(14, hover, 14);
        host.Step();
        // The robot walks towards it from far off until the helicopter stops to attack.
        host.PlaceRobot(new Vector3(14.46f, 0, 14 - 40), Vector3.UnitZ);
        host.SetAxis("Vertical", 1f);
        // Speed over 1 m/s marks the start of the chase. The robot then stands still and the
        // helicopter closes the rest of the distance, until its speed falls under 0.01 m/s.
        host.RunUntil(() => heli.rb.Velocity.LengthSquared() > 1f, 10f, "the chase");
        host.SetAxis("Vertical", null);
        host.RunUntil(() => heli.rb.Velocity.LengthSquared() < 1e-4f, 10f, "the helicopter to stop and attack");

        // It hovers inside the robot's firing band, which volleys from where the robot stands reach.
        var box = heli.GetComponent<BoxCollider>()!;
        // Takes the collider's vertical extent from its centre and size, ignoring tilt, which is
        // close enough for a helicopter that hovers nearly level.
        float bottom = heli.Transform.Position.Y + box.Center.Y - box.Size.Y / 2;
        float top = heli.Transform.Position.Y + box.Center.Y + box.Size.Y / 2;
        Assert.True(bottom < 1.3f && top > 2f, $"it hovers at {heli.Transform.Position.Y:0.00}, body {bottom:0.00}..{top:0.00}");
        var robot = GameplayHost.Handler.RobotPlayer!;
        for (int i = 0; i < 10 && heli.SceneObject.ActiveSelf; i++)
        {
            var to = heli.Transform.Position - robot.Transform.Position;
            // Keeps the robot where it is and only turns it towards the helicopter. Dropping the
            // height keeps it upright, so the volley goes out level.
            host.PlaceRobot(robot.Transform.Position, to with { Y = 0 });
            host.PressKey(KeyCode.V);
            host.RunFor(0.5f);
        }

        Assert.False(heli.SceneObject.ActiveSelf, "the volleys brought it down");
        Assert.Equal(1, HelicoptersCounted);
    }

    [Fact]
    public void AChasingHelicopter_IsStoppedByAWallAndByTheGround()
    {
        using var host = Level();
        var heli = Heli(host);
        var wall = new SceneObject("TestWall");
        wall.Transform.Position = new Vector3(14, 3, 4);
        var box = wall.AddComponent<BoxCollider>();
        // The wall spans x 8 to 20, y 0 to 6 and z 3.8 to 4.2, across the straight line from the
        // helicopter to its target.
        box.Size = new Vector3(12, 6, 0.4f);
        // Beyond the wall and below ground level: its straight line meets both.
        var target = Chase(new Vector3(14, -6, -6));

        host.RunFor(6f);

        // 4.2 is the wall's near face, so even the helicopter's centre must not have entered it.
        Assert.True(heli.Transform.Position.Z > 4.2f, $"it stayed behind the wall (z {heli.Transform.Position.Z:0.00})");
        Assert.True(heli.SceneObject.ActiveSelf);
        // Moves the target away from the wall and far below ground, so that now only the ground
        // can stop the helicopter.
        target.Position = new Vector3(-10, -30, 30);
        host.RunFor(6f);
        float bottom = heli.Transform.Position.Y + EnemyBuilders.HelicopterColliderCenter.Y - EnemyBuilders.HelicopterColliderSize.Y / 2;
        Assert.True(bottom > -0.3f, $"it stayed above the ground (body bottom {bottom:0.00})");
    }

    [Fact]
    public void AHomingMissileBehindItsTarget_TurnsExactlyItsTurnSpeedEachPhysicsStep()
    {
        using var host = Level();
        // Directly behind the missile, which faces +Z, so it has half a turn to make and is still
        // turning at its full rate throughout the measurement.
        var target = Chase(new Vector3(0, 10, -20));
        var m = SceneObject.Create(EnemyTemplates.HomingMissile, new Vector3(0, 10, 0), Quaternion.Identity);
        var homing = m.GetComponent<HomingMissile>()!;
        Assert.Same(target, homing.target);
        host.Step();
        var start = m.Transform.Rotation;
        double fixedStart = host.World.Clock.FixedTime;

        host.Step(30);

        // Counts physics steps from the fixed clock, since a frame need not contain exactly one.
        // The total turn must stay under 180 degrees, or the angle between the two rotations would
        // no longer equal the sum of the steps.
        int steps = (int)Math.Round((host.World.Clock.FixedTime - fixedStart) / 0.02);
        Assert.Equal(steps * homing.turnSpeed, MathEx.Angle(start, m.Transform.Rotation), 1);
        Assert.Equal(homing.rocketSpeed, m.GetComponent<Rigidbody>()!.Velocity.Length(), 2);
    }

    [Fact]
    public void AHomingMissile_HitsARunningRobot()
    {
        using var host = Level();
        var robot = GameplayHost.Handler.RobotPlayer!;
        host.PlaceRobot(new Vector3(0, 0, -10), Vector3.UnitX);
        // Launched 20 m off, pointing 4 m wide of where the robot stood.
        var m = SceneObject.Create(EnemyTemplates.HomingMissile, new Vector3(-4, 4, 10), MathEx.Euler(0, 180, 0));
        host.SetAxis("Horizontal", 1f); // running across the missile's path

        host.RunUntil(() => !m.IsAlive, 4f, "the missile to hit");
        host.SetAxis("Horizontal", null);

        // The missile may also end by striking something else, so its disappearance alone proves
        // no hit; the lost health does.
        Assert.True(GameplayHost.Handler.currentHealth < 100, "it hit the robot");
        Assert.True(Vector3.Distance(robot.Transform.Position, new Vector3(0, 0, -10)) > 2f, $"the robot was moving ({robot.Transform.Position})");
    }

    [Fact]
    public void AHomingMissileWhoseTargetIsGone_FliesStraightOn_UntilItsLifetimeEnds()
    {
        using var host = Level();
        // The target is off to the side, so the missile is still turning when it disappears. Any
        // homing left over would show as a change of heading.
        var target = Chase(new Vector3(20, 10, 0));
        var m = SceneObject.Create(EnemyTemplates.HomingMissile, new Vector3(0, 10, 0), Quaternion.Identity);
        host.Step();
        SceneObject.Destroy(target.SceneObject);
        host.Step();
        var heading = m.Transform.Forward;

        host.RunFor(2f);
        Assert.True(MathEx.Angle(heading, m.Transform.Forward) < 0.01f);
        Assert.True(MathEx.Angle(heading, m.GetComponent<Rigidbody>()!.Velocity) < 0.5f);

        // Together with the two seconds above and the earlier steps, this passes the full
        // lifetime.
        host.RunFor(EnemyBuilders.HomingLifetime - 2f);
        Assert.False(m.IsAlive);
    }

    /// <summary>Puts a form's body at a point facing a direction, at rest (a test's set-up).</summary>
    private static void PlaceBody(HeadlessHost host, SceneObject body, Vector3 position, Vector3 facing)
    {
        var rot = MathEx.LookRotation(facing with { Y = 0 });
        var rb = body.GetComponent<Rigidbody>()!;
        rb.Position = position;
        rb.Rotation = rot;
        rb.Velocity = Vector3.Zero;
        body.Transform.SetPositionAndRotation(position, rot);
        host.Step();
    }

    [Fact]
    public void TheCar_DrivingAtAHelicopterThatComesForIt_RamsItDown()
    {
        using var host = Level();
        var heli = Heli(host);
        TransformationTests.Become(host, Content.Models.PlayerForm.Car);
        var car = GameplayHost.Handler.CarPlayer!;
        // Taking the car form must also have redirected the enemies to it, otherwise the
        // helicopter would not come towards the car.
        Assert.Same(car.Transform, GameplayHost.Handler.ObjectToChase);
        PlaceBody(host, car, new Vector3(14, 0, 14 - 38), Vector3.UnitZ);
        host.SetAxis("Vertical", 1f);

        host.RunUntil(() => !heli.SceneObject.ActiveSelf, 12f, "the car to ram the helicopter");
        host.SetAxis("Vertical", null);

        Assert.Equal(1, HelicoptersCounted);
    }

    [Fact]
    public void TheTank_AimsAtAHoveringHelicopter_AndShootsItDown()
    {
        using var host = Level();
        var heli = Heli(host);
        TransformationTests.Become(host, Content.Models.PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!;
        PlaceBody(host, tank, new Vector3(14, 0, 14 - 24), Vector3.UnitZ);
        // Standing still is not enough, as a helicopter that has not begun its chase is still too.
        // It starts more than 20 m from the tank, so the distance shows that it has come.
        host.RunUntil(() => heli.rb!.Velocity.LengthSquared() < 1e-4f && Vector3.Distance(heli.Transform.Position, tank.Transform.Position) < 20f,
            10f, "the helicopter to come and hover");

        for (int i = 0; i < 8 && heli.SceneObject.ActiveSelf; i++)
        {
            // Only the fire key is pressed and the tank is never turned, so the aiming has to come
            // from the tank itself.
            host.PressKey(KeyCode.Space);
            host.RunFor(1.2f);
        }

        Assert.False(heli.SceneObject.ActiveSelf, "the shells brought it down");
        Assert.Equal(1, HelicoptersCounted);
    }

    [Fact]
    public void TheHelicopterForm_ShootsAnEnemyHelicopterDownWithItsGun()
    {
        using var host = Level();
        var heli = Heli(host);
        host.SwitchToHelicopter();
        var muzzle = GameplayHost.Handler.HelicopterPlayer!.GetComponentInChildren<Vehicles.HeliWeapons>()!.WeaponsPivot[0];
        // Hover where the gun's line meets the enemy's hull 20 m ahead.
        var target = heli.Transform.Position;
        // This first placement only serves to measure the muzzle's direction and its offset from
        // the body.
        host.Airborne(target + new Vector3(0, 0, -20), Quaternion.Identity);
        var dir = muzzle.Transform.Forward;
        var offset = muzzle.Transform.Position - HeliHost.Position;
        // With the same rotation the offset still holds, so the muzzle ends up 20 m from the
        // target on its own line of fire: position + offset = target - dir * 20.
        host.Airborne(target - dir * 20f - offset, Quaternion.Identity);
        host.HoldKey(KeyCode.LeftControl, true);

        host.RunUntil(() => !heli.SceneObject.ActiveSelf, 3f, "the gun to bring the helicopter down");
        host.HoldKey(KeyCode.LeftControl, false);

        Assert.Equal(1, HelicoptersCounted);
    }
}
