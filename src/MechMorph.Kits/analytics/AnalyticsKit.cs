using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using MechMorph.Engine;

namespace MechMorph.Kits.Analytics;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// The analytics stand-in: design and progression events appended as JSON lines to analytics.jsonl in the data
/// folder, each with a UTC timestamp and the session id. Events before start-up are dropped with one warning; a
/// write failure is logged once and never reaches the game.
/// </summary>
public static class AnalyticsKit
{
    public const string FileName = "analytics.jsonl";

    public static bool IsInitialized => Session() is not null;

    /// <summary>The session of the current world, or null before <see cref="Initialize"/>.</summary>
    public static string? SessionId => Session()?.Id;

    public static void Initialize()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        var sys = world.GetSystem<AnalyticsSystem>();
        if (sys.Session is not null) return;
        sys.Session = new AnalyticsSession(Guid.NewGuid().ToString("N"), Path.Combine(world.DataFolder, FileName));
        world.Log.Info($"Analytics started, session {sys.Session.Id}.");
    }

    public static void DesignEvent(string eventName) => Write(new Event("design", eventName));

    public static void DesignEvent(string eventName, float value) => Write(new Event("design", eventName) { HasValue = true, Value = value });

    public static void ProgressionEvent(ProgressionStatus status, string part1) =>
        Write(new Event("progression") { Status = Word(status), Part1 = part1 });

    public static void ProgressionEvent(ProgressionStatus status, string part1, string part2) =>
        Write(new Event("progression") { Status = Word(status), Part1 = part1, HasPart2 = true, Part2 = part2 });

    private static string Word(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    private static AnalyticsSession? Session() => World.Current?.TryGetSystem<AnalyticsSystem>()?.Session;

    private static void Write(in Event fields)
    {
        var world = World.Current;
        if (world is null) return;
        var sys = world.GetSystem<AnalyticsSystem>();
        var session = sys.Session;
        if (session is null)
        {
            if (!sys.WarnedNotStarted)
            {
                sys.WarnedNotStarted = true;
                world.Log.Warning("Analytics event before the analytics kit was started; dropped.");
            }
            return;
        }
        session.Append(in fields, world.Log);
    }
}

/// <summary>The kit's state in one world.</summary>
internal sealed class AnalyticsSystem : EngineSystem
{
    public AnalyticsSession? Session;
    public bool WarnedNotStarted;
}

/// <summary>One event's members after its time and session: "kind", then "event" and "value", or "status", "part1" and "part2".</summary>
internal readonly struct Event(string kind, string? eventName = null)
{
    public string Kind { get; } = kind;
    public string? Name { get; } = eventName;
    public bool HasValue { get; init; }
    public float Value { get; init; }
    public string? Status { get; init; }
    public string? Part1 { get; init; }
    public bool HasPart2 { get; init; }
    public string? Part2 { get; init; }
}

internal sealed class AnalyticsSession(string id, string path)
{
    private readonly object _gate = new();
    private bool _failureLogged;
    private bool _checked;
    // A level's end sends its events in the middle of play: each line is written as UTF-8 into one kept buffer by one
    // kept writer, with the escaping a serializer with these settings would use.
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Id { get; } = id;
    public string FilePath { get; } = path;

    public void Append(in Event e, EngineLog log)
    {
        lock (_gate)
        {
            WriteLine(in e);
            try
            {
                // Opening a FIFO for writing waits for a reader: anything but a regular file is refused.
                if (!_checked && (File.Exists(FilePath) || Directory.Exists(FilePath)) && !LocalFile.IsRegularFile(FilePath))
                    throw new IOException("it is not a regular file");
                _checked = true;
                using SafeFileHandle file = File.OpenHandle(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                RandomAccess.Write(file, _line.WrittenSpan, RandomAccess.GetLength(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                log.Error($"Analytics events could not be written to {FilePath}: {ex.Message}");
            }
        }
    }

    // Under the gate: {"time":…,"session":…,"kind":…, the event's members}, compact, then a line end.
    private void WriteLine(in Event e)
    {
        _line.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_line, LineOptions);
        else _writer.Reset(_line);
        var w = _writer;
        Span<byte> stamp = stackalloc byte[40];
        DateTime.UtcNow.TryFormat(stamp, out int n, "O", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time"u8, stamp[..n]);
        w.WriteString("session"u8, Id);
        w.WriteString("kind"u8, e.Kind);
        if (e.Status is null)
        {
            w.WriteString("event"u8, e.Name);
            if (e.HasValue) w.WriteNumber("value"u8, e.Value);
        }
        else
        {
            w.WriteString("status"u8, e.Status);
            w.WriteString("part1"u8, e.Part1);
            if (e.HasPart2) w.WriteString("part2"u8, e.Part2);
        }
        w.WriteEndObject();
        w.Flush();
        _line.Write("\n"u8);
    }
}
