/*
 * Drives the video network through its static VideoAdsSdk: start-up, placements and the one banner
 * it shows. Every test creates its host before touching the SDK, and placements become ready only
 * through Initialize. Show reports its result through a callback on a network thread, so the
 * results are read after Settle.
 */
using MechMorph.Kits.Ads;

namespace MechMorph.Kits.Tests;

public sealed class VideoAdsTests
{
    [Fact]
    public void Placements_AreReadyOnlyAfterStartUp()
    {
        using var host = KitHost.Create();
        // The SDK is static, yet a new host must start out not ready, whichever test ran before.
        Assert.False(VideoAdsSdk.IsReady());
        VideoAdsSdk.Initialize(TestAdUnits.VideoGameId, testMode: true);
        Assert.True(VideoAdsSdk.IsReady());
        Assert.True(VideoAdsSdk.IsReady("rewardedVideo"));
        Assert.False(VideoAdsSdk.IsReady("noSuchPlacement"));
        Assert.True(VideoAdsSdk.TestMode);
    }

    [Theory]
    [InlineData(6.5f, VideoShowResult.Finished)]
    [InlineData(1f, VideoShowResult.Skipped)]
    public void RewardedPlacement_ReportsHowTheViewEnded_OnANetworkThread(float watch, VideoShowResult expected)
    {
        using var host = KitHost.Create();
        VideoAdsSdk.Initialize(TestAdUnits.VideoGameId, true);
        VideoShowResult? result = null;
        int thread = 0;
        // Both locals are written on the network thread without a lock; Settle comes before they
        // are read.
        VideoAdsSdk.Show("rewardedVideo", r => { result = r; thread = Environment.CurrentManagedThreadId; });
        host.Step();
        host.RunFor(watch);
        host.Ads().Overlay.CloseFullScreen();
        host.Settle();
        Assert.Equal(expected, result);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The placement is ready again after its showing although the test asks for no new load.
        Assert.True(VideoAdsSdk.IsReady("rewardedVideo"));
    }

    [Fact]
    public void ShowingAPlacementThatIsNotReady_Fails()
    {
        // No request fills here, so the placement never gets an ad, and Show must still call back,
        // with Failed.
        using var host = KitHost.Create(AdSimulationSettings.ForTests(_ => false));
        VideoAdsSdk.Initialize(TestAdUnits.VideoGameId, true);
        VideoShowResult? result = null;
        VideoAdsSdk.Show("rewardedVideo", r => result = r);
        host.Settle();
        Assert.Equal(VideoShowResult.Failed, result);
        Assert.Null(host.Ads().Overlay.Current);
    }

    [Fact]
    public void Banner_IsPlacedNetworkWide_ShownAndHiddenWithoutBeingDestroyed()
    {
        using var host = KitHost.Create();
        VideoAdsSdk.Banner.SetPosition(VideoBannerPosition.BottomRight);
        // A Show before Initialize is dropped, not queued, which is why it is repeated after
        // start-up.
        VideoAdsSdk.Banner.Show("bannerPlacement");
        Assert.False(VideoAdsSdk.Banner.IsShowing);
        VideoAdsSdk.Initialize(TestAdUnits.VideoGameId, true);
        VideoAdsSdk.Banner.Show("bannerPlacement");
        host.Step();
        Assert.True(VideoAdsSdk.Banner.IsShowing);
        VideoAdsSdk.Banner.Hide();
        // Moving the banner while it is hidden must not bring it back.
        VideoAdsSdk.Banner.SetPosition(VideoBannerPosition.TopCenter);
        host.Step();
        Assert.False(host.Find("AdBanner")!.ActiveSelf);
        VideoAdsSdk.Banner.Show("bannerPlacement");
        host.Step();
        Assert.True(host.Find("AdBanner")!.ActiveSelf);
        // After repeated Show calls and a move there is still one banner, so it is reused instead
        // of added again.
        Assert.Single(host.Ads().Overlay.Banners);
    }
}
