using System.Reflection;

namespace MechMorph.Engine;

/// <summary>Delayed and repeating calls by method name, in game time. They end with their component.</summary>
public sealed class DelayedCalls
{
    // Entries are kept once done and serve the next call: a call scheduled in play makes no garbage.
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public MethodInfo Info = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Stack<Entry> _spare = new();

    /// <summary>Calls a level has waiting at once besides the prepared ones, for the room <see cref="Prepare"/> makes.</summary>
    private const int UsualCalls = 16;

    // By type, then by name: keys of reference types run the framework's shared dictionary code, which is
    // precompiled, where a tuple key had it compiled at the first delayed call (in the first frame).
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo?>> MethodCache = new();
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal DelayedCalls(World world) => _world = world;

    public int Count => _entries.Count;

    // The methods prepared so far, which bound the kept entries.
    private readonly HashSet<MethodInfo> _prepared = new();

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        var info = Find(target.GetType(), method);
        if (info is null)
        {
            _world.Log.Error($"Delayed call '{method}' not found on {target.GetType().Name} of '{target.Name}'.");
            return;
        }
        var e = _spare.TryPop(out var kept) ? kept : new Entry();
        e.Target = target;
        e.Method = method;
        e.Info = info;
        e.Due = _world.Clock.GameTime + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>
    /// Looks the method up and keeps an entry and room for it, while a level loads: the call scheduled in play then
    /// makes no garbage (the look-up by reflection is the costly part, once per type and name).
    /// </summary>
    internal void Prepare(Component target, string method)
    {
        if (Find(target.GetType(), method) is not { } info) return; // scheduling it says so
        _prepared.Add(info);
        // An entry for each prepared call (a level loaded again prepares the same ones: no more), and room for them
        // besides the calls a level keeps going (repeating ones, the enemies' own), which may be more than wait now.
        while (_spare.Count < _prepared.Count) _spare.Push(new Entry());
        _entries.EnsureCapacity(_entries.Count + _spare.Count + UsualCalls);
        _due.EnsureCapacity(_entries.Capacity);
        _spare.EnsureCapacity(_entries.Capacity);
    }

    private static MethodInfo? Find(Type type, string method)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue(type, out var byName)) MethodCache.Add(type, byName = new Dictionary<string, MethodInfo?>());
            if (!byName.TryGetValue(method, out var info))
            {
                info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                byName.Add(method, info);
            }
            return info;
        }
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    internal void Tick()
    {
        double now = _world.Clock.GameTime + World.TimeEpsilon;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        // Earliest first, then in the order they were scheduled.
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (!e.Target.IsAlive) { e.Cancelled = true; continue; }
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            try
            {
                e.Info.Invoke(e.Target, null);
            }
            catch (TargetInvocationException ex)
            {
                _world.ReportFault(e.Target, $"delayed call {e.Method}", ex.InnerException ?? ex);
            }
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Target.IsAlive) { Release(e); continue; }
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private void Release(Entry e)
    {
        e.Target = null!;
        e.Info = null!;
        _spare.Push(e);
    }
}
