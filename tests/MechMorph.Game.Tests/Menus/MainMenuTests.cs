/*
 * Drives the main menu's buttons and panels in a headless host and checks their visible and stored
 * effects: switches, click sounds, links, the player name, the leaderboard, quitting and the idle
 * tweens. Each test starts a fresh host through MenuHost.Start, clicks objects by name, and lets
 * game time run with RunFor wherever a panel's card has to finish its tween. Sounds are read from
 * the sound manager's effects source, while saves are counted from log lines. The small helpers at
 * the end do these lookups.
 */
using System.Numerics;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Engine.Hosting;

namespace MechMorph.Game.Tests.Menus;

public sealed class MainMenuTests
{
    [Fact]
    public void TheSwitches_SwapTheirControls_ApplyTheSetting_AndLogTheNewValue()
    {
        using var host = MenuHost.Start("MainMenu");
        host.Click("SettingsButton");
        Assert.True(host.IsActive("MusicButtonOn") && host.IsActive("EffectsButtonOn"));
        Assert.False(host.IsActive("MusicButtonOff") || host.IsActive("EffectsButtonOff"));

        host.Click("MusicButtonOn");
        // The logged text joins the label and the new value without a space, and the value is the
        // state after the click.
        Assert.Contains(host.LogLines, l => l.Text == "Music StatusFalse");
        Assert.False(SoundManager.Instance!.MusicEnabled);
        Assert.True(host.IsActive("MusicButtonOff") && !host.IsActive("MusicButtonOn"));
        host.Click("MusicButtonOff");
        Assert.Contains(host.LogLines, l => l.Text == "Music StatusTrue");
        Assert.True(SoundManager.Instance!.MusicEnabled);

        host.Click("EffectsButtonOn");
        Assert.Contains(host.LogLines, l => l.Text == "Effects StatusFalse");
        Assert.False(SoundManager.Instance!.EffectsEnabled);
        Assert.True(host.IsActive("EffectsButtonOff"));

        host.Click("SettingBackButton");
        Assert.False(host.IsActive("SettingPanel"));
    }

    // The leaderboard, name panel, more-games and quit buttons are silent; every other button clicks.
    [Theory]
    [InlineData(null, "SettingsButton", true)]
    [InlineData("SettingsButton", "SettingBackButton", true)]
    [InlineData(null, "InfoButton", true)]
    [InlineData("InfoButton", "InfoBackButton", true)]
    [InlineData(null, "ExitButton", true)]
    [InlineData("ExitButton", "ExitNoButton", true)]
    [InlineData(null, "RateUsButton", true)]
    [InlineData(null, "PrivacyButton", true)]
    [InlineData(null, "MoreGamesButton", false)]
    [InlineData(null, "LeaderboardButton", false)]
    [InlineData("LeaderboardButton", "LeaderboardBackButton", false)]
    [InlineData("NameButton", "NameBackButton", false)]
    [InlineData("NameButton", "NameOkButton", false)]
    public void WhichButtonsClick(string? first, string button, bool clicks)
    {
        using var host = MenuHost.Start("MainMenu");
        if (first is not null) host.Click(first);
        host.RunFor(1f); // earlier clicks and panel tweens have finished
        // The count falls back to 0 when a sound ends, as the rows whose first button clicks show.
        // Starting from 0 ties the count below to the tested button alone.
        Assert.Equal(0, Effects().OneShotCount);
        host.Click(button);
        Assert.Equal(clicks ? 1 : 0, Effects().OneShotCount);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void TheLinks_OpenTheirConfiguredAddresses_AndRecordThemInTheLog()
    {
        using var host = MenuHost.Start("MainMenu");
        host.Click("RateUsButton");
        host.Click("MoreGamesButton");
        host.Click("PrivacyButton");
        // The addresses are compared in the order of the clicks, so a swapped pair of links fails
        // too.
        Assert.Equal(new[] { "https://mechmorph.example/rate", "https://mechmorph.example/more-games", "https://mechmorph.example/privacy" },
            host.World.OpenedAddresses);
        Assert.Contains(host.LogLines, l => l.Text.Contains("https://mechmorph.example/privacy"));
    }

    [Fact]
    public void AnEmptyName_LogsAndKeepsThePanelOpen_AGoodName_IsStoredAndThePanelReopensAtFullSize()
    {
        using var host = MenuHost.Start("MainMenu");
        host.Click("NameButton");
        host.RunFor(0.6f); // the card bounces in
        var input = host.Find("NameInput")!.GetComponent<InputField>()!;
        // The text is set on the field directly, so the test doesn't depend on focus or key input.
        input.Text = "";
        host.Click("NameOkButton");
        host.RunFor(1f);
        Assert.Contains(host.LogLines, l => l.Text == "STRING IS....");
        Assert.Contains(host.LogLines, l => l.Text == "Empty String");
        Assert.True(host.IsActive("ChangeNamePannel"));
        // A refused name leaves no trace: the label on the name button stays blank and the key is
        // not created.
        Assert.Equal("", Shown(host));
        Assert.False(host.Prefs.HasKey("playerName"));

        input.Text = "Ace";
        host.Click("NameOkButton");
        // The name is stored and shown by the click itself, since no time passes before these
        // checks. Just the closing of the panel waits for the tween.
        Assert.Equal("Ace", host.Prefs.GetString("playerName"));
        Assert.Equal("Ace", Shown(host));
        host.RunFor(0.7f);
        Assert.False(host.IsActive("ChangeNamePannel"));
        // Closing leaves the card at scale 0, so reopening has to bring it back to 1. If it did
        // not, the panel would be active with nothing to see.
        Assert.Equal(0f, Card(host).LocalScale.X, 3);

        host.Click("NameButton");
        host.RunFor(0.7f);
        Assert.True(host.IsActive("ChangeNamePannel"));
        Assert.Equal(1f, Card(host).LocalScale.X, 3);
        Assert.Equal("Ace", input.Text);
    }

    [Fact]
    public void TheLeaderboard_OpensOnceReady_ShowsLocalProgress_AndClosesAfterItsCardShrinks()
    {
        // Progress is set before the scene starts: 3 levels and 2500 coins must appear as "3 / 10"
        // and "2500".
        using var host = MenuHost.Start("MainMenu", d => { d.LevelCompleted = 3; d.Coins = 2500; });
        Assert.True(host.Find("LeaderboardButton")!.GetComponent<Button>()!.Interactable);
        host.Click("LeaderboardButton");
        host.RunFor(0.6f);
        var card = host.Find("LeaderBoardPannel")!.Transform.GetChild(0);
        Assert.Equal(1f, card.LocalScale.X, 3);
        Assert.Equal("3 / 10", host.Find("LevelsStatValue")!.GetComponent<Text>()!.Value);
        Assert.Equal("2500", host.Find("CoinsStatValue")!.GetComponent<Text>()!.Value);

        host.Click("LeaderboardBackButton");
        // After 0.2 seconds the card is still shrinking and the panel must stay active. By 0.7
        // seconds in all it must be gone.
        host.RunFor(0.2f);
        Assert.True(host.IsActive("LeaderBoardPannel"));
        host.RunFor(0.5f);
        Assert.False(host.IsActive("LeaderBoardPannel"));
    }

    [Fact]
    public void Yes_QuitsWithoutASaveOfItsOwn()
    {
        using var host = MenuHost.Start("MainMenu");
        host.Click("ExitButton");
        Assert.True(host.IsActive("ExitPanel"));
        // Counted after the exit panel has opened, so a save made before this point does not enter
        // the difference.
        int savesBefore = Saves(host);
        host.Click("ExitYesButton");
        // Checked without a step in between: the world is already shut down when the click
        // returns.
        Assert.True(host.World.IsShutDown);
        // The one save is the data manager's own at quit; the button adds none.
        Assert.Equal(savesBefore + 1, Saves(host));
    }

    [Fact]
    public void TheTweens_SwingThePlayBar_AndPulseTheTitle()
    {
        using var host = MenuHost.Start("MainMenu");
        host.RunFor(1.5f);
        // A precision of 0 compares whole units, and the 2 used for the title compares hundredths.
        // The slack is useful because MenuHost.Start has already run three steps before the 1.5
        // seconds begin.
        Assert.Equal(102f, host.Find("PlayButtonBar")!.GetComponent<RectTransform>()!.AnchoredPosition.X, 0);
        host.RunFor(0.5f);
        Assert.Equal(0.95f, host.Find("GameTitle")!.Transform.LocalScale.X, 2);
        Assert.Equal(1f, Time());

        // Returns the clock's time scale, not a time. The value 1 shows that the tweens were
        // sampled at normal speed.
        float Time() => host.World.Clock.TimeScale;
    }

    private static Engine.Audio.AudioSource Effects() => SoundManager.Instance!.EffectsSource;

    /// <summary>
    /// Takes the first text under the name button. The argument true includes inactive children, so
    /// the label is found even when hidden.
    /// </summary>
    private static string Shown(HeadlessHost host) => host.Find("NameButton")!.GetComponentsInChildren<Text>(true)[0].Value;

    /// <summary>
    /// The open and close tweens scale the panel's first child, while the panel itself is switched
    /// active or inactive. Another child placed before the card would break the scale checks.
    /// </summary>
    private static Engine.Transform Card(HeadlessHost host) => host.Find("ChangeNamePannel")!.Transform.GetChild(0);

    /// <summary>
    /// Saves are recognised by the start of their log line, so rewording that message makes the
    /// count 0 and fails the quit test.
    /// </summary>
    private static int Saves(HeadlessHost host) => host.LogLines.Count(l => l.Text.StartsWith("GameData Saved", StringComparison.Ordinal));
}
