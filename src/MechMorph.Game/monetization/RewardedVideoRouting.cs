using MechMorph.Engine;

namespace MechMorph.Game.Monetization;

/// <summary>The reward-giving screens, in the order a completed rewarded video looks for them.</summary>
public enum RewardScreen
{
    InLevelPanels = 0,
    CharacterSelection = 1,
    LevelSelection = 2,
}

/// <summary>
/// Where a completed rewarded video goes. Each reward-giving screen names, once (from its creation step), how to
/// read its static instance and which callback gives the reward; <see cref="MonetizationManager.RewardedVideoComplete"/>
/// then calls the first screen, in <see cref="RewardScreen"/> order, whose instance is alive.
/// </summary>
public static class RewardedVideoRouting
{
    private sealed record Entry(Func<Component?> Instance, Action<Component> Reward);

    private static readonly Entry?[] Routes = new Entry?[3];

    /// <summary>
    /// Names a screen's static instance and reward callback, for example
    /// <c>Route(RewardScreen.CharacterSelection, () => instance, s => s.OnSuccessfulyWatchVideoResult())</c>.
    /// </summary>
    public static void Route<T>(RewardScreen screen, Func<T?> instance, Action<T> reward) where T : Component
    {
        lock (Routes) Routes[(int)screen] = new Entry(() => instance(), c => reward((T)c));
    }

    /// <summary>Gives the reward to the first live screen; false when none is alive and the reward is dropped.</summary>
    internal static bool Deliver()
    {
        Entry?[] routes;
        lock (Routes) routes = (Entry?[])Routes.Clone();
        foreach (var route in routes)
        {
            if (route?.Instance() is { IsAlive: true } screen)
            {
                route.Reward(screen);
                return true;
            }
        }
        return false;
    }
}
