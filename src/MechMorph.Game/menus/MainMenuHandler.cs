/*
 * Runs the home screen, where each button calls one short method that switches panels, settings or
 * scenes. OnStart lifts any pause, starts the endless title and play bar motion and the music,
 * then brings the name and sound switches in line with what was stored. Settings, information and
 * exit panels are simply switched on and off together with a large banner. The leaderboard and
 * name panels instead scale their first child, the card, and CloseCard switches the panel off only
 * when the shrinking ends. The label getname holds the shown name that both of those panels read.
 */
using MechMorph.Engine;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;

namespace MechMorph.Game.Menus;

/// <summary>
/// The home screen: play, the settings, information, leaderboard, name and exit panels, and the three outbound
/// links. Every public method but <see cref="OnLeaderboardReadyToShow"/> is bound to a button in the scene.
/// </summary>
public sealed class MainMenuHandler : Component
{
    public string RateUsAndriod = "";
    public string MoreAppAndriod = "";
    public SceneObject GameTitle = null!;
    public SceneObject PlayButtonBar = null!;
    public SceneObject InfoPannel = null!;
    public SceneObject ChangeNamePannel = null!;
    public SceneObject LeaderBoardPannel = null!;
    public SceneObject SettingPanel = null!;
    public SceneObject ExitPanel = null!;
    public Button EffectsButtonOn = null!;
    public Button EffectsButtonOff = null!;
    public Button MusicButtonOn = null!;
    public Button MusicButtonOff = null!;
    public string PrivacyPolicyLink = "";
    public Button LeaderboardButton = null!;
    /// <summary>
    /// The shown name. LocalLeaderboard also reads it in its own OnStart.
    /// </summary>
    public Text getname = null!;
    public InputField setname = null!;
    /// <summary>
    /// Null until a stored name is loaded or GetName takes one from the input field.
    /// </summary>
    public string? userName;
    /// <summary>
    /// Local copies of the sound manager's two switches. ShowStoredSettings overwrites these
    /// defaults, and the toggle methods then change copy and manager together.
    /// </summary>
    private bool musicStatus = true;
    private bool effectStatus = true;

    /// <summary>Fills the leaderboard card when it opens (local content: the shown name and saved progress).</summary>
    public LocalLeaderboard? Leaderboard;

    /// <summary>
    /// Seconds a card takes to open, and also to close.
    /// </summary>
    private const float CardTime = 0.5f;

    protected override void OnStart()
    {
        // A level left from its pause or end panel was paused by UIManager, whose menu button does
        // not lift the pause itself.
        GameManager.instance!.isGamePaused(false);
        var bar = PlayButtonBar.GetComponent<RectTransform>()!;
        // Slides the bar between its starting x and 102, 1.5 seconds each way. Only x is replaced,
        // so the height set in the scene stays.
        Tweens.Value(PlayButtonBar, () => bar.AnchoredPosition.X, x => bar.AnchoredPosition = bar.AnchoredPosition with { X = x }, 102f, 1.5f)
            .SetLoops(-1, LoopType.Yoyo);
        Tweens.Scale(GameTitle.Transform, 0.95f, 2f).SetLoops(-1, LoopType.Yoyo);
        var sound = SoundManager.Instance!;
        sound.PlayBackgroundMusic(AudioClipsSource.Instance!.BackgroundMusic);
        sound.MusicVolume = 0.5f;
        ShowStoredSettings(sound);
    }

    // A name the player stored and the switches as the sound manager restored them, rather than "PLAYER" and on.
    private void ShowStoredSettings(SoundManager sound)
    {
        // The empty default stands for no stored name, in which case the label keeps the text it
        // has in the scene.
        string stored = Prefs.GetString("playerName", "");
        if (!string.IsNullOrEmpty(stored))
        {
            userName = stored;
            getname.Value = stored;
        }
        musicStatus = sound.MusicEnabled;
        effectStatus = sound.EffectsEnabled;
        // Each switch is a pair of buttons of which one is active at a time, so the two calls take
        // opposite values.
        MusicButtonOn.SceneObject.SetActive(musicStatus);
        MusicButtonOff.SceneObject.SetActive(!musicStatus);
        EffectsButtonOn.SceneObject.SetActive(effectStatus);
        EffectsButtonOff.SceneObject.SetActive(!effectStatus);
    }

    public void OnClickPlayButton()
    {
        GameManager.instance!.MainToLevel = true;
        PlayClick();
        GameManager.instance!.ChangeScene("Loading");
        GameManager.instance!.PlayBtnAd();
    }

    public void SettingsButtonClick()
    {
        SettingPanel.SetActive(true);
        PlayClick();
        // The banner goes with the open panel, and SettingBackButton takes it away again. The
        // information panel works the same way.
        GameManager.instance!.MainMenuBigBanner(true);
    }

    public void SettingBackButton()
    {
        SettingPanel.SetActive(false);
        PlayClick();
        GameManager.instance!.MainMenuBigBanner(false);
    }

    public void InfoButtonClick()
    {
        InfoPannel.SetActive(true);
        PlayClick();
        GameManager.instance!.MainMenuBigBanner(true);
    }

    public void InfoPanelBackButton()
    {
        InfoPannel.SetActive(false);
        PlayClick();
        GameManager.instance!.MainMenuBigBanner(false);
    }

    /// <summary>
    /// Toggles in both directions despite its name. With music on, wasOn is true, so the off button
    /// appears and MusicEnabled becomes false.
    /// </summary>
    public void MusicEnable()
    {
        bool wasOn = musicStatus;
        musicStatus = !musicStatus;
        MusicButtonOff.SceneObject.SetActive(wasOn);
        MusicButtonOn.SceneObject.SetActive(!wasOn);
        PlayClick();
        // The new value is set before SaveSwitches is called, because the other order would ask
        // for a save while the old value still stood.
        SoundManager.Instance!.MusicEnabled = musicStatus;
        SoundManager.Instance.SaveSwitches();
        Log.Info("Music Status" + (musicStatus ? "True" : "False"));
    }

    public void EffectsButtonEnable()
    {
        bool wasOn = effectStatus;
        effectStatus = !effectStatus;
        EffectsButtonOff.SceneObject.SetActive(wasOn);
        EffectsButtonOn.SceneObject.SetActive(!wasOn);
        // The click is requested before the setting changes, so switching effects off still asks
        // for its click while they are on.
        PlayClick();
        SoundManager.Instance!.EffectsEnabled = effectStatus;
        SoundManager.Instance.SaveSwitches();
        Log.Info("Effects Status" + (effectStatus ? "True" : "False"));
    }

    public void RateUsButtonClick()
    {
        SceneObject.World.OpenAddress(RateUsAndriod);
        PlayClick();
    }

    public void PrivacyPolicyButtonClick()
    {
        SceneObject.World.OpenAddress(PrivacyPolicyLink);
        PlayClick();
    }

    public void MoreGamesButtonClick() => SceneObject.World.OpenAddress(MoreAppAndriod);

    public void LeaderBoardButtonClick()
    {
        LeaderBoardPannel.SetActive(true);
        // Refreshed at each opening, so a name changed since the last one and the current coins
        // and levels appear.
        Leaderboard?.Refresh(getname.Value);
        var card = FirstChild(LeaderBoardPannel);
        // Drops a close still running on this card, since its completion would switch off the
        // panel that was just opened.
        Tweens.Kill(card.SceneObject);
        // Grows from the card's present scale, which is 0 after a finished close.
        Tweens.Scale(card, 1f, CardTime).SetEase(Ease.OutBounce);
    }

    public void LeaderBoardBackButton() => CloseCard(LeaderBoardPannel);

    /// <summary>The leaderboard service's ready notification: the button becomes usable.</summary>
    public void OnLeaderboardReadyToShow() => LeaderboardButton.Interactable = true;

    /// <summary>Opens the name panel (tapping the shown name). Its card may be at 0 from the last close.</summary>
    public void OpenNamePanel()
    {
        PlayClick();
        ChangeNamePannel.SetActive(true);
        var card = FirstChild(ChangeNamePannel);
        Tweens.Kill(card.SceneObject);
        // Starts each opening from nearly nothing, even when the previous close was cut short with
        // the card half shrunk.
        card.LocalScale = new System.Numerics.Vector3(0.01f);
        Tweens.Scale(card, 1f, CardTime).SetEase(Ease.OutBounce);
        setname.Text = getname.Value;
        setname.Focus();
    }

    public void GetName()
    {
        userName = setname.Text;
        getname.Value = userName;
        Time.TimeScale = 1f;
        Log.Info("STRING IS...." + getname.Value);
        // An empty name is not stored and the panel stays open for another try. A name of spaces
        // only passes, and LocalLeaderboard shows it as "PLAYER".
        if (string.IsNullOrEmpty(getname.Value))
        {
            Log.Info("Empty String");
            return;
        }
        Log.Info("not Empty");
        // The same key is read by ShowStoredSettings, which brings the name back the next time
        // this screen starts.
        Prefs.SetString("playerName", userName);
        getname.Value = userName;
        CloseCard(ChangeNamePannel);
    }

    /// <summary>
    /// Leaves without reading the input field, so typed text is dropped. OpenNamePanel fills the
    /// field from the label again.
    /// </summary>
    public void nameBackButton() => CloseCard(ChangeNamePannel);

    public void ExitButtonClick()
    {
        ExitPanel.SetActive(true);
        PlayClick();
        GameManager.instance!.ExitBigBanner(true);
    }

    public void NoBtn()
    {
        ExitPanel.SetActive(false);
        PlayClick();
        GameManager.instance!.ExitBigBanner(false);
    }

    public void yesBtn() => SceneObject.World.RequestQuit();

    /// <summary>
    /// The panel has to stay active while its card shrinks, or the motion would not be seen. The
    /// card is left at scale 0, so whatever opens the panel must scale it up again.
    /// </summary>
    private static void CloseCard(SceneObject panel)
    {
        var card = FirstChild(panel);
        // A second press during the shrinking replaces the running tween instead of adding another
        // to the same scale.
        Tweens.Kill(card.SceneObject);
        Tweens.Scale(card, 0f, CardTime).SetEase(Ease.InBounce).OnComplete(() => panel.SetActive(false));
    }

    /// <summary>
    /// The card must be the panel's first child in the scene, because opening and closing animate
    /// whatever sits at position 0.
    /// </summary>
    private static Transform FirstChild(SceneObject panel) => panel.Transform.GetChild(0);

    private static void PlayClick() => SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.GenericButtonClip);
}
