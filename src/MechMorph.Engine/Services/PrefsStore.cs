using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MechMorph.Engine;

/// <summary>
/// Integers and strings by key in one JSON file. Every change is written at once and durably: a temporary file in
/// the same folder is flushed to disk, renamed over the old one, and the folder is flushed too, so a crash at any
/// moment leaves the old or the new file whole. A file that cannot be read is kept aside under a dated name.
/// </summary>
public sealed class PrefsStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;

    public PrefsStore(string path, EngineLog? log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int fallback = 0) { lock (_gate) return _ints.TryGetValue(key, out var v) ? v : fallback; }
    public string GetString(string key, string fallback = "") { lock (_gate) return _strings.TryGetValue(key, out var v) ? v : fallback; }
    public bool HasKey(string key) { lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key); }

    public void SetInt(string key, int value)
    {
        lock (_gate) { _ints[key] = value; Save(); }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) { _strings[key] = value; Save(); }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            bool any = _ints.Remove(key) | _strings.Remove(key);
            if (any) Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("The preferences file is not a JSON object.");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject strs)
                foreach (var (k, v) in strs) _strings[k] = v!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _ints.Clear();
            _strings.Clear();
            string aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try
            {
                File.Move(FilePath, aside);
                _log?.Warning($"Preferences file could not be read ({ex.Message}); kept aside as {Path.GetFileName(aside)} and started empty.");
            }
            catch (IOException moveEx)
            {
                _log?.Error($"Preferences file could not be read and could not be moved aside: {moveEx.Message}");
            }
        }
    }

    private void Save()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            FlushFolder(dir);
        }
        catch (IOException ex)
        {
            _log?.Error($"Preferences could not be saved: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
        catch (UnauthorizedAccessException ex)
        {
            _log?.Error($"Preferences could not be saved: {ex.Message}");
        }
    }

    /// <summary>fsync on the folder makes the rename itself durable.</summary>
    private static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(dir, 0);
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}

/// <summary>Static access to the running world's preferences store.</summary>
public static class Prefs
{
    private static PrefsStore S => World.Current?.Prefs ?? throw new InvalidOperationException("No engine world is running.");

    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
