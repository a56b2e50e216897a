/*
 * Chooses which ad adapter serves each request from the game. OnStart builds the video adapter and
 * the three primary tiers, and until then the adapter fields are null. Interstitials and rewarded
 * videos walk four priorities and stop at the first adapter with a loaded ad, while both banner
 * kinds use the first priority alone. The two already-shown flags turn later banner shows into
 * moves. Priorities are read from MData at each call, so values the remote configuration writes
 * into that same record count from the next call.
 */
using MechMorph.Game.App;
using MechMorph.Engine;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Monetization;

/// <summary>
/// The one object through which the game shows ads. It owns three tiers of the primary network and the video-ad
/// network, and picks among them by the priority numbers of the ad settings record; the placement switches come in
/// from the game manager's hooks. A completed rewarded video is routed to the live reward-giving screen.
/// </summary>
public sealed class MonetizationManager : Component
{
    /// <summary>
    /// Can still refer to a destroyed manager, so readers such as RewardHandOver test IsAlive as
    /// well as null.
    /// </summary>
    public static MonetizationManager? instance;

    static MonetizationManager() => RunStatics.Register(() => instance = null);

    /// <summary>
    /// Must be set before ads are shown, because nothing in this class assigns it and the
    /// priorities are read through it without a null check.
    /// </summary>
    public MonetizationData MData = null!;
    public string VideoAdsGameId = "";
    public string PrimaryHighInterstitialId = "", PrimaryMedInterstitialId = "", PrimaryLowInterstitialId = "";
    public string PrimaryHighRewardedId = "", PrimaryMedRewardedId = "", PrimaryLowRewardedId = "";
    public string PrimaryHighBannerId = "", PrimaryMedBannerId = "", PrimaryLowBannerId = "";
    public int BannerWidth = 320;
    public int BannerHeight = 50;
    public string PrimaryHighBigBannerAdId = "", PrimaryMedBigBannerAdId = "", PrimaryLowBigBannerAdId = "";
    public int BigBannerWidth = 300;
    public int BigBannerHeight = 250;
    public bool IsTesting;
    public readonly string InterstitialTestID = TestAdUnits.PrimaryInterstitial;
    public readonly string RewardedTestID = TestAdUnits.PrimaryRewarded;
    public readonly string BannerTestID = TestAdUnits.PrimaryBanner;
    public readonly string BigBannerTestID = TestAdUnits.PrimaryBanner;
    public PrimaryAdsMonetization? High, Med, Low;
    public VideoAdsMonetization? videoAds;
    /// <summary>
    /// Set by the first permitted show and left set by HideBanner, so a show after a hide goes
    /// through ChangeBannerPosition, which on a primary tier also makes the banner visible again.
    /// </summary>
    public bool bannerAlreadyShown;
    public bool bigbannerbannerAlreadyShown;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads();
        // A destroyed earlier manager counts as absent and is replaced. If a live one exists, the
        // newcomer destroys its own scene object, so the first keeps its adapters and their ads.
        if (instance is not { IsAlive: true }) instance = this;
        else if (instance != this) Destroy(SceneObject);
    }

    protected override void OnStart()
    {
        videoAds = new VideoAdsMonetization(VideoAdsGameId, IsTesting);
        if (IsTesting)
        {
            High = TestTier();
            Med = TestTier();
            Low = TestTier();
        }
        else
        {
            High = new PrimaryAdsMonetization(PrimaryHighInterstitialId, PrimaryHighRewardedId, PrimaryHighBannerId, PrimaryHighBigBannerAdId,
                BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight);
            Med = new PrimaryAdsMonetization(PrimaryMedInterstitialId, PrimaryMedRewardedId, PrimaryMedBannerId, PrimaryMedBigBannerAdId,
                BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight);
            Low = new PrimaryAdsMonetization(PrimaryLowInterstitialId, PrimaryLowRewardedId, PrimaryLowBannerId, PrimaryLowBigBannerAdId,
                BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight);
        }
        PrimaryAdsSdk.Initialize(_ => { });
    }

    private PrimaryAdsMonetization TestTier() => new(InterstitialTestID, RewardedTestID, BannerTestID, BigBannerTestID,
        BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight);

    /// <summary>
    /// Gives null for a number outside 0 to 3 and for an adapter not yet built; callers treat both
    /// as nothing to show.
    /// </summary>
    private AdsManager? ByPriority(int priority) => priority switch
    {
        0 => videoAds,
        1 => High,
        2 => Med,
        3 => Low,
        _ => null,
    };

    // ---- interstitial ---------------------------------------------------------------------------------

    public void LoadInterstitialMediation()
    {
        videoAds?.LoadInterstitial();
        High?.LoadInterstitial();
        Med?.LoadInterstitial();
        Low?.LoadInterstitial();
    }

    public void ShowInterstitial(bool AdCheck)
    {
        if (!AdCheck) return;
        PrioritySettingInterstitial(MData.FirstPriorityInterstitial, MData.SecondPriorityInterstitial,
            MData.ThirdPriorityInterstitial, MData.FourthPriorityInterstitial);
    }

    /// <summary>
    /// With priorities 1, 0, 2, 3, High not loaded and the video adapter loaded, the first call
    /// returns false, the second shows the video ad and returns true, and Med and Low are not
    /// checked. A primary tier that is passed over has already requested an ad by failing the
    /// check, so it may be ready next time.
    /// </summary>
    internal void PrioritySettingInterstitial(int FirstPriority, int SecondPriority, int ThirdPriority, int FourthPriority)
    {
        if (SwitchInterstitial(FirstPriority)) return;
        if (SwitchInterstitial(SecondPriority)) return;
        if (SwitchInterstitial(ThirdPriority)) return;
        SwitchInterstitial(FourthPriority);
    }

    /// <summary>
    /// Returns true once ShowInterstitial has been called on a loaded adapter, which ends the walk;
    /// an unknown priority and an unloaded adapter both give false.
    /// </summary>
    internal bool SwitchInterstitial(int Priority)
    {
        var adapter = ByPriority(Priority);
        if (adapter is null || !adapter.IsInterstitialLoaded()) return false;
        adapter.ShowInterstitial();
        return true;
    }

    // ---- rewarded video -------------------------------------------------------------------------------

    public void LoadRewardedVideoMediation()
    {
        High?.LoadRewarded();
        Med?.LoadRewarded();
        Low?.LoadRewarded();
    }

    public void ShowRewardedVideoMediation()
    {
        if (!MData.RewardedVideo) return;
        PrioritySettingRewarded();
    }

    internal void PrioritySettingRewarded()
    {
        if (SwitchRewarded(MData.FirstPriorityRewarded)) return;
        if (SwitchRewarded(MData.SecondPriorityRewarded)) return;
        if (SwitchRewarded(MData.ThirdPriorityRewarded)) return;
        SwitchRewarded(MData.FourthPriorityRewarded);
    }

    internal bool SwitchRewarded(int Priority)
    {
        var adapter = ByPriority(Priority);
        if (adapter is null || !adapter.IsRewardedLoaded()) return false;
        adapter.ShowRewarded();
        return true;
    }

    // ---- banner ---------------------------------------------------------------------------------------

    public void LoadBanner()
    {
        // On a primary tier this requests nothing: it turns the stored index into the screen
        // position that the first ShowBanner will build the banner with.
        High?.AssignBannerPoition();
        Med?.AssignBannerPoition();
        Low?.AssignBannerPoition();
        videoAds?.AssignBannerPoition();
    }

    public void ShowBanner(bool BannerCheck, int Position)
    {
        if (!BannerCheck)
        {
            HideBanner();
            return;
        }
        if (bannerAlreadyShown)
        {
            ChangeBannerPosition(Position);
            return;
        }
        bannerAlreadyShown = true;
        PriorityBanner(MData.FirstPriorityBanner, Position);
    }

    internal void PriorityBanner(int priority, int Position)
    {
        if (priority == 0)
        {
            if (videoAds is null) return;
            videoAds.BannerPositionIndex = Position;
            // The adapter is not a scene object, so its wait for the banner runs here.
            StartRoutine(videoAds.ShowBannerWhenReady());
            videoAds.ChangePositionBanner();
            return;
        }
        if (ByPriority(priority) is not PrimaryAdsMonetization tier) return;
        // The order matters: the index must be set first, ShowBanner creates the banner object if
        // there is none, and ChangePositionBanner returns early without one. On first use the
        // banner is built at the position held so far and moved at once.
        tier.BannerPositionIndex = Position;
        tier.ShowBanner();
        tier.ChangePositionBanner();
    }

    internal void ChangeBannerPosition(int Position)
    {
        // Each tier gets the index, since the shown banner may belong to whichever tier was first
        // priority at the time; a tier without a banner object stores the index and does nothing
        // more.
        foreach (var tier in new[] { High, Med, Low })
        {
            if (tier is null) continue;
            tier.BannerPositionIndex = Position;
            tier.ChangePositionBanner();
        }
        if (videoAds is null) return;
        videoAds.BannerPositionIndex = Position;
        videoAds.ChangePositionBanner();
    }

    public void HideBanner() => ByPriority(MData.FirstPriorityBanner)?.HideBanner();

    // ---- big banner -----------------------------------------------------------------------------------

    public void LoadBigBanner()
    {
        High?.AssignBigBannerPoition();
        Med?.AssignBigBannerPoition();
        Low?.AssignBigBannerPoition();
    }

    public void ShowBigBanner(bool MdataCheck, int Position)
    {
        if (!MdataCheck)
        {
            HideBigBanner();
            return;
        }
        if (bigbannerbannerAlreadyShown)
        {
            ChangeBigBannerPosition(Position);
            return;
        }
        bigbannerbannerAlreadyShown = true;
        PriorityBigBanner(MData.FirstPriorityBigBanner, Position);
    }

    internal void PriorityBigBanner(int priority, int Position)
    {
        // The video-ad network has no big banner, so 0 shows nothing either.
        if (priority is < 1 or > 3 || ByPriority(priority) is not PrimaryAdsMonetization tier) return;
        tier.BigBannerPositionIndex = Position;
        tier.ShowBigBanner();
        tier.ChangePositionBigBanner();
    }

    internal void ChangeBigBannerPosition(int Position)
    {
        // The video adapter is left out, in line with PriorityBigBanner, which accepts only
        // priorities 1 to 3.
        foreach (var tier in new[] { High, Med, Low })
        {
            if (tier is null) continue;
            tier.BigBannerPositionIndex = Position;
            tier.ChangePositionBigBanner();
        }
    }

    public void HideBigBanner() => ByPriority(MData.FirstPriorityBigBanner)?.HideBigBanner();

    // ---- reward routing -------------------------------------------------------------------------------

    /// <summary>A rewarded video was watched to its end (main thread): the live reward-giving screen gets it.</summary>
    public void RewardedVideoComplete() => RewardedVideoRouting.Deliver();
}
