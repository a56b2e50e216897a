using System.Text.Encodings.Web;
using System.Text.Json;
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

    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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

    public static void DesignEvent(string eventName) => Write(new Dictionary<string, object?> { ["kind"] = "design", ["event"] = eventName });

    public static void DesignEvent(string eventName, float value) =>
        Write(new Dictionary<string, object?> { ["kind"] = "design", ["event"] = eventName, ["value"] = value });

    public static void ProgressionEvent(ProgressionStatus status, string part1) =>
        Write(new Dictionary<string, object?> { ["kind"] = "progression", ["status"] = Word(status), ["part1"] = part1 });

    public static void ProgressionEvent(ProgressionStatus status, string part1, string part2) =>
        Write(new Dictionary<string, object?> { ["kind"] = "progression", ["status"] = Word(status), ["part1"] = part1, ["part2"] = part2 });

    private static string Word(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    private static AnalyticsSession? Session() => World.Current?.TryGetSystem<AnalyticsSystem>()?.Session;

    private static void Write(Dictionary<string, object?> fields)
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
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["session"] = session.Id,
        };
        foreach (var (k, v) in fields) line[k] = v;
        session.Append(JsonSerializer.Serialize(line, Options), world.Log);
    }
}

/// <summary>The kit's state in one world.</summary>
internal sealed class AnalyticsSystem : EngineSystem
{
    public AnalyticsSession? Session;
    public bool WarnedNotStarted;
}

internal sealed class AnalyticsSession(string id, string path)
{
    private readonly object _gate = new();
    private bool _failureLogged;
    private bool _checked;

    public string Id { get; } = id;
    public string FilePath { get; } = path;

    public void Append(string line, EngineLog log)
    {
        lock (_gate)
        {
            try
            {
                // Opening a FIFO for writing waits for a reader: anything but a regular file is refused.
                if (!_checked && (File.Exists(FilePath) || Directory.Exists(FilePath)) && !LocalFile.IsRegularFile(FilePath))
                    throw new IOException("it is not a regular file");
                _checked = true;
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                log.Error($"Analytics events could not be written to {FilePath}: {ex.Message}");
            }
        }
    }
}
