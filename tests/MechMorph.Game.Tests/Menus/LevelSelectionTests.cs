/*
 * Checks which of the ten level tiles can be played for a given number of completed levels, and
 * how a rewarded video opens a locked one for a single visit. Each test starts a headless host
 * directly in the level selection scene, with progress set through the callback that
 * MenuHost.Start runs during setup, before the scene reads it. The tiles are then found by name,
 * and a return visit is made by loading the scene again.
 */
using MechMorph.Engine.UI;
using MechMorph.Game.App;

namespace MechMorph.Game.Tests.Menus;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// With 3 levels completed, 1 to 4 are open and 5 to 10 locked. Both 10 and 25 give 10, because
    /// there is no eleventh tile to open.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    public void LevelsOpenInOrder_UpToTheOneAfterTheLastWon(int completed, int open)
    {
        using var host = MenuHost.Start("LevelSelection", d => d.LevelCompleted = completed);
        for (int level = 1; level <= 10; level++)
        {
            bool isOpen = level <= open;
            var tile = host.Find($"Level{level}")!;
            Assert.Equal(isOpen, tile.GetComponent<Button>()!.Interactable);
            // The tile's own image is enabled just while the level is locked, the reverse of the
            // button's Interactable.
            Assert.Equal(!isOpen, tile.GetComponent<Image>()!.Enabled);
            Assert.Equal(isOpen, host.IsActive($"Level{level}Unlocked"));
            Assert.Equal(!isOpen, host.IsActive($"Level{level}Video"));
        }
        // The count is stored as it is, even 25. The default of -1 tells a missing key from a
        // stored 0.
        Assert.Equal(completed, host.Prefs.GetInt("LevelReached", -1));
    }

    [Fact]
    public void ALockedLevel_CannotBeClicked()
    {
        using var host = MenuHost.Start("LevelSelection");
        host.Click("Level2");
        // Two steps give a scene change time to happen, so staying here means the click had no
        // effect.
        host.Step(2);
        Assert.Equal("LevelSelection", host.SceneName);
    }

    [Fact]
    public void AVideo_OpensALockedLevelOnce_AndTheNextVisitClearsTheFlag()
    {
        using var host = MenuHost.Start("LevelSelection", d => d.LevelCompleted = 1);
        host.Click("Level5Video");
        host.ExpectAndCloseFullScreenAd(rewarded: true);
        host.Step(2);
        Assert.Equal("Loading", host.SceneName);
        Assert.Equal(5, GameManager.instance!.levelSelected);
        Assert.True(GameManager.instance.forLevelWatchVideo);
        // The video opens level 5 through the flag and leaves the completed count at 1, which is
        // why the tile is locked again on the next visit.
        Assert.Equal(1, MenuHost.Data.LevelCompleted);

        host.LoadScene("LevelSelection");
        host.Step(3);
        Assert.False(GameManager.instance.forLevelWatchVideo);
        Assert.False(host.Find("Level5")!.GetComponent<Button>()!.Interactable);
        Assert.True(host.IsActive("Level5Video"));
    }

    [Fact]
    public void LevelReached_IsRewrittenOnEveryVisit()
    {
        using var host = MenuHost.Start("LevelSelection", d => d.LevelCompleted = 2);
        Assert.Equal(2, host.Prefs.GetInt("LevelReached", -1));
        // The planted 99 differs from both the old count and the new one, so the 3 read at the end
        // can come just from the game data.
        host.Prefs.SetInt("LevelReached", 99);
        MenuHost.Data.LevelCompleted = 3;
        host.Click("BackButton");
        host.Step(2);
        Assert.Equal("CharacterSelection", host.SceneName);
        host.LoadScene("LevelSelection");
        host.Step(3);
        Assert.Equal(3, host.Prefs.GetInt("LevelReached", -1));
        Assert.True(host.Find("Level4")!.GetComponent<Button>()!.Interactable);
    }
}
