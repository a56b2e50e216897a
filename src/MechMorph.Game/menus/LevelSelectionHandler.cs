using MechMorph.Engine;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Menus;

/// <summary>
/// One button per level: levels open in order up to the one after the last won, and a locked level can be played
/// once after a rewarded video. Level numbers passed in are 1-based.
/// </summary>
public sealed class LevelSelectionHandler : Component
{
    public static LevelSelectionHandler? instance;

    static LevelSelectionHandler() => RunStatics.Register(() => instance = null);

    public SceneObject VerticalGlow1 = null!;
    public SceneObject HorizontalGlow1 = null!;
    public SceneObject VerticalGlow2 = null!;
    public SceneObject HorizontalGlow2 = null!;
    public Button[] LockedLevels = Array.Empty<Button>();
    public Button[] UnlockedLevels = Array.Empty<Button>();
    public Button[] WatchVideoButtons = Array.Empty<Button>();
    public GameData Gdata = null!;
    private int tempvalue;

    protected override void OnCreate()
    {
        instance = this;
        // A screen left over from another world (an earlier run in the same process) is not this game's screen.
        RewardedVideoRouting.Route(RewardScreen.LevelSelection, () => instance?.SceneObject.World == World.Current ? instance : null,
            s => s.OnSuccessfullyWatchVideo());
    }

    protected override void OnStart()
    {
        Drift(VerticalGlow1, -659f, 15.5f);
        Drift(HorizontalGlow1, 715f, 13f);
        Drift(VerticalGlow2, 30f, 12f);
        Drift(HorizontalGlow2, -636f, 11f);
        MonetizationManager.instance!.HideBigBanner();
        GameManager.instance!.forLevelWatchVideo = false;
        Prefs.SetInt("LevelReached", Gdata.LevelCompleted);
        // Level 1 is always open, whatever a damaged save says.
        int n = Math.Max(0, Gdata.LevelCompleted);
        for (int i = 0; i < UnlockedLevels.Length && i <= n; i++)
        {
            LockedLevels[i].Interactable = true;
            LockedLevels[i].GetComponent<Image>()!.Enabled = false;
            UnlockedLevels[i].SceneObject.SetActive(true);
            WatchVideoButtons[i].SceneObject.SetActive(false);
        }
        GameManager.instance!.LevelSelectionStart();
    }

    public void SelectLevel(int level)
    {
        GameManager.instance!.levelSelected = level;
        SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.GenericButtonClip);
        GameManager.instance!.ChangeScene("Loading");
        GameManager.instance!.LevelBtnAd();
    }

    public void OnClickGoBack()
    {
        SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.GenericButtonClip);
        GameManager.instance!.ChangeScene("CharacterSelection");
    }

    public void WatchVideoAd(int value)
    {
        tempvalue = value;
        GameManager.instance!.RewardedAd();
    }

    public void OnSuccessfullyWatchVideo()
    {
        GameManager.instance!.forLevelWatchVideo = true;
        SelectLevel(tempvalue);
    }

    // The strips are UI elements, so their "local x" is the anchored position.
    private static void Drift(SceneObject strip, float x, float seconds)
    {
        var rt = strip.GetComponent<RectTransform>()!;
        Tweens.Value(strip, () => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, x, seconds)
            .SetLoops(-1, LoopType.Yoyo);
    }
}
