using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

public sealed class RemoteSettingsTests
{
    private static readonly string[] Names = typeof(ServerDataAds).GetProperties().Select(p => p.Name).ToArray();

    /// <summary>What the record holds before the download: distinct from every result a document can give.</summary>
    private static MonetizationData Configured() => new()
    {
        FirstPriorityInterstitial = 0, SecondPriorityInterstitial = 2, ThirdPriorityInterstitial = 3, FourthPriorityInterstitial = 7,
        FirstPriorityBanner = 2, FirstPriorityRewarded = 0, FirstPriorityBigBanner = 3,
        PlayButtonInterstitial = true, GamePlayBanner = true, RewardedVideo = true, ExitPanelBB = true,
    };

    private static MonetizationData Uniform(int priority, bool switches, Action<MonetizationData>? tweak = null)
    {
        var d = new MonetizationData();
        foreach (var f in typeof(MonetizationData).GetFields())
            f.SetValue(d, f.FieldType == typeof(int) ? priority : switches);
        tweak?.Invoke(d);
        return d;
    }

    private static string Document(Func<string, int, string?> valueOf)
    {
        var members = Names.Select((n, i) => (n, v: valueOf(n, i))).Where(x => x.v is not null).Select(x => $"\"{x.n}\":\"{x.v}\"");
        return "{" + string.Join(",", members) + "}";
    }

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
    };

    private static MonetizationData Expected(string row) => row switch
    {
        "all Low, all true" => Uniform(3, true),
        "high and blank High" => Uniform(1, false, d => { d.ThirdPriorityInterstitial = 3; d.FourthPriorityInterstitial = 0; d.FirstPriorityBigBanner = 2; }),
        "True TRUE 1" => Uniform(1, false, d => d.ExitPanelBB = true),
        "only Rewarded" => Uniform(1, false, d => d.RewardedVideo = true),
        "only PlayButtonInterstitial" => Uniform(1, false, d => d.PlayButtonInterstitial = true),
        "invalid JSON" or "JSON null" => Configured(),
        _ => Uniform(1, false), // every failed or empty download
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Document_OverwritesTheAdSettings_AsTheMappingSays(string row, string body)
    {
        TinyHttpServer? server = body switch
        {
            "<refused>" => null,
            "<slow>" => TinyHttpServer.Serving(Document((_, _) => "true"), TimeSpan.FromSeconds(3)),
            "<huge>" => TinyHttpServer.ServingUnannounced(TextDownload.DefaultMaxBytes + 200_000),
            _ => TinyHttpServer.Serving(body),
        };
        using var _ = server;
        string url = server?.Url ?? TinyHttpServer.RefusedUrl();
        var data = Configured();
        using var host = new HeadlessHost(new HostOptions
        {
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = AdSimulationSettings.ForTests() });
                w.Scenes.Register("Remote", () =>
                {
                    new SceneObject("MonetizationManager").AddComponent<MonetizationManager>().MData = data;
                    var sim = new SceneObject("ServerIntegrationManager").AddComponent<ServerIntegrationManager>();
                    sim.URL = url;
                    sim.DownloadTimeoutSeconds = 1f;
                });
            },
        });
        host.LoadScene("Remote").Step();

        Assert.Equal(Json.ToJson(Expected(row)), Json.ToJson(data));
        Assert.Equal(0, host.Log.ExceptionCount);
        bool reported = row is "invalid JSON" or "JSON null";
        Assert.Equal(reported, host.HasLog("configured ad settings stay"));
    }

    [Fact]
    public void ShippedDocument_IsFetchedAtBoot_AndTheLaunchOptionOverridesIt()
    {
        using (var host = TestGame.Host())
        {
            host.Boot().Step();
            var d = TestGame.Mediation.MData;
            // The shipped document puts the video network third for interstitials and second for rewarded videos.
            Assert.Equal((1, 2, 0, 3), (d.FirstPriorityInterstitial, d.SecondPriorityInterstitial, d.ThirdPriorityInterstitial, d.FourthPriorityInterstitial));
            Assert.Equal(0, d.SecondPriorityRewarded);
            Assert.True(d.RewardedVideo && d.OtherBanner && d.MenuButtonInterstitial);
        }
        using var server = TinyHttpServer.Serving("""{"Rewarded":"true"}""");
        using (var host = TestGame.Host(new GameLaunchOptions { AdsConfigAddress = server.Url }))
        {
            host.Boot().Step();
            Assert.Equal(Json.ToJson(Uniform(1, false, d => d.RewardedVideo = true)), Json.ToJson(TestGame.Mediation.MData));
            Assert.Same(TestGame.Mediation.MData, TestGame.Manager.MData);
        }
    }
}
