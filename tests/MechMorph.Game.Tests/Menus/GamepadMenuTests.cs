using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.Tests.Gameplay;

namespace MechMorph.Game.Tests.Menus;

/// <summary>The menus on a gamepad: the focus moves between the buttons on top, A presses, B goes back as Esc does.</summary>
public sealed class GamepadMenuTests
{
    private static (HeadlessHost Host, TestGamepad Pad) Start(string scene = "MainMenu")
    {
        var host = MenuHost.Start(scene);
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        host.Step(2);
        return (host, pad);
    }

    private static void Tap(HeadlessHost host, TestGamepad pad, GamepadButton b)
    {
        pad.Press(b, true);
        host.Step();
        pad.Press(b, false);
        host.Step();
    }

    private static Selectable? Focused(HeadlessHost host) => host.World.GetSystem<UiSystem>().Focused;

    private static System.Numerics.Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect.Center;

    private static bool Under(Component c, string panel)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name == panel) return true;
        return false;
    }

    [Fact]
    public void The_focus_stays_on_the_open_panel_A_presses_the_focused_button_and_B_closes_the_panel()
    {
        var (host, pad) = Start();
        using var _ = host;
        host.Click("SettingsButton");
        Assert.True(host.IsActive("SettingPanel"));

        // The first press shows the focus on the panel's confirming button; moving never leaves the panel.
        Tap(host, pad, GamepadButton.DpadDown);
        Assert.Equal("SettingBackButton", Focused(host)!.SceneObject.Name);
        foreach (var b in new[] { GamepadButton.DpadUp, GamepadButton.DpadUp, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.DpadUp })
        {
            Tap(host, pad, b);
            Assert.True(Under(Focused(host)!, "SettingPanel"), $"{Focused(host)!.SceneObject.Name} after {b}");
        }

        // Left of OK sits the controls button: A opens the page, B (as Esc) goes back to the settings.
        for (int i = 0; i < 4; i++) Tap(host, pad, GamepadButton.DpadDown);
        Tap(host, pad, GamepadButton.DpadLeft);
        Assert.Equal("ControlsButton", Focused(host)!.SceneObject.Name);
        Tap(host, pad, GamepadButton.A);
        Assert.True(host.IsActive("ControlsPanel"));
        Tap(host, pad, GamepadButton.B);
        Assert.False(host.IsActive("ControlsPanel"));
        Assert.True(host.IsActive("SettingPanel"));
        Tap(host, pad, GamepadButton.B);
        Assert.False(host.IsActive("SettingPanel"));
    }

    [Fact]
    public void The_left_stick_moves_the_focus_too_and_A_plays()
    {
        var (host, pad) = Start();
        using var _ = host;
        pad.Push(GamepadAxis.LeftY, -1f);
        host.Step();
        pad.Push(GamepadAxis.LeftY, 0f);
        host.Step();
        Assert.NotNull(Focused(host));
        // Down the right-hand column to the exit button, then left along the bottom to play.
        for (int i = 0; i < 6; i++) Tap(host, pad, GamepadButton.DpadDown);
        Assert.Equal("ExitButton", Focused(host)!.SceneObject.Name);
        Tap(host, pad, GamepadButton.DpadLeft);
        var name = Focused(host)!.SceneObject.Name;
        Assert.True(name == "PlayButton", $"focus on {name}");
        Tap(host, pad, GamepadButton.A);
        host.RunUntil(() => host.SceneName != "MainMenu", 5f, "the next scene");
    }

    [Fact]
    public void In_play_the_pads_buttons_belong_to_the_game_not_the_on_screen_controls()
    {
        using var host = GameplayHost.Start(1);
        var pad = new TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        host.Step(2);
        Tap(host, pad, GamepadButton.DpadDown);
        Tap(host, pad, GamepadButton.A);
        Assert.Null(Focused(host));
        Assert.False(TestGame.Manager.IsPaused);
        // Start pauses; the pause panel's buttons then take the focus.
        Tap(host, pad, GamepadButton.Start);
        Assert.True(GameplayHost.Ui.PauseMenuPanel!.ActiveSelf);
        host.CloseAds();
        Tap(host, pad, GamepadButton.DpadDown);
        Assert.True(Under(Focused(host)!, GameplayHost.Ui.PauseMenuPanel!.Name), Focused(host)?.SceneObject.Name);
    }
}
