using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void Pause_UsesATenThousandthNotZero_AndFocusRespectsIt()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        var gm = TestGame.Manager;

        gm.isGamePaused(true);
        Assert.Equal(0.0001f, Time.TimeScale);
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(0.0001f, Time.TimeScale);

        gm.isGamePaused(false);
        Assert.Equal(1f, Time.TimeScale);
        host.Focus(false);
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.False(gm.IsPaused);
        host.Focus(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LevelEvents_CarryTheLevelNumber_AndNextLevelSendsItsProgressionFirst()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        TestGame.Manager.levelSelected = 3;
        int before = host.AnalyticsLines().Length;
        TestGame.Manager.LevelCompleteBigBanner(true);
        TestGame.Manager.levelSelected = 4;
        GameAnalyticsManager.instance!.GA_NextLevel();

        var lines = host.AnalyticsLines().Skip(before).Select(l => l[(l.IndexOf("\"kind\"", StringComparison.Ordinal))..]).ToArray();
        Assert.Equal(new[]
        {
            "\"kind\":\"design\",\"event\":\"Level Completed:\",\"value\":3}",
            "\"kind\":\"progression\",\"status\":\"complete\",\"part1\":\"3\"}",
            "\"kind\":\"progression\",\"status\":\"complete\",\"part1\":\"Next Button For Level \",\"part2\":\"4\"}",
            "\"kind\":\"design\",\"event\":\"Next Button For Level Pressed\"}",
        }, lines);
        Assert.Equal("4", GameAnalyticsManager.instance.LevelSelectedInString);
    }

    [Fact]
    public void AFalseSwitch_HidesTheBannersRatherThanLeavingThemUp()
    {
        using var host = TestGame.Host();
        host.LoadScene("Gameplay").Step(2);
        host.Settle();
        var high = TestGame.Mediation.High!;
        Assert.True(high.bannerAd!.IsShowing);

        TestGame.Manager.MData.GamePlayBanner = false;
        TestGame.Manager.MData.LevelFailPanelBB = false;
        TestGame.Manager.LevelFailBigBanner(true);
        TestGame.Manager.GamePlayStart();
        host.Settle();
        Assert.False(high.bannerAd.IsShowing);
        Assert.True(high.bigbannerAd is null || !high.bigbannerAd.IsShowing);
        Assert.Contains(host.AnalyticsLines(), l => l.Contains("\"event\":\"Level Fail\",\"value\":1"));
    }

    [Fact]
    public void HookWithoutTheAdManager_StopsAtItsFirstCall_BeforeAnyEvent()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        SceneObject.Destroy(TestGame.Mediation.SceneObject);
        host.Step();
        int lines = host.AnalyticsLines().Length;
        // Inside a handler the engine logs this and ends only that handler.
        Assert.Throws<InvalidOperationException>(TestGame.Manager.MainMenuStart);
        Assert.Equal(lines, host.AnalyticsLines().Length);
    }

    [Fact]
    public void PlayButtonInterstitial_GoesUpOverTheLoadingScreen_AndTakesFocusUntilClosed()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step(2);
        host.Settle();
        host.Click("PlayButton");
        host.Step();
        var overlay = host.Ads().Overlay;
        Assert.Equal("Loading", host.SceneName);
        Assert.NotNull(overlay.Current);
        Assert.False(host.World.IsFocused);
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.False(overlay.CloseFullScreen());
        host.RunFor(2.1f);
        host.Click("AdClose");
        Assert.Null(overlay.Current);
        Assert.Equal(1f, Time.TimeScale);
        host.RunUntil(() => host.SceneName == "CharacterSelection", 3f, "Character selection");
    }
}
