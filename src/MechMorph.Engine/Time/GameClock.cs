namespace MechMorph.Engine;

/// <summary>
/// The world's clocks. Game time follows the time scale; real time does not. The physics step is a fixed 0.02 s of
/// scaled time. Pausing sets the scale to 0.0001 rather than 0 so that scaled waits stand almost, not quite, still.
/// </summary>
public sealed class GameClock
{
    public const float PausedScale = 0.0001f;
    private float _timeScale = 1f;

    /// <summary>
    /// The scale the game runs at. While the application's focus is held (a full-screen ad) it reads the paused
    /// scale whatever was set; what was set meanwhile takes effect when the hold ends.
    /// </summary>
    public float TimeScale
    {
        get => Standing ? PausedScale : _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps one frame may run; the rest of a long stall is dropped so a hitch cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float UnscaledDeltaTime { get; private set; }
    public float ScaledFrameDelta { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The frame's delta time in scaled seconds; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * TimeScale : ScaledFrameDelta;

    /// <summary>Set by <see cref="ApplicationFocus"/> while a hold is on.</summary>
    internal bool Standing;

    internal double Accumulator;

    internal void BeginFrame(float unscaledDelta, double realDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        ScaledFrameDelta = unscaledDelta * TimeScale;
        GameTime += ScaledFrameDelta;
        RealTime += realDelta;
        Accumulator += ScaledFrameDelta;
        FrameCount++;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

/// <summary>Static access to the running world's clock, for components.</summary>
public static class Time
{
    private static GameClock Clock => World.Current?.Clock ?? throw new InvalidOperationException("No engine world is running.");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float GameTime => (float)Clock.GameTime;
    public static float RealTime => (float)Clock.RealTime;
    public static long FrameCount => Clock.FrameCount;
}
