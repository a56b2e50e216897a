using System.Text.Json;
using MechMorph.Engine;

namespace MechMorph.Game.Monetization;

/// <summary>
/// Fetches the remote ad configuration when its scene starts and writes it over the shared ad settings record:
/// every priority and every switch, whether or not the document names it. A failed or empty download turns every
/// priority to 1 and every switch off; a document that cannot be read leaves the record as configured.
/// </summary>
public sealed class ServerIntegrationManager : Component
{
    public string URL = "";
    public MonetizationData MData = null!;

    /// <summary>Bound on the blocking download; the engine's own bound by default.</summary>
    public float DownloadTimeoutSeconds = (float)TextDownload.DefaultTimeout.TotalSeconds;

    private static readonly JsonSerializerOptions ReadOptions = new();

    protected override void OnStart()
    {
        var manager = MonetizationManager.instance is { IsAlive: true } m
            ? m
            : throw new InvalidOperationException("The ad mediation manager is missing; the remote ad configuration is not applied.");
        MData = manager.MData;
        GdataInititalizationFromServer();
    }

    public void GdataInititalizationFromServer()
    {
        ServerDataAds? d;
        try
        {
            d = _download_serialized_json_data<ServerDataAds>(URL, TimeSpan.FromSeconds(DownloadTimeoutSeconds));
        }
        catch (JsonException ex)
        {
            Log.Error($"The remote ad configuration could not be read ({ex.Message}); the configured ad settings stay.");
            return;
        }
        if (d is null)
        {
            Log.Error("The remote ad configuration is empty (null); the configured ad settings stay.");
            return;
        }
        MData.FirstPriorityInterstitial = InterstitialPrioritySetFromServer(d.FirstPriorityInterstitial);
        MData.SecondPriorityInterstitial = InterstitialPrioritySetFromServer(d.SecondPriorityInterstitial);
        MData.ThirdPriorityInterstitial = InterstitialPrioritySetFromServer(d.ThirdPriorityInterstitial);
        MData.FourthPriorityInterstitial = InterstitialPrioritySetFromServer(d.FourthPriorityInterstitial);
        MData.FirstPriorityBanner = InterstitialPrioritySetFromServer(d.FirstPriorityBanner);
        MData.SecondPriorityBanner = InterstitialPrioritySetFromServer(d.SecondPriorityBanner);
        MData.ThirdPriorityBanner = InterstitialPrioritySetFromServer(d.ThirdPriorityBanner);
        MData.FourthPriorityBanner = InterstitialPrioritySetFromServer(d.FourthPriorityBanner);
        MData.FirstPriorityRewarded = InterstitialPrioritySetFromServer(d.FirstPriorityRewarded);
        MData.SecondPriorityRewarded = InterstitialPrioritySetFromServer(d.SecondPriorityRewarded);
        MData.ThirdPriorityRewarded = InterstitialPrioritySetFromServer(d.ThirdPriorityRewarded);
        MData.FourthPriorityRewarded = InterstitialPrioritySetFromServer(d.FourthPriorityRewarded);
        MData.FirstPriorityBigBanner = InterstitialPrioritySetFromServer(d.FirstPriorityBigBanner);
        MData.SecondPriorityBigBanner = InterstitialPrioritySetFromServer(d.SecondPriorityBigBanner);
        MData.ThirdPriorityBigBanner = InterstitialPrioritySetFromServer(d.ThirdPriorityBigBanner);
        MData.FourthPriorityBigBanner = InterstitialPrioritySetFromServer(d.FourthPriorityBigBanner);
        MData.PlayButtonInterstitial = ButtonChecksSetFromServer(d.PlayButtonInterstitial);
        MData.LevelButtonInterstitial = ButtonChecksSetFromServer(d.LevelButtonInterstitial);
        MData.PauseButtonInterstitial = ButtonChecksSetFromServer(d.PauseButtonInterstitial);
        MData.LevelCompleteInterstitial = ButtonChecksSetFromServer(d.LevelCompleteInterstitial);
        MData.LevelFailInterstitial = ButtonChecksSetFromServer(d.LevelFailInterstitial);
        MData.MenuButtonInterstitial = ButtonChecksSetFromServer(d.MainMenuInterstitial);
        MData.RewardedVideo = ButtonChecksSetFromServer(d.Rewarded);
        MData.GamePlayBanner = BannerSetFromServer(d.GamePlayBanner);
        MData.OtherBanner = BannerSetFromServer(d.OtherBanner);
        MData.FirstLoadingSceneBB = BigBannerSetFromServer(d.FirstLoadingSceneBB);
        MData.MainMenuSceneBB = BigBannerSetFromServer(d.MainMenuSceneBB);
        MData.CharacterSelectionSceneBB = BigBannerSetFromServer(d.CharacterSelectionSceneBB);
        MData.LoadingSceneBB = BigBannerSetFromServer(d.LoadingSceneBB);
        MData.PausePanelBB = BigBannerSetFromServer(d.PausePanelBB);
        MData.LevelCompletePanelBB = BigBannerSetFromServer(d.LevelCompletePanelBB);
        MData.LevelFailPanelBB = BigBannerSetFromServer(d.LevelFailPanelBB);
        MData.ExitPanelBB = BigBannerSetFromServer(d.ExitPanelBB);
    }

    /// <summary>
    /// Downloads and reads a record. A failed or empty download gives a new empty record; text that is not a valid
    /// document throws <see cref="JsonException"/>, and the JSON literal null gives null.
    /// </summary>
    public static T? _download_serialized_json_data<T>(string url) where T : new() =>
        _download_serialized_json_data<T>(url, TextDownload.DefaultTimeout);

    public static T? _download_serialized_json_data<T>(string url, TimeSpan timeout) where T : new()
    {
        string text = "";
        try
        {
            text = TextDownload.Get(url, timeout);
        }
        catch (DownloadException)
        {
            // Offline or unreachable: the game runs without remote settings (every ad off).
        }
        if (text.Length == 0) return new T();
        return JsonSerializer.Deserialize<T>(text, ReadOptions);
    }

    /// <summary>"Video" 0, "High" 1, "Med" 2, "Low" 3, exactly as written; anything else 1.</summary>
    public int InterstitialPrioritySetFromServer(string? ServerData) => ServerData switch
    {
        "Video" => 0,
        "High" => 1,
        "Med" => 2,
        "Low" => 3,
        _ => 1,
    };

    public bool ButtonChecksSetFromServer(string? ServerData) => ServerData == "true";
    public bool BannerSetFromServer(string? ServerData) => ServerData == "true";
    public bool BigBannerSetFromServer(string? ServerData) => ServerData == "true";
}
