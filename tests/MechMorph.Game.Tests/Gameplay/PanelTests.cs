/*
 * Drives a headless level through its panels and checks what the player would see: the countdown
 * text, which panels are active, the time scale, the coins and the saved document. Each test
 * starts its own host through GameplayHost, clicks buttons or presses keys by name, and steps
 * frames until the expected state appears. GameplayHost and GameManager.instance are reached
 * statically, so they speak for the host started last, and a test has to finish with one host
 * before it starts another.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The countdown, the time-out offer, pause and the buttons that leave a level.</summary>
public sealed class PanelTests
{
    /// <summary>
    /// Read afresh from the scene at each call. A missing Countdown object or Text throws here
    /// instead of failing an assertion.
    /// </summary>
    private static string Clock(HeadlessHost host) => host.Find("Countdown")!.GetComponent<Text>()!.Value;

    [Fact]
    public void TheCountdown_Shows0159First_Never0000_OffersAVideo_Gives0119AfterIt_AndFailsAtTheSecondTimeOut()
    {
        using var host = GameplayHost.Start(1);
        var shown = new List<string>();
        // Steps 60 frames for each second asked, so 122 s is 7320 frames, and notes the clock's
        // text only when it differs from the last one noted. The list is therefore the sequence of
        // readings, not one entry a frame.
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                host.Step();
                if (shown.Count == 0 || shown[^1] != Clock(host)) shown.Add(Clock(host));
            }
        }

        Watch(0.1f);
        Assert.Equal("01:59", shown[0]);
        // Each tick waits a second and the next starts a frame later, so 119 ticks take a little over 121 s.
        Watch(122f);
        Assert.True(host.IsActive("WatchVideoPannel"), "the time-out offer");
        // The offer takes the place of the last tick: the reading before it is 00:01, and zero is
        // not shown.
        Assert.Equal("00:01", shown[^1]);
        Assert.DoesNotContain("00:00", shown);
        Assert.Equal(GameManager.PausedTimeScale, host.World.Clock.TimeScale);
        // The offer stops time but leaves this object active, whereas the pause menu hides it.
        Assert.True(host.IsActive("PlayerExtraUI"));

        host.Click("WatchVideoButton");
        host.RunUntil(() => host.Overlay()?.Current is { Rewarded: true }, 2f, "the rewarded video");
        // The video is closed only once it has run past its rewarded length, so that length has to
        // stay below this wait's 3 s limit.
        host.RunUntil(() => host.Overlay()!.Elapsed > GameplayHost.Ads.RewardedLength, 3f, "the video's end");
        Assert.True(host.Overlay()!.CloseFullScreen());
        host.RunUntil(() => !host.IsActive("WatchVideoPannel"), 1f, "the reward");
        Assert.Equal("01:19", Clock(host));
        Assert.Equal(1f, host.World.Clock.TimeScale);

        // Emptied so that the check for 00:00 below covers the second run alone. From 01:19 there
        // are 79 s to go, and 82 s leaves room for the extra frame each tick costs.
        shown.Clear();
        Watch(82f);
        Assert.True(host.IsActive("LevelFailPanel"), "the second time-out fails the level");
        Assert.False(host.IsActive("WatchVideoPannel"));
        Assert.DoesNotContain("00:00", shown);
    }

    [Fact]
    public void NoThanks_FailsTheLevelAsLosingAllHealthDoes()
    {
        using var host = GameplayHost.Start(1);
        // Opens the offer directly, which spares the two minutes of countdown.
        GameplayHost.Ui.WatchVideoPanel();
        host.Step();
        // Taken before the click, so the comparison below shows that failing pays the level's
        // localCoins into the stored total.
        int coins = GameplayHost.Data.Coins;

        host.Click("NoThanksButton");

        Assert.True(host.IsActive("LevelFailPanel"));
        Assert.False(host.IsActive("WatchVideoPannel"));
        Assert.Equal(coins + GameplayHost.Handler.localCoins, GameplayHost.Data.Coins);
        Assert.Contains(host.LogLines, l => l.Text.StartsWith("GameData Saved"));
        Assert.Equal(GameManager.PausedTimeScale, host.World.Clock.TimeScale);
    }

    [Fact]
    public void PauseAndResume_FreezeAndRestartPlay()
    {
        using var host = GameplayHost.Start(1);
        host.RunFor(1.2f);

        host.Click("PauseButton");
        host.CloseAds();
        Assert.True(host.IsActive("PauseMenuPanel"));
        Assert.False(host.IsActive("PlayerExtraUI"));
        Assert.Equal(GameManager.PausedTimeScale, host.World.Clock.TimeScale);
        string frozen = Clock(host);
        // The host goes on stepping while play is frozen. Five seconds is several ticks, so a
        // countdown that still ran would show another text.
        host.RunFor(5f);
        Assert.Equal(frozen, Clock(host));

        host.Click("ResumeButton");
        Assert.False(host.IsActive("PauseMenuPanel"));
        Assert.True(host.IsActive("PlayerExtraUI"));
        Assert.Equal(1f, host.World.Clock.TimeScale);
        // Two seconds is longer than one tick and its extra frame, so the text must have changed.
        host.RunFor(2f);
        Assert.NotEqual(frozen, Clock(host));
    }

    [Fact]
    public void TheKeyboardPausesAndResumes()
    {
        using var host = GameplayHost.Start(1);
        host.PressKey(KeyCode.Escape);
        host.CloseAds();
        Assert.True(host.IsActive("PauseMenuPanel"));
        host.PressKey(KeyCode.P);
        Assert.False(host.IsActive("PauseMenuPanel"));
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData("CompleteRestartButton", "Gameplay", 1)]
    [InlineData("NextButton", "Gameplay", 2)]
    [InlineData("CompleteMainMenuButton", "MainMenu", 1)]
    public void TheButtonsThatLeaveALevel_SaveFirst(string button, string scene, int levelAfter)
    {
        // With three levels already completed, winning level 1 is a replay. That leaves the coins
        // unsaved until a button is clicked, which is what this test needs.
        using var host = GameplayHost.Start(1, progress: d => d.LevelCompleted = 3);
        GameplayHost.Ui.OnShowLevelCompletePanel();
        host.CloseAds();
        // Read after the panel has opened, so the win's pay is included. The comma in the searched
        // text ends the number: a total of 12 does not match a saved 120.
        int coins = GameplayHost.Data.Coins;
        Assert.DoesNotContain($"\"Coins\":{coins},", host.SavedDocument()); // a replayed win saves nothing at once

        host.Click(button);

        Assert.Contains($"\"Coins\":{coins},", host.SavedDocument());
        host.CloseAds();
        // The restarted or next level has the same scene name as the one being left, so the name
        // alone would not show that it is ready. For Gameplay the wait also asks for a live Ui
        // with its Gdata set; for MainMenu the Ui is not looked at.
        host.RunUntil(() => host.SceneName == scene && (scene != "Gameplay" || GameplayHost.Ui.IsAlive && GameplayHost.Ui.Gdata is not null), 2f, scene);
        // Only NextButton moves the selection, from 1 to 2. Restarting or going to the menu keeps
        // level 1.
        Assert.Equal(levelAfter, GameManager.instance!.levelSelected);
    }

    [Fact]
    public void TheObjectivePopUp_StartsOpenWithTheLevelsText_FoldsAfterAFewSeconds_AndOpensAndClosesByItsButtons()
    {
        using var host = GameplayHost.Start(2);
        Assert.True(host.IsActive("ObjectiveImage"));
        Assert.False(host.IsActive("ObjectiveButton"));
        Assert.Equal("Destroy 3 enemy cars.", host.Find("ObjectiveText")!.GetComponent<Text>()!.Value);
        // No button is clicked here: the card has to fold by time alone.
        host.RunFor(6.5f);
        Assert.False(host.IsActive("ObjectiveImage"));
        Assert.True(host.IsActive("ObjectiveButton"));

        host.Click("ObjectiveButton");
        Assert.True(host.IsActive("ObjectiveImage"));
        Assert.False(host.IsActive("ObjectiveButton"));
        host.Click("ObjectiveCloseButton");
        Assert.False(host.IsActive("ObjectiveImage"));
        Assert.True(host.IsActive("ObjectiveButton"));
    }

    [Fact]
    public void WinningTheLastLevel_OrAVideoOpenedLevel_WithholdsTheNextLevelControl()
    {
        using var host = GameplayHost.Start(1);
        // Set before the panel opens, because opening it is what decides on the next-level button
        // and the progress. The level then does not count as completed, yet its coins are saved at
        // once.
        GameManager.instance!.forLevelWatchVideo = true;
        GameplayHost.Ui.OnShowLevelCompletePanel();
        Assert.True(host.IsActive("LevelCompletePanel"));
        Assert.False(host.IsActive("NextButton"));
        Assert.Equal(0, GameplayHost.Data.LevelCompleted);
        Assert.Contains($"\"Coins\":{GameplayHost.Data.Coins},", host.SavedDocument());
    }

    [Fact]
    public void WinningTheLastLevelOfTheTables_WithholdsTheNextLevelControl_AndALevelBeyondThemLeadsBack()
    {
        // Levels are numbered from 1, so the count is also the last level's number.
        int last = MechMorph.Game.Data.LevelTables.LoadShipped().Levels.Count; // not the previous test's level file
        using var host = GameplayHost.Start(last);
        GameplayHost.Ui.OnShowLevelCompletePanel();
        Assert.True(host.IsActive("LevelCompletePanel"));
        Assert.False(host.IsActive("NextButton"));
        // The first host has to be gone before the second starts, as both are reached through the
        // same statics. The using declaration disposes it again at the end, so Dispose must bear a
        // second call.
        host.Dispose();

        using var beyond = GameplayHost.Start(last + 1);
        beyond.RunUntil(() => beyond.SceneName == "LevelSelection", 2f, "level selection");
        Assert.Equal(0, beyond.Log.ExceptionCount);
    }
}
