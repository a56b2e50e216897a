/*
 * Gives the mediation manager one type through which to load, check and show ads, and since no
 * operation takes arguments, banner positions travel in index fields that the manager sets on an
 * adapter before calling it.
 */
namespace MechMorph.Game.Monetization;

/// <summary>What the mediation manager asks of each ad network adapter; every operation is argument-less.</summary>
public abstract class AdsManager
{
    public abstract void LoadInterstitial();
    public abstract bool IsInterstitialLoaded();
    public abstract void ShowInterstitial();
    public abstract void RequestInterstitial();
    public abstract void LoadRewarded();
    public abstract bool IsRewardedLoaded();
    public abstract void ShowRewarded();
    public abstract void RequestRewarded();
    public abstract void AssignBannerPoition();
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void ChangePositionBanner();
    public abstract void AssignBigBannerPoition();
    public abstract void ShowBigBanner();
    public abstract void HideBigBanner();
    public abstract void ChangePositionBigBanner();
}
