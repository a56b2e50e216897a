using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>
/// While a full-screen ad is up the level beneath stands, whatever handler runs meanwhile, and when it closes the
/// game is as it would have been: paused under an open pause panel, running otherwise.
/// </summary>
public sealed class FullScreenAdTests
{
    private static string Clock(HeadlessHost host) => host.Find("Countdown")!.GetComponent<Text>()!.Value;

    // Interstitials that may be closed at once, a rewarded video long enough to watch the clock under it.
    private static readonly AdSimulationSettings Ads =
        AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f, RewardedLength = 1f };

    private static HeadlessHost Start(string scene, int level = 1)
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = scene,
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = Ads, Level = level }),
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    private static AdOverlayLayer Overlay(HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>().Overlay;

    private static void WaitForAd(HeadlessHost host) =>
        host.RunUntil(() => Overlay(host).Current is not null, 3f, "a full-screen ad");

    public static TheoryData<string> Cases => new()
    {
        "a rewarded video's reward resumes the level under the ad",
        "the level-button interstitial is still up when the level starts",
        "Esc under the pause button's interstitial",
        "the window reports its focus every frame",
    };

    /// <summary>Brings the case's ad up; returns what the game must be once it closes (true: paused).</summary>
    private static bool Arrange(HeadlessHost host, string @case)
    {
        switch (@case)
        {
            case "a rewarded video's reward resumes the level under the ad":
                MonetizationManager.instance!.MData.FirstPriorityRewarded = 1; // the primary network
                GameplayHost.Ui.WatchVideoPanel();
                host.Step();
                host.Click("WatchVideoButton");
                WaitForAd(host);
                host.RunUntil(() => Overlay(host).Elapsed > Ads.RewardedLength, 3f, "the video's end");
                host.Settle(2);
                Assert.False(host.IsActive("WatchVideoPannel")); // the reward arrived while the ad is up
                return false;
            case "the level-button interstitial is still up when the level starts":
                host.Click("Level1Unlocked");
                WaitForAd(host);
                host.RunUntil(() => host.SceneName == "Gameplay" && host.IsActive("Countdown"), 20f, "the level under the ad");
                host.Step(5);
                return false;
            case "Esc under the pause button's interstitial":
                host.RunFor(1f);
                host.Click("PauseButton");
                WaitForAd(host);
                // Either key alone would resume the level under the ad (both would pause it again).
                host.PressKey(KeyCode.Escape);
                host.Step();
                return true;
            case "the window reports its focus every frame":
                host.RunFor(1f);
                MonetizationManager.instance!.ShowInterstitial(true);
                WaitForAd(host);
                return false;
        }
        throw new ArgumentException(@case);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFullScreenAd_StandsTheLevel_AndClosingItRestoresWhatTheGameWouldBe(string @case)
    {
        using var host = Start(@case.Contains("level-button") ? "LevelSelection" : "Gameplay");
        bool paused = Arrange(host, @case);
        bool pausePanel = host.IsActive("PauseMenuPanel");

        bool windowReports = @case.Contains("window");
        string before = Clock(host);
        for (int frame = 0; frame < 180; frame++)
        {
            if (windowReports) host.Focus(true); // as the window host does every frame
            host.Step();
            Assert.True(GameManager.PausedTimeScale == host.World.Clock.TimeScale, $"time scale {host.World.Clock.TimeScale} under the ad at frame {frame}");
        }
        Assert.Equal(before, Clock(host));
        Assert.False(host.World.IsFocused);
        Assert.Equal(pausePanel, host.IsActive("PauseMenuPanel"));

        Assert.True(Overlay(host).CloseFullScreen());
        host.Settle(2);
        Assert.True(host.World.IsFocused);
        Assert.Equal(paused, GameManager.instance!.IsPaused);
        Assert.Equal(paused ? GameManager.PausedTimeScale : 1f, host.World.Clock.TimeScale);
        Assert.Equal(paused, host.IsActive("PauseMenuPanel"));
        host.RunFor(2.5f);
        Assert.Equal(paused, before == Clock(host));
    }
}
