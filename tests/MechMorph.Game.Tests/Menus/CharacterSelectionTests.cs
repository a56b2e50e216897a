/*
 * Plays the character selection screen through its buttons and checks the player data, the saved
 * document and which controls are active. MenuHost starts the scene, optionally after a callback
 * has changed the data, and clicks on the arrows move the shown index. The tests cover buying with
 * coins, unlocking by video, paging to both ends and handing the chosen index to the level
 * selection. AssertPaintedWith checks the models' textures after paging.
 */
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Data;
using MechMorph.Game.Menus;

namespace MechMorph.Game.Tests.Menus;

public sealed class CharacterSelectionTests
{
    // Character 2 costs 1500 in the shipped record.
    [Theory]
    [InlineData(1500, true, 0)]
    [InlineData(1499, false, 1499)]
    public void Buying_WithExactlyEnoughCoins_LeavesZeroAndSaves_OneShort_ChangesNothing(int coins, bool bought, int coinsAfter)
    {
        using var host = MenuHost.Start("CharacterSelection", d => d.Coins = coins);
        // The screen opens at index 0, so two clicks reach character 2.
        host.Click("NextButton");
        host.Click("NextButton");
        Assert.True(host.IsActive("LockedButton") && host.IsActive("PriceDisplayed"));
        Assert.Equal("1500", host.Find("PriceText")!.GetComponent<Engine.UI.Text>()!.Value);
        // Taken before the purchase attempt, so that the failing case can prove that nothing was
        // written.
        string savedBefore = host.SavedDocument();

        host.Click("LockedButton");

        var data = MenuHost.Data;
        Assert.Equal(coinsAfter, data.Coins);
        Assert.Equal(bought, data.PlayerDetailsArray[2].unlocked);
        Assert.Equal(bought, host.IsActive("SelectButton"));
        Assert.Equal(!bought, host.IsActive("LockedButton"));
        Assert.Equal(coinsAfter.ToString(), host.Find("Coins")!.GetComponent<Engine.UI.Text>()!.Value);
        // The saved document is parsed again because correct data in memory would not show that
        // the purchase was stored.
        if (bought)
        {
            var saved = Engine.Json.FromJson<GameData>(host.SavedDocument())!;
            Assert.Equal(0, saved.Coins);
            Assert.True(saved.PlayerDetailsArray[2].unlocked);
        }
        else Assert.Equal(savedBefore, host.SavedDocument());
    }

    [Fact]
    public void IndexOne_ShowsOnlyTheVideoControl_AndACompletedVideoUnlocksItAndSaves()
    {
        // Far more coins than the 1500 asked for character 2, so the missing price controls cannot
        // be put down to a lack of money. The unchanged balance later shows that the video costs
        // nothing.
        using var host = MenuHost.Start("CharacterSelection", d => d.Coins = 99999);
        host.Click("NextButton");
        Assert.True(host.IsActive("WatchVideoButton"));
        Assert.False(host.IsActive("LockedButton") || host.IsActive("SelectButton") || host.IsActive("PriceDisplayed"));

        host.Click("WatchVideoButton");
        // The unlock depends on the ad being closed with its reward granted, and the steps after
        // it let the screen react.
        host.ExpectAndCloseFullScreenAd(rewarded: true);
        host.Step(2);

        Assert.True(MenuHost.Data.PlayerDetailsArray[1].unlocked);
        Assert.Equal(99999, MenuHost.Data.Coins);
        Assert.True(host.IsActive("SelectButton"));
        Assert.False(host.IsActive("WatchVideoButton"));
        Assert.True(Engine.Json.FromJson<GameData>(host.SavedDocument())!.PlayerDetailsArray[1].unlocked);
    }

    [Fact]
    public void Paging_HidesAndShowsTheArrowsAtBothEnds_AndRepaintsEveryModel()
    {
        using var host = MenuHost.Start("CharacterSelection");
        int last = MenuHost.Data.PlayerDetailsArray.Count - 1;
        Assert.False(host.IsActive("PreviousButton"));
        Assert.True(host.IsActive("NextButton"));

        // Exactly as many clicks as there are characters after the first: with six records, five
        // clicks go from index 0 to 5, where the next arrow disappears.
        for (int i = 0; i < last; i++) host.Click("NextButton");
        var screen = host.Find<CharacterSelectionHandler>()!;
        Assert.Equal(last, screen.index);
        Assert.False(host.IsActive("NextButton"));
        Assert.True(host.IsActive("PreviousButton"));
        // Checked again at index 0 after paging back, so a texture left over from the last
        // character would be noticed.
        AssertPaintedWith(screen, last);

        for (int i = 0; i < last; i++) host.Click("PreviousButton");
        Assert.Equal(0, screen.index);
        Assert.False(host.IsActive("PreviousButton"));
        Assert.True(host.IsActive("NextButton"));
        AssertPaintedWith(screen, 0);
    }

    [Fact]
    public void ATableOfOneCharacter_HidesBothArrows()
    {
        // With one record, index 0 is both the first and the last, so the conditions for hiding
        // each arrow hold together.
        using var host = MenuHost.Start("CharacterSelection", d => d.PlayerDetailsArray = new() { new PlayerDetails { unlocked = true } });
        Assert.False(host.IsActive("PreviousButton"));
        Assert.False(host.IsActive("NextButton"));
        Assert.True(host.IsActive("SelectButton"));
    }

    [Fact]
    public void Select_PassesTheShownIndexOn_AndBackReturnsToTheMainMenu()
    {
        // Character 3 is unlocked beforehand because the select button is only offered for an
        // unlocked character.
        using var host = MenuHost.Start("CharacterSelection", d => d.PlayerDetailsArray[3].unlocked = true);
        host.Click("NextButton");
        host.Click("NextButton");
        host.Click("NextButton");
        host.Click("SelectButton");
        host.Step(2);
        // The index travels through the game manager, which is still reachable after the scene has
        // changed to the level selection.
        Assert.Equal(3, GameManager.instance!.selectedIndex);
        Assert.Equal("LevelSelection", host.SceneName);

        host.LoadScene("CharacterSelection");
        host.Step(3);
        Assert.Equal(0, host.Find<CharacterSelectionHandler>()!.index); // every visit starts at character 0
        host.Click("BackButton");
        host.Step(2);
        Assert.Equal("MainMenu", host.SceneName);
    }

    /// <summary>
    /// Verifies that all four forms of the character use the palette for the index, including forms
    /// that are currently inactive, since the player sees those only after a change of shape.
    /// </summary>
    private static void AssertPaintedWith(CharacterSelectionHandler screen, int index)
    {
        var palette = PlayerSkins.Palette(index);
        var all = new[] { screen.Robot, screen.Car, screen.Tank, screen.Helicopter }
            .SelectMany(m => m.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // Assert.All passes on an empty list, so without this check a screen with no renderers
        // would count as correctly painted.
        Assert.NotEmpty(all);
        // Compares references, so PlayerSkins has to hand out the same texture object for an index
        // each time, not an equal copy.
        Assert.All(all, r => Assert.Same(palette, r.Material!.MainTexture));
        // The handler's array must cover every skinned renderer of the robot, or a newly added
        // mesh part could be missed.
        Assert.Equal(screen.Robot.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Count, screen.RobotSkinMeshArray.Length);
    }
}
