using System.Runtime.ExceptionServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using MechMorph.Engine;

namespace MechMorph.Game.Monetization;

/// <summary>
/// Fetches the remote ad configuration when its scene starts and writes it over the shared ad settings record:
/// every priority and every switch, whether or not the document names it. A failed or empty download turns every
/// priority to 1 and every switch off, and the log says why; a document that cannot be read leaves the record as
/// configured. The download runs on a worker thread, so the screen keeps animating while a slow server answers;
/// the record is written on the main thread once the document (or the failure) is in.
/// </summary>
public sealed class ServerIntegrationManager : Component
{
    public string URL = "";
    public MonetizationData MData = null!;

    /// <summary>Bound on the download; the engine's own bound by default.</summary>
    public float DownloadTimeoutSeconds = (float)TextDownload.DefaultTimeout.TotalSeconds;

    // The serializer's defaults; the ad settings record's contract is made at compile time (read on the download's thread).
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(Data.ServerJsonContracts.Default, new DefaultJsonTypeInfoResolver()),
    };

    private Task<Fetched>? _download;
    private string? _downloadUrl;
    private TimeSpan _downloadTimeout;

    /// <summary>True once the download has ended and its result (or failure) has been applied.</summary>
    public bool Applied { get; private set; }

    /// <summary>
    /// What the download brought: the text or why there is none, and the record read from it on the download's
    /// thread (or what reading it threw), so the frame that applies it only maps fields. A class, not a struct:
    /// the task over it then runs the framework's shared code, which is precompiled.
    /// </summary>
    private sealed class Fetched(string text, string? failure)
    {
        public string Text { get; } = text;
        public string? Failure { get; } = failure;
        public bool Parsed;
        public ServerDataAds? Record;
        public ExceptionDispatchInfo? ReadFailure;
    }

    /// <summary>
    /// Starts reading a local (<c>file:</c>) document now rather than in the start step, which then takes the read
    /// over, unless the address or the bound changed meanwhile (then it reads again: a local file can be read twice;
    /// a server is asked once, from the start step, so other addresses wait for it). The long-lived objects call
    /// this as they are built, on the start-up worker while the window opens, so the document is in and read before
    /// the first frame waits for it.
    /// </summary>
    public void BeginDownload()
    {
        if (_download is not null || !IsLocal(URL)) return;
        StartDownload();
    }

    private void StartDownload()
    {
        string url = URL;
        var timeout = TimeSpan.FromSeconds(DownloadTimeoutSeconds);
        _downloadUrl = url;
        _downloadTimeout = timeout;
        _download = Task.Run(() => FetchAndRead(url, timeout));
    }

    /// <summary>True once a read started ahead of the start step (or by it) has ended (tests).</summary>
    internal bool DownloadEnded => _download is { IsCompleted: true };

    private static bool IsLocal(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    protected override void OnStart()
    {
        var manager = MonetizationManager.instance is { IsAlive: true } m
            ? m
            : throw new InvalidOperationException("The ad mediation manager is missing; the remote ad configuration is not applied.");
        MData = manager.MData;
        if (_download is null || _downloadUrl != URL || _downloadTimeout != TimeSpan.FromSeconds(DownloadTimeoutSeconds))
            StartDownload();
        // A local document (a regular file of at most 1 MiB) is in within a moment: taken in this frame, as before.
        // Anything slower is applied from a later frame; a slow server may outlast the first screen, so the manager
        // stays until the result is in.
        if (IsLocal(URL)) _download!.Wait(LocalGrace);
        SceneObject.KeepAcrossLoads();
        ApplyWhenDone();
    }

    /// <summary>Longest a frame waits for a local document before leaving it to the worker.</summary>
    private static readonly TimeSpan LocalGrace = TimeSpan.FromMilliseconds(50);

    protected override void OnUpdate() => ApplyWhenDone();

    private void ApplyWhenDone()
    {
        if (_download is not { IsCompleted: true } done || Applied) return;
        Applied = true;
        try
        {
            var fetched = done.Result;
            GdataInititalizationFromServer(fetched);
        }
        finally
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>Downloads, reads and maps, blocking until the download ends.</summary>
    public void GdataInititalizationFromServer() =>
        GdataInititalizationFromServer(Fetch(URL, TimeSpan.FromSeconds(DownloadTimeoutSeconds)));

    private void GdataInititalizationFromServer(Fetched fetched)
    {
        ServerDataAds? d;
        try
        {
            if (!fetched.Parsed) d = Read<ServerDataAds>(fetched);
            else
            {
                fetched.ReadFailure?.Throw();
                d = fetched.Record;
            }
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
    /// Downloads and reads a record. A failed or empty download gives a new empty record (and a log line saying why);
    /// text that is not a valid document throws <see cref="JsonException"/>, and the JSON literal null gives null.
    /// </summary>
    public static T? _download_serialized_json_data<T>(string url) where T : new() =>
        _download_serialized_json_data<T>(url, TextDownload.DefaultTimeout);

    public static T? _download_serialized_json_data<T>(string url, TimeSpan timeout) where T : new() =>
        Read<T>(Fetch(url, timeout));

    /// <summary>Downloads and, when there is text, reads it: the part of the work that can leave the main thread.</summary>
    private static Fetched FetchAndRead(string url, TimeSpan timeout)
    {
        var fetched = Fetch(url, timeout);
        if (fetched.Text.Length == 0) return fetched; // read (and logged) where it is applied
        fetched.Parsed = true;
        try { fetched.Record = JsonSerializer.Deserialize<ServerDataAds>(fetched.Text, ReadOptions); }
        catch (Exception ex) { fetched.ReadFailure = ExceptionDispatchInfo.Capture(ex); }
        return fetched;
    }

    private static Fetched Fetch(string url, TimeSpan timeout)
    {
        try
        {
            return new Fetched(TextDownload.Get(url, timeout), null);
        }
        catch (DownloadException ex)
        {
            return new Fetched("", ex.Message);
        }
    }

    private static T? Read<T>(Fetched fetched) where T : new()
    {
        if (fetched.Text.Length == 0)
        {
            // Offline or unreachable: the game runs without remote settings, and the log says why every ad is off.
            string why = fetched.Failure is { } f ? $"could not be downloaded ({f.TrimEnd('.')})" : "is empty";
            Log.Warning($"The remote ad configuration {why}; every ad is off for this run.");
            return new T();
        }
        return JsonSerializer.Deserialize<T>(fetched.Text, ReadOptions);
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
