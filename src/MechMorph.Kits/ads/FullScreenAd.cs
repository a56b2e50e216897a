namespace MechMorph.Kits.Ads;

/// <summary>A full-screen ad the overlay layer puts up; its callbacks run on the main thread.</summary>
public sealed class FullScreenAd
{
    public required string Network { get; init; }
    public required string UnitId { get; init; }
    public bool Rewarded { get; init; }

    public Action? Opened { get; init; }

    /// <summary>The rewarded video ran to its end.</summary>
    public Action? RewardEarned { get; init; }

    /// <summary>The ad was closed; true when a rewarded video had been watched to its end.</summary>
    public Action<bool>? Closed { get; init; }

    /// <summary>Another full-screen ad was already up.</summary>
    public Action<string>? FailedToShow { get; init; }
}
