using MechMorph.Engine;

namespace MechMorph.Game.Monetization;

/// <summary>Hands a completed rewarded view from a network thread to the main thread.</summary>
internal static class RewardHandOver
{
    /// <summary>The dispatcher is read once, here; the action reads the manager's instance when it runs.</summary>
    public static void ToMainThread()
    {
        var dispatcher = MainThreadDispatcher.Instance
                         ?? throw new InvalidOperationException("No main-thread dispatcher is loaded; the reward is lost.");
        dispatcher.Enqueue(() =>
        {
            if (MonetizationManager.instance is { IsAlive: true } m) m.RewardedVideoComplete();
        });
    }
}
