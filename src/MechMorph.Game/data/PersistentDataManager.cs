using MechMorph.Game.App;
using System.Text.Json;
using MechMorph.Engine;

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
        catch (JsonException ex)
        {
            // A damaged save must not stop the game: the asset's values stay, and the next save replaces the text.
            Log.Error($"GameData could not be read ({ex.Message}); keeping the initial values.");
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
        // A document without the list (or with holes in it) keeps what it can: every save writes the list whole.
        if (saved.PlayerDetailsArray is { } list)
            gameData.PlayerDetailsArray = list.Where(p => p is not null).ToList();
    }
}
