/*
 * Keeps one manager alive across scene loads and routes screen, panel and button events to
 * MonetizationManager and GameAnalyticsManager. Screen handlers call a hook as they start; the
 * hook sets the banners from MData and then sends the matching analytics event. Panel hooks take
 * true on opening and false on closing, and closing falls back to the hook of the screen
 * underneath. Pausing and focus changes both write Time.TimeScale, with GamePaused deciding
 * whether regained focus restores normal speed.
 */
using MechMorph.Engine;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.App;

/// <summary>
/// The application-wide manager: changes scenes by name, carries the menu choices to later screens, turns each
/// screen event into ad placements and analytics events, and pauses the game through the time scale.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>
    /// Small but not zero, so game time still creeps on: one game second takes 10,000 real seconds.
    /// Waits in real time, such as LoadingHandler's, are not slowed.
    /// </summary>
    public const float PausedTimeScale = 0.0001f;

    public static GameManager? instance;

    /// <summary>
    /// Registered once per process; the reset clears the reference when GameSetup.Register prepares
    /// another world.
    /// </summary>
    static GameManager() => RunStatics.Register(() => instance = null);

    /// <summary>
    /// Must be assigned before a hook that reads a placement from it runs.
    /// </summary>
    public MonetizationData MData = null!;
    /// <summary>
    /// GameAnalyticsManager reads this when a level event is sent, so it must already hold the
    /// level being played.
    /// </summary>
    public int levelSelected;
    /// <summary>
    /// Picks LoadingHandler's route, so set it before the Loading scene starts: true leads to
    /// CharacterSelection after 4 s and is cleared there, false leads to Gameplay after 2 s.
    /// </summary>
    public bool MainToLevel;
    public bool forLevelWatchVideo;
    public int selectedIndex;
    public bool Freemode;
    private bool GamePaused;

    // Banners stand top-right and big banners top-left on every screen.
    private const int BannerPosition = 2;
    private const int BigBannerPosition = 0;

    /// <summary>Whether the game is paused by <see cref="isGamePaused"/> (focus changes leave it alone).</summary>
    public bool IsPaused => GamePaused;

    protected override void OnCreate()
    {
        // A second manager removes its whole scene object and leaves the first in place, so the
        // choices held in the first survive a scene that builds another.
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    /// <summary>
    /// Looked up again on each use, so a destroyed manager is caught as well as a null one, and the
    /// caller gets a named error instead of a null reference.
    /// </summary>
    private static MonetizationManager Ads => MonetizationManager.instance is { IsAlive: true } m
        ? m
        : throw new InvalidOperationException("The ad mediation manager is missing.");

    private static GameAnalyticsManager Analytics => GameAnalyticsManager.instance is { IsAlive: true } a
        ? a
        : throw new InvalidOperationException("The analytics hub is missing.");

    // ---- scene change ---------------------------------------------------------------------------------

    public void ChangeScene(string SceneName) => Scenes.Load(SceneName);

    // ---- ad loading -----------------------------------------------------------------------------------

    public void LoadAds()
    {
        // One lookup serves all four requests, so a missing manager throws before anything is
        // loaded.
        var ads = Ads;
        ads.LoadInterstitialMediation();
        ads.LoadBanner();
        ads.LoadBigBanner();
        ads.LoadRewardedVideoMediation();
    }

    // ---- screen hooks ---------------------------------------------------------------------------------

    public void FirstLoadingStart()
    {
        // The ad calls come first here and in the other hooks, so a missing mediation manager
        // throws before the analytics event is sent.
        Ads.ShowBanner(MData.OtherBanner, BannerPosition);
        Ads.ShowBigBanner(MData.FirstLoadingSceneBB, BigBannerPosition);
        Analytics.GA_FirstLoading();
    }

    public void MainMenuStart()
    {
        Ads.ShowBanner(MData.OtherBanner, BannerPosition);
        // Clears the big banner left by a loading screen or by a menu panel that has just closed.
        Ads.HideBigBanner();
        Analytics.GA_MainMenu();
    }

    public void LevelSelectionStart()
    {
        Ads.HideBigBanner();
        Analytics.GA_LevelSelection();
    }

    public void LoadingStart()
    {
        Ads.ShowBigBanner(MData.LoadingSceneBB, BigBannerPosition);
        Analytics.GA_SecondLoading();
    }

    public void CharacterSelectionStart()
    {
        Ads.HideBigBanner();
        Analytics.GA_CharacterSelection();
    }

    public void GamePlayStart()
    {
        Ads.HideBigBanner();
        Ads.ShowBanner(MData.GamePlayBanner, BannerPosition);
        Analytics.GA_GamePlay();
    }

    // ---- panel hooks ----------------------------------------------------------------------------------

    public void MainMenuBigBanner(bool status)
    {
        // Closing the panel reruns the whole main menu hook, which hides the big banner, shows the
        // normal one and sends the main menu events again.
        if (status) Ads.ShowBigBanner(MData.MainMenuSceneBB, BigBannerPosition);
        else MainMenuStart();
    }

    public void ExitBigBanner(bool status)
    {
        if (status) Ads.ShowBigBanner(MData.ExitPanelBB, BigBannerPosition);
        else MainMenuStart();
    }

    public void PauseBigBanner(bool status)
    {
        // Closing goes back through GamePlayStart, so the gameplay start events are sent again as
        // well as the banners being reset.
        if (!status) { GamePlayStart(); return; }
        Ads.ShowBigBanner(MData.PausePanelBB, BigBannerPosition);
        Analytics.GA_GamePaused();
    }

    public void LevelCompleteBigBanner(bool status)
    {
        if (!status) { GamePlayStart(); return; }
        Ads.ShowBigBanner(MData.LevelCompletePanelBB, BigBannerPosition);
        Analytics.GA_LevelComplete();
    }

    public void LevelFailBigBanner(bool status)
    {
        if (!status) { GamePlayStart(); return; }
        Ads.ShowBigBanner(MData.LevelFailPanelBB, BigBannerPosition);
        Analytics.GA_LevelFail();
    }

    // ---- button ad hooks ------------------------------------------------------------------------------

    public void PlayBtnAd() => Ads.ShowInterstitial(MData.PlayButtonInterstitial);
    public void LevelBtnAd() => Ads.ShowInterstitial(MData.LevelButtonInterstitial);
    public void PauseBtnAd() => Ads.ShowInterstitial(MData.PauseButtonInterstitial);
    public void LevelCompleteAd() => Ads.ShowInterstitial(MData.LevelCompleteInterstitial);
    public void LevelFailAd() => Ads.ShowInterstitial(MData.LevelFailInterstitial);
    public void HomeBtnAd() => Ads.ShowInterstitial(MData.MenuButtonInterstitial);
    public void RewardedAd()
    {
        // The reward goes back only to the screen that asked (see RewardedVideoRouting).
        RewardedVideoRouting.Requested();
        Ads.ShowRewardedVideoMediation();
    }

    // ---- pause and focus ------------------------------------------------------------------------------

    public void isGamePaused(bool status)
    {
        // Resuming sets the scale to exactly 1, whatever it was before the pause.
        Time.TimeScale = status ? PausedTimeScale : 1f;
        GamePaused = status;
    }

    /// <summary>True only when an editing tool hosts the game; focus changes then leave the time scale alone.</summary>
    internal static bool RunsInEditor;

    /// <summary>
    /// Losing focus slows the game without touching GamePaused, so a pause outlasts a focus change:
    /// unpaused play goes 1, 0.0001, 1, while a paused game stays at 0.0001 when focus returns.
    /// </summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (RunsInEditor) return;
        if (!focused) Time.TimeScale = PausedTimeScale;
        else if (!GamePaused) Time.TimeScale = 1f;
    }
}
