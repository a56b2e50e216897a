using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>A headless game started straight in a level, with ads that fill at once and close at once.</summary>
internal static class GameplayHost
{
    public static readonly AdSimulationSettings Ads =
        AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f, RewardedLength = 0.5f };

    public static HeadlessHost Start(int level = 1, bool autoplay = false, Action<GameData>? progress = null, Func<string, bool>? fill = null)
    {
        var ads = fill is null ? Ads : Ads with { ScriptedFill = fill };
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = ads, Level = level, Autoplay = autoplay });
                progress?.Invoke(GameAssets.Current.GameData);
            },
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    public static GameData Data => GameAssets.Current.GameData;
    public static GameplayHandler Handler => GameplayHandler.instance!;
    public static UIManager Ui => UIManager.instance!;

    public static bool IsActive(this HeadlessHost host, string name) => host.Find(name)?.ActiveInHierarchy == true;

    public static AdOverlayLayer? Overlay(this HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>().ExistingOverlay;

    /// <summary>Closes whatever full-screen ad is up or about to come up.</summary>
    public static void CloseAds(this HeadlessHost host)
    {
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            if (host.Overlay()?.Current is not null && host.Overlay()!.CloseFullScreen()) return;
        }
    }

    public static string SavedDocument(this HeadlessHost host) => host.Prefs.GetString(PersistentDataManager.PrefsKey);
}
