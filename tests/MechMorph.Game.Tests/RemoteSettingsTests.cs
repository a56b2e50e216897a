/*
 * Checks how a downloaded or local ad configuration document is turned into the live
 * MonetizationData, and that fetching it does not stall the game. Small local servers and
 * temporary files supply good, broken, oversized, slow and redirected documents. Each test places
 * the managers in a scene or boots the whole game, steps frames until the result is applied, and
 * compares the record as JSON with an expected one. Two outcomes must be kept apart: a failed
 * download turns the ads off, whereas a document that arrives but can't be parsed leaves the
 * configured values alone.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;
using MechMorph.Tests.Shared;

namespace MechMorph.Game.Tests;

public sealed class RemoteSettingsTests
{
    /// <summary>
    /// Taken from the document type itself, so a member added there is included in the generated
    /// documents without a change here.
    /// </summary>
    private static readonly string[] Names = typeof(ServerDataAds).GetProperties().Select(p => p.Name).ToArray();

    /// <summary>What the record holds before the download: distinct from every result a document can give.</summary>
    private static MonetizationData Configured() => new()
    {
        FirstPriorityInterstitial = 0, SecondPriorityInterstitial = 2, ThirdPriorityInterstitial = 3, FourthPriorityInterstitial = 7,
        FirstPriorityBanner = 2, FirstPriorityRewarded = 0, FirstPriorityBigBanner = 3,
        PlayButtonInterstitial = true, GamePlayBanner = true, RewardedVideo = true, ExitPanelBB = true,
    };

    /// <summary>
    /// Fills the fields by reflection: int fields get the priority and all others the switch, so a
    /// field of a third type would make SetValue throw. The tweak runs last and overrides single
    /// fields. Uniform(1, false) is what an empty document and a failed download both come to.
    /// </summary>
    private static MonetizationData Uniform(int priority, bool switches, Action<MonetizationData>? tweak = null)
    {
        var d = new MonetizationData();
        foreach (var f in typeof(MonetizationData).GetFields())
            f.SetValue(d, f.FieldType == typeof(int) ? priority : switches);
        tweak?.Invoke(d);
        return d;
    }

    /// <summary>
    /// Writes each value as a quoted string, switches included, and leaves a member out when the
    /// function gives null. Nothing is escaped, so the values must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Document(Func<string, int, string?> valueOf)
    {
        var members = Names.Select((n, i) => (n, v: valueOf(n, i))).Where(x => x.v is not null).Select(x => $"\"{x.n}\":\"{x.v}\"");
        return "{" + string.Join(",", members) + "}";
    }

    /// <summary>
    /// The second column is either the body to serve or a marker in angle brackets that the test
    /// turns into a server or a file. The first row relies on the first 16 names being priorities
    /// and the rest switches.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "all Low, all true", Document((_, i) => i < 16 ? "Low" : "true") },
        { "high and blank High", """{"FirstPriorityInterstitial":"high","SecondPriorityInterstitial":" High","ThirdPriorityInterstitial":"Low","FourthPriorityInterstitial":"Video","FirstPriorityBigBanner":"Med"}""" },
        { "True TRUE 1", """{"PlayButtonInterstitial":"True","LevelButtonInterstitial":"TRUE","OtherBanner":"1","ExitPanelBB":"true"}""" },
        { "only Rewarded", """{"Rewarded":"true"}""" },
        { "only PlayButtonInterstitial", """{"PlayButtonInterstitial":"true"}""" },
        { "empty body", "" },
        { "refused connection", "<refused>" },
        { "invalid JSON", """{"Rewarded":"true",""" },
        { "JSON null", "null" },
        { "slower than the bound", "<slow>" },
        { "body over the size cap", "<huge>" },
        { "server error", "<500>" },
        { "redirect to a file address", "<redirect file:///etc/hostname>" },
        { "redirect to another scheme", "<redirect ftp://127.0.0.1/ads-config.json>" },
        { "redirect to http", "<redirect-ok>" },
        { "file: /dev/zero", "<file /dev/zero>" },
        { "file: /dev/urandom", "<file /dev/urandom>" },
        { "file: a FIFO", "<fifo>" },
        { "file: a folder", "<file /tmp>" },
        { "file: no such file", "<file /nonexistent/ads-config.json>" },
        { "file: over the size cap", "<bigfile>" },
        { "file: a document", "<goodfile>" },
    };

    /// <summary>
    /// The rows pin down the mapping. Low gives 3, Med 2 and Video 0, while "high", " High" and a
    /// missing member give 1. Only the exact text "true" switches something on: "True", "TRUE" and
    /// "1" leave it off. Members absent from a document are reset too and don't keep their
    /// configured value.
    /// </summary>
    private static MonetizationData Expected(string row) => row switch
    {
        "all Low, all true" => Uniform(3, true),
        "high and blank High" => Uniform(1, false, d => { d.ThirdPriorityInterstitial = 3; d.FourthPriorityInterstitial = 0; d.FirstPriorityBigBanner = 2; }),
        "True TRUE 1" => Uniform(1, false, d => d.ExitPanelBB = true),
        "only Rewarded" => Uniform(1, false, d => d.RewardedVideo = true),
        "only PlayButtonInterstitial" => Uniform(1, false, d => d.PlayButtonInterstitial = true),
        "redirect to http" or "file: a document" => Uniform(1, false, d => d.RewardedVideo = true),
        "invalid JSON" or "JSON null" => Configured(),
        _ => Uniform(1, false), // every failed or empty download
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Document_OverwritesTheAdSettings_AsTheMappingSays(string row, string body)
    {
        using var temp = new TempFolder();
        // Answers the one redirect that is to be followed, so its Rewarded switch turning on
        // proves that the second request was made.
        using var redirectTarget = TinyHttpServer.Serving("""{"Rewarded":"true"}""");
        // Null means that no server is needed, because the address is refused or names a file. The
        // slow server waits 3 seconds against a bound of 1, and its document would turn switches
        // on if it were applied after all.
        TinyHttpServer? server = body switch
        {
            "<refused>" => null,
            "<slow>" => TinyHttpServer.Serving(Document((_, _) => "true"), TimeSpan.FromSeconds(3)),
            "<huge>" => TinyHttpServer.ServingUnannounced(TextDownload.DefaultMaxBytes + 200_000),
            "<500>" => TinyHttpServer.Answering("500 Internal Server Error"),
            "<redirect-ok>" => TinyHttpServer.Answering("302 Found", redirectTarget.Url),
            _ when body.StartsWith("<redirect ", StringComparison.Ordinal) => TinyHttpServer.Answering("302 Found", body[10..^1]),
            _ when body.StartsWith("<file", StringComparison.Ordinal) || body is "<fifo>" or "<bigfile>" or "<goodfile>" => null,
            _ => TinyHttpServer.Serving(body),
        };
        using var _ = server;
        string url = body switch
        {
            "<refused>" => TinyHttpServer.RefusedUrl(),
            "<fifo>" => new Uri(temp.Fifo("ads-config.json")).AbsoluteUri,
            "<bigfile>" => new Uri(temp.File("big.json", new string(' ', TextDownload.DefaultMaxBytes + 1) + "{}")).AbsoluteUri,
            "<goodfile>" => new Uri(temp.File("ads-config.json", """{"Rewarded":"true"}""")).AbsoluteUri,
            _ when body.StartsWith("<file ", StringComparison.Ordinal) => "file://" + body[6..^1],
            _ => server!.Url,
        };
        // The manager receives this very object and it is changed in place, so the test can
        // compare it afterwards without asking the manager.
        var data = Configured();
        ServerIntegrationManager sim = null!;
        using var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = AdSimulationSettings.ForTests() });
                w.Scenes.Register("Remote", () =>
                {
                    new SceneObject("MonetizationManager").AddComponent<MonetizationManager>().MData = data;
                    sim = new SceneObject("ServerIntegrationManager").AddComponent<ServerIntegrationManager>();
                    sim.URL = url;
                    sim.DownloadTimeoutSeconds = 1f;
                });
            },
        });
        // Real time is measured because the download runs on it. The 5 second limit leaves ample
        // room beyond the 1 second bound and keeps a hung download from blocking the test run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.LoadScene("Remote").Step();
        // The download never holds a frame: frames keep coming while it runs, and it ends within its bound.
        while (!sim.Applied && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(sim.Applied, $"the download of {url} did not end within its bound");
        Assert.True(host.Stats.MaxFrameMs < 100, $"a frame took {host.Stats.MaxFrameMs:0} ms");

        Assert.Equal(Json.ToJson(Expected(row)), Json.ToJson(data));
        Assert.Equal(0, host.Log.ExceptionCount);
        bool unreadable = row is "invalid JSON" or "JSON null";
        // The notice that the configured settings stay must appear for unreadable documents and
        // for no other row.
        Assert.Equal(unreadable, host.HasLog("configured ad settings stay"));
        // A failed download says why every ad is off, in one line.
        bool failed = Json.ToJson(Expected(row)) == Json.ToJson(Uniform(1, false));
        Assert.Equal(failed ? 1 : 0, host.LogLines.Count(l => l.Text.Contains("every ad is off for this run")));
    }

    /// <summary>
    /// A local document read ahead (as the long-lived objects do while the window opens) is what the start step
    /// applies, in its own frame; an address or bound changed after the read began is read again at the start.
    /// </summary>
    [Theory]
    [InlineData("unchanged", true)]
    [InlineData("address changed", false)]
    [InlineData("bound changed", false)]
    public void ADocumentReadAhead_IsTakenOverByTheStart_UnlessItsAddressOrBoundChanged(string change, bool readAheadApplies)
    {
        using var temp = new TempFolder();
        string first = new Uri(temp.File("first.json", """{"Rewarded":"true"}""")).AbsoluteUri;
        var data = Configured();
        ServerIntegrationManager sim = null!;
        using var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = AdSimulationSettings.ForTests() });
                w.Scenes.Register("Remote", () =>
                {
                    new SceneObject("MonetizationManager").AddComponent<MonetizationManager>().MData = data;
                    sim = new SceneObject("ServerIntegrationManager").AddComponent<ServerIntegrationManager>();
                    sim.URL = first;
                    // Starts the read while the scene is still being set up, before the
                    // component's own start step.
                    sim.BeginDownload();
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!sim.DownloadEnded && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
                    // The read must be finished before the file is rewritten below, or it might
                    // pick up the new text and the two outcomes could not be told apart.
                    Assert.True(sim.DownloadEnded);
                    // What the file says now is only seen by a read that starts after this.
                    File.WriteAllText(new Uri(first).LocalPath, """{"PlayButtonInterstitial":"true"}""");
                    // Both files now hold the same text, so PlayButtonInterstitial turning on
                    // means a fresh read, whichever address was used.
                    if (change == "address changed") sim.URL = new Uri(temp.File("second.json", """{"PlayButtonInterstitial":"true"}""")).AbsoluteUri;
                    // The address stays the same here; the differing bound alone must cause the
                    // second read.
                    if (change == "bound changed") sim.DownloadTimeoutSeconds = 2f;
                });
            },
        });
        host.LoadScene("Remote").Step();
        Assert.True(sim.Applied); // a local document is applied in the start frame, read ahead or not
        // Rewarded comes from the text read ahead, the play button from the text written
        // afterwards.
        var expected = readAheadApplies
            ? Uniform(1, false, d => d.RewardedVideo = true)
            : Uniform(1, false, d => d.PlayButtonInterstitial = true);
        Assert.Equal(Json.ToJson(expected), Json.ToJson(data));
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void ShippedDocument_IsFetchedAtBoot_AndTheLaunchOptionOverridesIt()
    {
        using (var host = TestGame.Host())
        {
            host.Boot().Step();
            // A local document is taken in the first frame, as it always was.
            var d = TestGame.Mediation.MData;
            // The shipped document puts the video network third for interstitials and second for rewarded videos.
            Assert.Equal((1, 2, 0, 3), (d.FirstPriorityInterstitial, d.SecondPriorityInterstitial, d.ThirdPriorityInterstitial, d.FourthPriorityInterstitial));
            // 0 is the number that "Video" maps to, here in second place for rewarded videos.
            Assert.Equal(0, d.SecondPriorityRewarded);
            Assert.True(d.RewardedVideo && d.OtherBanner && d.MenuButtonInterstitial);
        }
        using var server = TinyHttpServer.Serving("""{"Rewarded":"true"}""");
        using (var host = TestGame.Host(new GameLaunchOptions { AdsConfigAddress = server.Url }))
        {
            host.Boot().Step();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The component can no longer be found once its work is done, so its absence ends the
            // wait.
            while (host.Find<ServerIntegrationManager>() is not null && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(Json.ToJson(Uniform(1, false, d => d.RewardedVideo = true)), Json.ToJson(TestGame.Mediation.MData));
            // The mediation and the manager must share one record, otherwise the downloaded values
            // would reach only one of them.
            Assert.Same(TestGame.Mediation.MData, TestGame.Manager.MData);
        }
    }
}

/// <summary>
/// Covers a server that accepts the request but stays silent, which only the time bound can end.
/// The arrival of the main menu is compared by frame number with a normal boot, so the result
/// doesn't depend on the speed of the machine.
/// </summary>
public sealed class SilentConfigurationServerTests
{
    /// <summary>The frame the main menu arrives on, in a boot with the given configuration address.</summary>
    private static (long frame, HeadlessHost host) BootToMainMenu(string? address, float boundSeconds)
    {
        var host = TestGame.Host(new GameLaunchOptions { AdsConfigAddress = address });
        host.Boot();
        // Set after the boot and before the first step, so that the download begins with this
        // bound already in place.
        host.Find<ServerIntegrationManager>()!.DownloadTimeoutSeconds = boundSeconds;
        // The cap of 1000 frames ends the loop if the menu never comes; the frame returned then
        // shows it.
        while (host.SceneName != "MainMenu" && host.World.Clock.FrameCount < 1000)
        {
            host.Step();
            // Paced like a window, so the download really is in flight during the first screen.
            Thread.Sleep(1);
        }
        return (host.World.Clock.FrameCount, host);
    }

    [Fact]
    public void AServerThatNeverAnswers_NeverHoldsAFrame_AndTheMainMenuArrivesOnTime()
    {
        long usual;
        // The normal run is disposed before the silent one starts, and only its frame number is
        // kept.
        using (var normal = BootToMainMenu(null, 10f).host) usual = normal.World.Clock.FrameCount;

        using var server = TinyHttpServer.Silent();
        var (frame, host) = BootToMainMenu(server.Url, 3f);
        using (host)
        {
            Assert.Equal(usual, frame);
            // The download is still out (the first screen lasts 7 s of game time, far less here): the game goes on.
            var sim = host.Find<ServerIntegrationManager>();
            // Finding the component shows that the download is still unfinished while the menu is
            // already up.
            Assert.NotNull(sim);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Six seconds of real time is twice the bound of 3, so the timeout has to fall within
            // the wait.
            while (!sim.Applied && clock.Elapsed < TimeSpan.FromSeconds(6))
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.True(sim.Applied);
            Assert.True(host.Stats.MaxFrameMs < 100, $"the largest frame took {host.Stats.MaxFrameMs:0} ms");
            // The failure is reported once, and the message names the bound set for this boot.
            Assert.Single(host.LogLines, l => l.Text.Contains("could not be downloaded (The download took longer than 3 s)"));
            // After the timeout the ads are off, as after any other failed download.
            Assert.False(TestGame.Mediation.MData.RewardedVideo);
            Assert.Equal(0, host.Log.ExceptionCount);
        }
    }
}
