using System.Buffers;
using System.Text;
using System.Text.Json;
using MechMorph.Engine;
using MechMorph.Game.App;

namespace MechMorph.Game.Data;

/// <summary>
/// Keeps the game data record across runs: loads the saved copy from the preferences store when its scene starts,
/// and writes the whole record under "GameData" on request and when the application quits.
/// </summary>
public sealed class PersistentDataManager : Component
{
    public const string PrefsKey = "GameData";

    public static PersistentDataManager? instance;

    static PersistentDataManager() => RunStatics.Register(() => instance = null);

    /// <summary>The shared record; the same instance the screens hold in Gdata.</summary>
    public GameData gameData = null!;

    protected override void OnCreate()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        LoadData();
        // Not in the first frame, which the start-up waits for: the first-loading screen has time to spare.
        Invoke(nameof(PrepareSaves), 0.5f);
    }

    protected override void OnQuit() => SaveData();

    public const string SavedLinePrefix = "GameData Saved In KeyShelf: ";

    // A level's end saves in the middle of play: the document is written as UTF-8 into kept buffers and handed to the
    // store as bytes, so the one new object a save makes is its log line (and none when the record did not change).
    private readonly ArrayBufferWriter<byte> _document = new(4096);
    private readonly ArrayBufferWriter<byte> _stored = new();
    private Utf8JsonWriter? _writer;
    private char[] _lineChars = [];
    private string? _line;
    private byte[] _lineDocument = [];
    private int _lineDocumentLength;

    public void SaveData()
    {
        WriteDocument();
        var prefs = World.Current!.Prefs;
        prefs.SetString(PrefsKey, _document.WrittenSpan);
        // The line shows what the store holds, read back from it.
        _stored.ResetWrittenCount();
        prefs.CopyString(PrefsKey, _stored);
        Log.Info(SavedLine(_stored.WrittenSpan));
    }

    /// <summary>
    /// Writes the record once into the kept buffers, not to the store, and has the store make room for it: the first
    /// save of the run (a level's end, in the middle of play) then finds its serializer, writers and buffers ready.
    /// </summary>
    private void PrepareSaves()
    {
        WriteDocument();
        int length = _document.WrittenCount;
        // Room to grow: a name or a longer roster.
        int room = length * 2;
        _stored.GetSpan(room);
        if (_lineChars.Length < SavedLinePrefix.Length + room) _lineChars = new char[SavedLinePrefix.Length + room];
        if (_lineDocument.Length < room) _lineDocument = new byte[room];
        World.Current!.Prefs.Prepare(PrefsKey, _document.WrittenSpan);
    }

    private void WriteDocument()
    {
        _document.ResetWrittenCount();
        if (_writer is null) _writer = Json.CreateWriter(_document);
        else _writer.Reset(_document);
        Json.Write(_writer, gameData);
    }

    /// <summary>The log line of a save: the same string again while the stored document stays the same.</summary>
    private string SavedLine(ReadOnlySpan<byte> document)
    {
        if (_line is not null && document.SequenceEqual(_lineDocument.AsSpan(0, _lineDocumentLength))) return _line;
        int length = SavedLinePrefix.Length + Encoding.UTF8.GetCharCount(document);
        if (_lineChars.Length < length) _lineChars = new char[Math.Max(length, _lineChars.Length * 2)];
        SavedLinePrefix.CopyTo(_lineChars);
        Encoding.UTF8.GetChars(document, _lineChars.AsSpan(SavedLinePrefix.Length));
        if (_lineDocument.Length < document.Length) _lineDocument = new byte[Math.Max(document.Length, _lineDocument.Length * 2)];
        document.CopyTo(_lineDocument);
        _lineDocumentLength = document.Length;
        return _line = new string(_lineChars, 0, length);
    }

    public void LoadData()
    {
        string text = Prefs.GetString(PrefsKey, "");
        GameData? saved;
        try
        {
            saved = text.Length == 0 ? null : Json.FromJson<GameData>(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A damaged save must not stop the game, nor be lost to the next save: a copy is kept before play goes on.
            Log.Error($"GameData could not be read ({ex.Message}); {KeepAside(text)}; keeping the initial values.");
            return;
        }
        if (saved is null)
        {
            Log.Info("Game is played first time. No GameData found.");
            return;
        }
        Log.Info("GameData Loaded From KeyShelf");
        gameData.LevelCompleted = saved.LevelCompleted;
        gameData.Coins = saved.Coins;
        // A document without the list keeps the asset's list: every save writes the list whole.
        if (saved.PlayerDetailsArray is { } list)
            gameData.PlayerDetailsArray = Reconcile(list, gameData.PlayerDetailsArray);
    }

    /// <summary>
    /// The saved list keeps its length and positions (a position is a character index); an entry that is null takes
    /// the shipped entry at its index. A list with no usable entry at all is not a roster: the shipped one stays.
    /// </summary>
    public static List<PlayerDetails> Reconcile(IReadOnlyList<PlayerDetails?> saved, List<PlayerDetails> shipped)
    {
        if (!saved.Any(p => p is not null))
        {
            Log.Warning($"The saved character list has no entries ({saved.Count} given); the shipped roster is used.");
            return shipped;
        }
        var result = new List<PlayerDetails>(saved.Count);
        for (int i = 0; i < saved.Count; i++)
        {
            if (saved[i] is { } entry) { result.Add(entry); continue; }
            // Past the shipped roster there is no skin either: a locked place at the dearest shipped price.
            var from = i < shipped.Count ? shipped[i] : null;
            result.Add(new PlayerDetails
            {
                unlocked = from?.unlocked ?? false,
                price = from?.price ?? shipped.Select(p => p.price).DefaultIfEmpty(0).Max(),
            });
        }
        if (saved.Any(p => p is null)) Log.Warning("The saved character list had empty entries; they take the shipped entries at their places.");
        return result;
    }

    /// <summary>Keeps the damaged document beside the preferences, byte for byte; says where, for the log line.</summary>
    private static string KeepAside(string text)
    {
        var store = World.Current!.Prefs;
        // A run that saves nothing never replaces it: the record stays where it is.
        if (store.ReadOnly) return "left in place, since this run saves nothing";
        if (store.KeepAside(PrefsKey, Encoding.UTF8.GetBytes(text)) is { } name) return $"kept aside as {name}";
        // No file could be written beside it: a key of its own still keeps it from the next save.
        Prefs.SetString(PrefsKey + ".unreadable", text);
        return $"kept aside under \"{PrefsKey}.unreadable\"";
    }
}
