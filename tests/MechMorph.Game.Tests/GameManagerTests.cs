/*
 * Checks the game manager's hooks, which screens and buttons call to show ads, send analytics and
 * pause the game. A test loads a scene in a headless host, calls a hook directly and reads the
 * time scale, the banners or the analytics lines written since. Pausing, losing focus and a
 * full-screen ad all act on the same time scale, so several checks are about who may set it back
 * to 1. The second class runs the screen hooks through one table and checks that loading the first
 * scene again leaves a single copy of the managers.
 */
using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void Pause_UsesATenThousandthNotZero_AndFocusRespectsIt()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        var gm = TestGame.Manager;

        gm.isGamePaused(true);
        Assert.Equal(0.0001f, Time.TimeScale);
        // Getting focus back must not undo a pause the player asked for, so the scale stays at
        // 0.0001 through both calls.
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(0.0001f, Time.TimeScale);

        gm.isGamePaused(false);
        Assert.Equal(1f, Time.TimeScale);
        host.Focus(false);
        // Lost focus gives the same scale as a pause but leaves IsPaused false. That difference
        // lets the returning focus restore 1 here and not in the paused case above.
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.False(gm.IsPaused);
        host.Focus(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LevelEvents_CarryTheLevelNumber_AndNextLevelSendsItsProgressionFirst()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        TestGame.Manager.levelSelected = 3;
        // Loading the main menu may already have written lines, so only those after this count are
        // compared.
        int before = host.AnalyticsLines().Length;
        // The level number is read when the hook runs: this call reports 3, and the one after
        // levelSelected changes reports 4.
        TestGame.Manager.LevelCompleteBigBanner(true);
        TestGame.Manager.levelSelected = 4;
        GameAnalyticsManager.instance!.GA_NextLevel();

        // Cuts off whatever stands before the kind, so the rest can be compared as exact text up
        // to the closing brace.
        var lines = host.AnalyticsLines().Skip(before).Select(l => l[(l.IndexOf("\"kind\"", StringComparison.Ordinal))..]).ToArray();
        // The order differs between the two hooks: completing a level sends its design event
        // first, while the next button sends its progression first.
        Assert.Equal(new[]
        {
            "\"kind\":\"design\",\"event\":\"Level Completed:\",\"value\":3}",
            "\"kind\":\"progression\",\"status\":\"complete\",\"part1\":\"3\"}",
            "\"kind\":\"progression\",\"status\":\"complete\",\"part1\":\"Next Button For Level \",\"part2\":\"4\"}",
            "\"kind\":\"design\",\"event\":\"Next Button For Level Pressed\"}",
        }, lines);
        Assert.Equal("4", GameAnalyticsManager.instance.LevelSelectedInString);
    }

    [Fact]
    public void AFalseSwitch_HidesTheBannersRatherThanLeavingThemUp()
    {
        using var host = TestGame.Host();
        host.LoadScene("Gameplay").Step(2);
        host.Settle();
        var high = TestGame.Mediation.High!;
        Assert.True(high.bannerAd!.IsShowing);

        // The switches are turned off while the banner is already showing. A hook that merely
        // skipped its show call would leave it on screen, so a false switch has to hide it.
        TestGame.Manager.MData.GamePlayBanner = false;
        TestGame.Manager.MData.LevelFailPanelBB = false;
        TestGame.Manager.LevelFailBigBanner(true);
        TestGame.Manager.GamePlayStart();
        host.Settle();
        Assert.False(high.bannerAd.IsShowing);
        // The big banner may never have been created in this scene, and that counts as hidden.
        Assert.True(high.bigbannerAd is null || !high.bigbannerAd.IsShowing);
        // The switch governs only the ad; the level-fail event is still sent.
        Assert.Contains(host.AnalyticsLines(), l => l.Contains("\"event\":\"Level Fail\",\"value\":1"));
    }

    [Fact]
    public void HookWithoutTheAdManager_StopsAtItsFirstCall_BeforeAnyEvent()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        // Destroys the ad manager, and the step that follows lets the removal take effect before
        // the hook is called.
        SceneObject.Destroy(TestGame.Mediation.SceneObject);
        host.Step();
        int lines = host.AnalyticsLines().Length;
        // Inside a handler the engine logs this and ends only that handler.
        Assert.Throws<InvalidOperationException>(TestGame.Manager.MainMenuStart);
        // The hook's ad call comes before its analytics calls, so the exception leaves no
        // half-sent pair of events.
        Assert.Equal(lines, host.AnalyticsLines().Length);
    }

    [Fact]
    public void PlayButtonInterstitial_GoesUpOverTheLoadingScreen_AndTakesFocusUntilClosed()
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step(2);
        host.Settle();
        // As the main menu's play button does it: flag, scene change, then the button's ad hook.
        var gm = TestGame.Manager;
        gm.MainToLevel = true;
        gm.ChangeScene("Loading");
        gm.PlayBtnAd();
        host.Step(2);
        var overlay = host.Ads().Overlay;
        Assert.Equal("Loading", host.SceneName);
        Assert.NotNull(overlay.Current);
        // The ad takes the focus from the game, which slows the time scale just as switching to
        // another window does.
        Assert.False(host.World.IsFocused);
        Assert.Equal(0.0001f, Time.TimeScale);
        // The ad refuses to close at first. After 2.1 more seconds its close button works, and
        // closing gives back the focus and the time scale.
        Assert.False(overlay.CloseFullScreen());
        host.RunFor(2.1f);
        host.Click("AdClose");
        Assert.Null(overlay.Current);
        Assert.Equal(1f, Time.TimeScale);
        // The loading wait is four seconds of real time and ran on under the ad. About 1.9 are
        // left after the 2.1 spent there; a wait that began only at the close would exceed this
        // limit of three.
        host.RunUntil(() => host.SceneName == "CharacterSelection", 3f, "Character selection");
    }
}

public sealed class HookEventTests
{
    /// <summary>
    /// Columns are the hook, its design event and its progression part. The two texts are not
    /// always alike: the last two rows differ in spacing, so neither can be derived from the other.
    /// </summary>
    public static TheoryData<string, string, string> Hooks => new()
    {
        { nameof(GameManager.FirstLoadingStart), "First Loading", "First Loading" },
        { nameof(GameManager.MainMenuStart), "Main Menu", "Main Menu" },
        { nameof(GameManager.LoadingStart), "Second Loading", "Second Loading" },
        { nameof(GameManager.CharacterSelectionStart), "Character Selection", "Character Selection" },
        { nameof(GameManager.LevelSelectionStart), "Level Selection", "Level Selection" },
        { nameof(GameManager.GamePlayStart), "Game Play Start", "Gameplay Start" },
        { nameof(GameManager.PauseBigBanner), "GamePaused", "Game Paused" },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void ScreenHook_SendsItsDesignEventThenItsProgressionStart(string hook, string design, string part)
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        int before = host.AnalyticsLines().Length;
        var method = typeof(GameManager).GetMethod(hook)!;
        // Hooks with one parameter get true, and those without any get null, which Invoke accepts
        // as an empty argument list.
        method.Invoke(TestGame.Manager, method.GetParameters().Length == 1 ? new object[] { true } : null);
        var lines = host.AnalyticsLines().Skip(before).ToArray();
        Assert.Equal(2, lines.Length);
        // The closing brace belongs to the expected text, so an added field such as a value would
        // fail the check.
        Assert.EndsWith($"\"kind\":\"design\",\"event\":\"{design}\"}}", lines[0]);
        Assert.EndsWith($"\"kind\":\"progression\",\"status\":\"start\",\"part1\":\"{part}\"}}", lines[1]);
    }

    [Fact]
    public void FirstSceneLoadedAgain_ItsManagerCopiesRemoveThemselves_AndTheRecordIsNotReloaded()
    {
        using var host = TestGame.Host();
        host.Boot().Step(2);
        var kept = (GameManager.instance, GameAnalyticsManager.instance, Data.PersistentDataManager.instance, TestGame.Mediation);
        // Set in memory and not saved. If loading the scene again reloaded the record, 12 would be
        // replaced by the saved amount.
        GameAssets.Current.GameData.Coins = 12;
        host.LoadScene("FirstLoading").Step(2);
        // The instances must be the very same objects as before, so the newly loaded copies have
        // to give way and not take over.
        Assert.Equal(kept, (GameManager.instance, GameAnalyticsManager.instance, Data.PersistentDataManager.instance, TestGame.Mediation));
        // The two steps after the load give the extra copies time to remove themselves before they
        // are counted.
        Assert.Single(host.World.FindObjectsOfType<GameManager>());
        Assert.Single(host.World.FindObjectsOfType<Monetization.MonetizationManager>());
        Assert.Single(host.World.FindObjectsOfType<Data.PersistentDataManager>());
        Assert.Single(host.World.FindObjectsOfType<GameAnalyticsManager>());
        Assert.Equal(12, GameAssets.Current.GameData.Coins);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
