/*
 * Tests the analytics kit's event log, a file in the host's data folder with one JSON object per
 * line. Each test creates a host, starts the kit with Initialize, sends events and then inspects
 * the file or the host's log. Between them they cover the session's lifetime, the exact bytes of a
 * line and the behaviour when the file cannot be written.
 */
using System.Text.Json;
using MechMorph.Kits.Analytics;

namespace MechMorph.Kits.Tests;

public sealed class AnalyticsKitTests
{
    [Fact]
    public void Events_AreAppendedAsJsonLines_WithTimeAndSession()
    {
        using var host = KitHost.Create();
        // Sent before Initialize, so it is dropped with a log entry; that is why three lines are
        // expected below and not four.
        AnalyticsKit.DesignEvent("too early");
        AnalyticsKit.Initialize();
        string session = AnalyticsKit.SessionId!;
        // A second start must keep the running session, otherwise the events of one run would be
        // split between two ids.
        AnalyticsKit.Initialize();
        Assert.Equal(session, AnalyticsKit.SessionId);

        AnalyticsKit.DesignEvent("Main Menu");
        AnalyticsKit.DesignEvent("Level Fail", 3f);
        AnalyticsKit.ProgressionEvent(ProgressionStatus.Complete, "Next Button For Level ", "4");
        // Read while the host is still running, so events must reach the disk without waiting for
        // a shutdown.
        var lines = File.ReadAllLines(Path.Combine(host.DataFolder, AnalyticsKit.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(session, l.GetProperty("session").GetString()));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.Equal(3.0, lines[1].GetProperty("value").GetDouble());
        Assert.Equal(("complete", "Next Button For Level ", "4"),
            (lines[2].GetProperty("status").GetString(), lines[2].GetProperty("part1").GetString(), lines[2].GetProperty("part2").GetString()));
        Assert.Single(host.LogLines, l => l.Text.Contains("before the analytics kit was started"));
    }

    // Each line is written by a kept JSON writer, not by serialising a dictionary of its members: the bytes must stay
    // what the serializer made of that dictionary (member order, escaping, numbers), for any tool reading the file.
    [Fact]
    public void EveryLine_IsByteForByte_WhatSerialisingItsMembersGave()
    {
        using var host = KitHost.Create();
        AnalyticsKit.Initialize();
        // Mixes quotes, a backslash, markup characters, accented letters, a surrogate pair and
        // control characters, since each group can be escaped differently.
        const string awkward = "Level \"5\" </script> <b>&amp; ünïcode ★ 😀 \\ tab\tline\n\u0001";
        var expected = new List<Dictionary<string, object?>>();
        // Each local function sends an event and records its expected members in the same step, so
        // the two lists stay aligned by index. The order of the members matters, as the comparison
        // is on text.
        void Design(string name) { AnalyticsKit.DesignEvent(name); expected.Add(new() { ["kind"] = "design", ["event"] = name }); }
        void Valued(string name, float v) { AnalyticsKit.DesignEvent(name, v); expected.Add(new() { ["kind"] = "design", ["event"] = name, ["value"] = v }); }
        void One(ProgressionStatus st, string word, string p1)
        {
            AnalyticsKit.ProgressionEvent(st, p1);
            expected.Add(new() { ["kind"] = "progression", ["status"] = word, ["part1"] = p1 });
        }
        void Two(ProgressionStatus st, string word, string p1, string? p2)
        {
            AnalyticsKit.ProgressionEvent(st, p1, p2!);
            // A null second part stays in the dictionary, so the line must carry part2 with a JSON
            // null instead of leaving the member out.
            expected.Add(new() { ["kind"] = "progression", ["status"] = word, ["part1"] = p1, ["part2"] = p2 });
        }
        Design("Main Menu");
        Design(awkward);
        Valued("Level Completed:", 3f);
        // The value stays a float in the expected dictionary, so it must be written as 0.1, not
        // with the extra digits that widening to double would show.
        Valued("Level Fail", 0.1f);
        Valued("big", 1.2345678e20f);
        One(ProgressionStatus.Start, "start", "Level 1");
        One(ProgressionStatus.Complete, "complete", awkward);
        Two(ProgressionStatus.Complete, "complete", "Next Button For Level ", "4");
        Two(ProgressionStatus.Fail, "fail", "Level", null);

        byte[] file = File.ReadAllBytes(Path.Combine(host.DataFolder, AnalyticsKit.FileName));
        string[] lines = System.Text.Encoding.UTF8.GetString(file).Split('\n');
        // Every line ends with a newline, so splitting nine events gives ten pieces, the last one
        // empty.
        Assert.Equal(expected.Count + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        for (int i = 0; i < expected.Count; i++)
        {
            var line = new Dictionary<string, object?>
            {
                ["time"] = JsonDocument.Parse(lines[i]).RootElement.GetProperty("time").GetString(),
                ["session"] = AnalyticsKit.SessionId,
            };
            foreach (var (k, v) in expected[i]) line[k] = v;
            Assert.Equal(JsonSerializer.Serialize(line, options), lines[i]);
        }
        // The stamp is the round-trip form of a UTC time.
        string stamp = JsonDocument.Parse(lines[0]).RootElement.GetProperty("time").GetString()!;
        // Parsing and formatting again with "O" must return the same text, which ties the stamp to
        // that exact format.
        Assert.Equal(stamp, DateTime.Parse(stamp, null, System.Globalization.DateTimeStyles.RoundtripKind).ToString("O"));
        Assert.EndsWith("Z", stamp);
    }

    [Fact]
    public void WriteFailure_IsLoggedOnce_AndNeverReachesTheGame()
    {
        using var host = KitHost.Create();
        // A directory with the log's name makes each attempt to open it as a file fail.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, AnalyticsKit.FileName));
        AnalyticsKit.Initialize();
        AnalyticsKit.DesignEvent("one");
        AnalyticsKit.DesignEvent("two");
        // Two events fail but only one message is logged, and neither call may throw into the
        // test.
        Assert.Single(host.LogLines, l => l.Text.StartsWith("Analytics events could not be written"));
    }
}
