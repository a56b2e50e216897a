using System.Diagnostics;
using System.Text.Json;

namespace MechMorph.Engine.Hosting;

/// <summary>
/// Figures a host gathers over a run and writes as JSON with --stats. Frame times go into a fixed histogram of
/// buckets 1 % wide, so a run of any length costs the same 16 KiB and no allocation a frame; percentiles are read
/// from it within 1 %, the largest frame exactly.
/// </summary>
public sealed class RunStats
{
    private const double MinMs = 0.001;
    private static readonly double LogStep = Math.Log(1.01);
    private const int Buckets = 2048; // 1 µs up to about 7 minutes

    private readonly long[] _histogram = new long[Buckets];
    private readonly List<string> _scenes = new();
    private readonly int[] _gcStart = new int[3];
    private long _allocStart = -1;
    private long _frames;
    private double _maxMs;
    private readonly Stopwatch _frameWatch = new();

    public void Attach(World world)
    {
        world.Scenes.SceneLoaded += s => _scenes.Add(s.Name);
        _allocStart = GC.GetTotalAllocatedBytes(false);
        for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
    }

    public void BeginFrame() => _frameWatch.Restart();

    public void EndFrame() => Add(_frameWatch.Elapsed.TotalMilliseconds);

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds.</summary>
    public void Add(double ms)
    {
        _histogram[Bucket(ms)]++;
        if (ms > _maxMs) _maxMs = ms;
        _frames++;
    }

    private static int Bucket(double ms) =>
        ms <= MinMs || double.IsNaN(ms) ? 0 : (int)Math.Min(Buckets - 1, Math.Ceiling(Math.Log(ms / MinMs) / LogStep));

    private static double UpperBound(int bucket) => MinMs * Math.Exp(bucket * LogStep);

    public long Frames => _frames;
    public double MaxFrameMs => _maxMs;
    public IReadOnlyList<string> ScenesVisited => _scenes;

    /// <summary>The frame time that p % of frames do not exceed (to within one bucket, never above the largest).</summary>
    public double Percentile(double p)
    {
        if (_frames == 0) return 0;
        long rank = (long)Math.Clamp(Math.Ceiling(p / 100.0 * _frames), 1, _frames);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return Math.Min(UpperBound(i), _maxMs);
        }
        return _maxMs;
    }

    /// <summary>
    /// The process's peak resident memory, as the kernel keeps it: nothing to sample per frame (reading the working set
    /// costs an allocation of about 2.5 KB each time).
    /// </summary>
    public static long PeakWorkingSet()
    {
        if (OperatingSystem.IsLinux())
        {
            Span<long> usage = stackalloc long[18];
            unsafe
            {
                fixed (long* p = usage)
                    if (Native.getrusage(0, p) == 0) return usage[4] * 1024; // ru_maxrss, in KiB, after two timevals
            }
        }
        using var self = Process.GetCurrentProcess();
        return Math.Max(self.PeakWorkingSet64, Environment.WorkingSet);
    }

    private static unsafe class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int getrusage(int who, long* usage);
    }

    public void Write(string path, World world)
    {
        long allocated = GC.GetTotalAllocatedBytes(false) - Math.Max(0, _allocStart);
        var report = new Dictionary<string, object>
        {
            ["frames"] = _frames,
            ["frameMsP50"] = Math.Round(Percentile(50), 3),
            ["frameMsP95"] = Math.Round(Percentile(95), 3),
            ["frameMsP99"] = Math.Round(Percentile(99), 3),
            ["frameMsMax"] = Math.Round(_maxMs, 3),
            ["peakWorkingSetBytes"] = PeakWorkingSet(),
            ["allocatedBytesPerFrame"] = _frames == 0 ? 0 : allocated / _frames,
            ["gcCollections"] = new Dictionary<string, int>
            {
                ["gen0"] = GC.CollectionCount(0) - _gcStart[0],
                ["gen1"] = GC.CollectionCount(1) - _gcStart[1],
                ["gen2"] = GC.CollectionCount(2) - _gcStart[2],
            },
            ["gameSeconds"] = Math.Round(world.Clock.GameTime, 3),
            ["scenesVisited"] = _scenes.ToArray(),
            ["exceptionsLogged"] = world.Log.ExceptionCount,
            ["errorsLogged"] = world.Log.ErrorCount,
        };
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
    }
}
