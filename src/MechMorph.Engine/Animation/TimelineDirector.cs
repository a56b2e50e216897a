using System.Numerics;

namespace MechMorph.Engine.Animation;

public enum DirectorState { Stopped, Playing, Paused }

/// <summary>A point of a camera path: where the camera is and how it faces at a time into the timeline.</summary>
public readonly record struct CameraWaypoint(float Time, Vector3 Position, Quaternion Rotation)
{
    /// <summary>A waypoint facing a point.</summary>
    public static CameraWaypoint LookingAt(float time, Vector3 position, Vector3 target) =>
        new(time, position, MathEx.LookRotation(target - position, Axes.Up));
}

/// <summary>
/// Plays a cinematic of <see cref="Duration"/> seconds of game time: moves <see cref="CameraRig"/> along a smooth path
/// through the waypoints (sorted by time) and raises <see cref="Completed"/> once when it reaches the end.
/// </summary>
public sealed class TimelineDirector : Component
{
    /// <summary>Length of the cinematic in seconds.</summary>
    public float Duration = 5f;

    /// <summary>The object the path moves (usually the camera's).</summary>
    public Transform? CameraRig;

    public List<CameraWaypoint> Path = new();
    public bool PlayOnStart;

    /// <summary>Run in unscaled time so a paused game still plays the cinematic.</summary>
    public bool UseUnscaledTime;

    private DirectorState _state;
    private float _time;

    public DirectorState State => _state;

    /// <summary>Seconds into the timeline.</summary>
    public float Time
    {
        get => _time;
        set { _time = Math.Clamp(value, 0f, MathF.Max(0f, Duration)); Evaluate(); }
    }

    public event Action<TimelineDirector>? Completed;

    public void Play()
    {
        if (_state == DirectorState.Stopped) _time = 0f;
        _state = DirectorState.Playing;
        Evaluate();
    }

    public void Pause()
    {
        if (_state == DirectorState.Playing) _state = DirectorState.Paused;
    }

    /// <summary>Stops and rewinds; does not raise <see cref="Completed"/>.</summary>
    public void Stop()
    {
        _state = DirectorState.Stopped;
        _time = 0f;
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnUpdate()
    {
        if (_state != DirectorState.Playing) return;
        float dt = UseUnscaledTime ? MechMorph.Engine.Time.UnscaledDeltaTime : MechMorph.Engine.Time.DeltaTime;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        if (_state != DirectorState.Playing) return;
        _time += dt;
        if (_time >= Duration)
        {
            _time = MathF.Max(0f, Duration);
            Evaluate();
            _state = DirectorState.Stopped;
            Completed?.Invoke(this);
            return;
        }
        Evaluate();
    }

    /// <summary>Puts the camera where the path is at the current time.</summary>
    public void Evaluate()
    {
        if (CameraRig is null || Path.Count == 0) return;
        Sample(_time, out var pos, out var rot);
        CameraRig.SetPositionAndRotation(pos, rot);
    }

    /// <summary>The path's pose at a time: Catmull-Rom through the positions, slerp between the rotations.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        if (Path.Count == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        var pts = Path;
        if (!IsSorted(pts)) pts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        if (time <= pts[0].Time || pts.Count == 1) { position = pts[0].Position; rotation = pts[0].Rotation; return; }
        if (time >= pts[^1].Time) { position = pts[^1].Position; rotation = pts[^1].Rotation; return; }
        int i = 0;
        while (i < pts.Count - 2 && time > pts[i + 1].Time) i++;
        var a = pts[i];
        var b = pts[i + 1];
        float span = b.Time - a.Time;
        float t = span <= 1e-6f ? 1f : (time - a.Time) / span;
        var p0 = i > 0 ? pts[i - 1].Position : a.Position;
        var p3 = i + 2 < pts.Count ? pts[i + 2].Position : b.Position;
        position = CatmullRom(p0, a.Position, b.Position, p3, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }

    private static bool IsSorted(List<CameraWaypoint> pts)
    {
        for (int i = 1; i < pts.Count; i++) if (pts[i].Time < pts[i - 1].Time) return false;
        return true;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
