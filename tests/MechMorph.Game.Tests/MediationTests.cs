/*
 * Drives the mediation manager against simulated ad networks and judges it by the journal of
 * network calls, the banner state and the ad overlay. Prepared starts a headless host with the
 * long-lived objects and an empty journal. Each test then sets priorities in the manager's data,
 * calls a show method and checks which networks were asked. Priorities are plain numbers that
 * select a network, and they are tried from first to fourth for interstitials.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Content;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

public sealed class MediationTests
{
    /// <summary>A host in an empty scene with the long-lived objects and the ads prepared; the journal starts empty.</summary>
    private static HeadlessHost Prepared(Func<string, bool>? fill = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                // The fill function receives an ad unit id and decides whether the simulated
                // network has an ad for it, which lets a test stock a single tier.
                GameSetup.Register(w, new GameLaunchOptions { Ads = AdSimulationSettings.ForTests(fill) });
                w.Scenes.Register("Empty", LongLivedObjects.EnsureForDirectStart);
            },
        });
        host.LoadScene("Empty").Step();
        host.Settle();
        // Starting up may already have called the networks. Clearing comes after settling, so that
        // the exact counts in the tests cover only their own calls.
        host.Ads().ClearJournal();
        return host;
    }

    /// <summary>
    /// Looked up on each use, so it follows the host of the running test.
    /// </summary>
    private static MonetizationManager M => TestGame.Mediation;

    [Fact]
    public void Interstitial_RepeatedPriorityWithNothingLoaded_AsksThatTierEachTime_AndShowsNothing()
    {
        // All four priorities name the same tier and nothing ever loads. Each attempt therefore
        // asks once and requests a load once, giving four of each, with no step skipped because
        // the tier was already tried.
        using var host = Prepared(fill: _ => false);
        (M.MData.FirstPriorityInterstitial, M.MData.SecondPriorityInterstitial, M.MData.ThirdPriorityInterstitial, M.MData.FourthPriorityInterstitial) = (2, 2, 2, 2);
        M.ShowInterstitial(true);
        var calls = host.Ads().Journal;
        Assert.Equal(4, calls.Count("interstitial.loaded? mmsim/med/interstitial"));
        Assert.Equal(4, calls.Count("interstitial.load mmsim/med/interstitial"));
        Assert.All(calls, c => Assert.Contains("/med/", c));
        host.Step();
        Assert.Null(host.Ads().Overlay.Current);
    }

    [Fact]
    public void Interstitial_SkipsAPriorityWithNoAdapter_AndStopsAtTheFirstLoadedTier()
    {
        // Priority 7 matches no adapter and leaves no journal entry, then 1 finds the high tier
        // loaded. The search ends there, so 0 and 3 are never asked and the journal holds exactly
        // two entries.
        using var host = Prepared(fill: id => id.Contains("/high/"));
        (M.MData.FirstPriorityInterstitial, M.MData.SecondPriorityInterstitial, M.MData.ThirdPriorityInterstitial, M.MData.FourthPriorityInterstitial) = (7, 1, 0, 3);
        M.ShowInterstitial(true);
        Assert.Equal(new[] { "interstitial.loaded? mmsim/high/interstitial", "interstitial.show mmsim/high/interstitial" }, host.Ads().Journal);
        host.Step();
        Assert.Equal("mmsim/high/interstitial", host.Ads().Overlay.Current?.UnitId);
        // A full-screen ad takes the focus from the game world while it is up.
        Assert.False(host.World.IsFocused);
    }

    [Fact]
    public void Interstitial_WithItsSwitchOff_AsksNoNetwork()
    {
        using var host = Prepared();
        M.ShowInterstitial(false);
        Assert.Empty(host.Ads().Journal);
    }

    [Fact]
    public void Banner_FirstShowPlacesTheTier_ThenEveryAdapterMovesTogether()
    {
        using var host = Prepared();
        M.MData.FirstPriorityBanner = 1;
        M.ShowBanner(true, 4);
        host.Settle();
        Assert.Equal(AdScreenPosition.Bottom, M.High!.bannerAd!.Position);
        Assert.True(M.High.bannerAd.IsShowing);
        // Only the tier chosen by the priority creates a banner view on the first show.
        Assert.Null(M.Med!.bannerAd);

        // The second show repositions instead of choosing a tier again: index 4 gave the bottom,
        // index 1 gives the top, and the video network's banner moves along although it was not
        // the one chosen.
        M.ShowBanner(true, 1);
        Assert.Equal(AdScreenPosition.Top, M.High.bannerAd.Position);
        // Tiers without a banner view only take the index; their view would be made there.
        Assert.Equal((1, 1), (M.Med.BannerPositionIndex, M.Low!.BannerPositionIndex));
        Assert.Equal(VideoBannerPosition.TopCenter, VideoAdsSdk.Banner.Position);
        Assert.Equal(1, host.Ads().Journal.Count(c => c.StartsWith("banner.create")));
    }

    [Fact]
    public void Banner_HiddenBeforeItWasEverShown_HidesNothing_AndKeepsTheFlagClear()
    {
        using var host = Prepared();
        M.ShowBanner(false, 2);
        Assert.False(M.bannerAlreadyShown);
        Assert.Null(M.High!.bannerAd);
        Assert.DoesNotContain(host.Ads().Journal, c => c.StartsWith("banner."));
    }

    [Fact]
    public void Banner_OnTheVideoNetwork_OnceHidden_IsOnlyMovedByTheNextShow()
    {
        using var host = Prepared();
        // Priority 0 selects the video network for banners.
        M.MData.FirstPriorityBanner = 0;
        M.ShowBanner(true, 2);
        host.Step();
        Assert.True(VideoAdsSdk.Banner.IsShowing);
        M.ShowBanner(false, 2);
        // A banner has been shown before, so this call only changes the position: index 5 gives
        // bottom right, and the banner stays hidden.
        M.ShowBanner(true, 5);
        host.Step();
        Assert.False(VideoAdsSdk.Banner.IsShowing);
        Assert.Equal(VideoBannerPosition.BottomRight, VideoAdsSdk.Banner.Position);
    }

    [Fact]
    public void BigBanner_WithPriorityZero_IsNeverShown_YetTheFlagIsSet()
    {
        using var host = Prepared();
        M.MData.FirstPriorityBigBanner = 0;
        M.ShowBigBanner(true, 0);
        // The second call runs with the flag already set, so both the first-show path and the
        // later path are checked to create no view.
        M.ShowBigBanner(true, 3);
        Assert.True(M.bigbannerbannerAlreadyShown);
        Assert.DoesNotContain(host.Ads().Journal, c => c.StartsWith("banner.create"));
        Assert.All(new[] { M.High!, M.Med!, M.Low! }, t => Assert.Null(t.bigbannerAd));
    }

    [Fact]
    public void SecondManager_InAReloadedScene_DestroysItself()
    {
        using var host = Prepared();
        var first = M;
        // The new component competes with the running manager. After one step the newcomer is gone
        // and the static instance still refers to the first.
        var copy = new SceneObject("MonetizationManager").AddComponent<MonetizationManager>();
        host.Step();
        Assert.False(copy.IsAlive);
        Assert.Same(first, MonetizationManager.instance);
    }
}
