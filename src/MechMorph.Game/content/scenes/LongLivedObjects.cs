using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Content.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Content;

/// <summary>
/// The objects that live for the whole run: the game manager, the analytics hub, the data manager, the ad mediation
/// manager with the remote configuration, the main-thread dispatcher and the clip registry. The first-loading scene
/// builds them; a run started straight in another scene gets them from <see cref="EnsureForDirectStart"/>.
/// </summary>
internal static class LongLivedObjects
{
    public static void Build()
    {
        var assets = GameAssets.Current;

        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.MData = assets.MonetizationData;

        new SceneObject("GameAnalyticsManager").AddComponent<GameAnalyticsManager>();

        new SceneObject("PersistentDataManager").AddComponent<PersistentDataManager>().gameData = assets.GameData;

        var mm = new SceneObject("MonetizationManager").AddComponent<MonetizationManager>();
        Configure(mm, assets.MonetizationData);

        // Created after the ad mediation manager, so that manager's creation step has run when this one starts. A
        // local document is read as it is built: the start step then finds it in.
        var server = new SceneObject("ServerIntegrationManager").AddComponent<ServerIntegrationManager>();
        server.URL = assets.AdsConfigAddress;
        server.BeginDownload();

        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();

        new SceneObject("SaveProblemNote").AddComponent<SaveProblemNote>();

        var clipsObj = new SceneObject("AudioClipsSource");
        var clips = clipsObj.AddComponent<AudioClipsSource>();
        FillClips(clips);
        clipsObj.KeepAcrossLoads();
    }

    /// <summary>Builds the long-lived objects when a run starts in a later scene, and prepares the ads at once.</summary>
    public static void EnsureForDirectStart()
    {
        if (GameManager.instance is { IsAlive: true }) return;
        Build();
        var launch = GameAssets.Current.Launch;
        var gm = SceneObject.FindObjectOfType<GameManager>(includeInactive: true);
        if (gm is not null)
        {
            gm.levelSelected = launch.Level ?? 1;
            gm.selectedIndex = launch.Character ?? 0;
        }
        new SceneObject("DirectStartAdLoader").AddComponent<DirectStartAdLoader>();
    }

    private static void Configure(MonetizationManager mm, MonetizationData data)
    {
        mm.MData = data;
        mm.VideoAdsGameId = "mmsim-video-4417";
        mm.PrimaryHighInterstitialId = "mmsim/high/interstitial";
        mm.PrimaryMedInterstitialId = "mmsim/med/interstitial";
        mm.PrimaryLowInterstitialId = "mmsim/low/interstitial";
        mm.PrimaryHighRewardedId = "mmsim/high/rewarded";
        mm.PrimaryMedRewardedId = "mmsim/med/rewarded";
        mm.PrimaryLowRewardedId = "mmsim/low/rewarded";
        mm.PrimaryHighBannerId = "mmsim/high/banner";
        mm.PrimaryMedBannerId = "mmsim/med/banner";
        mm.PrimaryLowBannerId = "mmsim/low/banner";
        mm.PrimaryHighBigBannerAdId = "mmsim/high/big-banner";
        mm.PrimaryMedBigBannerAdId = "mmsim/med/big-banner";
        mm.PrimaryLowBigBannerAdId = "mmsim/low/big-banner";
    }

    public static void FillClips(AudioClipsSource c)
    {
        var all = ProceduralClips.Clips;
        foreach (var field in typeof(AudioClipsSource).GetFields())
            if (field.FieldType == typeof(Engine.Audio.AudioClip) && all.TryGetValue(field.Name, out var clip))
                field.SetValue(c, clip);
    }

    /// <summary>Prepares the ads one frame in, after the ad mediation manager has made its adapters.</summary>
    private sealed class DirectStartAdLoader : Component
    {
        protected override void OnStart()
        {
            GameManager.instance?.LoadAds();
            Destroy(SceneObject);
        }
    }
}
