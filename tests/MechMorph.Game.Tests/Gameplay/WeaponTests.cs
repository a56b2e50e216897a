/*
 * Fires the robot's weapons by key in a real level and checks the projectiles that appear, found
 * through their "Bullet" and "Missile" tags. V sends a volley of ten bullets and T a pair of
 * missiles. The blast test does not use the robot: it builds bodies and a wall by hand and
 * launches a missile template at them. The last test only moves the stick and reads the guns'
 * local rotation.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The robot's volley and missiles, and its guns' pitch.</summary>
public sealed class WeaponTests
{
    /// <summary>
    /// Looked up on each use from the current handler, because each test starts its own level; it
    /// is valid only after GameplayHost.Start.
    /// </summary>
    private static BulletShooting Weapons => GameplayHost.Handler.Robot!.GetComponent<BulletShooting>()!;

    [Fact]
    public void AVolley_IsTenBulletsOnNineDirections_EachWithinThreeDegreesOfTheMuzzle()
    {
        using var host = GameplayHost.Start(1);
        host.PlaceRobot(new Vector3(0, 0, -32), new Vector3(1, 0, 1)); // a turned robot: the spread is the muzzle's own
        var muzzle = Weapons.BulletSpawnPosition!;
        // With no rotation of its own the muzzle points with its parent, so the turned robot alone
        // sets the centre of the spread.
        Assert.Equal(Quaternion.Identity, muzzle.LocalRotation);
        var forward = muzzle.Forward;

        host.PressKey(KeyCode.V);

        var bullets = host.World.FindAllWithTag("Bullet");
        Assert.Equal(10, bullets.Count);
        var directions = bullets.Select(b => Vector3.Normalize(b.GetComponent<Rigidbody>()!.Velocity)).ToList();
        Assert.All(directions, d => Assert.InRange(MathEx.Angle(forward, d), 0f, 3f));
        // Rounding to four decimals hides float noise, so ten bullets on nine directions means
        // that two share one.
        Assert.Equal(9, directions.Select(d => (MathF.Round(d.X, 4), MathF.Round(d.Y, 4), MathF.Round(d.Z, 4))).Distinct().Count());
        Assert.All(directions, d => Assert.Equal(Weapons.BulletForce, bullets[0].GetComponent<Rigidbody>()!.Velocity.Length(), 2));
    }

    [Fact]
    public void HoldingFire_FiresOnce_AndVWithTInOneFrame_FiresBoth()
    {
        using var host = GameplayHost.Start(1);
        // Both keys go down before the first step, so the game sees the two presses in the same
        // frame. Ten held frames must still give one volley and one pair.
        host.HoldKey(KeyCode.V, true);
        host.HoldKey(KeyCode.T, true);
        host.Step(10);
        host.HoldKey(KeyCode.V, false);
        host.HoldKey(KeyCode.T, false);
        Assert.Equal(10, host.World.FindAllWithTag("Bullet").Count);
        Assert.Equal(2, host.World.FindAllWithTag("Missile").Count);
    }

    [Fact]
    public void ABulletThatTouchesNothing_IsGoneAfterOneSecond()
    {
        using var host = GameplayHost.Start(1);
        host.PlaceRobot(new Vector3(0, 0, -32), new Vector3(0, 0, -1)); // towards the far wall
        // The force is also the bullet's speed, so at 5 it covers only about five units in its one
        // second of life.
        Weapons.BulletForce = 5; // slow enough to stay in the air
        host.PressKey(KeyCode.V);
        host.RunFor(0.9f);
        Assert.Equal(10, host.World.FindAllWithTag("Bullet").Count);
        host.RunFor(0.2f);
        Assert.Empty(host.World.FindAllWithTag("Bullet"));
    }

    [Fact]
    public void AMissileBlast_SetsMoveableBodiesLoose_AndPushesOnlyThoseWithinItsRadius()
    {
        using var host = GameplayHost.Start(1);
        var at = new Vector3(0, 0, 20);
        // Makes a half-unit cube held kinematic, as loose props are before something frees them;
        // only the place and the tag differ between the three.
        Rigidbody Body(string name, Vector3 offset, string tag)
        {
            var o = new SceneObject(name) { Tag = tag };
            o.Transform.Position = at + offset;
            var b = o.AddComponent<Rigidbody>();
            b.IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            return b;
        }
        var near = Body("near", new Vector3(1.5f, 0.6f, 0), "Moveable");
        var outside = Body("outside", new Vector3(-4.2f, 0.6f, 0), "Moveable"); // collected, beyond the push radius
        // Well inside the radius, so only its missing tag can keep it kinematic.
        var untagged = Body("untagged", new Vector3(0, 0.6f, 1.5f), "Untagged");
        var wall = new SceneObject("wall");
        // The wall's near face is 1.5 units ahead of the missile, which at 20 units/s reaches it
        // in about 0.075 seconds, well within the 0.3 run below.
        wall.Transform.Position = at + new Vector3(0, 1, -0.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        host.Step();

        var template = new Content.Levels.Projectiles().PlayerMissile;
        var missile = SceneObject.Create(template, at + new Vector3(0, 1, 1), MathEx.LookRotation(-Vector3.UnitZ));
        missile.GetComponent<MissileCustom>()!.explosionRadius = 3;
        // The force is in the missile's own axes, so +Z is its nose, and VelocityChange ignores
        // mass: it leaves at 20 units/s towards the wall.
        missile.GetComponent<Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        host.RunFor(0.3f);

        Assert.False(missile.IsAlive);
        Assert.False(near.IsKinematic);
        // Being set loose and being pushed have different reach: at 4.2 units this body is freed
        // although the push radius is 3.
        Assert.False(outside.IsKinematic);
        Assert.True(untagged.IsKinematic);
        // Sideways speed only: both fall once they are loose.
        static float Sideways(Vector3 v) => new Vector2(v.X, v.Z).Length();
        Assert.True(Sideways(near.Velocity) > 0.5f, $"near moved at {near.Velocity}");
        Assert.True(Sideways(outside.Velocity) < 0.01f, $"outside moved at {outside.Velocity}");
        Assert.Contains(host.World.FindObjectsOfType<Enemies.DestroyParticle>(), p => p.SceneObject.Name == "MissileBlast");
    }

    /// <summary>
    /// The rows at 0.9 and 0.92 close in on the threshold: the pitch jumps from 268 to 251 between
    /// them and does not blend with the stick.
    /// </summary>
    [Theory]
    [InlineData(0f, 268f)]
    [InlineData(0.9f, 268f)]
    [InlineData(0.92f, 251f)]
    [InlineData(1f, 251f)]
    public void TheGunsPitch_268AtRestAnd251AtFullRun(float stick, float pitch)
    {
        using var host = GameplayHost.Start(1);
        host.SetAxis("Vertical", stick);
        host.Step(3);
        // Compared as rotations, because different Euler angles can describe the same pose.
        var expected = MathEx.Euler(pitch, 0, -180);
        foreach (var gun in new[] { GameplayHost.Handler.RobotGun1!, GameplayHost.Handler.RobotGun2! })
            Assert.True(MathEx.Angle(expected, gun.Transform.LocalRotation) < 0.01f, $"{gun.Name} at {gun.Transform.LocalEulerAngles}");
    }
}
