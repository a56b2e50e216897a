namespace MechMorph.Engine;

/// <summary>
/// Hands work from other threads to the main thread. Any thread enqueues; at its next frame update the dispatcher
/// takes what was queued so far under the lock and runs it in order outside the lock. Work queued meanwhile waits a frame.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    private static MainThreadDispatcher? _instance;
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private readonly List<Action> _batch = new();

    /// <summary>The live dispatcher, or null when none is in the loaded scenes.</summary>
    public static MainThreadDispatcher? Instance => _instance is { IsAlive: true } ? _instance : null;

    public int Pending { get { lock (_gate) return _queue.Count; } }

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads();
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    protected override void OnUpdate()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            while (_queue.Count > 0) _batch.Add(_queue.Dequeue());
        }
        foreach (var a in _batch)
        {
            try { a(); }
            catch (Exception ex) { SceneObject.World.ReportFault(this, "dispatched action", ex); }
        }
        _batch.Clear();
    }
}
