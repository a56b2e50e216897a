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

    protected override void OnStart() => LoadData();

    protected override void OnQuit() => SaveData();

    public void SaveData()
    {
        string document = Json.ToJson(gameData);
        Prefs.SetString(PrefsKey, document);
        Log.Info("GameData Saved In KeyShelf: " + Prefs.GetString(PrefsKey));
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
