/*
 * Exercises the rewarded, interstitial and banner ads of the primary network against the simulated
 * ad system, then quitting in the middle of a load. Handlers only record what happened, since
 * reports arrive on network threads, and the tests in PrimaryAdsTests call Settle before they read
 * those records. Step and RunFor move the overlay forward in between, which is how an ad gets
 * watched, closed or placed.
 */
using MechMorph.Engine.UI;
using MechMorph.Kits.Ads;

namespace MechMorph.Kits.Tests;

public sealed class PrimaryAdsTests
{
    /// <summary>
    /// OnAdFailedToShow is not logged here; a test that expects it subscribes for itself, and in
    /// the others such a failure would only show as missing names.
    /// </summary>
    private static PrimaryRewarded Rewarded(EventLog log, string id = TestAdUnits.PrimaryRewarded)
    {
        var ad = new PrimaryRewarded(id);
        ad.OnAdLoaded += (_, _) => log.Add("loaded");
        ad.OnAdFailedToLoad += (_, _) => log.Add("failed");
        ad.OnAdOpening += (_, _) => log.Add("opening");
        ad.OnUserEarnedReward += (_, _) => log.Add("earned");
        ad.OnAdClosed += (_, _) => log.Add("closed");
        return ad;
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "failed")]
    public void Load_ReportsOnANetworkThread_AsScripted(bool fills, string reported)
    {
        using var host = KitHost.Create(AdSimulationSettings.ForTests(_ => fills));
        var log = new EventLog();
        var ad = Rewarded(log);
        ad.LoadAd(AdLoadRequest.Create());
        host.Settle();
        Assert.Equal(new[] { reported }, log.Names);
        // The names were compared first, so there is exactly one entry and index 0 exists.
        Assert.NotEqual(Environment.CurrentManagedThreadId, log.Threads[0]);
        Assert.Equal(fills, ad.IsLoaded());
    }

    [Fact]
    public void LiveMode_LoadsAfterASeededLatency_WithItsFillRate()
    {
        // A fill rate of 0 means the load has to fail, so the outcome is fixed and only the
        // latency varies, between 50 and 80 ms.
        using var host = KitHost.Create(new AdSimulationSettings { Seed = 3, FillRate = 0, MinLatencyMs = 50, MaxLatencyMs = 80 });
        var log = new EventLog();
        var ad = Rewarded(log, "live/unit");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // When the report arrived, timed on the network thread: a slow test thread cannot make this pass or fail.
        long reportedAfterMs = -1;
        // The starting value of -1 lies below the accepted range, so a report that never came
        // fails the check as well.
        ad.OnAdFailedToLoad += (_, _) => Interlocked.Exchange(ref reportedAfterMs, watch.ElapsedMilliseconds);
        ad.LoadAd(AdLoadRequest.Create());
        host.Settle();
        // The lower bound leaves 5 ms of slack under the 50 ms minimum latency. There is no real
        // upper bound, because a busy machine may deliver late.
        Assert.InRange(Interlocked.Read(ref reportedAfterMs), 45, long.MaxValue);
        Assert.Equal(new[] { "failed" }, log.Names);
    }

    /// <summary>
    /// The same steps run twice and only the watching time differs: 6.3 s earns the reward before
    /// the close, 3 s closes without it.
    /// </summary>
    [Theory]
    [InlineData(6.3f, new[] { "loaded", "opening", "earned", "closed" })]
    [InlineData(3f, new[] { "loaded", "opening", "closed" })]
    public void RewardedVideo_EarnsOnlyWhenWatchedToTheEnd(float watch, string[] events)
    {
        using var host = KitHost.Create();
        var log = new EventLog();
        var ad = Rewarded(log);
        ad.LoadAd(AdLoadRequest.Create());
        // Nothing settles between load and show, so with the test settings the ad has to be on the
        // overlay one step later.
        ad.Show();
        host.Step();
        var overlay = host.Ads().Overlay;
        Assert.True(overlay.CapturesPointer);
        Assert.True(host.World.GetSystem<UiSystem>().PointerCaptured);
        Assert.False(host.World.IsFocused);
        host.RunFor(watch);
        // Closing must be accepted in both cases, also after only 3 s; what the early close costs
        // is the "earned" event.
        Assert.True(overlay.CloseFullScreen());
        host.Settle();
        Assert.Equal(events, log.Names);
        Assert.True(host.World.IsFocused);
        Assert.False(ad.IsLoaded());
        // Showing uses the ad up: with no new LoadAd, a second Show must put nothing on the
        // overlay.
        ad.Show();
        host.Step();
        Assert.Null(overlay.Current);
    }

    [Fact]
    public void Interstitial_ClosesOnlyAfterTwoSecondsOfRealTime_ThroughItsCloseControl()
    {
        using var host = KitHost.Create();
        var ad = new PrimaryInterstitial(TestAdUnits.PrimaryInterstitial);
        int closed = 0;
        ad.OnAdClosed += (_, _) => Interlocked.Increment(ref closed);
        ad.LoadAd(AdLoadRequest.Create());
        ad.Show();
        host.Step();
        // At this scale 2 s of running is only 0.0002 s of scaled time, so the close control can
        // open in time only if it counts unscaled time.
        host.World.Clock.TimeScale = 0.0001f;
        // This click comes too early and must leave the ad up; the same click after 2 s closes it.
        host.Click("AdClose");
        Assert.NotNull(host.Ads().Overlay.Current);
        host.RunFor(2f);
        host.Click("AdClose");
        host.Settle();
        Assert.Null(host.Ads().Overlay.Current);
        Assert.Equal(1, closed);
    }

    // The layer makes one view of each size before any banner asks; more banners of a size get views of their own.
    [Fact]
    public void EveryBanner_HasAViewOfItsOwnOfItsSize_SparesOrNot()
    {
        using var host = KitHost.Create();
        // The expected rectangles are in a 1280 by 720 canvas with its origin at the bottom left,
        // so the top right banner starts at x 960, y 670.
        var banners = new[]
        {
            (Ad: new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Banner, AdScreenPosition.TopRight), Rect: new Rect(1280 - 320, 720 - 50, 320, 50)),
            (Ad: new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Large, AdScreenPosition.BottomLeft), Rect: new Rect(0, 0, 300, 250)),
            (Ad: new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Banner, AdScreenPosition.BottomRight), Rect: new Rect(1280 - 320, 0, 320, 50)),
            (Ad: new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Large, AdScreenPosition.TopLeft), Rect: new Rect(0, 720 - 250, 300, 250)),
        };
        foreach (var b in banners) b.Ad.LoadAd(AdLoadRequest.Create());
        host.Settle();

        var views = host.World.AllObjects(includeInactive: false).Where(o => o.Name is "AdBanner" or "AdBigBanner").ToList();
        Assert.Equal(4, views.Count);
        foreach (var (ad, rect) in banners)
        {
            // The four rectangles differ, so exactly one match for each shows that no two banners
            // share a view.
            var view = Assert.Single(views, v => v.GetComponent<RectTransform>()!.CanvasRect == rect);
            Assert.Equal(ad.Size == AdSize.Large ? "AdBigBanner" : "AdBanner", view.Name);
            var texts = view.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
            Assert.Contains("Ad", texts);
            // The count takes in the "Ad" mark itself: a large banner carries two more filled
            // texts, a small one carries one more.
            Assert.Equal(ad.Size == AdSize.Large ? 3 : 2, texts.Count(t => !string.IsNullOrEmpty(t)));
        }
        // Only active objects are searched, so a spare view may still exist as long as it is
        // inactive.
        Assert.DoesNotContain(host.World.AllObjects(includeInactive: false), o => o.Name == "AdSpareBanner");
    }

    [Fact]
    public void Banners_StandAtTheirCornerWithTheirSize_AndAreMarkedAsAds()
    {
        using var host = KitHost.Create();
        var banner = new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Banner, AdScreenPosition.TopRight);
        var big = new PrimaryBanner(TestAdUnits.PrimaryBanner, AdSize.Large, AdScreenPosition.BottomLeft);
        banner.LoadAd(AdLoadRequest.Create());
        big.LoadAd(AdLoadRequest.Create());
        host.Settle();

        var view = host.Find("AdBanner")!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new Rect(1280 - 320, 720 - 50, 320, 50), view);
        var bigView = host.Find("AdBigBanner")!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new Rect(0, 0, 300, 250), bigView);
        Assert.Contains(host.Find("AdBanner")!.GetComponentsInChildren<Text>(), t => t.Value == "Ad");
        // A banner blocks the pointer where it stands, and only there.
        Assert.False(host.World.GetSystem<UiSystem>().PointerCaptured);

        banner.Hide();
        big.SetPosition(AdScreenPosition.TopLeft);
        host.Step();
        // Hiding keeps the view in the scene and only deactivates it, so it is still found by
        // name.
        Assert.False(host.Find("AdBanner")!.ActiveSelf);
        Assert.Equal(new Rect(0, 720 - 250, 300, 250), host.Find("AdBigBanner")!.GetComponent<RectTransform>()!.CanvasRect);
    }

    [Fact]
    public void SecondFullScreenAd_WhileOneIsUp_FailsToShow()
    {
        using var host = KitHost.Create();
        var log = new EventLog();
        var first = new PrimaryInterstitial(TestAdUnits.PrimaryInterstitial);
        var second = Rewarded(log);
        second.OnAdFailedToShow += (_, _) => log.Add("failed to show");
        first.LoadAd(AdLoadRequest.Create());
        second.LoadAd(AdLoadRequest.Create());
        // Both calls come before the next step. The first ad takes the screen, and the log, which
        // belongs to the second ad alone, must hold no "opening" for it.
        first.Show();
        second.Show();
        host.Step();
        host.Settle();
        Assert.Equal(new[] { "loaded", "failed to show" }, log.Names);
    }
}

/// <summary>Quitting while the simulated networks are still "fetching" an ad.</summary>
public sealed class AdShutdownTests
{
    [Fact]
    public void Shutdown_DoesNotWaitOutTheSimulatedLatency_AndTheLoadNeverReportsAfterIt()
    {
        // Equal bounds pin the latency to 3 s, so the load is certain to be pending still when the
        // host quits.
        using var host = KitHost.Create(new AdSimulationSettings { MinLatencyMs = 3000, MaxLatencyMs = 3000 });
        var ad = new PrimaryInterstitial(TestAdUnits.PrimaryInterstitial);
        int reports = 0;
        // Loaded and failed share one counter, so zero at the end rules out both kinds of report.
        ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref reports);
        ad.OnAdFailedToLoad += (_, _) => Interlocked.Increment(ref reports);
        ad.LoadAd(AdLoadRequest.Create());
        Assert.Equal(1, host.Ads().OutstandingReports);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Quit is called by hand inside the using block so that it can be timed and the counters
        // read after it.
        host.Quit();
        watch.Stop();

        // Far below the 3 s latency (a loose bound: the machine may be busy).
        Assert.True(watch.ElapsedMilliseconds < 1000, $"quit took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(0, host.Ads().OutstandingReports);
        Assert.Equal(0, Volatile.Read(ref reports));
    }
}
