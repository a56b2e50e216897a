using System.Collections;
using MechMorph.Engine;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Monetization;

/// <summary>
/// The video-ad network adapter: interstitials from the default placement, rewarded videos from its rewarded
/// placement, and the network's one banner. It has no big banner.
/// </summary>
public sealed class VideoAdsMonetization : AdsManager
{
    public string VideoAdsGameId;
    public string RewardedPlacementId = "rewardedVideo";
    public string BannerPlacementId = "bannerPlacement";
    public int BannerPositionIndex;
    public bool isTesting;

    public VideoAdsMonetization(string VideoAdsGameId, bool isTesting)
    {
        this.VideoAdsGameId = VideoAdsGameId;
        this.isTesting = isTesting;
    }

    public override void LoadInterstitial() => VideoAdsSdk.Initialize(VideoAdsGameId, isTesting);
    public override bool IsInterstitialLoaded() => VideoAdsSdk.IsReady();
    public override void ShowInterstitial() => VideoAdsSdk.Show();
    public override void RequestInterstitial() { }

    public override void LoadRewarded() => RequestRewarded();
    public override bool IsRewardedLoaded() => VideoAdsSdk.IsReady(RewardedPlacementId);
    public override void ShowRewarded() => VideoAdsSdk.Show(RewardedPlacementId, HandleShowResult);
    public override void RequestRewarded() { }

    public override void AssignBannerPoition()
    {
        VideoBannerPosition? p = BannerPositionIndex switch
        {
            0 => VideoBannerPosition.TopLeft,
            1 => VideoBannerPosition.TopCenter,
            2 => VideoBannerPosition.TopRight,
            3 => VideoBannerPosition.BottomLeft,
            4 => VideoBannerPosition.BottomCenter,
            5 => VideoBannerPosition.BottomRight,
            _ => null,
        };
        if (p is { } position) VideoAdsSdk.Banner.SetPosition(position);
    }

    // The manager runs ShowBannerWhenReady instead.
    public override void ShowBanner() { }

    public override void HideBanner() => VideoAdsSdk.Banner.Hide();
    public override void ChangePositionBanner() => AssignBannerPoition();

    public override void AssignBigBannerPoition() { }
    public override void ShowBigBanner() { }
    public override void HideBigBanner() { }
    public override void ChangePositionBigBanner() { }

    /// <summary>Arrives on a network thread; only a finished view gives the reward, on the main thread.</summary>
    public void HandleShowResult(VideoShowResult result)
    {
        if (result == VideoShowResult.Finished) RewardHandOver.ToMainThread();
    }

    /// <summary>Waits for the banner placement, checking every half second, then shows it.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        while (!VideoAdsSdk.IsReady(BannerPlacementId))
            yield return new WaitSeconds(0.5f);
        VideoAdsSdk.Banner.Show(BannerPlacementId);
    }
}
