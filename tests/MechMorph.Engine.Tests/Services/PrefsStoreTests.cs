/*
 * Checks that preferences reach the disk, survive reopening and keep their exact file format, and
 * that a large log is rotated at start. Most store tests write through one PrefsStore and read
 * through a second one on the same path, so the file is the only link between them. Others force a
 * failed write, supply a damaged file, or kill a separate writer process and inspect what it left.
 * The log test stands alone and uses its own folder.
 */
using System.Diagnostics;
using System.Text.Json;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Services;

public class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// prefs.json from one row cannot reach another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_SurviveAReopen()
    {
        string path = Path.Combine(_dir, "prefs.json");
        var a = new PrefsStore(path, null);
        a.SetInt("LevelReached", 3);
        a.SetString("playerName", "Ana \"the\" ünïcode");
        // The first store is neither closed nor told to save, so this one finds the values only if
        // each Set call has already written them.
        var b = new PrefsStore(path, null);
        Assert.Equal(3, b.GetInt("LevelReached"));
        Assert.Equal("Ana \"the\" ünïcode", b.GetString("playerName"));
        Assert.Equal(7, b.GetInt("missing", 7));
    }

    // The file is written through a JSON writer rather than a document tree; it must stay byte for byte the indented
    // document the tree wrote, escapes and key order included, so older files and tools read it the same.
    [Theory]
    [InlineData("empty", new string[0], new string[0])]
    [InlineData("ordinal order, not culture order", new[] { "b", "B", "a", "_", "Z" }, new[] { "é", "e", "E" })]
    [InlineData("quotes, slashes, controls and markup", new[] { "q\"uote", "back\\slash" }, new[] { "<tag>&amp;", "tab\tnew\nline", "ünïcode ★" })]
    public void TheFileIsTheIndentedDocumentOfBothSections_KeysInOrdinalOrder(string what, string[] intKeys, string[] stringKeys)
    {
        // Values step by 1000 from -7, so the keys b, B, a, _, Z get -7, 993, 1993, 2993, 3993,
        // which covers a negative number. The file must list those keys as B, Z, _, a, b.
        var ints = intKeys.Select((k, i) => (k, i * 1000 - 7)).ToDictionary(p => p.k, p => p.Item2, StringComparer.Ordinal);
        // Each value adds quotes and markup to its key, so escaping is checked in values as well
        // as in keys.
        var strings = stringKeys.ToDictionary(k => k, k => k + " \"value\" </script>", StringComparer.Ordinal);
        var tree = new System.Text.Json.Nodes.JsonObject
        {
            ["ints"] = new System.Text.Json.Nodes.JsonObject(ints.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => KeyValuePair.Create(kv.Key, (System.Text.Json.Nodes.JsonNode?)kv.Value))),
            ["strings"] = new System.Text.Json.Nodes.JsonObject(strings.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => KeyValuePair.Create(kv.Key, (System.Text.Json.Nodes.JsonNode?)kv.Value))),
        };
        byte[] expected = JsonSerializer.SerializeToUtf8Bytes(tree, new JsonSerializerOptions { WriteIndented = true });
        Assert.True(expected.AsSpan().SequenceEqual(PrefsStore.Document(ints, strings)), what);

        // And a store writes exactly that, and reads it back.
        string path = Path.Combine(_dir, "prefs.json");
        var store = new PrefsStore(path, null);
        // The file is compared only after the batch is disposed, so the test asks for no
        // particular content before that.
        using (store.Batch())
        {
            foreach (var (k, v) in ints) store.SetInt(k, v);
            foreach (var (k, v) in strings) store.SetString(k, v);
        }
        // The empty row makes no Set call, so no file can be counted on and only the document
        // comparison above applies.
        if (ints.Count + strings.Count > 0) Assert.Equal(expected, File.ReadAllBytes(path));
        var again = new PrefsStore(path, null);
        Assert.All(strings, kv => Assert.Equal(kv.Value, again.GetString(kv.Key)));
        // No row stores int.MinValue, so a lost key would return this default and fail instead of
        // passing by chance.
        Assert.All(ints, kv => Assert.Equal(kv.Value, again.GetInt(kv.Key, int.MinValue)));
    }

    /// <summary>
    /// The long rows put multi-byte characters at many offsets: the mixed one repeats 12 bytes,
    /// with characters one to four bytes wide, 150 times for 1800 bytes. The last row has 40
    /// single-byte characters before a two-byte one. A conversion done in pieces must not split or
    /// lose any of them.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "empty", "" },
        { "a record's document", """{"PlayerName":"Ana \"the\" pilot","Coins":5,"List":[{"unlocked":true}]}""" },
        { "escapes and markup", "back\\slash </script> <tag>&amp; tab\tnew\nline \u0001 end" },
        { "beyond ASCII", "ünïcode ★ 😀 日本" },
        { "long, many quotes", string.Concat(Enumerable.Repeat("\"q\":1,", 900)) },
        { "long, characters of every width across the pieces", string.Concat(Enumerable.Repeat("aü★😀\"\n", 150)) },
        { "just longer than a piece", new string('x', 40) + "é" },
    };

    // The save of progress hands its document over as UTF-8: the store must write the very file the string wrote, read
    // it back as that string (now and after a reopen), and a later value of either kind must replace it whole.
    [Theory]
    [MemberData(nameof(Texts))]
    public void AStringGivenAsUtf8_IsTheSameValueAndTheSameFile_AsTheStringItself(string what, string value)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(value);
        // Neither subfolder exists yet, so the first write of each store must also create its
        // folder.
        string byString = Path.Combine(_dir, "a", "prefs.json"), byBytes = Path.Combine(_dir, "b", "prefs.json");
        var a = new PrefsStore(byString, null);
        var b = new PrefsStore(byBytes, null);
        // Gives both files the same starting content, and makes sure there is a file to read
        // before GameData is set.
        foreach (var store in new[] { a, b }) store.SetInt("LevelReached", 4);

        // Readying the store neither creates the key nor writes anything.
        b.Prepare("GameData", utf8);
        Assert.False(b.HasKey("GameData"), what);
        // Read after Prepare, so the later inequality shows that SetString itself changed the
        // file.
        string before = File.ReadAllText(byBytes);

        a.SetString("GameData", value);
        b.SetString("GameData", utf8);
        Assert.NotEqual(before, File.ReadAllText(byBytes));
        Assert.Equal(File.ReadAllBytes(byString), File.ReadAllBytes(byBytes));
        Assert.Equal(value, b.GetString("GameData"));
        var copy = new System.Buffers.ArrayBufferWriter<byte>();
        Assert.True(b.CopyString("GameData", copy));
        Assert.Equal(utf8, copy.WrittenSpan.ToArray());
        // A missing key is reported by the return value, not by an exception.
        Assert.False(b.CopyString("missing", copy));
        Assert.Equal(value, new PrefsStore(byBytes, null).GetString("GameData"));

        // Shorter bytes after longer ones leave nothing of the old value; a string after bytes is the string.
        a.SetString("GameData", "x");
        b.SetString("GameData", "x"u8);
        Assert.Equal(File.ReadAllBytes(byString), File.ReadAllBytes(byBytes));
        b.SetString("GameData", utf8);
        b.SetString("GameData", "plain");
        Assert.Equal("plain", new PrefsStore(byBytes, null).GetString("GameData"));
    }

    [Fact]
    public void BytesThatAreNotUtf8_AreRefused_AndChangeNothing()
    {
        string path = Path.Combine(_dir, "prefs.json");
        var store = new PrefsStore(path, null);
        store.SetString("GameData", "kept");
        string file = File.ReadAllText(path);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the text is
        // invalid in the middle although it begins and ends with plain ASCII. The check must
        // therefore cover the whole input before the old value is replaced.
        Assert.Throws<ArgumentException>(() => store.SetString("GameData", new byte[] { 0x7B, 0xC3, 0x28, 0x7D }));
        Assert.Equal("kept", store.GetString("GameData"));
        Assert.Equal(file, File.ReadAllText(path));
    }

    // A write that fails (a full disk; here the temporary file's place is taken) keeps every value in memory, says so
    // once, leaves no temporary file, and the next change after the cause has gone reaches the disk.
    [Fact]
    public void AWriteThatFails_KeepsTheValues_SaysSoOnce_AndTheNextChangeAfterItSavesAgain()
    {
        string path = Path.Combine(_dir, "prefs.json");
        using var log = new EngineLog(null, echoToStderr: false);
        var store = new PrefsStore(path, log);
        store.SetString("GameData", "first"u8);
        // A directory under the temporary file's exact name stops the store from creating that
        // file. The name includes the process id and must stay in step with the one the store
        // uses, or the write would succeed and the test would prove nothing.
        string blocker = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);

        store.SetString("GameData", "second"u8);
        // A second change while writes still fail, so the single error line expected below covers
        // two failures.
        store.SetInt("LevelReached", 2);
        Assert.NotNull(store.SaveProblem);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Progress cannot be saved: ", StringComparison.Ordinal));
        Assert.Equal(("second", 2), (store.GetString("GameData"), store.GetInt("LevelReached")));
        // Reopening finds the value from before the failure, so a failed write must leave the
        // previous file whole.
        Assert.Equal("first", new PrefsStore(path, null).GetString("GameData"));

        Directory.Delete(blocker);
        store.SetString("GameData", "third"u8);
        var reopened = new PrefsStore(path, null);
        // LevelReached was set only while writing failed, so finding 2 here shows that the next
        // good write carries everything held in memory, not just the key that changed.
        Assert.Equal(("third", 2), (reopened.GetString("GameData"), reopened.GetInt("LevelReached")));
        Assert.Contains(log.Lines, l => l.Text == "Preferences are saved again.");
        Assert.Empty(Directory.GetFiles(_dir, ".prefs.json.*.tmp"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"a\": 1}")]   // cut short
    [InlineData("")]                        // empty
    [InlineData("[1, 2]")]                  // not an object
    [InlineData("{\"ints\": {\"a\": \"x\"}}")] // wrong type
    [InlineData("{\"ints\": {\"a\": 1, \"a\": 2}}")] // a key twice
    [InlineData("{\"ints\": {}, \"ints\": {}}")] // a section twice
    [InlineData("{\"strings\": {\"a\": null}}")] // null
    [InlineData("{\"ints\": {\"a\": 1e20}}")] // out of range
    public void UnreadableFile_IsKeptAside_AndTheStoreStartsEmpty(string content)
    {
        string path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        using var log = new EngineLog(null, echoToStderr: false);
        var store = new PrefsStore(path, log);
        // Some rows hold a readable value before the damage, such as a = 1 in the one cut short.
        // Nothing of it may be kept: the file is taken whole or not at all.
        Assert.False(store.HasKey("a"));
        var aside = Directory.GetFiles(_dir, "prefs.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept aside"));
        // The store must remain usable after setting the bad file aside, and its next save must
        // produce a file that reads normally.
        store.SetInt("a", 2);
        Assert.Equal(2, new PrefsStore(path, null).GetInt("a"));
    }

    [Fact]
    public void KillingAWriterAtRandomMoments_NeverLeavesAnUnreadableFile_DisagreeingKeys_OrStaleTemporaryFiles()
    {
        // The writer is a separate program because it has to be killed in the middle of its work
        // without ending the test run.
        string writer = Path.Combine(AppContext.BaseDirectory, "MechMorph.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "the writer program is built beside the tests");
        string path = Path.Combine(_dir, "prefs.json");
        // A fixed seed repeats the same delays on each run, though the exact point where a kill
        // lands still depends on the machine.
        var rng = new Random(1234);
        int lastCounter = -1, staleLeftByKills = 0;
        const int runs = 25;
        for (int run = 0; run < runs; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            // Waiting for this line starts the delay once the writer is up, so kills fall in its
            // saving and not in the start of the runtime.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 120));
            p.Kill();
            // The process must be gone before its files are examined and before the next run opens
            // the same path.
            p.WaitForExit();
            // Counted for the closing message but not asserted, since whether a kill lands during
            // a write varies.
            staleLeftByKills += Directory.GetFiles(_dir, ".prefs.json.*.tmp").Length;

            // Whatever moment it died at, the file is whole JSON, and the two keys written together agree.
            var doc = JsonDocument.Parse(File.ReadAllText(path));
            int counter = doc.RootElement.GetProperty("ints").GetProperty("counter").GetInt32();
            string record = doc.RootElement.GetProperty("strings").GetProperty("GameData").GetString()!;
            // The record is 4096 x characters followed by the counter, so a saved counter of 12
            // needs a record ending in 12. A difference would mean the file mixed two separate
            // updates.
            Assert.Equal(new string('x', 4096) + counter, record);
            // Starting from -1, this also requires each run to save at least once before it is
            // killed.
            Assert.True(counter > lastCounter, "each run goes on from the last saved counter");
            lastCounter = counter;
        }
        // The next start clears what the kills left half-written.
        _ = new PrefsStore(path, null);
        Assert.Empty(Directory.GetFiles(_dir, ".prefs.json.*.tmp"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        Console.WriteLine($"{runs} kills: 0 bad files, 0 disagreeing keys, {staleLeftByKills} temporary files seen between runs, 0 after the next start.");
    }

}

/// <summary>
/// Opens a log over an existing file one byte beyond the rotation limit. The old file must move
/// whole to the same name with .1 added, while the new message goes into a fresh file at the
/// original path.
/// </summary>
public class LogRotationTests
{
    [Fact]
    public void ALargeLogFile_IsRotatedAtStart_AndANewOneBegun()
    {
        var dir = Directory.CreateTempSubdirectory("log-").FullName;
        try
        {
            string path = Path.Combine(dir, "game.log");
            File.WriteAllBytes(path, new byte[EngineLog.RotateBytes + 1]);
            // The log is disposed before the files are read, so the message has been written out
            // and the file released.
            using (var log = new EngineLog(path, echoToStderr: false)) log.Info("fresh");
            Assert.Equal(EngineLog.RotateBytes + 1, new FileInfo(path + ".1").Length);
            Assert.Contains("fresh", File.ReadAllText(path));
            Assert.True(new FileInfo(path).Length < 1024);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
