using System.Reflection;

namespace MechMorph.Engine;

/// <summary>Delayed and repeating calls by method name, in game time. They end with their component.</summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    // By type, then by name: keys of reference types run the framework's shared dictionary code, which is
    // precompiled, where a tuple key had it compiled at the first delayed call (in the first frame).
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo?>> MethodCache = new();
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal DelayedCalls(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        var info = Find(target.GetType(), method);
        if (info is null)
        {
            _world.Log.Error($"Delayed call '{method}' not found on {target.GetType().Name} of '{target.Name}'.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Method = method, Info = info,
            Due = _world.Clock.GameTime + Math.Max(0f, delay), Repeat = repeat,
        });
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
        _entries.RemoveAll(static e => e.Cancelled || !e.Target.IsAlive);
    }

    internal void Clear() => _entries.Clear();
}
