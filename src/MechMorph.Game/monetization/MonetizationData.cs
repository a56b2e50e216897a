namespace MechMorph.Game.Monetization;

/// <summary>
/// The ad settings record: priority numbers per ad kind and the placement switches. One instance per run, shared by
/// the game manager, the ad mediation manager and the remote configuration; its initial values come from
/// content/data/MonetizationData.json and it is never saved. Priority numbers: 0 the video-ad network, 1 primary
/// tier High, 2 Med, 3 Low, anything else none.
/// </summary>
public sealed class MonetizationData
{
    public int FirstPriorityInterstitial;
    public int SecondPriorityInterstitial;
    public int ThirdPriorityInterstitial;
    public int FourthPriorityInterstitial;
    public int FirstPriorityBanner;
    public int SecondPriorityBanner;
    public int ThirdPriorityBanner;
    public int FourthPriorityBanner;
    public int FirstPriorityRewarded;
    public int SecondPriorityRewarded;
    public int ThirdPriorityRewarded;
    public int FourthPriorityRewarded;
    public int FirstPriorityBigBanner;
    public int SecondPriorityBigBanner;
    public int ThirdPriorityBigBanner;
    public int FourthPriorityBigBanner;
    public bool PlayButtonInterstitial;
    public bool LevelButtonInterstitial;
    public bool LevelCompleteInterstitial;
    public bool LevelFailInterstitial;
    public bool PauseButtonInterstitial;
    public bool MenuButtonInterstitial;
    public bool GamePlayBanner;
    public bool OtherBanner;
    public bool RewardedVideo;
    public bool FirstLoadingSceneBB;
    public bool MainMenuSceneBB;
    public bool CharacterSelectionSceneBB;
    public bool LoadingSceneBB;
    public bool PausePanelBB;
    public bool LevelCompletePanelBB;
    public bool LevelFailPanelBB;
    public bool ExitPanelBB;
}
