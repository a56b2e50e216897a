using System.Runtime.CompilerServices;

namespace MechMorph.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double RealTime)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

/// <summary>
/// The engine's log: info, warning and error lines to standard error, to game.log in the data folder, and to an
/// in-memory list that tests read. Writing is lock-guarded because ad and analytics threads log too.
/// The file is written through a buffer (some lines repeat every frame): it is flushed at once after a warning or an
/// error, otherwise within a second, and on <see cref="Flush"/> and disposal.
/// Repeats are collapsed on the file and standard error the way system logs do: a line already written within the
/// last second (among the few most recent distinct lines, so two lines alternating collapse too) is only counted,
/// and the count is written as "line … repeated N times" once a second passes or a new line arrives. The in-memory
/// list keeps every line (it is bounded, and tests count lines in it).
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Longest time an info line may wait in the buffer before it reaches the file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private static readonly string[] Prefixes = { " [info] ", " [warning] ", " [error] " };

    private readonly object _gate = new();
    // The most recent lines in a ring that is sized once, so a line costs the log nothing beyond its own text.
    private LogLine[]? _ring;
    private int _ringStart, _ringCount;
    private StreamWriter? _file;
    private Timer? _flushTimer;
    private bool _unflushed;
    private readonly char[] _stamp = new char[40]; // the time stamp, or a repeat count's words
    private readonly Func<double> _clock;

    /// <summary>How long a written line keeps collapsing its repeats before their count is written.</summary>
    public const double RepeatWindow = 1.0;

    /// <summary>How many recent distinct lines are watched for repeats.</summary>
    public const int RepeatSlots = 16;

    private sealed class RepeatedLine
    {
        public LogLevel Level;
        public string Text = "";
        public int Count;
        public double Since;
    }

    private readonly List<RepeatedLine> _recent = new();

    /// <param name="rotate">Whether a large file is rotated at start (only by the copy of the game that holds the data folder).</param>
    public EngineLog(string? filePath, bool echoToStderr, Func<double>? clock = null, bool rotate = true)
    {
        EchoToStderr = echoToStderr;
        _clock = clock ?? (() => 0);
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                // Opening a FIFO for writing waits for a reader, and would hold the start for good.
                if ((File.Exists(filePath) || Directory.Exists(filePath)) && !LocalFile.IsRegularFile(filePath))
                    throw new IOException($"{filePath} is not a regular file");
                if (rotate) RotateIfLarge(filePath);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), bufferSize: 64 * 1024);
                _flushTimer = new Timer(static s => ((EngineLog)s!).FlushIfPending(), this, FlushInterval, FlushInterval);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file unavailable: {ex.Message}");
            }
        }
    }

    /// <summary>How many recent lines stay in memory for tests and tools; the file and stderr get every line.</summary>
    public const int MemoryLines = 20_000;

    /// <summary>A log file past this size at start-up becomes "name.1" (replacing the older one), so logs never grow without end.</summary>
    public const long RotateBytes = 8L << 20;

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
    }

    public bool EchoToStderr { get; set; }
    public int ErrorCount { get; private set; }
    public int ExceptionCount { get; private set; }

    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return Recent(); } }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _ringCount; i++)
                if (_ring![(_ringStart + i) % MemoryLines].Text.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    private LogLine[] Recent()
    {
        var copy = new LogLine[_ringCount];
        for (int i = 0; i < _ringCount; i++) copy[i] = _ring![(_ringStart + i) % MemoryLines];
        return copy;
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    // A line with values is formatted into a pooled buffer and its text taken from the lines made before: one that
    // repeats with the same values costs nothing.
    public void Info(ref LogText text) => Write(LogLevel.Info, ref text);
    public void Warning(ref LogText text) => Write(LogLevel.Warning, ref text);
    public void Error(ref LogText text) => Write(LogLevel.Error, ref text);

    internal void Exception(string text)
    {
        lock (_gate) ExceptionCount++;
        Write(LogLevel.Error, text);
    }

    public void Write(LogLevel level, string text)
    {
        // A null from a caller (an exception's message) is an empty line rather than a fault of the log's.
        string given = text ?? "";
        // A text the caller made for this line is the line's own cost; a literal (interned) one costs nothing.
        if (string.IsInterned(given) is null) CountText(given.Length);
        var line = new LogLine(level, given, _clock());
        lock (_gate) Keep(line);
        LineWritten?.Invoke(line);
    }

    public void Write(LogLevel level, ref LogText text)
    {
        try { Write(level, text.Text); }
        finally { text.Clear(); }
    }

    /// <summary>Writes a line given as characters; its string is made once and serves every repeat of the same text.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        double now = _clock();
        LogLine line;
        lock (_gate)
        {
            line = new LogLine(level, TextOf(text), now);
            Keep(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>How many texts made for lines are kept, to serve their repeats; past it the set starts again.</summary>
    public const int KeptTexts = 1024;

    /// <summary>Longer texts (a saved document) are not kept: they seldom repeat.</summary>
    public const int KeptTextLength = 256;

    private readonly HashSet<string> _texts = new(KeptTexts, StringComparer.Ordinal);
    private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _textLookup;
    private bool _textLookupReady;

    // Under the gate.
    private string TextOf(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (!_textLookupReady)
        {
            _textLookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
            _textLookupReady = true;
        }
        if (_textLookup.TryGetValue(text, out var kept)) return kept;
        var made = new string(text);
        CountText(made.Length);
        if (made.Length <= KeptTextLength)
        {
            if (_texts.Count == KeptTexts) _texts.Clear();
            _texts.Add(made);
        }
        return made;
    }

    [ThreadStatic] private static long t_textBytes;
    private long _textBytes;

    private void CountText(int length)
    {
        long bytes = StringBytes(length);
        t_textBytes += bytes;
        Interlocked.Add(ref _textBytes, bytes);
    }

    /// <summary>The heap size of a string of that many characters.</summary>
    public static long StringBytes(int length) => (22 + 2L * length + 7) & ~7L;

    /// <summary>
    /// Bytes of line texts made for this log on every thread: the strings callers made (not literals) and the ones the
    /// log made for a new formatted text. What a line costs beyond these is the log's own, and should be nothing.
    /// </summary>
    public long LineTextBytes => Interlocked.Read(ref _textBytes);

    /// <summary><see cref="LineTextBytes"/> made on the calling thread, for every log.</summary>
    public static long LineTextBytesOnThisThread => t_textBytes;

    // Under the gate.
    private void Keep(LogLine line)
    {
        // A long session logs without end: the oldest line gives way.
        _ring ??= new LogLine[MemoryLines];
        if (_ringCount < MemoryLines) _ring[(_ringStart + _ringCount++) % MemoryLines] = line;
        else
        {
            _ring[_ringStart] = line;
            _ringStart = (_ringStart + 1) % MemoryLines;
        }
        if (line.Level == LogLevel.Error) ErrorCount++;
        if (!IsRepeat(line.Level, line.Text, line.RealTime)) Emit(line.Level, line.Text);
    }

    // Under the gate: the sinks that collapse repeats. A count above zero writes "text … repeated N times".
    // Both sinks take the line in pieces from kept buffers: a line costs no text of its own.
    private void Emit(LogLevel level, string text, int repeated = 0)
    {
        if (EchoToStderr)
        {
            var prefix = Prefixes[(int)level].AsSpan(1);
            int need = prefix.Length + text.Length + RepeatSuffix.Length + 24;
            if (_echo.Length < need) _echo = new char[Math.Max(need, _echo.Length * 2)];
            prefix.CopyTo(_echo);
            text.CopyTo(0, _echo, prefix.Length, text.Length);
            int n = prefix.Length + text.Length + WriteRepeat(_echo.AsSpan(prefix.Length + text.Length), repeated);
            Console.Error.WriteLine(_echo.AsSpan(0, n));
        }
        if (_file is not null) WriteToFile(level, text, repeated);
    }

    private const string RepeatSuffix = " … repeated ", RepeatEnd = " times";
    private char[] _echo = new char[256];

    private static int WriteRepeat(Span<char> into, int repeated)
    {
        if (repeated <= 0) return 0;
        RepeatSuffix.CopyTo(into);
        repeated.TryFormat(into[RepeatSuffix.Length..], out int digits);
        RepeatEnd.CopyTo(into[(RepeatSuffix.Length + digits)..]);
        return RepeatSuffix.Length + digits + RepeatEnd.Length;
    }

    // Under the gate. True when the line only adds to a count; otherwise the caller writes it (after any counts due).
    private bool IsRepeat(LogLevel level, string text, double now)
    {
        for (int i = _recent.Count - 1; i >= 0; i--)
        {
            var r = _recent[i];
            if (now - r.Since < RepeatWindow) continue;
            // The window passed: write what it counted and keep watching, or forget a line that stopped repeating.
            if (r.Count > 0) { WriteCount(r); r.Since = now; }
            else { _spareRepeats.Push(r); _recent.RemoveAt(i); }
        }
        foreach (var r in _recent)
        {
            if (r.Level != level || !string.Equals(r.Text, text, StringComparison.Ordinal)) continue;
            r.Count++;
            return true;
        }
        // A new line: the counts so far come first, so the file keeps the order things happened in.
        WritePendingCounts();
        if (_recent.Count == RepeatSlots) { _spareRepeats.Push(_recent[0]); _recent.RemoveAt(0); }
        var slot = _spareRepeats.TryPop(out var spare) ? spare : new RepeatedLine();
        slot.Level = level;
        slot.Text = text;
        slot.Count = 0;
        slot.Since = now;
        _recent.Add(slot);
        return false;
    }

    private readonly Stack<RepeatedLine> _spareRepeats = new();

    private void WriteCount(RepeatedLine r)
    {
        Emit(r.Level, r.Text, r.Count);
        r.Count = 0;
    }

    private void WritePendingCounts()
    {
        foreach (var r in _recent) if (r.Count > 0) WriteCount(r);
    }

    // Under the gate. Written in pieces so a line costs no more than its own text.
    private void WriteToFile(LogLevel level, string text, int repeated)
    {
        try
        {
            DateTime.UtcNow.TryFormat(_stamp, out int n, "O");
            _file!.Write(_stamp, 0, n);
            _file.Write(Prefixes[(int)level]);
            if (repeated > 0)
            {
                _file.Write(text);
                _file.WriteLine(_stamp, 0, WriteRepeat(_stamp, repeated));
            }
            else _file.WriteLine(text);
            if (level == LogLevel.Info) _unflushed = true;
            else { _file.Flush(); _unflushed = false; }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { CloseFile(); }
    }

    /// <summary>Writes buffered lines to the file now.</summary>
    public void Flush()
    {
        lock (_gate) FlushLocked();
    }

    private void FlushIfPending()
    {
        // The timer thread must never wait on a busy game thread for long: skip a round instead.
        if (!Monitor.TryEnter(_gate)) return;
        try { if (_unflushed) FlushLocked(); }
        finally { Monitor.Exit(_gate); }
    }

    private void FlushLocked()
    {
        WritePendingCounts();
        _unflushed = false;
        try { _file?.Flush(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { CloseFile(); }
    }

    private void CloseFile()
    {
        _flushTimer?.Dispose();
        _flushTimer = null;
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushLocked();
            CloseFile();
        }
    }
}

/// <summary>Static access to the running world's log; falls back to standard error when no world runs.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Info(ref LogText text) => Write(LogLevel.Info, ref text);
    public static void Warning(ref LogText text) => Write(LogLevel.Warning, ref text);
    public static void Error(ref LogText text) => Write(LogLevel.Error, ref text);

    private static void Write(LogLevel level, string text)
    {
        var log = World.Current?.Log;
        if (log is not null) log.Write(level, text);
        else Console.Error.WriteLine(new LogLine(level, text, 0).ToString());
    }

    private static void Write(LogLevel level, ref LogText text)
    {
        var log = World.Current?.Log;
        if (log is not null) log.Write(level, ref text);
        else
        {
            try { Console.Error.WriteLine(new LogLine(level, text.Text.ToString(), 0).ToString()); }
            finally { text.Clear(); }
        }
    }
}

/// <summary>
/// A log line's interpolated text, formatted as a string interpolation would (the current culture) into a pooled
/// buffer rather than a new string; the log then takes the string from the texts it has made before.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private DefaultInterpolatedStringHandler _text;

    public LogText(int literalLength, int formattedCount) => _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    // The numbers a game line carries, formatted here rather than through the generic path: until the runtime has
    // optimised that path for a type (after some dozens of lines) it boxes each value, 24 B a number. One overload per
    // form the compiler calls, so none falls back to the generic one.
    public void AppendFormatted(int value) => Digits(value, 0, null);
    public void AppendFormatted(int value, string? format) => Digits(value, 0, format);
    public void AppendFormatted(int value, int alignment) => Digits(value, alignment, null);
    public void AppendFormatted(int value, int alignment, string? format) => Digits(value, alignment, format);
    public void AppendFormatted(long value) => Digits(value, 0, null);
    public void AppendFormatted(long value, string? format) => Digits(value, 0, format);
    public void AppendFormatted(long value, int alignment) => Digits(value, alignment, null);
    public void AppendFormatted(long value, int alignment, string? format) => Digits(value, alignment, format);
    public void AppendFormatted(float value) => Digits(value, 0, null);
    public void AppendFormatted(float value, string? format) => Digits(value, 0, format);
    public void AppendFormatted(float value, int alignment) => Digits(value, alignment, null);
    public void AppendFormatted(float value, int alignment, string? format) => Digits(value, alignment, format);
    public void AppendFormatted(double value) => Digits(value, 0, null);
    public void AppendFormatted(double value, string? format) => Digits(value, 0, format);
    public void AppendFormatted(double value, int alignment) => Digits(value, alignment, null);
    public void AppendFormatted(double value, int alignment, string? format) => Digits(value, alignment, format);

    private void Digits<TNumber>(TNumber value, int alignment, string? format) where TNumber : ISpanFormattable
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out int n, format, null)) _text.AppendFormatted(digits[..n], alignment);
        else _text.AppendFormatted(value.ToString(format, null), alignment);
    }

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    /// <summary>The text so far.</summary>
    public readonly ReadOnlySpan<char> Text => _text.Text;

    /// <summary>Gives the buffer back to the pool; the text is gone after it.</summary>
    public void Clear() => _text.Clear();

    public override string ToString() => _text.Text.ToString();
}
