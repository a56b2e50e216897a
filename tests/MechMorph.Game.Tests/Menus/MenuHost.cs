using System.Text.Json;
using MechMorph.Engine.Hosting;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Menus;

/// <summary>A headless game started in one scene, with ads that fill at once and close at once.</summary>
internal static class MenuHost
{
    public static readonly AdSimulationSettings Ads =
        AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f, RewardedLength = 0.5f };

    /// <param name="progress">Changes the game data record before the first scene starts.</param>
    public static HeadlessHost Start(string scene, Action<GameData>? progress = null, Func<string, bool>? fill = null)
    {
        var ads = fill is null ? Ads : Ads with { ScriptedFill = fill };
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = scene,
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = ads });
                progress?.Invoke(GameAssets.Current.GameData);
            },
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    public static GameData Data => GameAssets.Current.GameData;

    public static AdOverlayLayer? Overlay(this HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>().ExistingOverlay;

    /// <summary>Lets a queued full-screen ad go up, checks its kind, and closes it (a rewarded one after it ran out).</summary>
    public static void ExpectAndCloseFullScreenAd(this HeadlessHost host, bool rewarded)
    {
        host.RunUntil(() => host.Overlay()?.Current is not null, 1f, "a full-screen ad");
        var ad = host.Overlay()!.Current!;
        Assert.Equal(rewarded, ad.Rewarded);
        if (rewarded) host.RunUntil(() => host.Overlay()!.CanClose && host.Overlay()!.Elapsed > Ads.RewardedLength, 2f, "the video to end");
        Assert.True(host.Overlay()!.CloseFullScreen());
        // The networks report on their own threads; the reward reaches the main thread at the dispatcher's next update.
        Assert.True(host.World.GetSystem<AdNetworkSystem>().WaitForReports(TimeSpan.FromSeconds(2)));
        host.Step(2);
    }

    /// <summary>The analytics design events written so far, in order.</summary>
    public static List<string> DesignEvents(this HeadlessHost host)
    {
        string path = Path.Combine(host.DataFolder, Kits.Analytics.AnalyticsKit.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "design")
            .Select(e => e.GetProperty("event").GetString()!)
            .ToList();
    }

    public static bool IsActive(this HeadlessHost host, string name) => host.Find(name)?.ActiveInHierarchy == true;

    public static string SavedDocument(this HeadlessHost host) => host.Prefs.GetString(PersistentDataManager.PrefsKey);
}
