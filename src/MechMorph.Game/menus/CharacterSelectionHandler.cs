/*
 * Keeps one index into the character table and derives the whole screen from it. OnCreate
 * registers where a finished rewarded video reports back, and OnStart shows the first character.
 * The arrow methods move the index, then call CheckCondition for the buttons, price and texts, and
 * ChangeMaterials for the skins of all four models. A purchase or a watched video only sets the
 * entry's unlocked flag, refreshes through CheckCondition and saves. Selecting hands the index to
 * GameManager, which carries it into the next scene.
 */
using System.Globalization;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Menus;

/// <summary>
/// Pages through the characters shown on the four display models, buys them with coins or (the one at index 1)
/// unlocks them with a rewarded video, and passes the chosen index on to level selection.
/// </summary>
public sealed class CharacterSelectionHandler : Component
{
    public static CharacterSelectionHandler? instance;

    /// <summary>
    /// The callback clears the static reference, which otherwise lives as long as the process and
    /// would outlast the scene.
    /// </summary>
    static CharacterSelectionHandler() => RunStatics.Register(() => instance = null);

    /// <summary>
    /// Zero-based, and shared by PlayerDetailsArray, SkinNames and the four material arrays, so all
    /// of them must list the characters in the same order. The arrow methods keep it below Count.
    /// </summary>
    public int index;
    public SceneObject Robot = null!;
    public SceneObject Car = null!;
    public SceneObject Tank = null!;
    public SceneObject Helicopter = null!;
    public Material[] RobotMaterialArray = Array.Empty<Material>();
    public Material[] CarMaterialArray = Array.Empty<Material>();
    public Material[] TankMaterialArray = Array.Empty<Material>();
    public Material[] HelicopterMaterialArray = Array.Empty<Material>();
    /// <summary>
    /// The four renderer arrays are refilled by each ChangeMaterials call, so anything assigned to
    /// them beforehand is replaced.
    /// </summary>
    public SkinnedMeshRenderer[] RobotSkinMeshArray = Array.Empty<SkinnedMeshRenderer>();
    public MeshRenderer[] CarMeshArray = Array.Empty<MeshRenderer>();
    public MeshRenderer[] TankMeshArray = Array.Empty<MeshRenderer>();
    public MeshRenderer[] HelicopterMeshArray = Array.Empty<MeshRenderer>();
    public SceneObject NextButton = null!;
    public SceneObject PreviousButton = null!;
    public SceneObject SelectButton = null!;
    public SceneObject LockedButton = null!;
    public SceneObject WatchVideoButton = null!;
    public Text Coins = null!;
    public SceneObject PriceDisplayed = null!;
    public GameData Gdata = null!;

    /// <summary>Optional: shows the skin's name (from <see cref="SkinNames"/>) and its place in the table ("2 / 6").</summary>
    public Text? SkinName;
    public string[] SkinNames = Array.Empty<string>();
    public Text? SkinCounter;

    /// <summary>Optional: a lock mark beside the skin's name while the shown character is locked.</summary>
    public SceneObject? LockBadge;

    /// <summary>Optional: the price is drawn in this colour while the coins fall short of it, since buying then does nothing.</summary>
    public Color? PriceShortColor;
    /// <summary>
    /// The price label's own colour, kept so that it can come back once the coins suffice. Null
    /// until CheckCondition first needs it.
    /// </summary>
    private Color? _priceColor;

    /// <summary>The characters paged over: those of the table that have a skin in every form.</summary>
    private int Count => Math.Min(Gdata.PlayerDetailsArray.Count,
        Math.Min(Math.Min(RobotMaterialArray.Length, CarMaterialArray.Length), Math.Min(TankMaterialArray.Length, HelicopterMaterialArray.Length)));

    protected override void OnCreate()
    {
        instance = this;
        // A screen left over from another world (an earlier run in the same process) is not this game's screen.
        RewardedVideoRouting.Route(RewardScreen.CharacterSelection, () => instance?.SceneObject.World == World.Current ? instance : null,
            s => s.OnSuccessfulyWatchVideoResult());
    }

    protected override void OnStart()
    {
        index = 0;
        PreviousButton.SetActive(false);
        // With a single character there is nowhere to page, so both arrows end up hidden.
        if (Count <= 1) NextButton.SetActive(false);
        CheckCondition();
        ChangeMaterials();
        GameManager.instance!.CharacterSelectionStart();
    }

    public void NextButtonFunction()
    {
        // Stops at the last character instead of wrapping. With Count 6, a step from 4 gives 5 and
        // hides the arrow, and a further call leaves 5.
        if (index < Count - 1) index++;
        if (index == Count - 1) NextButton.SetActive(false);
        CheckCondition();
        ChangeMaterials();
        PreviousButton.SetActive(true);
        PlayClick();
    }

    public void PreviousButtonFunction()
    {
        if (index > 0) index--;
        if (index == 0) PreviousButton.SetActive(false);
        CheckCondition();
        ChangeMaterials();
        NextButton.SetActive(true);
        PlayClick();
    }

    public void SelectButtonFunction()
    {
        // Stored before the scene change so that the choice is already in place for what follows.
        // CheckCondition shows this button only for an unlocked character.
        GameManager.instance!.selectedIndex = index;
        PlayClick();
        GameManager.instance!.ChangeScene("LevelSelection");
    }

    public void LockedButtonFunction()
    {
        var entry = Gdata.PlayerDetailsArray[index];
        // An entry already unlocked returns here, so a repeated press cannot charge twice.
        if (entry.unlocked) return;
        // Coins equal to the price are enough: 500 coins buy a price of 500, while 499 return
        // without sound or change.
        if (Gdata.Coins < entry.price) return;
        Gdata.Coins = CoinMath.Add(Gdata.Coins, -entry.price);
        entry.unlocked = true;
        SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.Unlocked);
        CheckCondition();
        // Saved after both the coins and the flag have changed, so one save covers the payment and
        // what it bought.
        PersistentDataManager.instance!.SaveData();
    }

    /// <summary>
    /// Only asks for the video. The unlock happens in OnSuccessfulyWatchVideoResult, reached
    /// through the route set in OnCreate.
    /// </summary>
    public void WatchVideoFunction() => GameManager.instance!.RewardedAd();

    public void OnSuccessfulyWatchVideoResult()
    {
        Gdata.PlayerDetailsArray[index].unlocked = true;
        CheckCondition();
        PersistentDataManager.instance!.SaveData();
    }

    public void BackButton()
    {
        PlayClick();
        GameManager.instance!.ChangeScene("MainMenu");
    }

    /// <summary>
    /// Must run after each change of index, coins or an unlocked flag, since nothing else on this
    /// screen updates the buttons and labels.
    /// </summary>
    public void CheckCondition()
    {
        var entry = Gdata.PlayerDetailsArray[index];
        bool locked = !entry.unlocked;
        SelectButton.SetActive(!locked);
        // An unlocked character gets only the select button. A locked one gets the lock button
        // with its price, except index 1, which gets the video button and no price.
        LockedButton.SetActive(locked && index != 1);
        WatchVideoButton.SetActive(locked && index == 1);
        PriceDisplayed.SetActive(locked && index != 1);
        Coins.Value = Gdata.Coins.ToString(CultureInfo.InvariantCulture);
        // The label has to be the first child of PriceDisplayed and carry a Text. It is filled in
        // even while the price is hidden.
        var priceLabel = PriceDisplayed.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        priceLabel.Value = entry.price.ToString(CultureInfo.InvariantCulture);
        if (PriceShortColor is { } shortColor)
        {
            // Taken once, before the first recolouring. Reading it again later could pick up the
            // short colour as if it were the label's own.
            _priceColor ??= priceLabel.Color;
            priceLabel.Color = Gdata.Coins < entry.price ? shortColor : _priceColor.Value;
        }
        // SkinNames may be shorter than the character table, and a character without a name shows
        // an empty text.
        if (SkinName is not null) SkinName.Value = index < SkinNames.Length ? SkinNames[index] : "";
        if (SkinCounter is not null) SkinCounter.Value = $"{index + 1} / {Count}";
        LockBadge?.SetActive(locked);
    }

    public void ChangeMaterials()
    {
        // Inactive children are included, so a part that is switched off now still wears the right
        // skin when it is shown. The robot is skinned, while the other three forms use plain mesh
        // renderers.
        RobotSkinMeshArray = Robot.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in RobotSkinMeshArray) r.Material = RobotMaterialArray[index];
        CarMeshArray = Car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in CarMeshArray) r.Material = CarMaterialArray[index];
        TankMeshArray = Tank.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in TankMeshArray) r.Material = TankMaterialArray[index];
        HelicopterMeshArray = Helicopter.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in HelicopterMeshArray) r.Material = HelicopterMaterialArray[index];
    }

    private static void PlayClick() => SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.GenericButtonClip);
}
