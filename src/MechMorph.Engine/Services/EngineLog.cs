namespace MechMorph.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double RealTime)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

/// <summary>
/// The engine's log: info, warning and error lines to standard error, to game.log in the data folder, and to an
/// in-memory list that tests read. Writing is lock-guarded because ad and analytics threads log too.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;
    private readonly Func<double> _clock;

    public EngineLog(string? filePath, bool echoToStderr, Func<double>? clock = null)
    {
        EchoToStderr = echoToStderr;
        _clock = clock ?? (() => 0);
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file unavailable: {ex.Message}");
            }
        }
    }

    /// <summary>How many recent lines stay in memory for tests and tools; the file and stderr get every line.</summary>
    public const int MemoryLines = 20_000;

    public bool EchoToStderr { get; set; }
    public int ErrorCount { get; private set; }
    public int ExceptionCount { get; private set; }

    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public bool Contains(string text) { lock (_gate) return _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    internal void Exception(string text)
    {
        lock (_gate) ExceptionCount++;
        Write(LogLevel.Error, text);
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _clock());
        lock (_gate)
        {
            _lines.Add(line);
            // A long session logs without end; keep memory bounded by dropping the oldest half at once.
            if (_lines.Count > 2 * MemoryLines) _lines.RemoveRange(0, _lines.Count - MemoryLines);
            if (level == LogLevel.Error) ErrorCount++;
            if (EchoToStderr) Console.Error.WriteLine(line.ToString());
            try { _file?.WriteLine($"{DateTime.UtcNow:O} {line}"); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Static access to the running world's log; falls back to standard error when no world runs.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        var log = World.Current?.Log;
        if (log is not null) log.Write(level, text);
        else Console.Error.WriteLine(new LogLine(level, text, 0).ToString());
    }
}
