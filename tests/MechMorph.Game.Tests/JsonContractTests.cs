/*
 * Checks that the game records keep the engine's JSON behaviour when they are read and written
 * through the contracts registered in the constructor. One test uses a hand-made record and
 * hand-made text, the other the records loaded from the game assets.
 */
using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Tests;

/// <summary>
/// The records' contracts are made at compile time; they must keep the engine's JSON rules, which the reflection
/// contracts applied before: empty strings as null, numbers readable from strings, unknown members skipped.
/// </summary>
public sealed class JsonContractTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this registration runs before every test body
    /// and has to tolerate being repeated.
    /// </summary>
    public JsonContractTests() => Json.AddGeneratedContracts(GameJsonContracts.Default);

    [Fact]
    public void GameData_KeepsTheEngineRules_ThroughItsGeneratedContract()
    {
        var data = new GameData { PlayerDetailsArray = new() { new PlayerDetails { unlocked = true, price = 5 } }, PlayerName = "", CompaignURL = "x" };
        string text = Json.ToJson(data);
        Assert.StartsWith("""{"PlayerDetailsArray":[{"unlocked":true,"price":5}],"LevelCompleted":0,""", text);
        Assert.Contains("\"PlayerName\":null,", text);
        Assert.Contains("\"CompaignURL\":\"x\"", text);
        // No empty string may appear anywhere in the output, so this covers every string member,
        // not only PlayerName.
        Assert.DoesNotContain("\"\"", text);

        var read = Json.FromJson<GameData>("""{"Coins":"250","Unknown":{"deep":[1,2]},"PlayerName":"","LevelCompleted":3}""")!;
        Assert.Equal(250, read.Coins);
        Assert.Equal(3, read.LevelCompleted);
        // The null rule applies to writing only: an empty string in the text is read as an empty
        // string.
        Assert.Equal("", read.PlayerName);
        Assert.Null(read.PlayerDetailsArray);
    }

    [Fact]
    public void TheShippedRecords_ReadTheSameThroughTheGeneratedContracts()
    {
        var assets = GameAssets.Load(new GameLaunchOptions());
        Assert.Equal(6, assets.GameData.PlayerDetailsArray.Count);
        // Comparing the text of both objects covers every written member without relying on
        // equality between records.
        Assert.Equal(Json.ToJson(assets.MonetizationData), Json.ToJson(Json.FromJson<MonetizationData>(Json.ToJson(assets.MonetizationData))));
        Assert.NotNull(GameJsonContracts.Default.GetTypeInfo(typeof(GameData)));
        Assert.NotNull(GameJsonContracts.Default.GetTypeInfo(typeof(MonetizationData)));
    }
}
