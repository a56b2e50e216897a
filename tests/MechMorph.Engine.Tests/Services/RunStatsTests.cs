/*
 * Checks the frame time statistics against exact figures and reads back the JSON report they
 * write. The first test feeds the same times to RunStats and to a plain list, which is sorted to
 * give the true percentiles. The second attaches to a world, adds two frames and inspects the
 * written properties.
 */
using System.Text.Json;
using MechMorph.Engine.Hosting;

namespace MechMorph.Engine.Tests.Services;

public sealed class RunStatsTests
{
    [Fact]
    public void FrameTimes_CostFixedMemory_AndPercentilesStayWithinOnePercent()
    {
        var stats = new RunStats();
        // A spread with a long tail: 0.5 ms to 50 ms, and one 400 ms hitch.
        var rng = new Random(7);
        var all = new List<double>();
        for (int i = 0; i < 100_000; i++)
        {
            // The exponent runs from 0 to 1, so 0 gives 0.5 ms, 0.5 gives 5 ms and values near 1
            // approach 50 ms. Multiplying two random numbers favours small ones, which makes the
            // tail.
            double ms = 0.5 * Math.Pow(100, rng.NextDouble() * rng.NextDouble());
            all.Add(ms);
            stats.Add(ms);
        }
        stats.Add(400);
        all.Add(400);

        // Two million more frames allocate nothing: memory does not grow with the length of the run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2_000_000; i++) stats.Add(1.0);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "adding frames allocated");
        // Kept out of the measured loop because the growing list allocates.
        for (int i = 0; i < 2_000_000; i++) all.Add(1.0);

        all.Sort();
        foreach (double p in new[] { 50.0, 95.0, 99.0, 99.99 })
        {
            // Takes the nearest rank: with 2,100,001 times, p50 is rank 1,050,001, at index
            // 1,050,000. The estimate may be up to one percent above it but never below.
            double exact = all[(int)Math.Ceiling(p / 100 * all.Count) - 1];
            Assert.InRange(stats.Percentile(p), exact, exact * 1.01);
        }
        Assert.Equal(400, stats.MaxFrameMs);
        Assert.Equal(400, stats.Percentile(100));
    }

    [Fact]
    public void Report_CarriesTheFigures_AndTheCollectionCounts()
    {
        string dir = Directory.CreateTempSubdirectory("stats-").FullName;
        try
        {
            using var world = new World(new WorldOptions { DataFolder = dir, EchoLogToStderr = false });
            var stats = new RunStats();
            stats.Attach(world);
            stats.Add(2);
            stats.Add(4);
            // Forced after Attach, so at least one collection falls within the reported span.
            GC.Collect(0);
            string path = Path.Combine(dir, "stats.json");
            stats.Write(path, world);
            var report = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            Assert.Equal(2, report.GetProperty("frames").GetInt64());
            Assert.Equal(4, report.GetProperty("frameMsMax").GetDouble());
            // With two frames the median is rank 1, the 2 ms frame, plus the one percent
            // allowance.
            Assert.InRange(report.GetProperty("frameMsP50").GetDouble(), 2, 2.02);
            Assert.True(report.GetProperty("gcCollections").GetProperty("gen0").GetInt32() >= 1);
            Assert.True(report.GetProperty("gcCollections").TryGetProperty("gen2", out _));
            Assert.True(report.GetProperty("peakWorkingSetBytes").GetInt64() > 10 << 20, "the peak resident memory of a .NET process");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
