using System.Text.Json;
using MechMorph.Kits.Analytics;

namespace MechMorph.Kits.Tests;

public sealed class AnalyticsKitTests
{
    [Fact]
    public void Events_AreAppendedAsJsonLines_WithTimeAndSession()
    {
        using var host = KitHost.Create();
        AnalyticsKit.DesignEvent("too early");
        AnalyticsKit.Initialize();
        string session = AnalyticsKit.SessionId!;
        AnalyticsKit.Initialize();
        Assert.Equal(session, AnalyticsKit.SessionId);

        AnalyticsKit.DesignEvent("Main Menu");
        AnalyticsKit.DesignEvent("Level Fail", 3f);
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Complete, "Next Button For Level ", "4");
        var lines = File.ReadAllLines(Path.Combine(host.DataFolder, AnalyticsKit.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(session, l.GetProperty("session").GetString()));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.Equal(3.0, lines[1].GetProperty("value").GetDouble());
        Assert.Equal(("complete", "Next Button For Level ", "4"),
            (lines[2].GetProperty("status").GetString(), lines[2].GetProperty("part1").GetString(), lines[2].GetProperty("part2").GetString()));
        Assert.Single(host.LogLines, l => l.Text.Contains("before the analytics kit was started"));
    }

    [Fact]
    public void WriteFailure_IsLoggedOnce_AndNeverReachesTheGame()
    {
        using var host = KitHost.Create();
        Directory.CreateDirectory(Path.Combine(host.DataFolder, AnalyticsKit.FileName));
        AnalyticsKit.Initialize();
        AnalyticsKit.DesignEvent("one");
        AnalyticsKit.DesignEvent("two");
        Assert.Single(host.LogLines, l => l.Text.StartsWith("Analytics events could not be written"));
    }
}
