/*
 * Runs the game headless against damaged preference files, unusable saved records and folders that
 * refuse writes, and checks that it still plays and that the bad data survives. A test plants its
 * bad state on disk, starts a host on that folder, drives it to a menu or a level, quits it and
 * then looks at what is left on disk. Theory rows are plain names, and the switches on that name
 * choose both the setup and the checks, so a renamed row has to change in every place that
 * mentions it. Rows that rest on file permissions return early for root, which permissions do not
 * bind.
 */
using System.Text;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Tests.Menus;
using MechMorph.Tests.Shared;

namespace MechMorph.Game.Tests;

/// <summary>
/// Damaged saves, odd files and odd folders: the game always starts and plays, and nothing saved is lost (a damaged
/// file or record is kept aside byte for byte; a second copy never overwrites the first one's progress).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BadSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so a row starts with a folder
    /// of its own and leaves nothing for the next one.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => _temp.Combine("prefs.json");

    /// <summary>
    /// Without a dataFolder the game saves straight into the temporary folder, where PrefsPath
    /// points. The folder tests pass a path below it instead, so that the data folder itself can be
    /// a file or lose its write permission.
    /// </summary>
    private HeadlessHost Host(string scene = "FirstLoading", string? dataFolder = null) => new(new HostOptions
    {
        DataFolder = dataFolder ?? _temp.Path,
        FirstScene = scene,
        Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = MenuHost.Ads }),
    });

    /// <summary>
    /// Looked up through the static Current at each use, so it gives the record in force at that
    /// moment and not one kept from an earlier host.
    /// </summary>
    private static GameData Record => GameAssets.Current.GameData;

    /// <summary>
    /// The menu comes up about seven game seconds after the boot, so a limit of nine leaves two to
    /// spare. The exception count matters because the engine logs an exception thrown in a handler
    /// and carries on, which would otherwise let a broken start pass.
    /// </summary>
    private static void ReachesTheMainMenu(HeadlessHost host)
    {
        host.Boot();
        host.RunUntil(() => host.SceneName == "MainMenu", 9f, "The main menu");
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    // ---- preferences files the store cannot read ----------------------------------------------------------------

    public static TheoryData<string> UnreadableFiles => new()
    {
        "duplicated key", "two ints objects", "two GameData strings", "null value", "a FIFO", "a link to /dev/zero", "mode 000",
        "FIFOs for the log and the analytics too",
    };

    /// <summary>
    /// Bytes stays null for the FIFO and link rows: they have no finite content to compare, so
    /// those rows check only that an entry was set aside and, for the link, where it points.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadablePreferencesFile_IsKeptAsIs_AndTheGameStartsEmptyAndSaves(string row)
    {
        byte[]? bytes = null;
        switch (row)
        {
            case "duplicated key": bytes = Encoding.UTF8.GetBytes("""{"ints":{"LevelReached":1,"LevelReached":2}}"""); break;
            case "two ints objects": bytes = Encoding.UTF8.GetBytes("""{"ints":{"LevelReached":1},"ints":{"LevelReached":2}}"""); break;
            // The record is JSON kept as a string inside the preferences JSON, hence the escaped
            // quotes. Both copies are good records by themselves; the repeated key around them is
            // what makes the file unreadable.
            case "two GameData strings": bytes = Encoding.UTF8.GetBytes("""{"strings":{"GameData":"{\"Coins\":5}","GameData":"{\"Coins\":6}"}}"""); break;
            case "null value": bytes = Encoding.UTF8.GetBytes("""{"strings":{"GameData":null}}"""); break;
            // Opening a FIFO for reading normally blocks until something opens it for writing, so
            // a start that simply read the file would hang here.
            case "a FIFO": _temp.Fifo("prefs.json"); break;
            case "FIFOs for the log and the analytics too":
                _temp.Fifo("prefs.json");
                _temp.Fifo("game.log");
                _temp.Fifo("analytics.jsonl");
                break;
            // Reading /dev/zero never reaches an end, so a start that read the whole file would
            // not come back.
            case "a link to /dev/zero": _temp.Link("prefs.json", "/dev/zero"); break;
            case "mode 000":
                if (TempFolder.IsRoot) return; // root reads any file: the case cannot arise
                bytes = Encoding.UTF8.GetBytes("""{"ints":{"LevelReached":3}}""");
                break;
        }
        if (bytes is not null) _temp.Bytes("prefs.json", bytes);
        // The permissions go only after the bytes are written, since the test itself could not
        // write to the file afterwards.
        if (row == "mode 000") File.SetUnixFileMode(PrefsPath, UnixFileMode.None);

        using (var host = Host())
        {
            ReachesTheMainMenu(host);
            Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept aside"));
            // Moving the bad file away frees its name, so saving works normally and no save
            // problem is reported.
            Assert.Null(host.Prefs.SaveProblem);
            host.Quit();
        }
        // Exactly one entry may match: quitting saves again, and that must not set a second file
        // aside. The search covers any kind of entry, as the thing set aside may be a FIFO or a
        // link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_temp.Path, "prefs.json.unreadable-*"));
        // The file set aside can still have mode 000, so the test gives itself access before it
        // reads the bytes back.
        if (row == "mode 000") File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (bytes is not null) Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The link itself has to be moved, not a copy of what it leads to.
        if (row == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        // The next start reads what this one saved.
        Assert.True(new PrefsStore(PrefsPath, null).HasKey(PersistentDataManager.PrefsKey));
    }

    // ---- saved records the reader rejects, and odd values in readable ones --------------------------------------

    private const string Roster6 = """[{"unlocked":true,"price":0},{"unlocked":false,"price":0},{"unlocked":false,"price":1500},{"unlocked":false,"price":3000},{"unlocked":false,"price":5000},{"unlocked":false,"price":8000}]""";

    /// <summary>
    /// The first three rows cannot be read as a record: one breaks off inside an object, one holds
    /// a number far above the int limit of 2147483647, and one has a number where text belongs. The
    /// others can be read but carry odd values that the game has to put right or live with.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { "truncated", """{"LevelCompleted":2,"Coins":1500,"PlayerDetailsArray":[{"unlocked":true""" },
        { "Coins 1e20", """{"LevelCompleted":2,"Coins":1e20,"PlayerDetailsArray":""" + Roster6 + "}" },
        { "PlayerName a number", """{"LevelCompleted":2,"Coins":1500,"PlayerName":7}""" },
        { "empty list", """{"LevelCompleted":1,"Coins":5,"PlayerDetailsArray":[]}""" },
        { "only nulls", """{"LevelCompleted":1,"Coins":5,"PlayerDetailsArray":[null,null]}""" },
        { "nine entries", """{"LevelCompleted":1,"Coins":5,"PlayerDetailsArray":[""" + string.Join(",", Enumerable.Repeat("""{"unlocked":true,"price":1}""", 9)) + "]}" },
        { "a null in the middle", """{"LevelCompleted":1,"Coins":5,"PlayerDetailsArray":[{"unlocked":true,"price":0},null,{"unlocked":true,"price":7}]}""" },
        { "coins near the top", """{"LevelCompleted":0,"Coins":2147483600,"PlayerDetailsArray":""" + Roster6 + "}" },
        { "LevelCompleted below 0", """{"LevelCompleted":-3,"Coins":5,"PlayerDetailsArray":""" + Roster6 + "}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void ASavedRecord_ThatCannotBeUsed_NeverStopsTheGame_AndIsNeverLost(string row, string document)
    {
        // Written through the store itself, so the preferences file is well formed and only the
        // record inside it is bad.
        new PrefsStore(PrefsPath, null).SetString(PersistentDataManager.PrefsKey, document);
        bool rejected = row is "truncated" or "Coins 1e20" or "PlayerName a number";
        // Each record is tried in the scene that uses its odd value: finishing a level adds coins,
        // level selection reads LevelCompleted, and character selection pages through the list.
        string scene = row switch
        {
            "coins near the top" => "Gameplay",
            "LevelCompleted below 0" => "LevelSelection",
            _ => "CharacterSelection",
        };
        using (var host = Host(scene))
        {
            host.Boot();
            host.Step(3);
            switch (row)
            {
                case "coins near the top":
                    UIManager.instance!.OnShowLevelCompletePanel();
                    // The record starts 47 below int.MaxValue, so a level reward above 47 would
                    // wrap to a negative number in plain int addition. The total has to stop at
                    // the maximum instead, in memory and in the saved copy.
                    Assert.Equal(int.MaxValue, Record.Coins);
                    Assert.Equal(int.MaxValue, Json.FromJson<GameData>(host.Prefs.GetString(PersistentDataManager.PrefsKey))!.Coins);
                    // The level number and the record were written together.
                    Assert.Equal(1, host.Prefs.GetInt("LevelReached"));
                    break;
                case "LevelCompleted below 0":
                    // With LevelCompleted at -3, a plain comparison of level numbers could lock
                    // even the first level and leave the player nothing to start.
                    Assert.True(host.Find("Level1")!.GetComponent<Button>()!.Interactable);
                    Assert.True(host.IsActive("Level1Unlocked"));
                    break;
                // Eight clicks are more than a roster of six needs, and the limit ends the loops
                // even if a button never hides.
                default:
                    // Paging to the end and back never leaves the characters that have a skin.
                    for (int i = 0; i < 8 && host.IsActive("NextButton"); i++) host.Click("NextButton");
                    int last = host.Find<global::MechMorph.Game.Menus.CharacterSelectionHandler>()!.index;
                    for (int i = 0; i < 8 && host.IsActive("PreviousButton"); i++) host.Click("PreviousButton");
                    Assert.Equal(0, host.Find<global::MechMorph.Game.Menus.CharacterSelectionHandler>()!.index);
                    // The far end is set by the shorter of the record's list and the skins. With
                    // three saved entries and at least three skins the last index is 2; nine
                    // entries still stop at the last character that has a skin.
                    Assert.Equal(Math.Min(Record.PlayerDetailsArray.Count, Content.Models.PlayerSkins.CharacterCount) - 1, last);
                    break;
            }
            Assert.Equal(0, host.Log.ExceptionCount);
            host.Quit();
        }

        // Here the preferences file is fine and only the record in it is bad, so the file set
        // aside is named after the record and not after prefs.json.
        var aside = Directory.GetFiles(_temp.Path, "GameData.unreadable-*");
        if (rejected)
        {
            // The record as it was saved, byte for byte, though the quit's save replaced it in the preferences.
            Assert.Equal(Encoding.UTF8.GetBytes(document), File.ReadAllBytes(Assert.Single(aside)));
            Assert.NotEqual(document, new PrefsStore(PrefsPath, null).GetString(PersistentDataManager.PrefsKey));
        }
        else Assert.Empty(aside);

        // This runs for the rejected rows as well: whatever the quit saved over the bad record
        // must itself be readable.
        var saved = Json.FromJson<GameData>(new PrefsStore(PrefsPath, null).GetString(PersistentDataManager.PrefsKey))!;
        var list = saved.PlayerDetailsArray;
        switch (row)
        {
            case "empty list" or "only nulls":
                // A list with nothing usable in it is replaced by the whole roster. Comparing the
                // JSON text checks order, locks and prices in one go.
                Assert.Equal(Roster6, Json.ToJson(list));
                break;
            case "nine entries":
                // Entries beyond the characters with skins cannot be paged to, yet they stay in
                // the save.
                Assert.Equal(9, list.Count);
                break;
            case "a null in the middle":
                // Positions hold: the empty place takes the shipped character 1 (locked, unlocked by a video).
                Assert.Equal("""[{"unlocked":true,"price":0},{"unlocked":false,"price":0},{"unlocked":true,"price":7}]""", Json.ToJson(list));
                break;
        }
    }

    // ---- data folders the game cannot save in ---------------------------------------------------------------------

    public static TheoryData<string> Folders => new() { "a file", "held by another copy", "read-only" };

    [Theory]
    [MemberData(nameof(Folders))]
    public void AFolderThatCannotBeSavedIn_StillPlays_SaysSoOnceOnScreen_AndLosesNothing(string row)
    {
        string folder = _temp.Combine("data");
        HeadlessHost? first = null;
        switch (row)
        {
            case "a file":
                File.WriteAllText(folder, "not a folder");
                break;
            case "held by another copy":
                // This host stays open while the second one starts, because the folder is held
                // only as long as its owner runs.
                first = Host(dataFolder: folder);
                first.Boot().Step(3);
                break;
            case "read-only":
                if (TempFolder.IsRoot) return; // root writes anywhere: the case cannot arise
                // A normal run first leaves a real prefs.json to compare with later. Only then
                // does the folder lose its write permission; execute stays, since without it the
                // files inside could not be opened.
                using (var seed = Host(dataFolder: folder)) { seed.Boot().Step(3); seed.Quit(); }
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        // In the row where the folder is a plain file, the path leads through that file,
        // File.Exists gives false and this stays null. Only the read-only row uses the value.
        string? before = File.Exists(Path.Combine(folder, "prefs.json")) ? File.ReadAllText(Path.Combine(folder, "prefs.json")) : null;

        // A using statement accepts null, so the rows without a first host need no branch. The
        // inner host is disposed before the one that holds the folder.
        using (first)
        using (var host = Host(dataFolder: folder))
        {
            ReachesTheMainMenu(host);
            Assert.NotNull(host.Prefs.SaveProblem);
            if (row == "held by another copy") Assert.Contains("another copy", host.Prefs.SaveProblem);
            Assert.Single(host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Progress cannot be saved: ", StringComparison.Ordinal));
            var note = host.Find("SaveProblemText")?.GetComponent<Text>();
            Assert.NotNull(note);
            Assert.Equal("Progress cannot be saved: " + host.Prefs.SaveProblem + ".", note.Value);
            // Said once: the note goes after a while and does not come back in later scenes.
            host.RunFor(16f);
            host.LoadScene("CharacterSelection").Step(3);
            Assert.Null(host.Find("SaveProblemText"));

            // 77 is a marker: the save must not throw, and the number must not turn up on disk
            // after the quit.
            Record.Coins = 77;
            PersistentDataManager.instance!.SaveData();
            host.Quit();
            Assert.Equal(0, host.Log.ExceptionCount);

            // Both hosts share one process and its static state, and the second one ran last, so
            // the first world is made current again before it saves.
            if (first is not null)
            {
                // The copy that holds the folder still saves, and its progress stands after the other quits.
                first.World.MakeCurrent();
                Assert.Null(first.Prefs.SaveProblem);
                first.Prefs.SetInt("LevelReached", 2);
                first.Quit();
            }
        }
        // Without write permission on the folder, its entries could not be deleted when the
        // temporary folder is cleaned up.
        if (row == "read-only") File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string prefs = Path.Combine(folder, "prefs.json");
        switch (row)
        {
            case "a file":
                Assert.Equal("not a folder", File.ReadAllText(folder));
                break;
            case "held by another copy":
                var kept = new PrefsStore(prefs, null);
                // The 2 was written by the first copy after the second had tried to save, so
                // finding it, and not finding 77, shows whose progress stands.
                Assert.Equal(2, kept.GetInt("LevelReached"));
                Assert.NotEqual(77, Json.FromJson<GameData>(kept.GetString(PersistentDataManager.PrefsKey))!.Coins);
                break;
            case "read-only":
                Assert.Equal(before, File.ReadAllText(prefs));
                break;
        }
    }
}
