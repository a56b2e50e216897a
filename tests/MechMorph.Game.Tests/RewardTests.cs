using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Content;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

/// <summary>A stand-in reward-giving screen: counts rewards and the threads they arrive on.</summary>
internal sealed class RewardProbe : Component
{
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
        if (network == 1) m.High!.rewardedAd!.OnUserEarnedReward += (_, _) => earnedOn = Environment.CurrentManagedThreadId;

        TestGame.Manager.RewardedAd();
        host.Step();
        var overlay = host.Ads().Overlay;
        Assert.True(overlay.Current?.Rewarded);
        host.RunFor(watchSeconds);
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
        TestGame.Mediation.MData.RewardedVideo = false;
        TestGame.Manager.RewardedAd();
        host.Step();
        Assert.Null(host.Ads().Overlay.Current);
    }

    [Fact]
    public void Routing_PrefersTheInLevelPanels_OverAStaleLaterScreen_AndDropsARewardWithNoScreen()
    {
        RewardedVideoRouting.Route(RewardScreen.LevelSelection, () => StaleRewardProbe.instance, p => p.Rewards++);
        using var host = Prepared();
        var stale = new SceneObject("Stale").AddComponent<StaleRewardProbe>();
        TestGame.Mediation.RewardedVideoComplete();
        Assert.Single(RewardProbe.instance!.Threads);
        Assert.Equal(0, stale.Rewards);

        SceneObject.Destroy(RewardProbe.instance.SceneObject);
        host.Step();
        TestGame.Mediation.RewardedVideoComplete();
        Assert.Equal(1, stale.Rewards);

        SceneObject.Destroy(stale.SceneObject);
        host.Step();
        TestGame.Mediation.RewardedVideoComplete();
        Assert.Equal(0, host.Log.ExceptionCount);
    }
}
