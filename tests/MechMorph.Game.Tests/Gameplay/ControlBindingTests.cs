/*
 * Tests the control bindings from the default table up to play: what a rebind attempt answers,
 * what is saved and read back, and which axes and keys the game then sees. The current bindings
 * are static and outlive a host, so Dispose puts the defaults back after each test. A restart is
 * imitated by closing one host, restoring the defaults and booting another on the same data
 * folder. Gamepad tests change a TestGamepad and then poll the input or step the host, because a
 * new stick or button state is read only at a poll.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Autoplay;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Content.Ui;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The two columns of the control table, the player's changes to them, and the gamepad in play.</summary>
public sealed class ControlBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case has a folder of its own, while two
    /// hosts booted within one case share it. That sharing is what carries saved bindings over a
    /// restart.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-bindings-").FullName;

    /// <summary>
    /// Runs after the test's own hosts are disposed, so the folder is no longer in use by them.
    /// Without the restore, a key changed in one test would still be changed in the next.
    /// </summary>
    public void Dispose()
    {
        ControlBindings.RestoreDefaults();
        Directory.Delete(_folder, recursive: true);
    }

    // Clicking an enemy is a pointer action, on neither column.
    private static readonly ControlAction[] PointerOnly = { ControlAction.TrackingMissile, ControlAction.TankTracer };

    /// <summary>
    /// Crosses the two enums, so a form or device added later is tested without a change here.
    /// </summary>
    public static TheoryData<PlayerForm, InputDevice> FormsAndDevices()
    {
        var data = new TheoryData<PlayerForm, InputDevice>();
        foreach (var f in Enum.GetValues<PlayerForm>())
            foreach (var d in Enum.GetValues<InputDevice>()) data.Add(f, d);
        return data;
    }

    /// <summary>
    /// Keys have to be unique only within one form and device, which is why these are the
    /// parameters: the same key may serve the robot and the car, as they are never driven together.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormsAndDevices))]
    public void Every_action_of_a_form_is_bound_on_the_device_and_no_key_serves_two_of_them(PlayerForm form, InputDevice device)
    {
        // The cursor is the mouse's: a pad has none to free or hold.
        var actions = ControlBindings.Actions.Where(a => ControlTable.First(a).In(form) && !PointerOnly.Contains(a)
            && !(device == InputDevice.Gamepad && a == ControlAction.MouseFree)).ToArray();
        // An empty selection would let the loop below pass without checking anything.
        Assert.NotEmpty(actions);
        var holders = new Dictionary<KeyCode, ControlAction>();
        foreach (var a in actions)
        {
            var b = ControlBindings.Default(a, device);
            Assert.False(b.IsEmpty, $"{a} has no {device} binding");
            Assert.True(b.Text.Length > 0, $"{a} shows no {device} text");
            // Relies on the order of KeyCode: gamepad codes start at GamepadA, and keyboard and
            // mouse codes come before it.
            Assert.All(b.Keys, k => Assert.Equal(device == InputDevice.Gamepad, k >= KeyCode.GamepadA));
            // TryAdd fails on the second holder of a key, and the message names both. It would
            // also fail if Uses listed one key twice for the same action.
            foreach (var k in ControlBindings.Uses(a, device))
                Assert.True(holders.TryAdd(k, a), $"{k} serves both {holders.GetValueOrDefault(k)} and {a} in the {form}");
        }
    }

    /// <summary>
    /// The last column names the action that already holds the key, and is set only for a Clash.
    /// The other refusals do not depend on a holder: M is free for the gun volley, yet Move may not
    /// take it, because Move cannot be rebound at all.
    /// </summary>
    public static TheoryData<ControlAction, InputDevice, KeyCode, RebindOutcome, ControlAction?> Rebinds => new()
    {
        { ControlAction.GunVolley, InputDevice.Keyboard, KeyCode.M, RebindOutcome.Bound, null },
        { ControlAction.GunVolley, InputDevice.Keyboard, KeyCode.W, RebindOutcome.Clash, ControlAction.Move },
        { ControlAction.GunVolley, InputDevice.Keyboard, KeyCode.P, RebindOutcome.Clash, ControlAction.Pause },
        { ControlAction.GunVolley, InputDevice.Gamepad, KeyCode.GamepadX, RebindOutcome.Clash, ControlAction.RobotToCar },
        // V is the robot's; the car may have it.
        { ControlAction.CarEngine, InputDevice.Keyboard, KeyCode.V, RebindOutcome.Bound, null },
        { ControlAction.CarEngine, InputDevice.Keyboard, KeyCode.H, RebindOutcome.Clash, ControlAction.CarHorn },
        { ControlAction.HelicopterToRobot, InputDevice.Keyboard, KeyCode.J, RebindOutcome.Clash, ControlAction.HelicopterTilt },
        { ControlAction.HelicopterGun, InputDevice.Gamepad, KeyCode.GamepadDpadUp, RebindOutcome.Clash, ControlAction.HelicopterThrottleYaw },
        { ControlAction.GunVolley, InputDevice.Keyboard, KeyCode.GamepadA, RebindOutcome.WrongDevice, null },
        { ControlAction.GunVolley, InputDevice.Gamepad, KeyCode.M, RebindOutcome.WrongDevice, null },
        { ControlAction.Pause, InputDevice.Keyboard, KeyCode.Escape, RebindOutcome.Reserved, null },
        { ControlAction.Move, InputDevice.Keyboard, KeyCode.M, RebindOutcome.NotRebindable, null },
    };

    /// <summary>
    /// Runs one attempt per row and checks the answer, the reported holder and the binding left
    /// behind, so a refusal that still changed something would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_rebinding_is_refused_when_another_action_of_the_form_holds_the_key(ControlAction a, InputDevice d, KeyCode key,
        RebindOutcome expected, ControlAction? holder)
    {
        using var host = Menu();
        var before = ControlBindings.Current(a, d);
        Assert.Equal(expected, ControlBindings.TryRebind(a, d, key, out var heldBy));
        Assert.Equal(holder, heldBy);
        // A new key goes to the front of the binding's keys. After a refusal the very same binding
        // object must still be in place, not just an equal one.
        if (expected == RebindOutcome.Bound) Assert.Equal(key, ControlBindings.Current(a, d).Keys[0]);
        else Assert.Same(before, ControlBindings.Current(a, d));
    }

    /// <summary>
    /// These two bindings have a fixed part besides the key a player may change. The new key comes
    /// first and the fixed one stays behind it, so Pause on O gives O, Escape.
    /// </summary>
    [Fact]
    public void Pause_and_the_helicopter_guns_keep_esc_and_the_mouse_when_their_key_changes()
    {
        using var host = Menu();
        Assert.Equal(RebindOutcome.Bound, ControlBindings.TryRebind(ControlAction.Pause, InputDevice.Keyboard, KeyCode.O, out _));
        Assert.Equal(new[] { KeyCode.O, KeyCode.Escape }, ControlBindings.Current(ControlAction.Pause, InputDevice.Keyboard).Keys);
        Assert.Equal(RebindOutcome.Bound, ControlBindings.TryRebind(ControlAction.HelicopterGun, InputDevice.Keyboard, KeyCode.G, out _));
        var gun = ControlBindings.Current(ControlAction.HelicopterGun, InputDevice.Keyboard);
        Assert.Equal(new[] { KeyCode.G, KeyCode.Mouse0 }, gun.Keys);
        // The axis must outlast the change of key too, or code that reads the gun through Fire1
        // would lose it.
        Assert.Equal("Fire1", gun.Axis);
    }

    /// <summary>
    /// Boots a host whose saved data lives in the test's folder, then steps it three frames so the
    /// first scene is up. A second call in the same test reads what the first host saved. The
    /// caller disposes the host.
    /// </summary>
    private HeadlessHost Menu(string scene = "MainMenu")
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = scene,
            DataFolder = _folder,
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = GameplayHost.Ads, Level = 1 }),
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Makes the changes by clicks and key presses, as a player would, then boots a second host to
    /// see that they were stored and not just held in memory.
    /// </summary>
    [Fact]
    public void A_rebinding_made_on_the_controls_page_is_saved_and_comes_back_after_a_restart()
    {
        using (var host = Menu())
        {
            host.Click("SettingsButton");
            host.Click("ControlsButton");
            Assert.True(host.IsActive("ControlsPanel"));
            var page = host.Find<ControlsPage>()!;
            // The click makes the page wait for a key for this action and device; the next key
            // pressed is the one it tries to bind.
            host.Click("ControlGunVolleyKeyboard");
            Assert.Equal((ControlAction.GunVolley, InputDevice.Keyboard), page.Waiting);
            host.PressKey(KeyCode.W);
            // W is refused because Move holds it in the robot's form, and the message shows that
            // action's text, not its enum name.
            Assert.Contains("already used by \"move / drive\"", page.Status!.Value);
            host.Click("ControlGunVolleyKeyboard");
            host.PressKey(KeyCode.M);
            Assert.Equal("\"gun volley\" is now M.", page.Status!.Value);
            host.Click("ControlRobotToCarGamepad");
            host.PressKey(KeyCode.GamepadLeftBumper);
            Assert.Equal("LB", host.Find("ControlRobotToCarGamepad")!.GetComponentsInChildren<Engine.UI.Text>().Last().Value);
        }
        // Without this the static bindings would still hold M, and the second host would pass even
        // if nothing had been saved.
        ControlBindings.RestoreDefaults(); // what a new process starts with

        using (var host = Menu())
        {
            Assert.Equal(KeyCode.M, ControlTable.Key(ControlAction.GunVolley));
            Assert.Equal(KeyCode.GamepadLeftBumper, ControlTable.PadKey(ControlAction.RobotToCar));
            // Missiles was not touched on the page, so it shows that loading leaves other actions
            // at their defaults.
            Assert.Equal(KeyCode.T, ControlTable.Key(ControlAction.Missiles));
            // The information panel shows the changed key.
            host.Click("InfoButton");
            Assert.Contains(host.FindAll<Engine.UI.Text>(), t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith("Key") && t.Value == "M");

            host.Click("InfoBackButton");
            host.Click("SettingsButton");
            host.Click("ControlsButton");
            host.Click("ControlsDefaultsButton");
            // The button takes effect at once, with no restart: the saved M gives way to V.
            Assert.Equal(KeyCode.V, ControlTable.Key(ControlAction.GunVolley));
            Assert.Equal("", host.Prefs.GetString(ControlBindings.PrefsKey, "?"));
        }
    }

    [Fact]
    public void A_damaged_entry_falls_back_to_the_default_for_that_action_alone()
    {
        // Only two of these entries can be used: the first, and the fifth, which gives the tank
        // the left bumper. The others fail in different ways, among them an unknown key name, a
        // keyboard key for the gamepad, an action that cannot be rebound, numbers in place of
        // names, and text with no equals sign.
        using (var host = Menu())
            host.Prefs.SetString(ControlBindings.PrefsKey,
                "GunVolley.Keyboard=M;Missiles.Keyboard=Nonsense;RobotToCar.Gamepad=W;CarEngine.Keyboard=W;" +
                "RobotToTank.Gamepad=GamepadLeftBumper;Move.Keyboard=K;42.Keyboard=A;CarHorn.Keyboard=5;garbage");
        ControlBindings.RestoreDefaults();

        using (var host = Menu())
        {
            Assert.Equal(KeyCode.M, ControlTable.Key(ControlAction.GunVolley));
            // This entry follows three bad ones, so it also shows that reading goes on after a
            // failure.
            Assert.Equal(KeyCode.GamepadLeftBumper, ControlTable.PadKey(ControlAction.RobotToTank));
            Assert.Equal(KeyCode.T, ControlTable.Key(ControlAction.Missiles));
            Assert.Equal(KeyCode.GamepadX, ControlTable.PadKey(ControlAction.RobotToCar));
            Assert.Equal(KeyCode.N, ControlTable.Key(ControlAction.CarEngine));
            // .NET's enum parsing accepts plain numbers, so "5" could pass as a key code; the horn
            // staying on H shows that it is refused.
            Assert.Equal(KeyCode.H, ControlTable.Key(ControlAction.CarHorn));
            Assert.Equal(ControlTable.First(ControlAction.Move).Keyboard, ControlBindings.Current(ControlAction.Move, InputDevice.Keyboard));
            // A bad entry is reported in the log with its own text, and must not surface as an
            // exception.
            Assert.True(host.HasLog("Control binding \"Missiles.Keyboard=Nonsense\" could not be used"));
            Assert.Equal(0, host.Log.ExceptionCount);
        }
    }

    [Fact]
    public void A_changed_key_plays_in_the_level_and_the_old_one_no_longer_does()
    {
        using var host = Menu();
        // The change is made in the menu, before the level exists, so the level has to pick it up
        // when it loads.
        Assert.Equal(RebindOutcome.Bound, ControlBindings.TryRebind(ControlAction.RobotToCar, InputDevice.Keyboard, KeyCode.G, out _));
        host.LoadScene("Gameplay");
        host.Step(3);
        // Pressed first, while the robot is in play: had it still started the change to the car,
        // the press of G below would prove nothing.
        host.PressKey(KeyCode.Alpha1);
        host.RunFor(1f);
        Assert.Equal(PlayerForm.Robot, GameplayHost.Handler.ActiveForm);
        host.PressKey(KeyCode.G);
        host.RunUntil(() => GameplayHost.Handler.ActiveForm == PlayerForm.Car, 10f, "the car");
    }

    // ---- the gamepad ------------------------------------------------------------------------------

    public static TheoryData<float, float> StickToExact => new()
    {
        { 0f, 0f }, { 0.3f, 0f }, { 0.45f, 0f }, { 0.55f, 1f }, { 0.8f, 1f }, { 1f, 1f }, { -0.6f, -1f }, { -1f, -1f },
    };

    /// <summary>
    /// Works on a bare InputState with no game running. The stick snaps at about half its travel:
    /// 0.45 reads as 0 and 0.55 as 1. The two right-stick axes get opposite signs, so a mix-up
    /// between throttle and yaw shows. For -0.6, Vertical is -1, Horizontal is 1, and the trigger
    /// at 0.6 gives Fire1 as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickToExact))]
    public void In_the_helicopter_throttle_yaw_and_fire_read_exact_values_from_the_pad(float stick, float exact)
    {
        var pad = new TestGamepad { Connected = true };
        var input = new InputState { GamepadSource = pad };
        ControlBindings.ApplyTo(input, PlayerForm.Helicopter);
        pad.Push(GamepadAxis.RightY, stick);
        pad.Push(GamepadAxis.RightX, -stick);
        pad.Push(GamepadAxis.LeftY, 0.9f); // the tilt stick feeds neither
        pad.Push(GamepadAxis.RightTrigger, MathF.Abs(stick));
        input.PollGamepad();
        Assert.Equal(exact, input.GetAxis("Vertical"));
        // The zero case is split off so that the expected value is not a negative zero.
        Assert.Equal(exact == 0 ? 0f : -exact, input.GetAxis("Horizontal"));
        // Fire is a button: exactly 1 past half the trigger's travel, else exactly 0.
        Assert.Equal(MathF.Abs(stick) > 0.5f ? 1f : 0f, input.GetAxis("Fire1"));

        // With the sticks and trigger let go, only the buttons can move the axes: the D-pad is a
        // second way to give throttle, and the right bumper feeds Fire2.
        pad.Release();
        pad.Press(GamepadButton.DpadUp, true);
        pad.Press(GamepadButton.RightBumper, true);
        input.PollGamepad();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(1f, input.GetAxis("Fire2"));
    }

    [Fact]
    public void On_the_ground_the_left_stick_is_analog_and_the_right_stick_turns_only_the_tank_turret()
    {
        var pad = new TestGamepad { Connected = true };
        var input = new InputState { GamepadSource = pad };
        ControlBindings.ApplyTo(input, PlayerForm.Car);
        pad.Push(GamepadAxis.LeftY, 0.6f);
        pad.Push(GamepadAxis.RightX, 1f);
        input.PollGamepad();
        // A push of 0.6 reads as 0.5, which is what a dead zone of 0.2 with the rest stretched to
        // full range gives: (0.6 - 0.2) / (1 - 0.2).
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, input.GetAxis("Turret"));
        // No new poll is needed after a change of form: the stick positions already read are
        // mapped afresh, so the right stick, ignored by the car, now turns the turret.
        ControlBindings.ApplyTo(input, PlayerForm.Tank);
        Assert.Equal(1f, input.GetAxis("Turret"));
        // The helicopter takes its throttle from the right stick, so the left stick, still held at
        // 0.6, must no longer count.
        ControlBindings.ApplyTo(input, PlayerForm.Helicopter);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void On_a_pad_the_robot_becomes_the_helicopter_climbs_on_the_right_stick_and_comes_back_with_B()
    {
        using var host = GameplayHost.Start(1);
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        host.RunFor(1f);
        var h = GameplayHost.Handler;
        // B leads both to the helicopter and back, so it is held for two frames and then released;
        // kept down, it could not be pressed anew later.
        pad.Press(GamepadButton.B, true);
        host.Step(2);
        pad.Press(GamepadButton.B, false);
        host.RunUntil(() => h.ActiveForm == PlayerForm.Helicopter && !GameplayHandler.IsTransforming, 10f, "the helicopter");
        host.RunFor(1f);
        // The throttle rests at zero before the stick is touched, so the climb measured below
        // comes from the stick.
        Assert.Equal(0f, host.World.Input.GetAxis("Vertical"));

        float y0 = h.HelicopterPlayer!.Transform.Position.Y;
        pad.Push(GamepadAxis.RightY, 0.8f); // snapped: throttle exactly 1
        host.RunFor(0.5f);
        Assert.Equal(1f, host.World.Input.GetAxis("Vertical"));
        host.RunFor(3f);
        pad.Push(GamepadAxis.RightY, 0f);
        Assert.True(h.HelicopterPlayer!.Transform.Position.Y > y0 + 1f, $"climbed from {y0:0.0} to {h.HelicopterPlayer!.Transform.Position.Y:0.0}");

        pad.Press(GamepadButton.B, true);
        host.Step(2);
        pad.Press(GamepadButton.B, false);
        // Waits for the transformation to end as well as for the form, so errors raised while it
        // runs are still counted below.
        host.RunUntil(() => h.ActiveForm == PlayerForm.Robot && !GameplayHandler.IsTransforming, 15f, "the robot again");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void Unplugging_the_pad_in_play_pauses_the_level_and_plugging_it_back_leaves_it_paused()
    {
        using var host = GameplayHost.Start(1);
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        // The pad has to be seen as connected for a while first, because the pause comes from
        // losing it, not from having none.
        host.RunFor(1f);
        Assert.False(TestGame.Manager.IsPaused);

        pad.Connected = false;
        host.Step(2);
        Assert.True(TestGame.Manager.IsPaused);
        Assert.True(GameplayHost.Ui.PauseMenuPanel!.ActiveSelf);
        Assert.True(host.HasLog("Gamepad disconnected"));
        host.CloseAds();

        // Plugging the pad back in must not resume by itself; the player does that with Start.
        pad.Connected = true;
        host.Step(2);
        Assert.True(GameplayHost.Ui.PauseMenuPanel!.ActiveSelf);
        // Start resumes, as Esc does.
        pad.Press(GamepadButton.Start, true);
        host.Step(2);
        Assert.False(GameplayHost.Ui.PauseMenuPanel!.ActiveSelf);
        Assert.False(TestGame.Manager.IsPaused);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    /// <summary>
    /// The counterpart of the test above: the same loss of the pad, but with no level running there
    /// is nothing to pause, and the scene must stay as it is.
    /// </summary>
    [Fact]
    public void Unplugging_the_pad_in_the_menus_changes_nothing()
    {
        using var host = Menu();
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        host.Step(2);
        pad.Connected = false;
        host.Step(2);
        Assert.Equal("MainMenu", host.SceneName);
        Assert.False(TestGame.Manager.IsPaused);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    /// <summary>
    /// Plays the whole level through the pad, so movement, aiming and firing pass through the same
    /// polling and bindings a player's gamepad uses.
    /// </summary>
    [Fact]
    public void The_built_in_player_on_a_test_gamepad_wins_level_one()
    {
        using var host = GameplayHost.Start(1, autoplay: true);
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        var bot = host.Find<AutoplayBot>()!;
        bot.LastLevel = 1;
        // The bot must press the same pad object that the world polls, or its input would never
        // reach the game.
        bot.Pad = pad;
        float time = GameplayHost.Handler.GameLevels[0].Time;
        int firing = 0, moving = 0;
        // The condition is checked over and over until it returns true, so it doubles as a place
        // to count use of the pad. The win must come within 80% of the level's time: 80 s for a
        // level of 100.
        host.RunUntil(() =>
        {
            // Read between frames: a button's key stays held until the next poll.
            if (host.World.Input.GetKey(KeyCode.GamepadRightTrigger)) firing++;
            if (host.World.Input.Gamepad.Axis(GamepadAxis.LeftY) != 0f) moving++;
            return GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy;
        }, time * 0.8f, "the win on the gamepad");

        Assert.Equal(1, GameAssets.Current.GameData.LevelCompleted);
        // The counts show that the win came through the trigger and the stick, and not through
        // some other input.
        Assert.True(firing > 0, "it fired with the right trigger");
        Assert.True(moving > 0, "it walked with the left stick");
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
