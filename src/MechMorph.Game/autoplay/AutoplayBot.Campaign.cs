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

    private Random? _levelRandom;
    private GameplayHandler? _randomFor;
    // Made as the level starts, so a fight's first step aside does not make a random source (and its table) then.
    private Random? _preparedRandom;
    private GameplayHandler? _preparedFor;
    private int _preparedLevel, _preparedAttempt;

    /// <summary>
    /// The bot's own choices (which way to step aside) come from a random seeded by the run's seed and the level, fresh
    /// for each start of a level: a level then plays the same whatever came before it, even when an ad took a frame
    /// more or less to come and go. A start counts as an attempt once the level draws from it.
    /// </summary>
    private Random LevelRandom
    {
        get
        {
            var h = GameplayHandler.instance;
            if (_levelRandom is null || h != _randomFor)
            {
                _randomFor = h;
                int level = App.GameManager.instance?.levelSelected ?? 0;
                int attempt = _attempts.TryGetValue(level, out int a) ? a : 0;
                _attempts[level] = attempt + 1;
                _levelRandom = _preparedRandom is { } ready && _preparedFor == h && _preparedLevel == level && _preparedAttempt == attempt
                    ? ready
                    : NewLevelRandom(level, attempt);
                _preparedRandom = null;
                _preparedFor = null;
            }
            return _levelRandom;
        }
    }

    private Random NewLevelRandom(int level, int attempt) =>
        new(unchecked(SceneObject.World.Options.Seed * 7919 + level * 104729 + attempt));

    /// <summary>Readies the random source this start of the level will draw from, if it draws at all.</summary>
    private void PrepareLevelRandom(GameplayHandler? h)
    {
        int level = App.GameManager.instance?.levelSelected ?? 0;
        int attempt = _attempts.TryGetValue(level, out int a) ? a : 0;
        // The level's entry now: a first entry later would grow the table in the middle of a fight.
        _attempts[level] = attempt;
        _preparedRandom = NewLevelRandom(level, attempt);
        _preparedFor = h;
        _preparedLevel = level;
        _preparedAttempt = attempt;
    }

    private readonly Dictionary<int, int> _attempts = new();

    /// <summary>
    /// Where the built-in player takes the helicopter against enemy cars: the industrial park, where it first flies,
    /// and the military base, where it pays off. Over the harbour's cranes, the city's towers and the fortress the
    /// robot plays on foot.
    /// </summary>
    private static bool HelicopterPaysOff(int level) => level is 3 or 7;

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
