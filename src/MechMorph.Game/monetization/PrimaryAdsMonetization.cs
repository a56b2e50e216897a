/*
 * Requests, shows and replaces the ads of one tier. Interstitials and rewarded ads use a new
 * network object per request; closing one, or finding none loaded, starts the next request. Each
 * banner kind instead has a single object, created by its first show and then hidden, moved and
 * shown again. A banner's place goes from the index field the manager sets, through the Assign
 * method, into the screen position given to the network. Handlers run on the network's threads, so
 * the interstitial and rewarded fields can be replaced while the main thread reads them.
 */
using MechMorph.Engine;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Monetization;

/// <summary>
/// One tier of the primary ad network: its four ad-unit ids, the ad objects of the network, and the game's position
/// indexes turned into screen positions. The network reports on threads of its own; only the earned reward is handed
/// to the main thread.
/// </summary>
public sealed class PrimaryAdsMonetization : AdsManager
{
    public string InterstitialAdID = "";
    public string RewardedAdID = "";
    public string BannerAdId = "";
    public string BigBannerAdId = "";
    public PrimaryInterstitial? interstitialAd;
    public PrimaryRewarded? rewardedAd;
    public PrimaryBanner? bannerAd;
    public PrimaryBanner? bigbannerAd;
    public int BannerWidth, BannerHeight;
    /// <summary>
    /// Set by the manager before it calls ShowBanner or ChangePositionBanner; it takes effect only
    /// when AssignBannerPoition translates it.
    /// </summary>
    public int BannerPositionIndex;
    public int BigBannerWidth, BigBannerHeight;
    public int BigBannerPositionIndex;
    public AdScreenPosition BannerAdPositions = AdScreenPosition.Bottom;
    public AdScreenPosition BigBannerAdPositions = AdScreenPosition.Bottom;

    public PrimaryAdsMonetization(string IntId, string RewId, string BanId, string BBId, int BanW, int BanH, int BBW, int BBH)
    {
        InterstitialAdID = IntId;
        RewardedAdID = RewId;
        BannerAdId = BanId;
        BigBannerAdId = BBId;
        BannerWidth = BanW;
        BannerHeight = BanH;
        BigBannerWidth = BBW;
        BigBannerHeight = BBH;
    }

    /// <summary>Requests made so far (interstitial and rewarded), for diagnostics and tests.</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }

    // ---- interstitial ---------------------------------------------------------------------------------

    public override void LoadInterstitial() => RequestInterstitial();

    public override void RequestInterstitial()
    {
        var ad = new PrimaryInterstitial(InterstitialAdID);
        // Handlers are attached before LoadAd, because the network reports on its own threads and
        // an event could otherwise come before anyone listens.
        ad.OnAdLoaded += HandleOnIntAdLoaded;
        ad.OnAdFailedToLoad += HandleOnIntAdFailedToLoad;
        ad.OnAdOpening += HandleOnIntAdOpened;
        ad.OnAdClosed += HandleOnIntAdClosed;
        interstitialAd = ad;
        InterstitialRequests++;
        ad.LoadAd(AdLoadRequest.Create());
    }

    public override bool IsInterstitialLoaded()
    {
        // With no ad object yet (the load step has not run) this asks for one, as a failed check does.
        if (interstitialAd is { } ad && ad.IsLoaded()) return true;
        LoadInterstitial();
        return false;
    }

    /// <summary>
    /// Makes no loaded check of its own; the manager calls IsInterstitialLoaded first.
    /// </summary>
    public override void ShowInterstitial() => interstitialAd?.Show();

    public void HandleOnIntAdLoaded(object? sender, EventArgs args) { }
    /// <summary>
    /// No retry happens here: after a failed load the next IsInterstitialLoaded check finds nothing
    /// loaded and requests again.
    /// </summary>
    public void HandleOnIntAdFailedToLoad(object? sender, AdErrorEventArgs args) { }
    public void HandleOnIntAdOpened(object? sender, EventArgs args) { }
    /// <summary>
    /// A closed interstitial is replaced at once, so the next one has time to load before it is
    /// wanted.
    /// </summary>
    public void HandleOnIntAdClosed(object? sender, EventArgs args) => LoadInterstitial();

    // ---- rewarded -------------------------------------------------------------------------------------

    public override void LoadRewarded() => RequestRewarded();

    public override void RequestRewarded()
    {
        var ad = new PrimaryRewarded(RewardedAdID);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd = ad;
        RewardedRequests++;
        ad.LoadAd(AdLoadRequest.Create());
    }

    public override bool IsRewardedLoaded()
    {
        // The field is read once into ad, so the null check and IsLoaded concern the same object
        // even if the close handler swaps the field in between.
        if (rewardedAd is { } ad && ad.IsLoaded()) return true;
        LoadRewarded();
        return false;
    }

    public override void ShowRewarded() => rewardedAd?.Show();

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }
    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) { }
    /// <summary>
    /// Only requests the next ad; the reward travels separately through HandleUserEarnedReward.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => LoadRewarded();

    /// <summary>Arrives on a network thread; the reward itself is given on the main thread.</summary>
    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args) => RewardHandOver.ToMainThread();

    // ---- banner ---------------------------------------------------------------------------------------

    public override void AssignBannerPoition()
    {
        // Index 4 gives Bottom and 2 gives TopRight; a number outside 0 to 5, such as 7, keeps the
        // position already held, which starts as Bottom.
        BannerAdPositions = BannerPositionIndex switch
        {
            0 => AdScreenPosition.TopLeft,
            1 => AdScreenPosition.Top,
            2 => AdScreenPosition.TopRight,
            3 => AdScreenPosition.BottomLeft,
            4 => AdScreenPosition.Bottom,
            5 => AdScreenPosition.BottomRight,
            _ => BannerAdPositions,
        };
    }

    public override void ShowBanner()
    {
        // An existing banner is only made visible, without a new request or a new position;
        // ChangePositionBanner does the moving.
        if (bannerAd is not null)
        {
            bannerAd.Show();
            return;
        }
        bannerAd = new PrimaryBanner(BannerAdId, new AdSize(BannerWidth, BannerHeight), BannerAdPositions);
        bannerAd.OnAdLoaded += HandleOnBannerAdLoaded;
        bannerAd.OnAdFailedToLoad += HandleOnBannerAdFailedToLoad;
        bannerAd.OnAdOpening += HandleOnBannerAdOpened;
        bannerAd.OnAdClosed += HandleOnBannerAdClosed;
        bannerAd.LoadAd(AdLoadRequest.Create());
    }

    /// <summary>
    /// The object is kept, so a later show needs no new request.
    /// </summary>
    public override void HideBanner() => bannerAd?.Hide();

    public override void ChangePositionBanner()
    {
        // Without a banner object even the translation is skipped, and the stored index waits for
        // a later call.
        if (bannerAd is null) return;
        AssignBannerPoition();
        bannerAd.SetPosition(BannerAdPositions);
        // Show also brings back a hidden banner, which the manager relies on when it shows again
        // after HideBanner.
        bannerAd.Show();
    }

    public void HandleOnBannerAdLoaded(object? sender, EventArgs args) { }
    public void HandleOnBannerAdFailedToLoad(object? sender, AdErrorEventArgs args) { }
    public void HandleOnBannerAdOpened(object? sender, EventArgs args) { }
    public void HandleOnBannerAdClosed(object? sender, EventArgs args) { }

    // ---- big banner -----------------------------------------------------------------------------------

    public override void AssignBigBannerPoition()
    {
        // Only the four corners are offered, so numbers differ from the small banner's: 1 is
        // TopRight here but Top there, and 4 is out of range and keeps the held position.
        BigBannerAdPositions = BigBannerPositionIndex switch
        {
            0 => AdScreenPosition.TopLeft,
            1 => AdScreenPosition.TopRight,
            2 => AdScreenPosition.BottomLeft,
            3 => AdScreenPosition.BottomRight,
            _ => BigBannerAdPositions,
        };
    }

    public override void ShowBigBanner()
    {
        if (bigbannerAd is not null)
        {
            bigbannerAd.Show();
            return;
        }
        // Built at the position held so far; the manager's following ChangePositionBigBanner call
        // applies the new index.
        bigbannerAd = new PrimaryBanner(BigBannerAdId, new AdSize(BigBannerWidth, BigBannerHeight), BigBannerAdPositions);
        bigbannerAd.OnAdLoaded += HandleOnBigBannerAdLoaded;
        bigbannerAd.OnAdFailedToLoad += HandleOnBigBannerAdFailedToLoad;
        bigbannerAd.OnAdOpening += HandleOnBigBannerAdOpened;
        bigbannerAd.OnAdClosed += HandleOnBigBannerAdClosed;
        bigbannerAd.LoadAd(AdLoadRequest.Create());
    }

    public override void HideBigBanner() => bigbannerAd?.Hide();

    public override void ChangePositionBigBanner()
    {
        // Returns until ShowBigBanner has created the object, so the manager calls that first.
        if (bigbannerAd is null) return;
        AssignBigBannerPoition();
        bigbannerAd.SetPosition(BigBannerAdPositions);
        bigbannerAd.Show();
    }

    public void HandleOnBigBannerAdLoaded(object? sender, EventArgs args) { }
    public void HandleOnBigBannerAdFailedToLoad(object? sender, AdErrorEventArgs args) { }
    public void HandleOnBigBannerAdOpened(object? sender, EventArgs args) { }
    public void HandleOnBigBannerAdClosed(object? sender, EventArgs args) { }
}
