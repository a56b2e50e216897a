using System.Diagnostics;
using System.Text.Json;

namespace MechMorph.Engine.Hosting;

/// <summary>Figures a host gathers over a run and writes as JSON with --stats.</summary>
public sealed class RunStats
{
    private readonly List<double> _frameMs = new();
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
        _frameMs.Add(_frameWatch.Elapsed.TotalMilliseconds);
        _frames++;
        if (_frames % 60 == 0) _peakWorkingSet = Math.Max(_peakWorkingSet, Environment.WorkingSet);
    }

    public long Frames => _frames;
    public IReadOnlyList<string> ScenesVisited => _scenes;

    public double Percentile(double p)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.OrderBy(x => x).ToArray();
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    public void Write(string path, World world)
    {
        _peakWorkingSet = Math.Max(_peakWorkingSet, Environment.WorkingSet);
        long allocated = GC.GetTotalAllocatedBytes(false) - Math.Max(0, _allocStart);
        var report = new Dictionary<string, object>
        {
            ["frames"] = _frames,
            ["frameMsP50"] = Math.Round(Percentile(50), 3),
            ["frameMsP95"] = Math.Round(Percentile(95), 3),
            ["frameMsP99"] = Math.Round(Percentile(99), 3),
            ["frameMsMax"] = Math.Round(_frameMs.Count == 0 ? 0 : _frameMs.Max(), 3),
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
