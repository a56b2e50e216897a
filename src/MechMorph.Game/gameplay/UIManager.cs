using MechMorph.Engine;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// The in-level panels: level complete, level fail, pause, the time-out offer and the objective pop-up. Pays coins
/// and records progress when a level ends, saves, and leaves the level.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;

    static UIManager() => RunStatics.Register(() => instance = null);

    public SceneObject? PlayerExtraUI;
    public SceneObject? CameraForUI;
    public SceneObject? LevelCompletePanel;
    public SceneObject? LevelFailPanel;
    public SceneObject? PauseMenuPanel;
    public SceneObject? WatchVideoPannel;
    public SceneObject? ObjectiveButton;
    public SceneObject? ObjectiveImage;
    public Text? ObjectiveText;
    public SceneObject? TimerObject;
    public GameData? Gdata;
    /// <summary>The complete panel's line that the campaign is won, shown after the last level.</summary>
    public SceneObject? CampaignWon;

    // A level ends once: whichever of complete and fail comes first wins, and the other is ignored afterwards.
    private bool levelEnded;

    /// <summary>True once the level has been won or failed in this run of the scene.</summary>
    public bool LevelEnded => levelEnded;

    protected override void OnCreate()
    {
        instance = this;
        RewardedVideoRouting.Route(RewardScreen.InLevelPanels, () => instance, s => s.OnWatchedVideoSuccessfully());
        // The last kill or the last hit asks for the end panel: its delayed call is readied now, not in the fight.
        PrepareInvoke(nameof(OnShowLevelCompletePanel));
        PrepareInvoke(nameof(OnShowLevelFailPanel));
    }

    protected override void OnStart()
    {
        ObjectiveText!.Value = GameplayHandler.instance!.GameLevels[GameManager.instance!.levelSelected - 1].Objective;
    }

    private static AudioClipsSource Clips => AudioClipsSource.Instance!;
    private static void PlayClick() => SoundManager.Instance?.PlayEffect(Clips.GenericButtonClip);
    private static void StopMusic() => SoundManager.Instance?.StopBackgroundMusic(Clips.BackgroundMusic);
    private static void PlayMusic() => SoundManager.Instance?.PlayBackgroundMusic(Clips.BackgroundMusic);
    private static void Save() => PersistentDataManager.instance!.SaveData();

    // Esc, the pause key (P unless changed) or the gamepad's Start pauses in play and resumes from the pause panel,
    // as the pause and resume buttons do.
    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !ControlBindings.Pressed(ControlAction.Pause)) return;
        if (PauseMenuPanel is { ActiveSelf: true }) ResumeButton();
        else if (InPlay) PauseButton();
    }

    private bool InPlay => !levelEnded && PlayerExtraUI is { ActiveSelf: true } && WatchVideoPannel is { ActiveSelf: false };

    /// <summary>A gamepad unplugged in play pauses the level, as the pause button does; anywhere else it changes nothing.</summary>
    public void OnGamepadUnplugged()
    {
        if (InPlay && PauseMenuPanel is { ActiveSelf: false }) PauseButton();
    }

    public void OnShowLevelCompletePanel()
    {
        if (levelEnded) return;
        levelEnded = true;
        var gm = GameManager.instance!;
        Gdata!.Coins = CoinMath.Add(Gdata.Coins, 500);
        // Withheld after the last level: the last entry of the level tables.
        if (gm.levelSelected >= GameplayHandler.instance!.GameLevels.Count)
        {
            LevelCompletePanel!.Transform.GetChild(1).SceneObject.SetActive(false);
            CampaignWon?.SetActive(true);
        }
        StopMusic();
        SoundManager.Instance?.PlayEffect(Clips.WinSound);
        DeactivateForms();
        PlayerExtraUI!.SetActive(false);
        CameraForUI!.SetActive(true);
        LevelCompletePanel!.SetActive(true);
        if (gm.forLevelWatchVideo)
        {
            LevelCompletePanel.Transform.GetChild(1).SceneObject.SetActive(false);
            Save();
        }
        else
        {
            winLevel(gm.levelSelected - 1);
        }
        gm.isGamePaused(true);
        gm.LevelCompleteBigBanner(true);
        gm.LevelCompleteAd();
    }

    public void winLevel(int i)
    {
        if (i < Gdata!.LevelCompleted) return;
        // The level number and the record that holds it reach the file in one write, so they never disagree.
        using (Prefs.Batch())
        {
            Prefs.SetInt("LevelReached", i + 1);
            Gdata.LevelCompleted = i + 1;
            Save();
        }
    }

    public void OnShowLevelFailPanel()
    {
        if (levelEnded) return;
        levelEnded = true;
        StopMusic();
        SoundManager.Instance?.PlayEffect(Clips.FailSound);
        Gdata!.Coins = CoinMath.Add(Gdata.Coins, GameplayHandler.instance!.localCoins);
        DeactivateForms();
        PlayerExtraUI!.SetActive(false);
        CameraForUI!.SetActive(true);
        LevelFailPanel!.SetActive(true);
        Save();
        var gm = GameManager.instance!;
        gm.isGamePaused(true);
        gm.LevelFailBigBanner(true);
        gm.LevelFailAd();
    }

    private static void DeactivateForms()
    {
        var h = GameplayHandler.instance!;
        h.Robot!.SetActive(false);
        h.Tank!.SetActive(false);
        h.Car!.SetActive(false);
        h.Helicopter!.SetActive(false);
    }

    private static void LeaveLevelFirst()
    {
        PlayClick();
        PlayMusic();
        Save();
    }

    public void RestartButton()
    {
        LeaveLevelFirst();
        GameManager.instance!.ChangeScene("Gameplay");
    }

    public void MainMenuButton()
    {
        LeaveLevelFirst();
        GameManager.instance!.ChangeScene("MainMenu");
        GameManager.instance.HomeBtnAd();
    }

    public void NextButton()
    {
        LeaveLevelFirst();
        GameManager.instance!.levelSelected += 1;
        GameManager.instance.ChangeScene("Gameplay");
        GameAnalyticsManager.instance!.GA_NextLevel();
    }

    public void PauseButton()
    {
        PlayClick();
        StopMusic();
        PlayerExtraUI!.SetActive(false);
        PauseMenuPanel!.SetActive(true);
        GameManager.instance!.isGamePaused(true);
        GameManager.instance.PauseBtnAd();
    }

    public void ResumeButton()
    {
        PlayClick();
        PlayMusic();
        GameManager.instance!.isGamePaused(false);
        PlayerExtraUI!.SetActive(true);
        PauseMenuPanel!.SetActive(false);
    }

    public void WatchVideoPanel()
    {
        StopMusic();
        SoundManager.Instance?.PlayEffect(Clips.TimeOver);
        PlayerExtraUI!.SetActive(true);
        WatchVideoPannel!.SetActive(true);
        GameManager.instance!.isGamePaused(true);
    }

    public void WatchVideoAd()
    {
        PlayClick();
        StopMusic();
        GameManager.instance!.RewardedAd();
    }

    public void nothanks()
    {
        PlayClick();
        WatchVideoPannel!.SetActive(false);
        GameManager.instance!.isGamePaused(false);
        OnShowLevelFailPanel();
    }

    public void OnWatchedVideoSuccessfully()
    {
        GameManager.instance!.isGamePaused(false);
        PlayerExtraUI!.SetActive(true);
        WatchVideoPannel!.SetActive(false);
        var timer = TimerObject!.GetComponent<TimerScript>()!;
        timer.timeLeft = 80f;
        timer.clock = false;
        PlayMusic();
    }

    public void ObjectiveButtonFunction()
    {
        ObjectiveButton!.SetActive(false);
        ObjectiveImage!.SetActive(true);
    }

    public void CloseButtonFunction()
    {
        ObjectiveImage!.SetActive(false);
        ObjectiveButton!.SetActive(true);
    }

    public void DelayOnLevelComplete(float delay) => Invoke(nameof(OnShowLevelCompletePanel), delay);

    public void DelayOnLevelFail(float delay) => Invoke(nameof(OnShowLevelFailPanel), delay);
}
