namespace MechMorph.Kits.Ads;

/// <summary>
/// How the simulated ad networks behave in one world. By default a load takes a seeded 150–900 ms and fills nine
/// times in ten; in deterministic mode (tests) loads finish at once on the calling thread and fill as scripted.
/// </summary>
public sealed record AdSimulationSettings
{
    public int Seed { get; init; } = 1;
    public double FillRate { get; init; } = 0.9;
    public int MinLatencyMs { get; init; } = 150;
    public int MaxLatencyMs { get; init; } = 900;

    /// <summary>No latency; fill decided by <see cref="ScriptedFill"/> (everything fills when it is null).</summary>
    public bool Deterministic { get; init; }

    /// <summary>Given an ad-unit id or placement id, whether the next load fills. Overrides the fill rate.</summary>
    public Func<string, bool>? ScriptedFill { get; init; }

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 2f;

    /// <summary>Length of a rewarded video.</summary>
    public float RewardedLength { get; init; } = 6f;

    public static AdSimulationSettings ForTests(Func<string, bool>? fill = null) => new() { Deterministic = true, ScriptedFill = fill };
}
