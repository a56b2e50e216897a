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
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _added = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _active.Count + _added.Count;

    internal void Start(Routine r)
    {
        // The first step runs now, up to the first yield, as callers expect.
        if (!SafeStep(r)) return;
        _added.Add(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _active) if (r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _active) if (r.Owner.SceneObject == obj) r.Stop();
        foreach (var r in _added) if (r.Owner.SceneObject == obj) r.Stop();
    }

    internal void Tick()
    {
        // Routines started during this frame's callbacks wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.IsRunning) continue;
            var o = r.Owner;
            if (!o.IsAlive || !o.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            SafeStep(r);
        }
        _active.RemoveAll(static r => !r.IsRunning);
        _active.AddRange(_added);
        _added.Clear();
    }

    internal void Clear()
    {
        _active.Clear();
        _added.Clear();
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
