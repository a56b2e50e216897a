namespace MechMorph.Kits.Ads;

/// <summary>Why an ad did not load or show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward a completed rewarded ad grants.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>A load request; the simulated network takes no options.</summary>
public sealed class AdLoadRequest
{
    public static AdLoadRequest Create() => new();
}

/// <summary>The primary network's start-up report.</summary>
public sealed class PrimaryInitStatus
{
    public bool Ready { get; init; }
}

/// <summary>How a video-network show ended.</summary>
public enum VideoShowResult { Failed, Skipped, Finished }
