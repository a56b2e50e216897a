/*
 * Checks the win and loss rules of a level by booting level 1 in a headless host and driving it to
 * an end: by shooting robots, dealing damage, counting objectives or calling the panel methods
 * directly. The results are read from the shared GameplayHost state (Data, Handler, Ui) and from
 * the host's panels, prefs, clock and log. That state belongs to the running level, so tests take
 * their coin, save and document baselines after Start and before the step they check.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>How a level is won and lost: the panels, the coins, the saved progress, and a level ending only once.</summary>
public sealed class LevelEndTests
{
    [Fact]
    public void LevelOne_WonByShootingEveryRobot_OpensTheCompletePanelTwoSecondsLater_PaysAndRecords()
    {
        using var host = GameplayHost.Start(1);
        int coins = GameplayHost.Data.Coins;
        // ToList fixes the set of robots before any is shot, so the loop does not depend on a
        // query over a changing scene.
        var robots = host.FindAll<Enemy_Robot>().Select(r => r.SceneObject).ToList();
        Assert.Equal(3, robots.Count);

        double lastKill = 0;
        foreach (var robot in robots) lastKill = host.ShootDown(robot);
        Assert.False(host.IsActive("LevelCompletePanel"));

        host.RunUntil(() => host.IsActive("LevelCompletePanel"), 3f, "the complete panel");
        // Game time since the last kill: the nominal delay is 2 s, and the range leaves room for
        // frame steps.
        Assert.InRange(host.World.Clock.GameTime - lastKill, 1.9, 2.6);
        Assert.Equal(coins + 500, GameplayHost.Data.Coins);
        Assert.Equal(1, GameplayHost.Data.LevelCompleted);
        Assert.Equal(1, host.Prefs.GetInt("LevelReached"));
        // The trailing comma closes the number; without it, a stored 10 would also match the
        // search for 1.
        Assert.Contains("\"LevelCompleted\":1,", host.SavedDocument());
        Assert.Contains($"\"Coins\":{coins + 500},", host.SavedDocument());
        Assert.True(host.IsActive("NextButton"));
        Assert.False(host.IsActive("PlayerExtraUI"));
        Assert.False(GameplayHost.Handler.Robot!.ActiveSelf);
        Assert.Equal(GameManager.PausedTimeScale, host.World.Clock.TimeScale);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void AReplayedWonLevel_Pays500_AndRecordsNothingNew()
    {
        // Progress starts at 2, above the level being played, so a win that simply wrote 1 would
        // lower it and be caught below.
        using var host = GameplayHost.Start(1, progress: d => d.LevelCompleted = 2);
        host.Prefs.SetInt("LevelReached", 2);
        string before = host.SavedDocument();
        int coins = GameplayHost.Data.Coins;

        GameplayHost.Ui.OnShowLevelCompletePanel();

        Assert.Equal(coins + 500, GameplayHost.Data.Coins);
        Assert.Equal(2, GameplayHost.Data.LevelCompleted);
        Assert.Equal(2, host.Prefs.GetInt("LevelReached"));
        Assert.Equal(before, host.SavedDocument()); // the coins are saved by the button that leaves the level
    }

    [Fact]
    public void TheFiftiethHit_FailsTheLevel()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        // 49 hits of 2 take 98 of the 100 points and leave 2, so the next hit lands exactly on 0,
        // which already counts as dead.
        for (int i = 0; i < 49; i++) h.TakeDamageToPlayer(2);
        Assert.Equal(2, h.currentHealth);
        Assert.False(host.IsActive("LevelFailPanel"));

        h.TakeDamageToPlayer(2);

        Assert.True(host.IsActive("LevelFailPanel"));
        Assert.Contains("\"LevelCompleted\":0,", host.SavedDocument());
        Assert.Equal(GameManager.PausedTimeScale, host.World.Clock.TimeScale);
    }

    [Fact]
    public void AHitFromOneToMinusOne_PassesMinusOneToEveryBar_FailsOnce_AndLaterHitsAreIgnored()
    {
        using var host = GameplayHost.Start(1);
        var h = GameplayHost.Handler;
        // Assert.All passes on an empty list, so the count is pinned first to keep the bar check
        // below meaningful.
        Assert.Equal(2, h.healthBarArray.Count);
        // Hits of 2 from 100 only reach even values; starting from 1 makes the hit overshoot zero,
        // and -1 is kept, not clamped.
        h.currentHealth = 1;
        int coins = GameplayHost.Data.Coins;

        h.TakeDamageToPlayer(2);
        // If this hit counted, health would drop to -3 and a second save could be logged.
        h.TakeDamageToPlayer(2);

        Assert.Equal(-1, h.currentHealth);
        Assert.All(h.healthBarArray, bar => Assert.Equal(-1, bar.ShownHealth));
        Assert.True(host.IsActive("LevelFailPanel"));
        Assert.Equal(coins + h.localCoins, GameplayHost.Data.Coins);
        Assert.Single(host.LogLines, l => l.Text.StartsWith("GameData Saved"));
    }

    [Fact]
    public void AnEnemyMissileThatTouchesTheRobot_CostsTwoPoints()
    {
        using var host = GameplayHost.Start(1);
        var body = GameplayHost.Handler.RobotPlayer!.Transform;
        var missile = new Content.Levels.Projectiles().EnemyMissile;
        // The missile starts 3 units away on +Z and faces -Z, so its local forward push of 15
        // units per second reaches the robot in about 0.2 s, well inside the 0.5 s run.
        var m = SceneObject.Create(missile, body.Position + new Vector3(0, 1.2f, 3f), MathEx.LookRotation(-Vector3.UnitZ));
        m.GetComponent<Engine.Physics.Rigidbody>()!.AddRelativeForce(new Vector3(0, 0, 15), Engine.Physics.ForceMode.VelocityChange);

        host.RunFor(0.5f);

        Assert.Equal(98, GameplayHost.Handler.currentHealth);
        Assert.Equal(98, GameplayHost.Handler.healthBarArray[0].slider!.Value);
        Assert.False(m.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelEndsOnce_WhicheverOfCompleteAndFailComesFirst(bool failFirst)
    {
        using var host = GameplayHost.Start(1);
        int coins = GameplayHost.Data.Coins;
        var h = GameplayHost.Handler;
        for (int i = 0; i < 3; i++) h.UpdateObjectives(Data.ObjectiveType.Robot); // the last kill: complete in 2 s

        if (failFirst)
        {
            host.RunFor(1f);
            h.TakeDamageToPlayer(200); // dies during the 2 s before the complete panel
            // Counted after the failure's own save, so a later difference can only come from the
            // pending completion.
            int saves = host.LogLines.Count(l => l.Text.StartsWith("GameData Saved"));
            // Let the pending complete call arrive in game time (the paused clock would stretch it ten-thousandfold).
            host.CloseAds();
            GameManager.instance!.isGamePaused(false);
            // 1 s has already passed, so 1.5 s more carries the clock beyond the 2 s delay.
            host.RunFor(1.5f);
            // With no call left waiting, the checks below cannot pass merely because they ran too
            // early.
            Assert.False(GameplayHost.Ui.IsInvoking(nameof(UIManager.OnShowLevelCompletePanel)));

            Assert.True(host.IsActive("LevelFailPanel"));
            Assert.False(host.IsActive("LevelCompletePanel"));
            Assert.Equal(coins, GameplayHost.Data.Coins);
            Assert.Equal(0, GameplayHost.Data.LevelCompleted);
            Assert.False(host.Prefs.HasKey("LevelReached"));
            Assert.Equal(saves, host.LogLines.Count(l => l.Text.StartsWith("GameData Saved")));
        }
        else
        {
            host.RunUntil(() => host.IsActive("LevelCompletePanel"), 3f, "the complete panel");
            int saves = host.LogLines.Count(l => l.Text.StartsWith("GameData Saved"));
            // With health at 2, the next hit would be fatal if the level were still open.
            h.currentHealth = 2;
            h.TakeDamageToPlayer(2);
            GameplayHost.Ui.OnShowLevelFailPanel(); // the countdown's second time-out, say

            Assert.False(host.IsActive("LevelFailPanel"));
            Assert.True(host.IsActive("LevelCompletePanel"));
            Assert.Equal(coins + 500, GameplayHost.Data.Coins);
            Assert.Equal(1, GameplayHost.Data.LevelCompleted);
            Assert.Equal(saves, host.LogLines.Count(l => l.Text.StartsWith("GameData Saved")));
        }
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
