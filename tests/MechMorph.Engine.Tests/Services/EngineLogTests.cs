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
}
