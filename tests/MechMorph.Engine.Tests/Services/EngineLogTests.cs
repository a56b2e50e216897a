using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Services;

public class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void File_GetsWarningsAtOnce_AndBufferedInfoOnFlushAndDispose()
    {
        string path = Path.Combine(_dir, "game.log");
        var log = new EngineLog(path, echoToStderr: false);
        log.Info("first info");
        log.Warning("careful");
        // A warning flushes everything before it, so a crash right after still leaves both lines.
        var text = ReadShared(path);
        Assert.Contains("[info] first info", text);
        Assert.Contains("[warning] careful", text);

        log.Info("second info");
        log.Flush();
        Assert.Contains("[info] second info", ReadShared(path));

        log.Info("last words");
        log.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" [info] last words", lines[^1]);
        // Each line starts with its UTC time stamp.
        Assert.True(DateTime.TryParse(lines[0].Split(' ')[0], out _));
        log.Info("after disposal"); // must not throw
    }

    [Fact]
    public void BufferedInfo_ReachesTheFileWithinTheFlushInterval()
    {
        string path = Path.Combine(_dir, "game.log");
        using var log = new EngineLog(path, echoToStderr: false);
        log.Info("quiet line");
        var deadline = DateTime.UtcNow + EngineLog.FlushInterval * 5;
        while (!ReadShared(path).Contains("quiet line") && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Contains("quiet line", ReadShared(path));
    }

    /// <summary>The file's lines without their time stamps.</summary>
    private static string[] Texts(string path) =>
        File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    public static TheoryData<string, string[], string[]> Repeats => new()
    {
        {
            "a burst of one line, then another",
            new[] { "a", "a", "a", "a", "b" },
            new[] { "[info] a", "[info] a … repeated 3 times", "[info] b" }
        },
        {
            "two lines alternating, then another",
            new[] { "a", "b", "a", "b", "a", "b", "c" },
            new[] { "[info] a", "[info] b", "[info] a … repeated 2 times", "[info] b … repeated 2 times", "[info] c" }
        },
        {
            "a line with no repeat is written as it is",
            new[] { "a", "b", "c" },
            new[] { "[info] a", "[info] b", "[info] c" }
        },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Repeats_AreCountedOnTheFile_AndEveryDistinctLineIsKept(string name, string[] written, string[] expected)
    {
        _ = name;
        string path = Path.Combine(_dir, "game.log");
        var log = new EngineLog(path, echoToStderr: false);
        foreach (var w in written) log.Info(w);
        log.Dispose();
        Assert.Equal(expected, Texts(path));
        // The memory list keeps every line, since tools and tests count them.
        Assert.Equal(written.Length, log.Lines.Count);
    }

    [Fact]
    public void ALineRepeatingEveryFrame_WritesItsCountOnceASecond_AndOnTheLastFlush()
    {
        string path = Path.Combine(_dir, "game.log");
        double now = 0;
        var log = new EngineLog(path, echoToStderr: false, () => now);
        // Ten seconds at 60 frames a second, two lines a frame, and a warning of its own in the middle.
        for (int frame = 0; frame < 600; frame++)
        {
            now = frame / 60.0;
            log.Info("Enemy Shooting");
            log.Info("Friend run");
            if (frame == 300) log.Warning("careful");
        }
        log.Dispose();
        var lines = Texts(path);
        Assert.True(lines.Length < 40, $"{lines.Length} lines");
        Assert.Contains("[warning] careful", lines);
        int Counted(string text) => lines.Where(l => l.StartsWith(text)).Sum(l =>
            l == text ? 1 : int.Parse(l.Split("repeated ")[1].Split(' ')[0]));
        Assert.Equal(600, Counted("[info] Enemy Shooting"));
        Assert.Equal(600, Counted("[info] Friend run"));
    }

    // A line with values reads exactly as the string interpolation would, in the current culture, and a repeat of
    // the same text is the same kept string and costs nothing; a float with a custom format costs the runtime's own
    // 24 B a number (the same in a plain interpolation), so there only the text is checked.
    public static TheoryData<string, bool, Action<EngineLog>, string> FormattedLines()
    {
        int n = 3;
        string why = "nothing left to shell";
        double left = 104.6;
        string? none = null;
        long big = -1L << 40;
        float f = 0.35f;
        return new()
        {
            { "whole numbers and a text", true,
                log => log.Info($"Autoplay: back to the robot ({why}) after {12} s, {n} enemies counted meanwhile."),
                $"Autoplay: back to the robot ({why}) after {12} s, {n} enemies counted meanwhile." },
            { "a double with a custom format", true,
                log => log.Info($"level {3} won with {left:0} s left and health {100}."),
                $"level {3} won with {left:0} s left and health {100}." },
            { "alignment, a negative number, a null, a long", true,
                log => log.Warning($"[{-7,5}] [{"x",-3}] [{none}] {2.5:0.00} {big:N0}"),
                $"[{-7,5}] [{"x",-3}] [{none}] {2.5:0.00} {big:N0}" },
            { "floats, plain and with a custom format", false,
                log => log.Info($"{f} {f:0.0} {f,8:0.00}"),
                $"{f} {f:0.0} {f,8:0.00}" },
        };
    }

    [Theory]
    [MemberData(nameof(FormattedLines))]
    public void A_formatted_line_reads_as_the_interpolation_and_its_repeat_costs_nothing(string name, bool free, Action<EngineLog> write, string expected)
    {
        var log = new EngineLog(null, echoToStderr: false);
        write(log);
        Assert.Equal(expected, log.Lines[^1].Text);
        long made = log.LineTextBytes;
        Assert.Equal(EngineLog.StringBytes(expected.Length), made);

        write(log); // warm: the formatting paths have run once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) write(log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(made, log.LineTextBytes);
        Assert.Same(log.Lines[^1].Text, log.Lines[^2].Text);
        if (free) Assert.True(allocated == 0, $"{name}: {allocated} B over 100 repeats");
    }

    [Fact]
    public void Line_texts_are_counted_as_made_literals_not_and_other_values_get_their_own_text()
    {
        var log = new EngineLog(null, echoToStderr: false);
        log.Info("Enemy Shooting"); // a literal: nothing made for it
        Assert.Equal(0, log.LineTextBytes);
        string name = string.Concat("Enemy", "Car", "3");
        string line = "You Selected " + name + ", A Tracking Missile Has Been Deployed."; // the caller made this text
        log.Info(line);
        long made = EngineLog.StringBytes(line.Length);
        Assert.Equal(made, log.LineTextBytes);

        // Past the kept set's size every distinct text is still its own, and the repeats come back to it.
        long thread = EngineLog.LineTextBytesOnThisThread;
        for (int i = 0; i <= EngineLog.KeptTexts; i++) log.Info($"line {i}");
        log.Info($"line {7}");
        log.Info($"line {EngineLog.KeptTexts}");
        Assert.Equal("line 7", log.Lines[^2].Text);
        Assert.Equal($"line {EngineLog.KeptTexts}", log.Lines[^1].Text);
        Assert.True(EngineLog.LineTextBytesOnThisThread - thread == log.LineTextBytes - made, "the thread's count follows the log's");

        // A long text (a saved document) is not kept: each one is made.
        string doc = new('x', EngineLog.KeptTextLength + 1);
        long before = log.LineTextBytes;
        log.Info($"Saved: {doc}");
        log.Info($"Saved: {doc}");
        Assert.Equal(2 * EngineLog.StringBytes(doc.Length + 7), log.LineTextBytes - before);
    }

    // A caller's null (an exception without a message) used to fail inside the log, echoing or searching.
    [Fact]
    public void A_null_text_is_an_empty_line()
    {
        var log = new EngineLog(Path.Combine(_dir, "game.log"), echoToStderr: true);
        log.Warning(null!);
        Assert.Equal("", log.Lines[^1].Text);
        Assert.False(log.Contains("x"));
        log.Dispose();
    }
}
