using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Game.App;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Cameras;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>
/// Mouse look and crosshair aim: when the cursor is held in a level and when it is let go, how the mouse turns the
/// camera, what the crosshair's ray picks, and how each form's guns follow it while the other ways of playing keep
/// their own aim.
/// </summary>
public sealed class MouseLookTests
{
    // Open arena between the controls, clear of every element of the in-level screen; and a point at the left edge,
    // clear of the controls and of every panel's buttons.
    private static readonly Vector2 OpenView = new(640, 330), Aside = new(40, 330);

    private static HeadlessHost Level(int level = 1)
    {
        var host = GameplayHost.Start(level);
        host.World.GetSystem<CursorLock>().Supported = true; // as the window host has it
        host.CloseAds();
        host.Click("ObjectiveCloseButton");
        return host;
    }

    private static CursorLock Cursor(HeadlessHost host) => host.World.GetSystem<CursorLock>();
    private static MouseLook Look(HeadlessHost host) => host.Find<MouseLook>()!;
    private static FollowCamera Follow(HeadlessHost host) => host.Find<FollowCamera>()!;

    private static void ClickView(HeadlessHost host, Vector2? at = null)
    {
        host.World.Input.SetKey(KeyCode.Mouse0, true);
        host.ClickAt(at ?? OpenView);
        host.World.Input.SetKey(KeyCode.Mouse0, false);
        host.Step();
    }

    /// <summary>Moves the held mouse by so many pixels (y down) over one frame.</summary>
    private static void MoveMouse(HeadlessHost host, float dx, float dy)
    {
        var input = host.World.Input;
        input.SetHeldPointer(Cursor(host).AimPixel(input.ScreenSize), new Vector2(dx, dy), false);
        host.Step();
    }

    public static TheoryData<string> WaysOut => new() { "pause", "time-out panel", "window focus", "ad", "level complete", "level failed" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_click_on_the_view_holds_the_mouse_and_pausing_a_panel_an_ad_or_the_end_lets_it_go(string way)
    {
        using var host = Level();
        Assert.False(Cursor(host).IsHeld);
        Assert.False(host.IsActive("Crosshair"));
        ClickView(host);
        Assert.True(Cursor(host).IsHeld);
        Assert.True(host.IsActive("Crosshair"));

        var ad = new object();
        switch (way)
        {
            case "pause": host.PressKey(KeyCode.Escape); host.CloseAds(); break; // pausing shows an interstitial
            case "time-out panel": GameplayHost.Ui.WatchVideoPanel(); break;
            case "window focus": host.Focus(false); break;
            case "ad": host.World.Focus.Hold(ad); break;
            case "level complete": GameplayHost.Ui.OnShowLevelCompletePanel(); break;
            case "level failed": GameplayHost.Handler.PlayerIsDead(); break;
        }
        host.Step(2);
        Assert.False(Cursor(host).IsHeld);
        Assert.False(host.IsActive("Crosshair"));
        // While that lasts neither Tab nor a click takes it back.
        host.PressKey(KeyCode.Tab);
        ClickView(host, Aside);
        Assert.False(Cursor(host).IsHeld);

        // Where play comes back (resume, focus, the ad closing), the mouse waits for the player to take it again.
        if (way is "pause" or "window focus" or "ad")
        {
            if (way == "pause") host.PressKey(KeyCode.Escape);
            host.Focus(true);
            host.World.Focus.Release(ad);
            host.Step(3);
            Assert.False(Cursor(host).IsHeld);
            host.PressKey(KeyCode.Tab);
            host.Step();
            Assert.True(Cursor(host).IsHeld);
            host.PressKey(KeyCode.Tab);
            host.Step();
            Assert.False(Cursor(host).IsHeld);
        }
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void The_mouse_stays_held_through_a_transformation()
    {
        using var host = Level();
        ClickView(host);
        host.PressKey(KeyCode.Alpha2);
        host.Step();
        Assert.True(GameplayHandler.IsTransforming);
        Assert.True(Cursor(host).IsHeld);
        host.RunUntil(() => !GameplayHandler.IsTransforming, 10f, "the tank");
        host.Step(2);
        Assert.True(Cursor(host).IsHeld);
        Assert.True(host.IsActive("Crosshair"));
    }

    [Fact]
    public void The_built_in_player_never_has_the_mouse_held_and_its_camera_only_follows()
    {
        using var host = GameplayHost.Start(1, autoplay: true);
        Cursor(host).Supported = true;
        host.RunFor(2f);
        ClickView(host);
        host.PressKey(KeyCode.Tab);
        Assert.False(Cursor(host).IsHeld);
        Assert.False(Follow(host).Looking);
    }

    public static TheoryData<int, bool, float, float, float, float> Motions => new()
    {
        // sensitivity %, invert Y, mouse dx, dy (pixels, y down), heading change, elevation change (degrees)
        { 100, false, 100, 0, 15, 0 },
        { 200, false, -50, 0, -15, 0 },
        { 100, false, 0, -40, 0, -6 },  // mouse up: look up, the camera sinks
        { 100, true, 0, -40, 0, 6 },
        { 50, false, 0, 40, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Mouse_motion_turns_the_camera_round_the_form_by_the_settings_then_it_swings_back_behind(
        int percent, bool invert, float dx, float dy, float heading, float elevation)
    {
        using var host = Level();
        MouseSettings.SetPercent(host.Prefs, percent);
        MouseSettings.SetInvertY(host.Prefs, invert);
        ClickView(host);
        var follow = Follow(host);
        var robot = GameplayHost.Handler.RobotPlayer!.Transform;
        float before = follow.Heading;
        MoveMouse(host, dx, dy);
        Assert.Equal(heading, MathEx.Wrap360(follow.Heading - before + 180f) - 180f, 1);
        Assert.Equal(elevation, follow.ElevationOffset, 1);
        // The camera stays on its circle round the look point, above the ground.
        var look = robot.Position + new Vector3(0, 1.4f, 0);
        host.Step();
        Assert.InRange(Vector3.Distance(follow.Transform.Position, look), 7f, 8.7f);
        Assert.True(follow.Looking);

        // Left alone it swings back behind the robot and to its usual height.
        host.RunFor(follow.RecenterDelay + 3f);
        Assert.False(follow.Looking);
        float behind = MathF.Atan2(robot.Forward.X, robot.Forward.Z) * MathEx.Rad2Deg;
        Assert.InRange(MathF.Abs(MathEx.Wrap360(follow.Heading - behind + 180f) - 180f), 0f, 1f);
        Assert.InRange(MathF.Abs(follow.ElevationOffset), 0f, 0.5f);
    }

    [Theory]
    [InlineData(PlayerForm.Robot, true)]
    [InlineData(PlayerForm.Car, true)]
    [InlineData(PlayerForm.Tank, false)] // the right stick turns the turret there
    [InlineData(PlayerForm.Helicopter, false)] // and is the throttle and yaw here
    public void The_right_stick_turns_the_camera_where_the_form_leaves_it_free(PlayerForm form, bool turns)
    {
        using var host = Level();
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        if (form != PlayerForm.Robot) TransformationTests.Become(host, form);
        host.Step(2);
        var follow = Follow(host);
        pad.Push(GamepadAxis.RightX, 1f);
        host.Step();
        float before = follow.Heading;
        host.RunFor(0.5f);
        float turned = MathEx.Wrap360(follow.Heading - before + 180f) - 180f;
        if (turns) Assert.InRange(turned, 0.4f * MouseLook.PadYawSpeed * 0.5f, 1.1f * MouseLook.PadYawSpeed * 0.5f);
        else Assert.False(follow.Looking, $"the camera turned {turned} degrees in the {form}");
        Assert.False(Cursor(host).IsHeld); // the pad needs no cursor
    }

    [Fact]
    public void The_camera_never_swings_past_its_elevation_limits()
    {
        using var host = Level();
        ClickView(host);
        var follow = Follow(host);
        var look = GameplayHost.Handler.RobotPlayer!.Transform.Position + new Vector3(0, 1.4f, 0);
        MoveMouse(host, 0, 5000); // far down: the camera climbs to its highest
        float rest = MathF.Atan2(4.5f - 1.4f, 8f) * MathEx.Rad2Deg;
        Assert.Equal(follow.MaxElevation - rest, follow.ElevationOffset, 1);
        host.RunFor(1f); // the camera eases there
        var up = follow.Transform.Position - look;
        Assert.Equal(follow.MaxElevation, MathF.Asin(up.Y / up.Length()) * MathEx.Rad2Deg, 0);
        MoveMouse(host, 0, -10000);
        Assert.Equal(follow.MinElevation - rest, follow.ElevationOffset, 1);
    }

    // ---- the crosshair's ray -----------------------------------------------------------------------------------

    private static HeadlessHost AimRange()
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Range",
            Setup = w => w.Scenes.Register("Range", () =>
            {
                Box("Ground", new(0, -0.5f, 0), new(200, 1, 200), 0);
                Box("Enemy", new(0, 1, 20), new(2, 2, 1), 0);
                // Looked through: the player's own body and a shot in flight, both in the line to the enemy.
                Box("PlayerBody", new(0, 1, 5), new(1, 2, 1), PlayerManager.PlayerLayer);
                Box("Shot", new(0, 1, 10), new(0.5f, 0.5f, 0.5f), PlayerManager.ProjectileLayer);
            }),
        });
        host.Boot();
        host.Step();
        return host;
    }

    private static void Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public static TheoryData<string, Vector3, string?, Vector3> AimCases => new()
    {
        // what lies under the crosshair, the ray's direction from (0, 1, 0), the object met, the aim point
        { "an enemy (through the player and a shot)", new(0, 0, 1), "Enemy", new(0, 1, 19.5f) },
        { "the ground", new(0, -1, 2), "Ground", new(0, 0, 2) },
        { "nothing: the sky", new(0, 1, 1), null, new Vector3(0, 1, 0) + Vector3.Normalize(new(0, 1, 1)) * CrosshairAim.Range },
        { "nothing within range", new(0, 0.002f, -1), null, new Vector3(0, 1, 0) + Vector3.Normalize(new(0, 0.002f, -1)) * CrosshairAim.Range },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void The_crosshair_ray_aims_at_what_it_meets_first_or_at_a_far_point(string what, Vector3 direction, string? met, Vector3 point)
    {
        using var host = AimRange();
        bool hit = CrosshairAim.Pick(new Vector3(0, 1, 0), Vector3.Normalize(direction), out var aim, out var obj);
        Assert.True(hit == (met is not null), what);
        Assert.Equal(met, obj?.Name);
        Assert.True(Vector3.Distance(point, aim) < 0.05f, $"{what}: {aim} instead of {point}");
    }

    // ---- the forms' guns ---------------------------------------------------------------------------------------

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathEx.Rad2Deg;

    [Fact]
    public void With_the_mouse_held_the_robot_turns_to_the_crosshair_and_its_volley_flies_at_it_and_without_it_the_guns_are_as_built()
    {
        using var host = Level();
        var robot = GameplayHost.Handler.RobotPlayer!.Transform;
        var weapons = host.Find<BulletShooting>()!;
        var muzzle = weapons.BulletSpawnPosition!;
        var restLocal = muzzle.LocalRotation;

        // Keys only: the volley leaves along the robot's heading, the muzzle untouched.
        host.PressKey(KeyCode.V);
        Assert.Equal(restLocal, muzzle.LocalRotation);
        Assert.False(host.Find<GunAim>()!.Aiming);
        host.RunFor(2f);

        ClickView(host);
        MoveMouse(host, 500, 0); // 75 degrees to the right
        host.RunFor(1f); // the camera eases round
        Assert.True(MouseLook.TryAim(out var aim));
        var flatAim = (aim - robot.Position) with { Y = 0 };
        Assert.True(Angle(robot.Forward, flatAim) > 40f, "the crosshair looks well to the side before firing");

        var before = host.World.FindAllWithTag("Bullet").Count;
        host.PressKey(KeyCode.V);
        Assert.True(Angle(robot.Forward, flatAim) < 3f, $"the robot faces the crosshair ({Angle(robot.Forward, flatAim)} degrees off)");
        var bullets = host.World.FindAllWithTag("Bullet").Skip(before).ToList();
        Assert.Equal(BulletShooting.VolleyOffsets.Length, bullets.Count);
        host.Step();
        var toAim = aim - muzzle.Position;
        var first = bullets[0].GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Angle(first, toAim) < 4f, $"the first bullet flies {Angle(first, toAim)} degrees off the crosshair");

        // Let go (Tab): the muzzles are as built again.
        host.PressKey(KeyCode.Tab);
        host.Step();
        Assert.Equal(restLocal, muzzle.LocalRotation);
    }

    [Fact]
    public void With_the_mouse_held_a_click_sends_the_tracking_missile_at_the_enemy_under_the_crosshair()
    {
        using var host = Level();
        ClickView(host);
        host.RunFor(0.5f);
        Assert.True(MouseLook.TryAim(out var ground));
        Assert.Equal(0, host.World.CountWithTag("GuidedMissile"));
        // An enemy stands where the crosshair meets the ground.
        var enemy = host.FindAll<Enemies.Enemy_Robot>().Select(e => e.SceneObject).First();
        enemy.Transform.Position = ground with { Y = 0 };
        host.Step(2);
        Assert.True(Look(host).AimObject?.Transform.IsChildOf(enemy.Transform) == true || Look(host).AimObject == enemy,
            $"the crosshair meets {Look(host).AimObject?.Name}");

        var input = host.World.Input;
        var pin = Cursor(host).AimPixel(input.ScreenSize);
        input.SetKey(KeyCode.Mouse0, true);
        input.SetHeldPointer(pin, Vector2.Zero, true);
        host.Step();
        input.SetKey(KeyCode.Mouse0, false);
        input.SetHeldPointer(pin, Vector2.Zero, false);
        host.Step();
        Assert.Equal(1, host.World.CountWithTag("GuidedMissile"));
        Assert.Same(enemy, host.Find<Effects.ShootImprovedTracer>()!.SelectedObject);
    }

    [Fact]
    public void In_the_tank_the_turret_follows_the_crosshair_while_the_mouse_is_held_and_the_nearest_enemy_without_it()
    {
        using var host = Level();
        TransformationTests.Become(host, PlayerForm.Tank);
        var tank = GameplayHost.Handler.TankPlayer!.GetComponent<TankController>()!;
        host.Step(2);
        var own = tank.AimPoint;
        ClickView(host);
        MoveMouse(host, -600, 0); // 90 degrees to the left
        host.RunFor(0.5f);
        // The turret takes the aim point the crosshair showed when its update ran.
        Assert.True(MouseLook.TryAim(out var aim));
        host.Step();
        Assert.Equal(aim, tank.AimPoint);
        host.PressKey(KeyCode.Tab);
        host.Step(2);
        Assert.False(MouseLook.TryAim(out _));
        Assert.Equal(own, tank.AimPoint);
    }

    [Fact]
    public void In_the_helicopter_the_gun_and_pods_turn_to_the_crosshair_within_their_mounts()
    {
        using var host = Level();
        TransformationTests.Become(host, PlayerForm.Helicopter);
        var heli = GameplayHost.Handler.HelicopterPlayer!.Transform;
        var weapons = host.Find<Vehicles.HeliWeapons>()!;
        var gun = weapons.WeaponsPivot[0].Transform;
        var rest = gun.LocalRotation;
        ClickView(host);
        MoveMouse(host, 60, 0); // a little to the right: inside the gun's reach
        host.RunFor(1f);
        // The gun takes the aim point the crosshair showed when its update ran.
        Assert.True(MouseLook.TryAim(out var aim));
        host.Step();
        Assert.True(Angle(gun.Forward, aim - gun.Position) < 1f, $"the gun points {Angle(gun.Forward, aim - gun.Position)} degrees off the crosshair");

        MoveMouse(host, 900, 0); // far round: the gun stops at the edge of its mount
        host.RunFor(1f);
        var local = heli.InverseTransformDirection(gun.Forward);
        Assert.Equal(25f, MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg, 0);

        host.PressKey(KeyCode.Tab);
        host.Step();
        Assert.Equal(rest, gun.LocalRotation);
    }

    private static HeadlessHost Menu()
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "MainMenu",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = GameplayHost.Ads, Level = 1 }),
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    [Fact]
    public void The_settings_panel_keeps_the_mouse_speed_in_steps_within_its_range_and_the_invert_switch()
    {
        using var host = Menu();
        host.Click("SettingsButton");
        var slider = host.Find("MouseSpeed")!.GetComponent<Engine.UI.Slider>()!;
        var label = host.Find("MouseSpeedValue")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal((100, "100 %"), (MouseSettings.Percent(host.Prefs), label.Value));
        foreach (var (moved, stored) in new[] { (163f, 175), (10f, 25), (1000f, 300), (112f, 100) })
        {
            slider.Value = moved;
            Assert.Equal((stored, $"{stored} %"), (host.Prefs.GetInt(MouseSettings.SensitivityKey), label.Value));
        }
        Assert.False(MouseSettings.InvertY(host.Prefs));
        host.Click("MouseInvertOff");
        Assert.True(MouseSettings.InvertY(host.Prefs));
        Assert.True(host.IsActive("MouseInvertOn"));
        host.Click("MouseInvertOn");
        Assert.False(MouseSettings.InvertY(host.Prefs));
        // A stored value out of range (an older or edited file) is brought within it.
        host.Prefs.SetInt(MouseSettings.SensitivityKey, 5000);
        Assert.Equal(3f, MouseSettings.Sensitivity(host.Prefs));
    }

    [Fact]
    public void The_help_panel_lists_the_mouse_controls_each_with_its_own_key_cap()
    {
        var keys = ControlTable.KeyList().ToList();
        Assert.Contains(("mouse", "look / aim (crosshair)"), keys);
        Assert.Contains(("Tab", "free / hold the mouse"), keys);
        Assert.Contains(("click the view", "hold the mouse"), keys);
        Assert.Contains(("right stick: look", "look / aim (crosshair)"), ControlTable.KeyList(gamepad: true));

        using var host = Menu();
        host.Click("InfoButton");
        var caps = host.FindAll<Engine.UI.Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith("Key") && t.SceneObject.Name.EndsWith("Text"))
            .ToDictionary(t => t.SceneObject.Name, t => t.Value);
        string What(string cap) => host.Find(caps.First(c => c.Value == cap).Key.Replace("Text", "Action"))!
            .GetComponent<Engine.UI.Text>()!.Value;
        // The click keeps its words: the cap is not refreshed to the action's key (Tab).
        Assert.Equal("look / aim (crosshair)", What("mouse"));
        Assert.Equal("free / hold the mouse", What("Tab"));
        Assert.Equal("hold the mouse", What("click the view"));
    }
}
