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
/// then checks the screens in <see cref="RewardScreen"/> order and pays the first one that is alive and asked for a
/// video (through <see cref="Requested"/>, which the game manager's rewarded hook calls). A completed video that no
/// live screen asked for pays nothing: a level selection that asked for none never starts a level.
/// </summary>
public static class RewardedVideoRouting
{
    private sealed record Entry(Func<Component?> Instance, Action<Component> Reward);

    private static readonly Entry?[] Routes = new Entry?[3];

    // Screens waiting for a video they asked for, one entry per request; a dead screen's requests are dropped.
    private static readonly List<Component> Asking = new();

    static RewardedVideoRouting() => App.RunStatics.Register(Reset);

    /// <summary>
    /// Names a screen's static instance and reward callback, for example
    /// <c>Route(RewardScreen.CharacterSelection, () => instance, s => s.OnSuccessfulyWatchVideoResult())</c>.
    /// </summary>
    public static void Route<T>(RewardScreen screen, Func<T?> instance, Action<T> reward) where T : Component
    {
        lock (Routes) Routes[(int)screen] = new Entry(() => instance(), c => reward((T)c));
    }

    /// <summary>A rewarded video is being asked for: the first live reward-giving screen, in order, is the one asking.</summary>
    public static void Requested()
    {
        Entry?[] routes;
        lock (Routes) routes = (Entry?[])Routes.Clone();
        foreach (var route in routes)
        {
            if (route?.Instance() is { IsAlive: true } screen)
            {
                lock (Asking)
                {
                    Asking.RemoveAll(c => !c.IsAlive);
                    Asking.Add(screen);
                }
                return;
            }
        }
    }

    /// <summary>Gives the reward to the first live screen that asked; false when there is none and the reward is dropped.</summary>
    internal static bool Deliver()
    {
        Entry?[] routes;
        lock (Routes) routes = (Entry?[])Routes.Clone();
        foreach (var route in routes)
        {
            if (route?.Instance() is not { IsAlive: true } screen) continue;
            lock (Asking)
            {
                Asking.RemoveAll(c => !c.IsAlive);
                if (!Asking.Remove(screen)) continue;
            }
            route.Reward(screen);
            return true;
        }
        return false;
    }

    /// <summary>Forgets every request (a new run starts with none).</summary>
    internal static void Reset()
    {
        lock (Asking) Asking.Clear();
    }
}
