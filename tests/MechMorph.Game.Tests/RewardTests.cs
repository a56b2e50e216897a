/*
 * Checks that a completed rewarded video pays one reward, on the thread that steps the host, to a
 * screen that may receive it. RewardTests.Prepared routes the in-level slot to a RewardProbe and
 * loads a scene holding one; its tests then either play a simulated ad through the overlay or
 * report a completion straight to the mediation. RewardRoutingTests drives the real selection
 * menus instead and compares the unlocked characters before and after. The probes publish
 * themselves through static fields in OnCreate, and the routes read those fields through lambdas
 * when a reward is due.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Content;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

/// <summary>A stand-in reward-giving screen: counts rewards and the threads they arrive on.</summary>
internal sealed class RewardProbe : Component
{
    /// <summary>
    /// Set on creation and not cleared on destruction, so after a Destroy it still refers to the
    /// dead probe. The routing test relies on such a probe being passed over.
    /// </summary>
    public static RewardProbe? instance;
    public readonly List<int> Threads = new();
    protected override void OnCreate() => instance = this;
    public void Give() => Threads.Add(Environment.CurrentManagedThreadId);
}

internal sealed class StaleRewardProbe : Component
{
    public static StaleRewardProbe? instance;
    public int Rewards;
    protected override void OnCreate() => instance = this;
}

public sealed class RewardTests
{
    /// <summary>
    /// The route can be set before the host exists because its getter is a lambda, evaluated later,
    /// when the scene has made its probe. The closing Settle waits for the ad networks' reports and
    /// steps once more, so a test starts with those reports already handed over.
    /// </summary>
    private static HeadlessHost Prepared()
    {
        RewardedVideoRouting.Route(RewardScreen.InLevelPanels, () => RewardProbe.instance, p => p.Give());
        var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = AdSimulationSettings.ForTests() });
                w.Scenes.Register("Reward", () =>
                {
                    LongLivedObjects.EnsureForDirectStart();
                    new SceneObject("Screen").AddComponent<RewardProbe>();
                });
            },
        });
        host.LoadScene("Reward").Step();
        host.Settle();
        return host;
    }

    /// <summary>
    /// Watching for 6.3 seconds reaches the end and pays 1; closing after 2 seconds pays 0. Both
    /// lengths run with each network value, which is stored as the first priority for rewarded ads.
    /// </summary>
    [Theory]
    [InlineData(1, 6.3f, 1)]
    [InlineData(1, 2f, 0)]
    [InlineData(0, 6.3f, 1)]
    [InlineData(0, 2f, 0)]
    public void RewardedVideo_GivesTheRewardOnce_OnTheMainThread_OnlyWhenWatchedToTheEnd(int network, float watchSeconds, int rewards)
    {
        using var host = Prepared();
        int main = Environment.CurrentManagedThreadId;
        var m = TestGame.Mediation;
        m.MData.FirstPriorityRewarded = network;
        int? earnedOn = null;
        // For network 1 the ad's own event is hooked too, to record which thread raises it. That
        // id must differ from the main thread, while the probe's ids must equal it, which proves
        // the reward was handed across threads.
        if (network == 1) m.High!.rewardedAd!.OnUserEarnedReward += (_, _) => earnedOn = Environment.CurrentManagedThreadId;

        TestGame.Manager.RewardedAd();
        host.Step();
        var overlay = host.Ads().Overlay;
        Assert.True(overlay.Current?.Rewarded);
        host.RunFor(watchSeconds);
        // Settling before the click lets a report raised during the video arrive first; the two
        // frames after the click let the close take effect before rewards and focus are checked.
        host.Settle();
        host.Click("AdClose");
        host.Settle(2);

        var probe = RewardProbe.instance!;
        Assert.Equal(rewards, probe.Threads.Count);
        Assert.All(probe.Threads, t => Assert.Equal(main, t));
        Assert.Null(overlay.Current);
        Assert.True(host.World.IsFocused);
        if (network == 1)
        {
            // In the 2 second row earnedOn stays null, so the event must fire exactly when a
            // reward is expected, and the thread is compared only if it fired.
            Assert.Equal(rewards == 1, earnedOn is not null);
            if (earnedOn is { } t) Assert.NotEqual(main, t);
            // A closed rewarded ad starts the next one loading.
            Assert.True(m.High!.rewardedAd!.IsLoaded());
        }
    }

    [Fact]
    public void RewardedVideo_WithTheSwitchOff_ShowsNothing()
    {
        using var host = Prepared();
        // Turned off after the host is prepared, so the switch has to be honoured at the moment a
        // video is asked for.
        TestGame.Mediation.MData.RewardedVideo = false;
        TestGame.Manager.RewardedAd();
        host.Step();
        Assert.Null(host.Ads().Overlay.Current);
    }

    [Fact]
    public void Routing_PrefersTheInLevelPanels_OverAStaleLaterScreen_AndDropsARewardWithNoScreen()
    {
        // Fills a second slot, so two live screens compete for the first completion: the in-level
        // probe gets it and the level selection probe stays at 0.
        RewardedVideoRouting.Route(RewardScreen.LevelSelection, () => StaleRewardProbe.instance, p => p.Rewards++);
        using var host = Prepared();
        var stale = new SceneObject("Stale").AddComponent<StaleRewardProbe>();
        // Each video is asked for first, as the screens' watch-video controls do through the game manager.
        RewardedVideoRouting.Requested();
        TestGame.Mediation.RewardedVideoComplete();
        Assert.Single(RewardProbe.instance!.Threads);
        Assert.Equal(0, stale.Rewards);

        SceneObject.Destroy(RewardProbe.instance.SceneObject);
        // The step lets the destruction take effect before the next completion, which must then
        // fall through to the remaining screen and raise its count from 0 to 1.
        host.Step();
        RewardedVideoRouting.Requested();
        TestGame.Mediation.RewardedVideoComplete();
        Assert.Equal(1, stale.Rewards);

        SceneObject.Destroy(stale.SceneObject);
        host.Step();
        RewardedVideoRouting.Requested();
        TestGame.Mediation.RewardedVideoComplete();
        // Both screens are destroyed by now, so the last completion has no receiver and must pass
        // without a logged exception.
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}

/// <summary>A completed video pays only the screen that asked for it, and only while that screen is live.</summary>
public sealed class RewardRoutingTests
{
    /// <summary>
    /// The text of a row is also its input: its start picks the scene, the whole text picks the
    /// clicks and the expected unlock, and the word "left" affects the expected scene. Reword a row
    /// only together with those checks, because a text matching no case simply runs with nothing
    /// asked.
    /// </summary>
    public static TheoryData<string> Rows => new()
    {
        "level selection, nothing asked",
        "level selection, level 2 asked",
        "character selection, nothing asked",
        "character selection, character 1 asked",
        "character selection asked, then left for level selection",
        "character selection, asked twice, two videos",
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AReward_ReachesOnlyTheScreenThatAsked(string row)
    {
        string scene = row.StartsWith("level", StringComparison.Ordinal) ? "LevelSelection" : "CharacterSelection";
        using var host = Menus.MenuHost.Start(scene);
        // No overlay in the way: the request and the report are what is under test.
        TestGame.Mediation.MData.RewardedVideo = false;
        var data = Menus.MenuHost.Data;
        // ToArray copies the flags, so an unlock made during the test cannot alter this snapshot.
        var unlockedBefore = data.PlayerDetailsArray.Select(p => p.unlocked).ToArray();
        var chars = host.Find<global::MechMorph.Game.Menus.CharacterSelectionHandler>();
        var levels = host.Find<global::MechMorph.Game.Menus.LevelSelectionHandler>();
        // One completion is reported even in the rows where nothing was asked, to show that an
        // unrequested video pays nobody.
        int videos = 1;
        switch (row)
        {
            case "level selection, level 2 asked":
                levels!.WatchVideoAd(2);
                break;
            case "character selection, nothing asked":
                // Browses without asking, so merely showing a character must not earn it the
                // reward.
                chars!.NextButtonFunction();
                chars.NextButtonFunction();
                chars.NextButtonFunction();
                break;
            case "character selection, character 1 asked":
                chars!.NextButtonFunction();
                chars.WatchVideoFunction();
                break;
            case "character selection asked, then left for level selection":
                chars!.NextButtonFunction();
                chars.WatchVideoFunction();
                // Replaces the screen that asked before its video completes; the reward must then
                // neither unlock character 1 nor open a level.
                host.LoadScene("LevelSelection").Step(3);
                break;
            case "character selection, asked twice, two videos":
                chars!.NextButtonFunction();
                chars.WatchVideoFunction();
                chars.WatchVideoFunction();
                videos = 2;
                break;
        }
        for (int i = 0; i < videos; i++) TestGame.Mediation.RewardedVideoComplete();
        host.Step(3);

        var gm = TestGame.Manager;
        bool levelOpened = row == "level selection, level 2 asked";
        Assert.Equal(levelOpened, gm.forLevelWatchVideo);
        Assert.Equal(levelOpened ? "Loading" : scene == "LevelSelection" || row.Contains("left") ? "LevelSelection" : "CharacterSelection", host.SceneName);
        if (levelOpened) Assert.Equal(2, gm.levelSelected);
        var expected = (bool[])unlockedBefore.Clone();
        // One press of the next button leads to index 1, so only that flag may change. Two
        // requests with two completions give the same result as one.
        if (row is "character selection, character 1 asked" or "character selection, asked twice, two videos") expected[1] = true;
        Assert.Equal(expected, data.PlayerDetailsArray.Select(p => p.unlocked).ToArray());
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
