using MechMorph.Engine;

namespace MechMorph.Game.Tests.Menus;

/// <summary>Esc closes the open panel or goes back, as the back buttons do; Enter confirms, as OK does.</summary>
public sealed class KeyboardTests
{
    public static TheoryData<string, string?, string?, KeyCode, string, string?> Cases => new()
    {
        // scene, button that opens a panel, text typed, key, scene after, panel open after (null: none)
        { "MainMenu", "SettingsButton", null, KeyCode.Escape, "MainMenu", null },
        { "MainMenu", "InfoButton", null, KeyCode.Escape, "MainMenu", null },
        { "MainMenu", "LeaderboardButton", null, KeyCode.Escape, "MainMenu", null },
        { "MainMenu", "NameButton", "Zed", KeyCode.Escape, "MainMenu", null },
        { "MainMenu", "NameButton", "Zed", KeyCode.Enter, "MainMenu", null },
        { "MainMenu", null, null, KeyCode.Escape, "MainMenu", "ExitPanel" },
        { "MainMenu", "ExitButton", null, KeyCode.Escape, "MainMenu", null },
        { "CharacterSelection", null, null, KeyCode.Escape, "MainMenu", null },
        { "LevelSelection", null, null, KeyCode.Escape, "CharacterSelection", null },
    };

    private static readonly string[] Panels = { "SettingPanel", "InfoPannel", "LeaderBoardPannel", "ChangeNamePannel", "ExitPanel" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheKey_DoesWhatTheButtonWould(string scene, string? open, string? typed, KeyCode key, string sceneAfter, string? panelAfter)
    {
        using var host = MenuHost.Start(scene);
        if (scene == "LevelSelection") host.Step(30);
        if (open is not null)
        {
            host.Click(open);
            host.RunFor(1f); // the leaderboard waits to be ready; cards bounce in
            if (open == "LeaderboardButton" && !host.IsActive("LeaderBoardPannel")) { host.Click(open); host.RunFor(1f); }
        }
        if (typed is not null)
        {
            // The panel focuses its field: typing reaches it without a tap.
            host.Find("NameInput")!.GetComponent<MechMorph.Engine.UI.InputField>()!.Text = "";
            host.TypeText(typed);
            host.Step();
        }
        host.PressKey(key);
        host.RunFor(1f);

        Assert.Equal(sceneAfter, host.SceneName);
        if (sceneAfter == "MainMenu")
            foreach (var p in Panels) Assert.True(p == panelAfter == host.IsActive(p), $"{p} open: {host.IsActive(p)}");
        if (typed is not null)
            Assert.Equal(key == KeyCode.Enter ? typed : null, host.Prefs.HasKey("playerName") ? host.Prefs.GetString("playerName") : null);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
