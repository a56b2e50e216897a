using MechMorph.Engine;
using MechMorph.Engine.UI;
using MechMorph.Game.Data;

namespace MechMorph.Game.Menus;

/// <summary>
/// The leaderboard behind the main menu's trophy button. There is no online board: it shows the player's own
/// entry (the shown name, levels won, coins) from the saved record, and reports ready once that is filled in.
/// </summary>
public sealed class LocalLeaderboard : Component
{
    public MainMenuHandler Menu = null!;
    public GameData Gdata = null!;
    public Text PlayerNameText = null!;
    public Text LevelsText = null!;
    public Text CoinsText = null!;
    public int LevelCount = 10;

    protected override void OnStart()
    {
        Refresh(Menu.getname.Value);
        Menu.OnLeaderboardReadyToShow();
    }

    public void Refresh(string shownName)
    {
        PlayerNameText.Value = string.IsNullOrWhiteSpace(shownName) ? "PLAYER" : shownName;
        LevelsText.Value = $"{Math.Min(Gdata.LevelCompleted, LevelCount)} / {LevelCount}";
        CoinsText.Value = Gdata.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
