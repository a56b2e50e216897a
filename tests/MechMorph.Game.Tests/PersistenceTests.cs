/*
 * Checks how the game record is saved to and loaded from the "GameData" entry of the preferences
 * file. Each test has its own folder: it either seeds a document before the host boots, or boots
 * first, changes the live record and saves it. The results are compared as exact text, as file
 * bytes, as log lines and as bytes allocated, so a change to the serializer, the member order or
 * the save path shows up here. Loading takes over only the level, the coins and the roster, while
 * a save writes the whole record.
 */
using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Data;

namespace MechMorph.Game.Tests;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, with ten random hex digits to keep tests apart; the folder
    /// appears when something is first stored in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-save-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A test that stored nothing leaves no folder behind, and that must not count as a
        // failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    // The saved document of the shipped asset: every member, in declaration order, compact.
    private const string GoldenDocument =
        """{"PlayerDetailsArray":[{"unlocked":true,"price":0},{"unlocked":false,"price":0},{"unlocked":false,"price":1500},{"unlocked":false,"price":3000},{"unlocked":false,"price":5000},{"unlocked":false,"price":8000}],"LevelCompleted":0,"Coins":1000,"TotalScores":0,"PlayerName":"Pilot","SetPlayerName":false,"FirstTime":true,"FirstPriorityMainMenuToLevel":"High","SecondPriorityMainMenuToLevel":"Video","FirstPriorityLevelToLoading":"High","SecondPriorityLevelToLoading":"Video","FirstPriorityPause":"Med","SecondPriorityPause":"Video","FirstPriorityLevelComplete":"High","SecondPriorityLevelComplete":"Video","FirstPriorityLevelFail":"High","SecondPriorityLevelFail":"Video","FirstPriorityGamePlayToMainMenu":"Med","SecondPriorityGamePlayToMainMenu":"Video","FirstPriorityBanner":"High","SecondPriorityBanner":"Video","FirstPriorityRewarded":"High","SecondPriorityRewarded":"Video","PlayButtonInstertial":true,"LevelButtonInstertitial":true,"LevelCompleteInstertial":true,"LevelFailInstertial":true,"PauseButtonInstertial":true,"MenuButtonInstertial":true,"GamePlayBanner":true,"OtherBanner":true,"RewardedVideoServer":true,"FirstLoadingScreenNativeAd":false,"MainMenuScreenNativeAd":false,"CharacterSelectionScreenNativeAd":false,"SecondLoadingScreenNativeAd":false,"PausePanelNativeAd":false,"LevelCompletePanelNativeAd":false,"LevelFailPanelNativeAd":false,"ExitPanelNativeAd":false,"CompaignName":"More robot games","CompaignURL":"https://example.com/mechmorph/more-games","CompaignImgUrl":"https://example.com/mechmorph/more-games.png","ShowCompaign":false,"GPtoMM":false}""";

    /// <summary>
    /// Has to run before the host boots, since the record is loaded during the first frames. The
    /// store is opened directly on the file, without a host.
    /// </summary>
    private void Seed(string document) => new PrefsStore(Path.Combine(_dir, "prefs.json"), null).SetString("GameData", document);

    /// <summary>
    /// Looks up the current assets at each use, so after a second host has booted it gives that
    /// host's record. Read it only after Boot.
    /// </summary>
    private static GameData Record => GameAssets.Current.GameData;

    [Fact]
    public void Save_WritesTheGoldenDocument_AndLogsTheExactStoredText()
    {
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        PersistentDataManager.instance!.SaveData();
        Assert.Equal(GoldenDocument, host.Prefs.GetString("GameData"));
        // The prefix is spelled out here instead of taken from SavedLinePrefix, so a change to
        // that constant fails this test.
        Assert.Contains(host.LogLines, l => l.Text == "GameData Saved In KeyShelf: " + GoldenDocument);
    }

    public static TheoryData<string> Records => new() { "the shipped record", "awkward text", "a long roster" };

    /// <summary>
    /// "the shipped record" matches no case and leaves the record as it was loaded, which makes it
    /// the baseline row.
    /// </summary>
    private static void Change(GameData record, string row)
    {
        switch (row)
        {
            case "awkward text":
                record.PlayerName = "Ana \"the\" <pilot> \\ </script> ünïcode ★ 😀 tab\tline\n";
                record.CompaignName = "";     // an empty string is saved as null
                record.CompaignURL = null;
                // The largest int and a negative level cover the longest positive number and the
                // minus sign in the number writer.
                record.Coins = int.MaxValue;
                record.LevelCompleted = -1;
                break;
            case "a long roster":
                // Sixty entries instead of six make the document far longer than the shipped one.
                // Every third entry is unlocked, 20 in all, and the prices run from 0 to 59 * 125
                // = 7375.
                record.PlayerDetailsArray = Enumerable.Range(0, 60).Select(i => new PlayerDetails { unlocked = i % 3 == 0, price = i * 125 }).ToList();
                record.Coins = 123456;
                break;
        }
    }

    // The save writes its document as UTF-8 through kept buffers: the stored text, the log line and the preferences
    // file must be byte for byte what the record's JSON text gave when it was stored as a string.
    [Theory]
    [MemberData(nameof(Records))]
    public void Save_StoresTheRecordsDocument_AndTheFileIsTheOneItsTextMade(string row)
    {
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        host.RunFor(1f); // the saves are readied half a second in (a first run: the store has no "GameData" yet)
        // With no entry present, the save below has to add the key, not replace an existing value.
        Assert.False(host.Prefs.HasKey("GameData"));
        Change(Record, row);
        string prefs = Path.Combine(_dir, "prefs.json");
        string reference = Path.Combine(_dir, "reference", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
        // The copy must be taken before the save. It carries over the other preferences already on
        // disk, so that the two files can differ only in how "GameData" was written.
        if (File.Exists(prefs)) File.Copy(prefs, reference);

        PersistentDataManager.instance!.SaveData();
        string document = Json.ToJson(Record);
        Assert.Equal(document, host.Prefs.GetString("GameData"));
        Assert.Equal(PersistentDataManager.SavedLinePrefix + document, SaveLines(host)[^1]);
        // The reference file receives the same document through the plain string path, and the
        // next line demands identical bytes, including escapes and non-ASCII characters.
        new PrefsStore(reference, null).SetString("GameData", document);
        Assert.Equal(File.ReadAllBytes(reference), File.ReadAllBytes(prefs));

        // A changed record is a new line, and its text is all a save allocates; the same record again logs the same
        // text and allocates (next to) nothing.
        Record.TotalScores += 1;
        // The counter covers the current thread only, so allocations made by the ad and analytics
        // threads don't disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PersistentDataManager.instance.SaveData();
        long changed = GC.GetAllocatedBytesForCurrentThread() - before;
        // On a loaded machine one save now and then is charged about a document's worth more than the save makes
        // (seen in 3 of some 30 full runs, never alone): the least of three shows what a same-record save makes.
        long same = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            PersistentDataManager.instance.SaveData();
            same = Math.Min(same, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A string takes two bytes per character, and 32 more are allowed for its overhead. A line
        // of 2,000 characters gives 4,032, so a changed save may allocate up to 5,055 bytes.
        long line = 2L * SaveLines(host)[^1].Length + 32;
        Assert.True(changed < line + 1024, $"{row}: a save of a changed record allocated {changed} bytes, its log line {line}");
        // The limit is below the size of even the shipped document's text, so a save that built
        // the string again would fail here.
        Assert.True(same < 1024, $"{row}: a save of the same record allocated {same} bytes");
        // One changed save and three repeated ones make four lines, all with the raised
        // TotalScores. The save before the change has the old score and must not be among them.
        Assert.Equal(4, SaveLines(host).TakeLast(4).Count(l => l == PersistentDataManager.SavedLinePrefix + Json.ToJson(Record)));
        // A fresh store reads the file again, which shows that the last document reached the disk
        // and not just the host's memory.
        Assert.Equal(Json.ToJson(Record), new PrefsStore(prefs, null).GetString("GameData"));
    }

    // The save's own lines: the ad and analytics threads log too, so the newest line may be one of theirs.
    private static string[] SaveLines(Engine.Hosting.HeadlessHost host) =>
        host.LogLines.Select(l => l.Text).Where(t => t.StartsWith(PersistentDataManager.SavedLinePrefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void FirstRun_KeepsTheAssetValues_AndSaysSo()
    {
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        Assert.True(host.HasLog("Game is played first time. No GameData found."));
        Assert.Equal(1000, Record.Coins);
        Assert.Equal(6, Record.PlayerDetailsArray.Count);
        Assert.True(Record.PlayerDetailsArray[0].unlocked);
        Assert.False(Record.PlayerDetailsArray[1].unlocked);
        // The second entry is locked although its price is 0, so being unlocked can't be worked
        // out from the price.
        Assert.Equal(0, Record.PlayerDetailsArray[1].price);
    }

    [Theory]
    [InlineData("null", "Game is played first time. No GameData found.")]
    [InlineData("{\"Coins\": 5,", "GameData could not be read")]
    [InlineData("[1,2,3]", "GameData could not be read")]
    public void UnusableSave_KeepsTheAssetValues_AndTheGameGoesOn(string stored, string logged)
    {
        // The three rows are a JSON null, which counts as no save at all, a document cut short,
        // and an array where an object is expected. The last two are logged as unreadable.
        Seed(stored);
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        Assert.True(host.HasLog(logged));
        Assert.Equal(1000, Record.Coins);
        Assert.Equal(6, Record.PlayerDetailsArray.Count);
        // Reaching the menu within 8 seconds shows that the rejected save didn't stop the start-up
        // sequence.
        host.RunUntil(() => host.SceneName == "MainMenu", 8f, "The main menu");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void SavedList_ReplacesTheAssetList_WhateverItsLength(int count)
    {
        // Two entries are fewer than the shipped six and nine are more, so a load that merged the
        // lists by index would leave six entries in the first case. Every saved entry is unlocked,
        // which a leftover asset entry would betray.
        var saved = new GameData
        {
            LevelCompleted = 4,
            Coins = 77,
            TotalScores = 999,
            PlayerName = "Saved",
            GPtoMM = true,
            PlayerDetailsArray = Enumerable.Range(0, count).Select(i => new PlayerDetails { unlocked = true, price = i * 10 }).ToList(),
        };
        Seed(Json.ToJson(saved));
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        Assert.True(host.HasLog("GameData Loaded From KeyShelf"));
        Assert.Equal(count, Record.PlayerDetailsArray.Count);
        Assert.All(Record.PlayerDetailsArray, p => Assert.True(p.unlocked));
        Assert.Equal((4, 77), (Record.LevelCompleted, Record.Coins));
        // Only the three progress members are taken over.
        Assert.Equal((0, "Pilot", false), (Record.TotalScores, Record.PlayerName, Record.GPtoMM));
    }

    [Theory]
    [InlineData("""{"LevelCompleted":2,"Coins":50,"PlayerDetailsArray":null}""")]
    [InlineData("""{"LevelCompleted":2,"Coins":50}""")]
    public void SavedDocumentWithoutTheList_KeepsTheAssetList(string stored)
    {
        Seed(stored);
        using var host = TestGame.Host(dataFolder: _dir);
        host.Boot().Step(2);
        // A null list and a missing one are treated alike: level and coins come from the save,
        // while the six asset entries remain.
        Assert.Equal((2, 50, 6), (Record.LevelCompleted, Record.Coins, Record.PlayerDetailsArray.Count));
    }

    [Fact]
    public void Quitting_SavesTheCurrentRecord_AndTheNextRunLoadsIt()
    {
        // The first host must be gone before the second boots on the same folder. No explicit save
        // is made, so the changed values can only be stored by quitting.
        using (var host = TestGame.Host(dataFolder: _dir))
        {
            host.Boot().Step(2);
            Record.Coins = 4321;
            Record.PlayerDetailsArray[3].unlocked = true;
            host.Quit();
        }
        using (var host = TestGame.Host(dataFolder: _dir))
        {
            host.Boot().Step(2);
            Assert.Equal(4321, Record.Coins);
            Assert.True(Record.PlayerDetailsArray[3].unlocked);
        }
    }
}
