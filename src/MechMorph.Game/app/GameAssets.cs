using MechMorph.Engine;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.App;

/// <summary>
/// The configured records of one run: the game data record and the ad settings record, read from content/data,
/// and the launch options. Scene builders hand these same instances to every component that holds them.
/// </summary>
public sealed class GameAssets
{
    public const string GameDataFile = "GameData.json";
    public const string MonetizationDataFile = "MonetizationData.json";
    public const string AdsConfigFile = "ads-config.json";

    /// <summary>The records of the running game; set when the game registers its scenes with a world.</summary>
    public static GameAssets Current { get; internal set; } = null!;

    public required GameData GameData { get; init; }
    public required MonetizationData MonetizationData { get; init; }
    public required GameLaunchOptions Launch { get; init; }

    /// <summary>Where the remote ad configuration is fetched from: the launch option, else the shipped document.</summary>
    public string AdsConfigAddress => Launch.AdsConfigAddress ?? ContentFiles.DataFileAddress(AdsConfigFile);

    public static GameAssets Load(GameLaunchOptions launch) => new()
    {
        GameData = ReadAsset<GameData>(GameDataFile),
        MonetizationData = ReadAsset<MonetizationData>(MonetizationDataFile),
        Launch = launch,
    };

    private static T ReadAsset<T>(string fileName) where T : class
    {
        string path = ContentFiles.DataFile(fileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's data file {fileName} is missing from {ContentFiles.DataFolder}.", path);
        return Json.FromJson<T>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{fileName} holds no record.");
    }
}
