using MechMorph.Engine;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The whole campaign: from the first loading screen through every level of the level file in order, watching each
/// opening fly-over, and a closing line once the last level is won.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>The last level of the file this run plays: where the campaign ends.</summary>
    private static int CampaignLastLevel() => Math.Max(1, LevelTables.LastLevel);

    /// <summary>True once the campaign's last level has been won in this run.</summary>
    public bool CampaignWon { get; private set; }

    /// <summary>While a level's fly-over plays the controls wait: so does the bot, as a player watching it.</summary>
    private bool WatchingCinematic(GameplayHandler h)
    {
        if (!h.CinematicPlaying) return false;
        Activity = "watching the fly-over";
        return true;
    }

    private void ReportLevelEnd(int level, bool won)
    {
        if (!won || level < LastLevel || CampaignWon) return;
        CampaignWon = true;
        Log.Info($"Autoplay: campaign won, all {LastLevel} levels.");
    }
}
