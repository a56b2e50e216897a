using System.Collections;

namespace MechMorph.Engine;

/// <summary>A running routine: a cooperative step of the main loop owned by a component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>True while the runner holds it; only a routine out of the runner may be started again.</summary>
    internal bool Listed;

    /// <summary>Whether the runner still holds it: until it lets it go, a kept routine cannot take a new body.</summary>
    public bool InRunner => Listed;

    /// <summary>Makes an ended routine run a new body, so a routine started over and over needs no new object.</summary>
    internal void Restart(IEnumerator body)
    {
        _stack.Clear();
        _stack.Push(body);
        _wait = null;
        IsRunning = true;
    }

    /// <summary>The frame it was started in; it resumes from the next frame on.</summary>
    internal long StartedFrame;
    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine if what it waits on is done. Returns false once it has ended.</summary>
    internal bool Step(World world)
    {
        if (!IsRunning) return false;
        if (_wait is not null)
        {
            if (!_wait.IsDone(world)) return true;
            _wait = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IWait w:
                    w.Begin(world);
                    _wait = w;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Runs routines once per frame after the updates, each wrapped so a fault ends only that routine.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal void Start(Routine r)
    {
        // The first step runs now, up to the first yield, as callers expect.
        r.StartedFrame = _world.Clock.FrameCount;
        if (!SafeStep(r)) return;
        r.Listed = true;
        _routines.Add(r);
    }

    // Routines made ready ahead (Component.PrepareRoutine) whose owners live: the runner keeps room for all of them
    // running at once, so a burst of them started in play (a helicopter's shots in flight) never grows its list.
    private readonly List<Routine> _readied = new();

    internal void Ready(Routine r)
    {
        _readied.RemoveAll(static x => !x.Owner.IsAlive);
        _readied.Add(r);
        _routines.EnsureCapacity(_routines.Count + _readied.Count);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner.SceneObject == obj) r.Stop();
    }

    internal void Tick()
    {
        long frame = _world.Clock.FrameCount;
        // Routines started during this frame's callbacks (appended past n, or stamped with this frame) wait for the next.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.StartedFrame >= frame) continue;
            var o = r.Owner;
            if (!o.IsAlive || !o.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            SafeStep(r);
        }
        _routines.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Listed = false;
        _routines.Clear();
    }

    private bool SafeStep(Routine r)
    {
        try
        {
            return r.Step(_world);
        }
        catch (Exception ex)
        {
            r.Stop();
            _world.ReportFault(r.Owner, "routine", ex);
            return false;
        }
    }
}
