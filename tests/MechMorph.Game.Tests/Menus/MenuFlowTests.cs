/*
 * Plays the whole path from the main menu to level one by clicks, through both loading screens,
 * and checks scenes, waiting times, analytics events and ad calls along the way. Events and ad
 * calls are gathered during the walk and compared as exact sequences at the end, so a missing,
 * extra or reordered call fails. The steps depend on each other: each full-screen ad must be
 * closed before the next scene can be expected.
 */
using MechMorph.Game.App;
using MechMorph.Game.Menus;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Menus;

public sealed class MenuFlowTests
{
    [Fact]
    public void FromTheMainMenu_ByClicks_ToLevelOne_WithTheHooksAdsAndEventsInOrder()
    {
        using var host = MenuHost.Start("MainMenu");
        Assert.Equal("MainMenu", host.SceneName);
        // Events written during start-up are counted here and skipped later, and the ad journal is
        // cleared for the same reason. Just what the clicks cause is compared.
        var before = host.DesignEvents().Count;
        host.World.GetSystem<AdNetworkSystem>().ClearJournal();

        host.Click("PlayButton");
        host.ExpectAndCloseFullScreenAd(rewarded: false); // the play button's interstitial
        Assert.Equal("Loading", host.SceneName);
        double leftMenu = host.World.Clock.RealTime;
        host.RunUntil(() => host.SceneName == "CharacterSelection", 6f, "character selection");
        // This loading screen lasts about 4 seconds and the one before the level about 2. Each
        // range leaves a few tenths for frames, and the longer RunUntil limits let a slow load
        // fail here with its measured time.
        Assert.InRange(host.World.Clock.RealTime - leftMenu, 3.9, 4.3);
        host.Step(2);

        // Next and Previous cancel out, so the first character is the one selected: index 0 here
        // and selectedIndex 0 after the click on Select.
        host.Click("NextButton");
        host.Click("PreviousButton");
        Assert.Equal(0, host.Find<CharacterSelectionHandler>()!.index);
        host.Click("SelectButton");
        host.Step(3);
        Assert.Equal("LevelSelection", host.SceneName);
        Assert.Equal(0, GameManager.instance!.selectedIndex);

        host.Click("Level1");
        host.ExpectAndCloseFullScreenAd(rewarded: false); // the level button's interstitial
        Assert.Equal("Loading", host.SceneName);
        Assert.Equal(1, GameManager.instance!.levelSelected);
        double leftLevels = host.World.Clock.RealTime;
        host.RunUntil(() => host.SceneName == "Gameplay", 4f, "gameplay");
        Assert.InRange(host.World.Clock.RealTime - leftLevels, 1.9, 2.3);
        host.Step(2);

        var events = host.DesignEvents().Skip(before).ToList();
        // "Second Loading" appears twice because the path goes through the Loading scene twice,
        // once before each choice takes effect.
        Assert.Equal(new[] { "Second Loading", "Character Selection", "Level Selection", "Second Loading", "Game Play Start" }, events);
        // Ad calls: play's interstitial, the loading screen's big banner, hidden by character selection and twice by
        // level selection (its own call and its hook), the level button's interstitial, then the level's banners.
        var shows = host.World.GetSystem<AdNetworkSystem>().Journal.Where(c => c.Contains(".show ") || c.Contains(".hide ")).ToArray();
        Assert.Equal(new[]
        {
            "interstitial.show mmsim/high/interstitial",
            "banner.show mmsim/high/big-banner",
            "banner.hide mmsim/high/big-banner",
            "banner.hide mmsim/high/big-banner", "banner.hide mmsim/high/big-banner",
            "interstitial.show mmsim/high/interstitial",
            "banner.show mmsim/high/big-banner",
            "banner.hide mmsim/high/big-banner", "banner.show mmsim/high/banner",
        }, shows);
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
