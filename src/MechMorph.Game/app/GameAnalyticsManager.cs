/*
 * Sends the analytics events of screens and levels through AnalyticsKit, from one component that
 * survives scene loads. GameManager's screen and panel hooks call its GA_ methods. Plain screens
 * go straight to Screen, while level events first refresh LevelSelectedInString from
 * GameManager.instance, so a GameManager must exist before they run.
 */
using System.Globalization;
using MechMorph.Engine;
using MechMorph.Kits.Analytics;

namespace MechMorph.Game.App;

/// <summary>The analytics hub: starts the analytics kit once and sends the fixed events of each screen and level.</summary>
public sealed class GameAnalyticsManager : Component
{
    public static GameAnalyticsManager? instance;

    /// <summary>
    /// GameSetup.Register runs this reset through RunStatics.ResetAll, so a new world does not
    /// start with the previous world's hub.
    /// </summary>
    static GameAnalyticsManager() => RunStatics.Register(() => instance = null);

    /// <summary>The level number as text, as of the last <see cref="ConvertLevelInString"/>.</summary>
    public string? LevelSelectedInString;

    protected override void OnCreate()
    {
        // The first living hub wins: a later one destroys its whole scene object, while a dead
        // leftover is simply replaced.
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnStart() => AnalyticsKit.Initialize();

    public void GA_FirstLoading() => Screen("First Loading", "First Loading");
    public void GA_MainMenu() => Screen("Main Menu", "Main Menu");
    public void GA_SecondLoading() => Screen("Second Loading", "Second Loading");
    public void GA_CharacterSelection() => Screen("Character Selection", "Character Selection");
    public void GA_LevelSelection() => Screen("Level Selection", "Level Selection");

    public void GA_GamePlay()
    {
        ConvertLevelInString();
        Screen("Game Play Start", "Gameplay Start");
    }

    public void GA_LevelComplete()
    {
        // Refreshed first because the progression event below sends the text, while the design
        // event sends the number itself.
        ConvertLevelInString();
        AnalyticsKit.DesignEvent("Level Completed:", GameManager.instance!.levelSelected);
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Complete, LevelSelectedInString!);
    }

    public void GA_LevelFail()
    {
        ConvertLevelInString();
        AnalyticsKit.DesignEvent("Level Fail", GameManager.instance!.levelSelected);
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Fail, LevelSelectedInString!);
    }

    public void GA_GamePaused() => Screen("GamePaused", "Game Paused");

    public void GA_NextLevel()
    {
        ConvertLevelInString();
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Complete, "Next Button For Level ", LevelSelectedInString!);
        AnalyticsKit.DesignEvent("Next Button For Level Pressed");
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine's locale: level 12 gives
    /// "12".
    /// </summary>
    public void ConvertLevelInString() =>
        LevelSelectedInString = GameManager.instance!.levelSelected.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends one design event and one Start progression event; GA_GamePaused, for example, sends
    /// "GamePaused" and then "Game Paused".
    /// </summary>
    private static void Screen(string designEvent, string part)
    {
        AnalyticsKit.DesignEvent(designEvent);
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Start, part);
    }
}
