namespace MechMorph.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public interface IWait
{
    /// <summary>Called when the routine first yields it.</summary>
    void Begin(World world) { }

    bool IsDone(World world);
}

/// <summary>Waits for seconds of game time (follows the time scale).</summary>
public sealed class WaitSeconds(float seconds) : IWait
{
    private double _until;
    /// <summary>Settable, so a kept wait serves a routine body that is started again with another delay.</summary>
    public float Seconds { get; set; } = seconds;
    public void Begin(World world) => _until = world.Clock.GameTime + Seconds;
    public bool IsDone(World world) => world.Clock.GameTime + World.TimeEpsilon >= _until;
}

/// <summary>Waits for seconds of real time (ignores the time scale).</summary>
public sealed class WaitRealSeconds(float seconds) : IWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    public void Begin(World world) => _until = world.Clock.RealTime + Seconds;
    public bool IsDone(World world) => world.Clock.RealTime + World.TimeEpsilon >= _until;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool IsDone(World world) => condition();
}
