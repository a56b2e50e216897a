using MechMorph.Engine;

namespace MechMorph.Kits.Ads;

/// <summary>
/// The simulated ad networks' shared state in one world: the settings, the seeded random source, the reports still
/// on their way from the networks' threads, and the overlay layer that draws the ads.
/// </summary>
public sealed class AdNetworkSystem : EngineSystem
{
    private readonly object _gate = new();
    private Random _random = new(1);
    private int _outstanding;
    private volatile bool _shutDown;
    private AdOverlayLayer? _overlay;

    public AdSimulationSettings Settings { get; private set; } = new();

    private VideoNetworkState? _video;
    internal VideoNetworkState Video { get { lock (_gate) return _video ??= new VideoNetworkState(this); } }

    /// <summary>The system of the current world.</summary>
    public static AdNetworkSystem Current =>
        (World.Current ?? throw new InvalidOperationException("No engine world is running.")).GetSystem<AdNetworkSystem>();

    public void Configure(AdSimulationSettings settings)
    {
        lock (_gate)
        {
            Settings = settings;
            _random = new Random(settings.Seed);
        }
    }

    internal EngineLog Log => World.Log;

    private readonly List<string> _journal = new();

    /// <summary>Every call the game made on the networks, in order ("interstitial.load mmsim/high/interstitial").</summary>
    public IReadOnlyList<string> Journal { get { lock (_journal) return _journal.ToArray(); } }

    // Bounded, so a long run that polls a placement does not grow it without end.
    private const int JournalCap = 4096;

    internal void Record(string call)
    {
        lock (_journal)
        {
            if (_journal.Count == JournalCap) _journal.RemoveRange(0, JournalCap / 2);
            _journal.Add(call);
        }
    }

    public void ClearJournal() { lock (_journal) _journal.Clear(); }

    /// <summary>Reports still queued on the networks' threads.</summary>
    public int OutstandingReports => Volatile.Read(ref _outstanding);

    /// <summary>Blocks until every report queued so far has run (tests).</summary>
    public bool WaitForReports(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _outstanding) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Yield();
        }
        return true;
    }

    internal bool DecideFill(string id)
    {
        var s = Settings;
        if (s.ScriptedFill is { } script) return script(id);
        if (s.Deterministic || TestAdUnits.IsTestUnit(id)) return true;
        lock (_gate) return _random.NextDouble() < s.FillRate;
    }

    private int NextLatencyMs()
    {
        var s = Settings;
        lock (_gate) return _random.Next(s.MinLatencyMs, Math.Max(s.MinLatencyMs, s.MaxLatencyMs) + 1);
    }

    /// <summary>Finishes a load: at once on this thread in deterministic mode, else after a latency on the thread pool.</summary>
    internal void CompleteLoad(Action finish)
    {
        if (_shutDown) return;
        if (Settings.Deterministic)
        {
            Guard(finish);
            return;
        }
        int latency = NextLatencyMs();
        Interlocked.Increment(ref _outstanding);
        // Shutting down cancels the simulated network wait, so quitting never waits out an ad's latency.
        _ = Task.Delay(latency, _stopping.Token).ContinueWith(t =>
        {
            try { if (!t.IsCanceled && !_shutDown) Guard(finish); }
            finally { Interlocked.Decrement(ref _outstanding); }
        }, TaskScheduler.Default);
    }

    private readonly Queue<Action> _reports = new();
    private bool _draining;

    /// <summary>
    /// Raises an SDK event on a thread-pool thread, as the real networks do. Events keep the order they were raised
    /// in (a closed ad never reports before its reward), so one pool thread at a time drains them.
    /// </summary>
    internal void Report(Action raise)
    {
        Interlocked.Increment(ref _outstanding);
        lock (_reports)
        {
            _reports.Enqueue(raise);
            if (_draining) return;
            _draining = true;
        }
        ThreadPool.QueueUserWorkItem(_ => DrainReports());
    }

    private void DrainReports()
    {
        while (true)
        {
            Action next;
            lock (_reports)
            {
                if (_reports.Count == 0)
                {
                    _draining = false;
                    return;
                }
                next = _reports.Dequeue();
            }
            try { Guard(next); }
            finally { Interlocked.Decrement(ref _outstanding); }
        }
    }

    // A handler that throws on a network thread must not take the process down with it.
    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"Ad event handler failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>The overlay layer of this world, made on first use (on the main thread).</summary>
    public AdOverlayLayer Overlay
    {
        get
        {
            if (_overlay is { IsAlive: true }) return _overlay;
            var obj = new SceneObject("(ads) Overlay");
            obj.KeepAcrossLoads();
            _overlay = obj.AddComponent<AdOverlayLayer>();
            return _overlay;
        }
    }

    /// <summary>The overlay if one is up, without making one.</summary>
    public AdOverlayLayer? ExistingOverlay => _overlay is { IsAlive: true } ? _overlay : null;

    private readonly CancellationTokenSource _stopping = new();

    protected override void OnShutdown()
    {
        _shutDown = true;
        _stopping.Cancel();
        WaitForReports(TimeSpan.FromSeconds(2));
    }
}
