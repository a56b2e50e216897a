using System.Collections;
using MechMorph.Engine;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;
using MechMorph.Game.Data;

namespace MechMorph.Game.App;

/// <summary>
/// The screen the game starts with: shakes the logo and fills the bar over 7 s, has the ads prepared at 2 s and the
/// first placements shown at 3 s, then loads the main menu.
/// </summary>
public sealed class FirstLoadingHandler : Component
{
    public const float Duration = 7f;

    public RectTransform CompanyLogo = null!;
    public GameData Gdata = null!;
    public Image Fill = null!;

    protected override void OnStart()
    {
        Tweens.ShakeAnchorPos(CompanyLogo, Duration, 5f, 20, 90f, snapping: false, fadeOut: true);
        Tweens.Fill(Fill, 1f, Duration);
        Invoke(nameof(LoadAds), 2f);
        Invoke(nameof(ShowAds), 3f);
        StartRoutine(FirstLoading("MainMenu"));
    }

    public void LoadAds() => GameManager.instance!.LoadAds();

    public void ShowAds() => GameManager.instance!.FirstLoadingStart();

    /// <summary>Waits in game time (so it stands almost still while the game is out of focus), then loads.</summary>
    public IEnumerator FirstLoading(string sceneName)
    {
        yield return new WaitSeconds(Duration);
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone) yield return null;
    }
}
