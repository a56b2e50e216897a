/*
 * Runs the game in a headless host, holds or presses simulated keys, advances fixed steps of 0.02
 * s and then reads back ammunition, reload timers, body velocities, objective counts and audio
 * sources. A test first starts a flying level, through Hovering or HeliHost.StartFlying, because
 * the weapons, the handler and the helicopter are looked up through static members that refer to
 * the running game. Shots are traced along the muzzle's own forward direction, so targets are
 * placed from the muzzle, or the helicopter is placed from the target. Impacts arrive later than
 * the shot, which is why several tests check the state both before and after a travel time.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Audio;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The helicopter's gun and rockets: rays, reloads, pod order, delayed pushes and hits on enemies.</summary>
public sealed class HelicopterWeaponTests
{
    /// <summary>
    /// Looks the component up again on each read, so it follows whichever host is running; reading
    /// it before a level has started with a helicopter player fails on the null handler member.
    /// </summary>
    private static HeliWeapons Weapons => GameplayHost.Handler.HelicopterPlayer!.GetComponentInChildren<HeliWeapons>()!;

    /// <summary>Hovering level at 6 m over the middle of level 1, nose along +Z.</summary>
    private static Engine.Hosting.HeadlessHost Hovering(int level = 1, Vector3? at = null)
    {
        // The level has to be running before the helicopter can be placed. A null position falls
        // back to the default hover point, and the identity rotation keeps the nose on +Z, which
        // the tests that aim rely on.
        var host = HeliHost.StartFlying(level);
        host.Airborne(at ?? new Vector3(0, 6, -30), Quaternion.Identity);
        return host;
    }

    /// <summary>
    /// Pairs a reload time with the shots expected in one second: 1 / 0.1 gives 10 and 1 / 0.25
    /// gives 4. A zero reload cannot beat the step rate, so it gives one shot per step, 50 in all.
    /// </summary>
    public static TheoryData<float, int> Reloads => new() { { 0.1f, 10 }, { 0.25f, 4 }, { 0f, 50 } };

    [Theory, MemberData(nameof(Reloads))]
    public void HoldingTheGun_FiresOneBulletPerReload(float reload, int expected)
    {
        using var host = Hovering();
        var w = Weapons;
        w.BulletReloadTime = reload;
        int start = w.Bullets;
        host.HoldKey(KeyCode.LeftControl, true);
        host.Step(50); // one second
        host.HoldKey(KeyCode.LeftControl, false);
        // One shot either way is allowed because reloads end only on whole steps: 0.25 s is 12.5
        // steps of 0.02 s.
        Assert.InRange(start - w.Bullets, expected - 1, expected + 1);
    }

    [Fact]
    public void AnAnalogFireBelowOne_NeverFires()
    {
        using var host = Hovering();
        int bullets = Weapons.Bullets, rockets = Weapons.Rockets;
        // Both axes sit just under full deflection for 30 steps, 0.6 s, so a threshold anywhere
        // below 0.99 would show up as spent ammunition.
        host.SetAxis("Fire1", 0.99f);
        host.SetAxis("Fire2", 0.99f);
        host.Step(30);
        Assert.Equal(bullets, Weapons.Bullets);
        Assert.Equal(rockets, Weapons.Rockets);
    }

    [Fact]
    public void Rockets_LeaveTheLeftPodFirst_ThenAlternate()
    {
        using var host = Hovering();
        var w = Weapons;
        // A short reload lets three rockets leave well inside the 40 steps (0.8 s) that the loop
        // allows.
        w.RocketReloadTime = 0.1f;
        var order = new List<string>();
        // Index 0 here is pivot 1, the right pod, and index 1 is pivot 2, the left pod; the naming
        // in the loop depends on this order.
        var pods = new[] { w.WeaponsPivot[1], w.WeaponsPivot[2] };
        host.HoldKey(KeyCode.LeftAlt, true);
        for (int i = 0; i < 40 && order.Count < 3; i++)
        {
            // A launch is recognised by its pod's particle count rising across a single step, so
            // the counts are taken again before each step. ToArray matters: a lazy query would be
            // read after the step and show no rise.
            var before = pods.Select(p => p.GetComponent<ParticleSystem>()!.ParticleCount).ToArray();
            host.Step();
            for (int k = 0; k < 2; k++)
                if (pods[k].GetComponent<ParticleSystem>()!.ParticleCount > before[k]) order.Add(k == 0 ? "right" : "left");
        }
        host.HoldKey(KeyCode.LeftAlt, false);
        Assert.Equal(new[] { "left", "right", "left" }, order);
    }

    [Fact]
    public void ControlsDisabled_FireNothing_ButTheReloadsKeepCounting()
    {
        using var host = Hovering();
        var w = Weapons;
        host.HoldKey(KeyCode.LeftControl, true);
        host.HoldKey(KeyCode.LeftAlt, true);
        host.Step(2);
        // Confirms that both weapons have fired and are reloading; without that, the later checks
        // on the timers would prove nothing.
        Assert.True(w.BulletReloadLeft > 0f && w.RocketReloadLeft > 0f);
        int bullets = w.Bullets, rockets = w.Rockets;
        float rocketLeft = w.RocketReloadLeft;
        HeliHost.Heli.EnableControls = false;
        host.Step(10);
        Assert.Equal(bullets, w.Bullets);
        Assert.Equal(rockets, w.Rockets);
        // Ten steps take 0.2 s, so the timer should fall by about that much; 0.15 leaves room for
        // rounding to steps. The keys are still held here, so only the disabled controls stop the
        // firing.
        Assert.True(w.RocketReloadLeft < rocketLeft - 0.15f, "the rocket reload kept counting");
        Assert.True(w.BulletReloadLeft <= 0f);
    }

    [Fact]
    public void AShot_SkipsTheHelicoptersOwnBody_AndPushesWhatItHitsAfterItsTravelTime()
    {
        using var host = Hovering(1, new Vector3(0, 6, -30));
        var crate = new SceneObject("crate");
        var muzzle = Weapons.WeaponsPivot[0].Transform;
        var aim = muzzle.Position + muzzle.Forward * 25f;
        // The crate's centre is 25 units along the muzzle's line and its box is 2 units deep, so
        // the ray meets the near face at about 24 units. Without gravity the crate stays on that
        // line, and any velocity it gains comes from the shot.
        crate.Transform.Position = aim;
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 10f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f);
        host.Step();

        host.PressKey(KeyCode.LeftControl);
        // 24 units at 0.012 s a unit: nothing moves before about 0.29 s.
        host.RunFor(0.2f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Vertical speed is left out of the comparison; a sideways or forward push would mean that
        // the shot had struck the helicopter itself.
        Assert.Equal(Vector3.Zero, HeliHost.Body.Velocity with { Y = 0 });
        // This brings the total to 0.4 s, past the 0.288 s that the impact needs.
        host.RunFor(0.2f);
        Assert.True(Vector3.Dot(body.Velocity, MathEx.Forward(HeliHost.Body.Rotation)) > 0.1f, $"crate velocity {body.Velocity}");
        Assert.True(GameplayHost.Handler.currentHealth == GameplayHost.Handler.maxHealth, "its own impact never hurts the player");
    }

    [Fact]
    public void ARocketWhoseTargetIsGoneBeforeItLands_StillExplodesAtTheStoredPoint()
    {
        using var host = Hovering(1, new Vector3(0, 6, -30));
        var muzzle = Weapons.WeaponsPivot[2].Transform; // the first rocket leaves the left pod
        var aim = muzzle.Position + muzzle.Forward * 40f;
        var target = new SceneObject("target");
        target.Transform.Position = aim;
        target.AddComponent<BoxCollider>().Size = new Vector3(2f);
        var neighbour = new SceneObject("neighbour");
        // Three units to the side puts this sphere off the rocket's line and clear of the target's
        // box, which reaches only 1 unit from the centre. Only the blast can move it, and a push
        // away from the impact point is along +X.
        neighbour.Transform.Position = aim + new Vector3(3f, 0, 0);
        var nb = neighbour.AddComponent<Rigidbody>();
        nb.UseGravity = false;
        neighbour.AddComponent<SphereCollider>().Radius = 0.3f;
        host.Step();

        host.PressKey(KeyCode.LeftAlt);
        host.Step();
        // The step above must come first: the rocket has to find its target before the target is
        // removed, and the removal has to precede the landing at about 0.7 s.
        SceneObject.Destroy(target);
        host.RunFor(1f); // 39 units at 0.018 s a unit
        Assert.True(nb.Velocity.X > 0.1f, $"the explosion threw the neighbour away from the point: {nb.Velocity}");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void TheGunAndTheRockets_DestroyEnemies_ThroughTheirOwnContactRules()
    {
        using var host = HeliHost.StartFlying(2);
        var car = host.Find("EnemyCar 1")!;
        var car2 = host.Find("EnemyCar 2")!;
        // The baseline is read before firing, so the waits below look for one and then two further
        // kills instead of absolute counts.
        int cars = Count(Data.ObjectiveType.Car);

        // Hover where the muzzle's line meets the target 20 m ahead (muzzles look a little down).
        void AimAt(Vector3 target, SceneObject muzzle)
        {
            // The first placement only measures the muzzle's direction and its offset from the
            // helicopter at this rotation. The second uses the same rotation, so both values still
            // hold and the muzzle ends up exactly 20 units from the target along its own line.
            host.Airborne(new Vector3(0, 8, -20), Quaternion.Identity);
            var dir = muzzle.Transform.Forward;
            var offset = muzzle.Transform.Position - HeliHost.Position;
            host.Airborne(target - dir * 20f - offset, Quaternion.Identity);
        }

        AimAt(car.Transform.Position + new Vector3(0, 0.7f, 0), Weapons.WeaponsPivot[0]);
        host.HoldKey(KeyCode.LeftControl, true);
        host.RunUntil(() => Count(Data.ObjectiveType.Car) > cars, 3f, "the gun destroys the car");
        host.HoldKey(KeyCode.LeftControl, false);

        AimAt(car2.Transform.Position + new Vector3(0, 0.7f, 0), Weapons.WeaponsPivot[2]);
        host.PressKey(KeyCode.LeftAlt);
        host.RunUntil(() => Count(Data.ObjectiveType.Car) > cars + 1, 3f, "one rocket destroys the second car");
        host.HoldKey(KeyCode.LeftAlt, false);
        Assert.Equal(GameplayHost.Handler.maxHealth, GameplayHost.Handler.currentHealth);
    }

    [Fact]
    public void TheGunAndTheRockets_BringDownAnEnemyHelicopter()
    {
        using var host = HeliHost.StartFlying(1, GameplayHost.EnemyTestLevels);
        var enemy = host.FindAll<Enemies.Enemy_Helicopter>().Single();
        var objectives = GameplayHost.Handler.LevelObjectives[0].miniObjectives;
        // Sums the progress of the helicopter counters in the first level's objectives; a rise
        // above zero is the sign of a kill.
        int Downed() => objectives.Where(c => c.objType == Data.ObjectiveType.Helicopter).Sum(c => c.currentCount);
        host.HoldKey(KeyCode.LeftControl, true);
        host.HoldKey(KeyCode.LeftAlt, true);
        // It flies about: hover 15 m off where the gun's line meets it, every frame.
        host.RunUntil(() =>
        {
            var gun = Weapons.WeaponsPivot[0].Transform;
            // The collider's centre is the better aim point, since the ray must meet the collider;
            // the transform's position serves when the enemy has none.
            var target = enemy.GetComponent<Collider>()?.Bounds.Center ?? enemy.Transform.Position;
            var dir = gun.Forward;
            var offset = gun.Position - HeliHost.Position;
            host.PlaceHeli(target - dir * 15f - offset, Quaternion.Identity);
            host.EngineOn();
            return Downed() > 0;
        }, 5f, "the enemy helicopter goes down");
    }

    /// <summary>
    /// Reads index 1, the second level's objectives, so it suits only a test that has started level
    /// 2.
    /// </summary>
    private static int Count(Data.ObjectiveType type) =>
        GameplayHost.Handler.LevelObjectives[1].miniObjectives.Where(c => c.objType == type).Sum(c => c.currentCount);

    [Fact]
    public void EngineAndWeaponSounds_FollowTheEffectsSwitch()
    {
        using var host = Hovering();
        var engine = GameplayHost.Handler.HelicopterPlayer!.GetComponentInChildren<HeliSounds>()!.GetComponent<AudioSource>()!;
        host.Step(5);
        Assert.True(engine.Enabled && engine.IsPlaying);
        // Compared to two decimals: the volume follows the engine force directly, and the pitch
        // runs 0.1 above it.
        Assert.Equal(HeliHost.Heli.GetEngineForceValue(), engine.Volume, 2);
        Assert.Equal(HeliHost.Heli.GetEngineForceValue() + 0.1f, engine.Pitch, 2);

        SoundManager.Instance!.EffectsEnabled = false;
        // Firing while effects are off checks that the gun does not try to play through its
        // disabled source, which would leave a "cannot play" line in the log.
        host.PressKey(KeyCode.LeftControl);
        host.Step(2);
        Assert.False(engine.Enabled);
        Assert.False(Weapons.WeaponsPivot[0].GetComponent<AudioSource>()!.Enabled);
        Assert.DoesNotContain(host.LogLines, l => l.Text.Contains("cannot play"));

        SoundManager.Instance!.EffectsEnabled = true;
        host.Step(2);
        Assert.True(engine.Enabled && engine.IsPlaying);

        // On the pause panel the engine loop holds, and goes on where it was after.
        App.GameManager.instance!.isGamePaused(true);
        host.Step(2);
        Assert.True(engine.IsPaused);
        App.GameManager.instance!.isGamePaused(false);
        host.Step(2);
        Assert.True(engine.IsPlaying && !engine.IsPaused);
    }
}
