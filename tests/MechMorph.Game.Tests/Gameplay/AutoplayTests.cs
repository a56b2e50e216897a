/*
 * Lets the built-in player play real levels in a headless host and checks that it wins each with
 * at least a fifth of the time left. The tests set the bot's LastLevel so that its campaign ends
 * with the level under test, then run until the win panel shows. In most of them the limit given
 * to RunUntil is itself the time check. The final test leaves the bot out and follows a completed
 * rewarded video to the level's countdown.
 */
using MechMorph.Engine.Hosting;
using MechMorph.Game.App;
using MechMorph.Game.Autoplay;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The built-in player, and where a completed rewarded video goes while a level is loaded.</summary>
public sealed class AutoplayTests
{
    [Fact]
    public void Autoplay_GoesThroughTheMenus_AndWinsLevelOneWithinItsTime()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Autoplay = true, Ads = GameplayHost.Ads }),
        });
        host.Boot();
        host.RunUntil(() => host.SceneName == "Gameplay", 30f, "the first level");
        // Taken on arrival in the level, so the time spent in the menus does not count against the
        // bot.
        double started = host.World.Clock.GameTime;
        // By default the bot plays on to the last level of the tables; this ends its campaign
        // after the first.
        host.Find<AutoplayBot>()!.LastLevel = 1;

        // The loop runs across frames where the UI manager may be missing or already destroyed, so
        // both are ruled out before the panel is read.
        host.RunUntil(() => UIManager.instance is { IsAlive: true } ui && ui.LevelCompletePanel!.ActiveInHierarchy, 120f, "the win");

        // Loading appears twice, once on the way to character selection and once before the level.
        Assert.Equal(new[] { "FirstLoading", "MainMenu", "Loading", "CharacterSelection", "LevelSelection", "Loading", "Gameplay" },
            host.Stats.ScenesVisited);
        // A fifth of 120 seconds is 24, so the win must come within 96. The run above allows the
        // full 120, so a slow win fails here with its own message.
        Assert.True(host.World.Clock.GameTime - started < 120 * 0.8, "won with a fifth of the time left");
        Assert.Equal(1, GameAssets.Current.GameData.LevelCompleted);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_WinsLevelsTwoAndThree_WithAFifthOfTheirTimeLeft(int level)
    {
        using var host = GameplayHost.Start(level, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = level;
        // Levels count from 1 and the list from 0, so level 3 is read at index 2.
        float time = GameplayHost.Handler.GameLevels[level - 1].Time;

        // Running out at 80 percent of the level's time fails the test, so no separate time check
        // is needed afterwards.
        host.RunUntil(() => GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy, time * 0.8f, $"the win of level {level}");

        Assert.Equal(level, GameAssets.Current.GameData.LevelCompleted);
        Assert.Equal(0, host.Log.ExceptionCount);
        // The car rams the second level's cars; the tank shells the third level's group.
        var bot = host.Find<AutoplayBot>()!;
        Assert.True(level == 2 ? bot.CarsTaken >= 1 : bot.TanksTaken >= 1, "it used the level's vehicle");
    }

    [Fact]
    public void Autoplay_EndsTheCampaignOnTheFilesLastLevel_WatchesAFlyOver_AndWinsTheHelicopterLevelWithItsTimeToSpare()
    {
        const int level = 4;
        using var host = GameplayHost.Start(level, autoplay: true);
        var bot = host.Find<AutoplayBot>()!;
        // The default has to follow the level tables; it is checked before the test overwrites it
        // below.
        Assert.Equal(MechMorph.Game.Data.LevelTables.LastLevel, bot.LastLevel);
        Assert.True(GameplayHost.Handler.CinematicPlaying);
        host.RunFor(1f);
        Assert.Equal("watching the fly-over", bot.Activity);
        // A second into the level the fly-over must still be running, which shows that the bot
        // waits for it and does not cut it short.
        Assert.True(GameplayHost.Handler.CinematicPlaying, "the bot does not skip it");

        // Fixes the end of the campaign at this level, so the campaign line in the log appears
        // after this win even if more levels are added.
        bot.LastLevel = level;
        float time = GameplayHost.Handler.GameLevels[level - 1].Time;
        host.RunUntil(() => GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy, time * 0.8f, $"the win of level {level}");
        host.Step(2);
        Assert.Equal(level, GameAssets.Current.GameData.LevelCompleted);
        Assert.Contains(host.LogLines, l => l.Text.StartsWith($"Autoplay: level {level} won with", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.Text == $"Autoplay: campaign won, all {level} levels.");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void Autoplay_BeatsPatrollingGuardsAndAnEnemyHelicopter_OnTheEnemyTestLevel()
    {
        using var host = GameplayHost.Start(1, autoplay: true, levelsFile: GameplayHost.EnemyTestLevels);
        host.Find<AutoplayBot>()!.LastLevel = 1;
        float time = GameplayHost.Handler.GameLevels[0].Time;

        host.RunUntil(() => GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy, time * 0.8f, "the win of the enemy test level");

        // The win panel alone would not show how the level was won, so the objectives and both
        // enemies are checked as well.
        Assert.All(GameplayHost.Handler.LevelObjectives[0].miniObjectives, m => Assert.True(m.isCompleted));
        Assert.False(host.Find("Guard 1")!.ActiveSelf);
        Assert.False(host.Find("EnemyHelicopter 1")!.ActiveSelf);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void Autoplay_GoesRoundTheCover_OfACarGunDugInBehindSandbags()
    {
        // Straight ahead the sandbags hide the car: walking at it and stepping aside takes about half a minute;
        // a firing spot to one side takes it in about twenty seconds.
        var file = Path.Combine(AppContext.BaseDirectory, "Gameplay", "Levels", "dug-in-test-level.json");
        using var host = GameplayHost.Start(1, autoplay: true, levelsFile: file);
        var bot = host.Find<AutoplayBot>()!;
        bot.LastLevel = 1;
        // The activity text changes as the bot moves on, and by the win it may say something else.
        // The flag is therefore raised during the run and stays up.
        bool flanked = false;

        // The limit of 24 seconds lies between the two routes: going round takes about twenty,
        // walking straight at the cover about thirty, so only the flanking route can pass.
        host.RunUntil(() =>
        {
            flanked |= bot.Activity.StartsWith("flanking", StringComparison.Ordinal);
            return GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy;
        }, 24f, "the dug-in car destroyed");

        Assert.True(flanked, "it looked for a firing spot");
        Assert.False(host.Find("EnemyCar 1")!.GetComponent<MechMorph.Game.Enemies.Enemy_Car>()!.singleTime);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void ACompletedVideo_DuringALevel_GivesTheCountdownEightySeconds_AndResumes()
    {
        using var host = GameplayHost.Start(1);
        GameplayHost.Ui.WatchVideoPanel();
        var timer = GameplayHost.Handler.Timer!.GetComponent<TimerScript>()!;
        // Switched on by hand so that the check below sees the completed video switch it off.
        timer.clock = true;

        // The time-out panel asked for the video (its button calls the game manager's rewarded hook).
        RewardedVideoRouting.Requested();
        MonetizationManager.instance!.RewardedVideoComplete();

        // No step runs between the completion and this check, so nothing has been counted down
        // from the 80 yet.
        Assert.Equal(80f, timer.timeLeft);
        Assert.False(timer.clock);
        Assert.False(host.IsActive("WatchVideoPannel"));
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }
}
