using System.Runtime.InteropServices;
using System.Text.Json;

namespace MechMorph.Engine;

/// <summary>
/// Integers and strings by key in one JSON file. Every change is written at once and durably: a temporary file in
/// the same folder is flushed to disk, renamed over the old one, and the folder is flushed too, so a crash at any
/// moment leaves the old or the new file whole. Changes made inside <see cref="Batch"/> reach the file as one write.
/// A file that cannot be read is kept aside under a dated name. When saving is impossible (the folder is missing or
/// held by another copy, or a damaged file could not be kept aside) the store keeps its values in memory only and
/// says why once, in <see cref="SaveProblem"/> and the log.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A preferences file larger than this is not ours: it is kept aside, not read.</summary>
    public const int MaxFileBytes = 16 << 20;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private bool _blocked;
    private bool _failing;
    private int _batchDepth;
    private bool _pending;

    /// <param name="cannotSave">Why nothing may be written (for example another copy holds the data folder); the
    /// file is then only read, never moved or replaced.</param>
    public PrefsStore(string path, EngineLog? log, string? cannotSave = null)
    {
        FilePath = path;
        _log = log;
        if (cannotSave is not null) Block(cannotSave);
        else RemoveStaleTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when this store never writes (see <see cref="SaveProblem"/> for why).</summary>
    public bool ReadOnly => _blocked;

    /// <summary>Why changes are not reaching the disk, or null while they are.</summary>
    public string? SaveProblem { get; private set; }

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

    /// <summary>
    /// Holds the changes made until the returned scope is disposed and writes them as one file, so keys that belong
    /// together (a level number and the record that holds it) can never disagree on disk. Scopes nest.
    /// </summary>
    public IDisposable Batch()
    {
        lock (_gate) _batchDepth++;
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (--_batchDepth > 0 || !_pending) return;
            Save();
        }
    }

    private sealed class BatchScope(PrefsStore store) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.EndBatch();
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> durably beside the preferences file as "<paramref name="name"/>.unreadable-stamp",
    /// for damaged data a reader refused; returns the file's name, or null when it could not be written.
    /// </summary>
    public string? KeepAside(string name, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        string aside = Path.Combine(dir, $"{name}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
        try
        {
            WriteDurably(dir, aside, bytes);
            return Path.GetFileName(aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Could not keep {name} aside: {ex.Message}");
            return null;
        }
    }

    private void Load()
    {
        bool exists;
        try { exists = File.Exists(FilePath) || new FileInfo(FilePath).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { exists = false; }
        if (!exists) return;
        try
        {
            Read(LocalFile.ReadBounded(FilePath, MaxFileBytes));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _strings.Clear();
            if (_blocked)
            {
                _log?.Warning($"Preferences file could not be read ({ex.Message}); started empty.");
                return;
            }
            string aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try
            {
                File.Move(FilePath, aside);
                _log?.Warning($"Preferences file could not be read ({ex.Message}); kept aside as {Path.GetFileName(aside)} and started empty.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                // Writing now would replace the only copy of whatever the file holds.
                Block($"the preferences file could not be read ({ex.Message}) nor kept aside ({moveEx.Message})");
            }
        }
    }

    /// <summary>Reads the file's document: {"ints":{name:int...},"strings":{name:string...}}; anything else is damage.</summary>
    private void Read(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The preferences file is not a JSON object.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(member.Name)) throw new InvalidDataException($"The member \"{member.Name}\" appears twice.");
            if (member.Name == "ints") ReadSection(member.Value, "ints", v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad("ints"), _ints);
            else if (member.Name == "strings") ReadSection(member.Value, "strings", v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad("strings"), _strings);
        }
    }

    private static InvalidDataException Bad(string section) => new($"A value in \"{section}\" has the wrong type.");

    private static void ReadSection<T>(JsonElement section, string name, Func<JsonElement, T> read, Dictionary<string, T> into)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{name}\" is not an object.");
        foreach (var entry in section.EnumerateObject())
        {
            if (into.ContainsKey(entry.Name)) throw new InvalidDataException($"The key \"{entry.Name}\" appears twice in \"{name}\".");
            into[entry.Name] = read(entry.Value);
        }
    }

    private void Block(string reason)
    {
        _blocked = true;
        Report(reason);
    }

    private void Report(string reason)
    {
        if (SaveProblem is not null) return;
        SaveProblem = reason;
        _log?.Error("Progress cannot be saved: " + reason + ".");
    }

    private void Save()
    {
        if (_batchDepth > 0) { _pending = true; return; }
        _pending = false;
        if (_blocked) return;
        byte[] bytes = Document(_ints, _strings);
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            WriteDurably(dir, FilePath, bytes);
            if (_failing)
            {
                _failing = false;
                _log?.Info("Preferences are saved again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Logged once; later changes keep trying, in case the cause (a full disk) goes away.
            if (!_failing && SaveProblem is null) Report($"the preferences could not be written ({ex.Message})");
            _failing = true;
        }
    }

    /// <summary>
    /// The file's text: {"ints":{…},"strings":{…}}, indented, keys in ordinal order. Written straight through a JSON
    /// writer (no document tree, no serializer metadata), since quitting writes it and should cost next to nothing.
    /// </summary>
    internal static byte[] Document(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var key in SortedKeys(ints.Keys, ints.Count)) w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in SortedKeys(strings.Keys, strings.Count)) w.WriteString(key, strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static string[] SortedKeys(IEnumerable<string> keys, int count)
    {
        var sorted = new string[count];
        int i = 0;
        foreach (var k in keys) sorted[i++] = k;
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
    }

    private string TempPrefix => $".{Path.GetFileName(FilePath)}.";

    private void WriteDurably(string dir, string target, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, $"{TempPrefix}{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>A write killed half-way leaves its temporary file; one whose writer no longer runs is removed.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, TempPrefix + "*.tmp"))
            {
                string pid = Path.GetFileName(tmp)[TempPrefix.Length..^4];
                if (int.TryParse(pid, out int id) && IsRunning(id)) continue;
                File.Delete(tmp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Stale temporary preferences files could not be removed: {ex.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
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

    /// <summary>Changes made until the scope ends reach the file as one write.</summary>
    public static IDisposable Batch() => S.Batch();
}
