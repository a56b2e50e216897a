using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace MechMorph.Engine;

/// <summary>
/// Integers and strings by key in one JSON file. Every change is written at once and durably: a temporary file in
/// the same folder is flushed to disk, renamed over the old one, and the folder is flushed too, so a crash at any
/// moment leaves the old or the new file whole. Changes made inside <see cref="Batch"/> reach the file as one write.
/// A file that cannot be read is kept aside under a dated name. When saving is impossible (the folder is missing or
/// held by another copy, or a damaged file could not be kept aside) the store keeps its values in memory only and
/// says why once, in <see cref="SaveProblem"/> and the log.
/// A write reuses kept buffers (the document, its writer, the sorted keys, the paths), and a value given as UTF-8
/// (<see cref="SetString(string, ReadOnlySpan{byte})"/>) is kept as bytes in its own reused buffer, so saving a record
/// that is already text costs no garbage; the string is made only when someone reads it.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A preferences file larger than this is not ours: it is kept aside, not read.</summary>
    public const int MaxFileBytes = 16 << 20;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredText> _strings = new(StringComparer.Ordinal);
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
        _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        _tempFile = Path.Combine(_folder, $"{TempPrefix}{Environment.ProcessId}.tmp");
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
    public string GetString(string key, string fallback = "") { lock (_gate) return _strings.TryGetValue(key, out var v) ? v.AsString() : fallback; }

    /// <summary>
    /// Appends the UTF-8 bytes of the string under <paramref name="key"/> to <paramref name="into"/>; false (nothing
    /// written) when there is none. Reads a value without making a string of it.
    /// </summary>
    public bool CopyString(string key, IBufferWriter<byte> into)
    {
        lock (_gate)
        {
            if (!_strings.TryGetValue(key, out var v)) return false;
            v.CopyTo(into);
            return true;
        }
    }

    public bool HasKey(string key) { lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key); }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            if (!_ints.ContainsKey(key)) _keysChanged = true;
            _ints[key] = value;
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) { Entry(key).Set(value); Save(); }
    }

    /// <summary>Stores a string given as UTF-8 text; the same as passing the decoded string. Invalid UTF-8 throws.</summary>
    public void SetString(string key, ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ArgumentException("The value is not valid UTF-8 text.", nameof(utf8));
        lock (_gate) { Entry(key).Set(utf8); Save(); }
    }

    /// <summary>
    /// Readies the store for strings under <paramref name="key"/> like <paramref name="sample"/> (UTF-8) and up to
    /// twice its length: their buffer, the file's text buffer and its writer are made now, not at the first write.
    /// Nothing is stored or written to disk.
    /// </summary>
    public void Prepare(string key, ReadOnlySpan<byte> sample)
    {
        lock (_gate)
        {
            if (!_strings.TryGetValue(key, out var entry))
            {
                // Kept apart until the key is first written, so the key stays absent until then.
                _reservedKey = key;
                entry = _reserved ??= new StoredText();
            }
            entry.Reserve(2 * sample.Length);
            if (_blocked) return;
            BuildDocument();
            int document = _document.WrittenCount;
            _document.ResetWrittenCount();
            _writer!.Reset(_document);
            _writer.WriteStartObject();
            StoredText.WriteUtf8(_writer, key, sample);
            _writer.WriteEndObject();
            _writer.Flush();
            _document.GetSpan(document + 2 * _document.WrittenCount);
            _document.ResetWrittenCount();
        }
    }

    private StoredText Entry(string key)
    {
        if (_strings.TryGetValue(key, out var entry)) return entry;
        _keysChanged = true;
        if (_reserved is not null && key == _reservedKey)
        {
            entry = _reserved;
            _reserved = null;
        }
        return _strings[key] = entry ?? new StoredText();
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            bool any = _ints.Remove(key) | _strings.Remove(key);
            if (any) { _keysChanged = true; Save(); }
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
            _keysChanged = true;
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
            else if (member.Name == "strings") ReadSection(member.Value, "strings", v => v.ValueKind == JsonValueKind.String ? new StoredText(v.GetString()!) : throw Bad("strings"), _strings);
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
        BuildDocument();
        try
        {
            WriteDurably(_folder, FilePath, _document.WrittenSpan);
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

    // Under the gate: the file's text into the kept buffer.
    private void BuildDocument()
    {
        if (_keysChanged)
        {
            SortKeys(_ints, _intKeys);
            SortKeys(_strings, _stringKeys);
            _keysChanged = false;
        }
        _document.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_document, FileWriterOptions);
        else _writer.Reset(_document);
        WriteDocument(_writer, _intKeys, _ints, _stringKeys, _strings);
    }

    // Kept for every write: the file's text is built in one buffer by one writer, and the keys are sorted again only
    // when a key comes or goes.
    private static readonly JsonWriterOptions FileWriterOptions = new() { Indented = true };
    private readonly ArrayBufferWriter<byte> _document = new(1024);
    private Utf8JsonWriter? _writer;
    private readonly List<string> _intKeys = new(), _stringKeys = new();
    private bool _keysChanged = true;
    private readonly string _folder, _tempFile;
    private string? _reservedKey;
    private StoredText? _reserved;

    /// <summary>
    /// The file's text: {"ints":{…},"strings":{…}}, indented, keys in ordinal order. Written straight through a JSON
    /// writer (no document tree, no serializer metadata), since quitting writes it and should cost next to nothing.
    /// </summary>
    internal static byte[] Document(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        var intValues = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        var stringValues = strings.ToDictionary(kv => kv.Key, kv => new StoredText(kv.Value), StringComparer.Ordinal);
        List<string> intKeys = new(), stringKeys = new();
        SortKeys(intValues, intKeys);
        SortKeys(stringValues, stringKeys);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, FileWriterOptions))
            WriteDocument(w, intKeys, intValues, stringKeys, stringValues);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteDocument(Utf8JsonWriter w, List<string> intKeys, Dictionary<string, int> ints,
        List<string> stringKeys, Dictionary<string, StoredText> strings)
    {
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var key in intKeys) w.WriteNumber(key, ints[key]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var key in stringKeys) strings[key].WriteTo(w, key);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static void SortKeys<T>(Dictionary<string, T> values, List<string> into)
    {
        into.Clear();
        foreach (var k in values.Keys) into.Add(k);
        into.Sort(StringComparer.Ordinal);
    }

    /// <summary>
    /// One string value: the string it was given (written as it was before), or UTF-8 bytes in a buffer that later
    /// values of the same key reuse, turned into a string only when read.
    /// </summary>
    private sealed class StoredText
    {
        private string? _text;
        private byte[] _utf8 = [];
        private int _length;
        private bool _fromUtf8;

        public StoredText() { }
        public StoredText(string text) => _text = text;

        public void Set(string text)
        {
            _text = text;
            _fromUtf8 = false;
        }

        public void Reserve(int length)
        {
            if (_utf8.Length < length) Array.Resize(ref _utf8, length);
        }

        public void Set(ReadOnlySpan<byte> utf8)
        {
            if (_utf8.Length < utf8.Length) _utf8 = new byte[Math.Max(utf8.Length, _utf8.Length * 2)];
            utf8.CopyTo(_utf8);
            _length = utf8.Length;
            _text = null;
            _fromUtf8 = true;
        }

        public string AsString() => _text ??= Encoding.UTF8.GetString(_utf8, 0, _length);

        public void CopyTo(IBufferWriter<byte> into)
        {
            if (_fromUtf8) into.Write(_utf8.AsSpan(0, _length));
            else Encoding.UTF8.GetBytes(_text.AsSpan(), into);
        }

        public void WriteTo(Utf8JsonWriter w, string key)
        {
            if (_fromUtf8) WriteUtf8(w, key, _utf8.AsSpan(0, _length));
            else w.WriteString(key, _text);
        }

        // A long value escaped whole borrows a shared buffer, which the pool may let go of between saves; in pieces
        // small enough for the writer's stack buffer it never does, and the text is the same.
        private const int Piece = 40;

        public static void WriteUtf8(Utf8JsonWriter w, string key, ReadOnlySpan<byte> value)
        {
            if (value.Length <= Piece)
            {
                w.WriteString(key, value);
                return;
            }
            w.WritePropertyName(key);
            for (int at = 0; at < value.Length; at += Piece)
            {
                int n = Math.Min(Piece, value.Length - at);
                w.WriteStringValueSegment(value.Slice(at, n), isFinalSegment: at + n == value.Length);
            }
        }
    }

    private string TempPrefix => $".{Path.GetFileName(FilePath)}.";

    private void WriteDurably(string dir, string target, ReadOnlySpan<byte> bytes)
    {
        // The folder may have gone since the last write; asking first spares the usual case a folder record.
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        string tmp = dir == _folder ? _tempFile : Path.Combine(dir, $"{TempPrefix}{Environment.ProcessId}.tmp");
        try
        {
            using (SafeFileHandle file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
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
