namespace MechMorph.Game.Data;

/// <summary>
/// The one saved record of the player's progress. The initial values come from content/data/GameData.json; every
/// screen that needs progress holds this same instance in its <c>Gdata</c> field. The members are written in
/// declaration order, so the order below is the saved document's order.
/// </summary>
public sealed class GameData
{
    public List<PlayerDetails> PlayerDetailsArray = new();
    public int LevelCompleted;
    public int Coins;
    public int TotalScores;
    public string? PlayerName;
    public bool SetPlayerName;
    public bool FirstTime;

    // Ad settings of an older layout: carried in the saved document only; the game reads MonetizationData instead.
    public string? FirstPriorityMainMenuToLevel;
    public string? SecondPriorityMainMenuToLevel;
    public string? FirstPriorityLevelToLoading;
    public string? SecondPriorityLevelToLoading;
    public string? FirstPriorityPause;
    public string? SecondPriorityPause;
    public string? FirstPriorityLevelComplete;
    public string? SecondPriorityLevelComplete;
    public string? FirstPriorityLevelFail;
    public string? SecondPriorityLevelFail;
    public string? FirstPriorityGamePlayToMainMenu;
    public string? SecondPriorityGamePlayToMainMenu;
    public string? FirstPriorityBanner;
    public string? SecondPriorityBanner;
    public string? FirstPriorityRewarded;
    public string? SecondPriorityRewarded;
    public bool PlayButtonInstertial;
    public bool LevelButtonInstertitial;
    public bool LevelCompleteInstertial;
    public bool LevelFailInstertial;
    public bool PauseButtonInstertial;
    public bool MenuButtonInstertial;
    public bool GamePlayBanner;
    public bool OtherBanner;
    public bool RewardedVideoServer;
    public bool FirstLoadingScreenNativeAd;
    public bool MainMenuScreenNativeAd;
    public bool CharacterSelectionScreenNativeAd;
    public bool SecondLoadingScreenNativeAd;
    public bool PausePanelNativeAd;
    public bool LevelCompletePanelNativeAd;
    public bool LevelFailPanelNativeAd;
    public bool ExitPanelNativeAd;
    public string? CompaignName;
    public string? CompaignURL;
    public string? CompaignImgUrl;
    public bool ShowCompaign;
    public bool GPtoMM;
}
