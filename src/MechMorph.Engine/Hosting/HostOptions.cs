namespace MechMorph.Engine.Hosting;

/// <summary>What a host needs to run a game: where its data goes, its clock, and the game's own setup.</summary>
public sealed record HostOptions
{
    /// <summary>The data folder; null makes a fresh temporary one that the headless host removes on dispose.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seconds per frame for the headless host.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 1;

    /// <summary>Registers scenes and anything else the game needs before the first scene loads.</summary>
    public Action<World>? Setup { get; init; }

    public string FirstScene { get; init; } = "FirstLoading";

    public bool EchoLogToStderr { get; init; }

    /// <summary>Starts the desktop's opener for web addresses; the headless host leaves it null and only records them.</summary>
    public Action<string>? AddressOpener { get; init; }
}
