using System.Diagnostics;
using System.Text.Json;

namespace MechMorph.Engine.Hosting;

/// <summary>Figures a host gathers over a run and writes as JSON with --stats.</summary>
public sealed class RunStats
{
    // Frame times go into fixed log-spaced buckets (1 % wide, from 1 µs), so a long run keeps no list and a
    // steady frame costs no allocation; percentiles are read to within a bucket, the maximum exactly.
    private const double BucketBase = 0.001, BucketGrowth = 1.01;
    private static readonly double LogGrowth = Math.Log(BucketGrowth);
    private readonly long[] _buckets = new long[1800];
    private long _timedFrames;
    private double _maxFrameMs;
    private readonly List<string> _scenes = new();
    private long _peakWorkingSet;
    private long _allocStart = -1;
    private long _frames;
    private readonly Stopwatch _frameWatch = new();

    public void Attach(World world)
    {
        world.Scenes.SceneLoaded += s => _scenes.Add(s.Name);
        _allocStart = GC.GetTotalAllocatedBytes(false);
    }

    public void BeginFrame() => _frameWatch.Restart();

    public void EndFrame()
    {
        double ms = _frameWatch.Elapsed.TotalMilliseconds;
        int b = ms <= BucketBase ? 0 : Math.Min(_buckets.Length - 1, (int)Math.Ceiling(Math.Log(ms / BucketBase) / LogGrowth));
        _buckets[b]++;
        _timedFrames++;
        if (ms > _maxFrameMs) _maxFrameMs = ms;
        _frames++;
    }

    public long Frames => _frames;
    public IReadOnlyList<string> ScenesVisited => _scenes;

    public double Percentile(double p)
    {
        if (_timedFrames == 0) return 0;
        long rank = (long)Math.Clamp(Math.Ceiling(p / 100.0 * _timedFrames), 1, _timedFrames);
        long seen = 0;
        for (int b = 0; b < _buckets.Length; b++)
        {
            seen += _buckets[b];
            if (seen >= rank) return Math.Min(_maxFrameMs, BucketBase * Math.Pow(BucketGrowth, b));
        }
        return _maxFrameMs;
    }

    public void Write(string path, World world)
    {
        // The system keeps the peak itself, so frames never sample it.
        using (var self = Process.GetCurrentProcess()) _peakWorkingSet = Math.Max(self.PeakWorkingSet64, Environment.WorkingSet);
        long allocated = GC.GetTotalAllocatedBytes(false) - Math.Max(0, _allocStart);
        var report = new Dictionary<string, object>
        {
            ["frames"] = _frames,
            ["frameMsP50"] = Math.Round(Percentile(50), 3),
            ["frameMsP95"] = Math.Round(Percentile(95), 3),
            ["frameMsP99"] = Math.Round(Percentile(99), 3),
            ["frameMsMax"] = Math.Round(_maxFrameMs, 3),
            ["peakWorkingSetBytes"] = _peakWorkingSet,
            ["allocatedBytesPerFrame"] = _frames == 0 ? 0 : allocated / _frames,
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
