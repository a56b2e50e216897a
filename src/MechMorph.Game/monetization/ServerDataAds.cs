/*
 * Carries the remote ad settings as raw text between the JSON reader and ServerIntegrationManager,
 * which turns each text into a priority number or a switch in MonetizationData.
 */
namespace MechMorph.Game.Monetization;

/// <summary>The remote ad configuration document as read: 33 texts, each absent (null) unless the document sets it.</summary>
public sealed class ServerDataAds
{
    /// <summary>
    /// Understood values are "Video", "High", "Med" and "Low", matched exactly; null or other text,
    /// such as "high", becomes 1, the High tier.
    /// </summary>
    public string? FirstPriorityInterstitial { get; set; }
    public string? SecondPriorityInterstitial { get; set; }
    public string? ThirdPriorityInterstitial { get; set; }
    public string? FourthPriorityInterstitial { get; set; }
    public string? FirstPriorityBanner { get; set; }
    public string? SecondPriorityBanner { get; set; }
    public string? ThirdPriorityBanner { get; set; }
    public string? FourthPriorityBanner { get; set; }
    public string? FirstPriorityRewarded { get; set; }
    public string? SecondPriorityRewarded { get; set; }
    public string? ThirdPriorityRewarded { get; set; }
    public string? FourthPriorityRewarded { get; set; }
    public string? FirstPriorityBigBanner { get; set; }
    public string? SecondPriorityBigBanner { get; set; }
    public string? ThirdPriorityBigBanner { get; set; }
    public string? FourthPriorityBigBanner { get; set; }
    /// <summary>
    /// From here on only the exact text "true" turns a switch on; null, "True" or "1" turns it off.
    /// </summary>
    public string? PlayButtonInterstitial { get; set; }
    public string? LevelButtonInterstitial { get; set; }
    public string? PauseButtonInterstitial { get; set; }
    public string? LevelCompleteInterstitial { get; set; }
    public string? LevelFailInterstitial { get; set; }
    /// <summary>
    /// Written to MonetizationData.MenuButtonInterstitial; the two names differ, so follow the
    /// mapping when changing either.
    /// </summary>
    public string? MainMenuInterstitial { get; set; }
    /// <summary>
    /// Written to MonetizationData.RewardedVideo, which ShowRewardedVideoMediation checks before
    /// trying any adapter.
    /// </summary>
    public string? Rewarded { get; set; }
    public string? GamePlayBanner { get; set; }
    public string? OtherBanner { get; set; }
    public string? FirstLoadingSceneBB { get; set; }
    public string? MainMenuSceneBB { get; set; }
    public string? CharacterSelectionSceneBB { get; set; }
    public string? LoadingSceneBB { get; set; }
    public string? PausePanelBB { get; set; }
    public string? LevelCompletePanelBB { get; set; }
    public string? LevelFailPanelBB { get; set; }
    public string? ExitPanelBB { get; set; }
}
