/*
 * Simulates a video-ad network through static calls whose state lives in the current world's
 * VideoNetworkState. Initialize starts a load for the built-in placements, and Refill adds a
 * placement to the Ready set once it fills. A full-screen show takes its placement out of that
 * set, hands the ad to the overlay, and starts another refill when the ad closes or is refused.
 * The banner only needs its placement to be ready and doesn't use it up. Initialize must come
 * first, since shows before it do nothing or report Failed.
 */
using MechMorph.Engine;

namespace MechMorph.Kits.Ads;

public enum VideoBannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

/// <summary>
/// The simulated video-ad network: placements by id become ready some time after start-up and again after each
/// show; a show reports how it ended; one banner whose position is set network-wide.
/// </summary>
public static class VideoAdsSdk
{
    public const string NetworkName = "video-ad network (simulated)";
    public const string DefaultPlacement = "video";

    public static bool IsInitialized => State.Initialized;
    public static string? GameId => State.GameId;
    public static bool TestMode => State.TestMode;

    /// <summary>
    /// Looked up on each access, so the methods take it once into a local; their callbacks then
    /// refill the world the show began in, even if another has become current.
    /// </summary>
    private static VideoNetworkState State => AdNetworkSystem.Current.Video;

    public static void Initialize(string gameId, bool testMode)
    {
        var s = State;
        s.System.Record($"video.init {gameId} test={testMode}");
        lock (s.Gate)
        {
            // The first call wins: a later one is recorded, but its game id and test mode are
            // ignored.
            if (s.Initialized) return;
            s.Initialized = true;
            s.GameId = gameId;
            s.TestMode = testMode;
        }
        // Show doesn't load a placement that isn't ready, so an id outside these three isn't made
        // ready by showing it and reports Failed.
        foreach (var p in new[] { DefaultPlacement, "rewardedVideo", "bannerPlacement" }) s.Refill(p);
    }

    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placementId)
    {
        var s = State;
        s.System.Record($"video.ready? {placementId}");
        lock (s.Gate) return s.Initialized && s.Ready.Contains(placementId);
    }

    public static void Show() => Show(DefaultPlacement, null);

    /// <summary>Shows a ready placement; the result callback runs on a network thread.</summary>
    public static void Show(string placementId, Action<VideoShowResult>? onResult)
    {
        var s = State;
        var sys = s.System;
        sys.Record($"video.show {placementId}");
        bool ready;
        // Remove both tests and consumes: it returns true only if the placement was there, so two
        // concurrent shows can't use the same load.
        lock (s.Gate) ready = s.Initialized && s.Ready.Remove(placementId);
        if (!ready)
        {
            if (onResult is not null) sys.Report(() => onResult(VideoShowResult.Failed));
            return;
        }
        // Every placement but "video" counts as rewarded, "bannerPlacement" included.
        bool rewarded = placementId != DefaultPlacement;
        sys.Overlay.ShowFullScreen(new FullScreenAd
        {
            Network = NetworkName,
            UnitId = placementId,
            Rewarded = rewarded,
            Closed = completed =>
            {
                // The refill starts before the result is reported, so in deterministic mode a
                // placement that fills is ready again by the time the callback runs.
                s.Refill(placementId);
                if (onResult is not null)
                {
                    // Only a rewarded video can be skipped: "rewardedVideo" closed early gives
                    // Skipped, while "video" gives Finished even when completed is false.
                    var result = !rewarded || completed ? VideoShowResult.Finished : VideoShowResult.Skipped;
                    sys.Report(() => onResult(result));
                }
            },
            FailedToShow = _ =>
            {
                // The placement left the Ready set before the overlay refused the ad, so without
                // this refill it would stay unavailable.
                s.Refill(placementId);
                if (onResult is not null) sys.Report(() => onResult(VideoShowResult.Failed));
            },
        });
    }

    /// <summary>The network's one banner.</summary>
    public static class Banner
    {
        public static VideoBannerPosition Position => State.BannerPosition;
        public static bool IsShowing => State.BannerSlot?.Visible ?? false;

        public static void SetPosition(VideoBannerPosition position)
        {
            var s = State;
            s.System.Record($"video.banner.position {position}");
            // Stored even when no banner exists yet, so a position set beforehand applies at the
            // first show.
            lock (s.Gate) s.BannerPosition = position;
            s.BannerSlot?.SetPosition(ToScreen(position));
        }

        public static void Show(string placementId)
        {
            var s = State;
            s.System.Record($"video.banner.show {placementId}");
            lock (s.Gate)
            {
                // Contains rather than Remove, so showing the banner leaves the placement ready.
                // When it isn't ready, a banner already on screen stays as it is.
                if (!s.Initialized || !s.Ready.Contains(placementId)) return;
            }
            // The slot is created at the first successful show and reused after that, keeping the
            // unit id it was created with.
            s.BannerSlot ??= s.System.Overlay.AddBanner(NetworkName, placementId, AdSize.Banner, ToScreen(s.BannerPosition));
            s.BannerSlot.SetPosition(ToScreen(s.BannerPosition));
            s.BannerSlot.SetVisible(true);
        }

        /// <summary>Hides the banner and keeps it for the next show.</summary>
        public static void Hide()
        {
            var s = State;
            s.System.Record("video.banner.hide");
            s.BannerSlot?.SetVisible(false);
        }
    }

    /// <summary>
    /// The centre positions take the overlay's plain Top and Bottom. Center and undefined values
    /// fall to the last arm.
    /// </summary>
    internal static AdScreenPosition ToScreen(VideoBannerPosition p) => p switch
    {
        VideoBannerPosition.TopLeft => AdScreenPosition.TopLeft,
        VideoBannerPosition.TopCenter => AdScreenPosition.Top,
        VideoBannerPosition.TopRight => AdScreenPosition.TopRight,
        VideoBannerPosition.BottomLeft => AdScreenPosition.BottomLeft,
        VideoBannerPosition.BottomCenter => AdScreenPosition.Bottom,
        VideoBannerPosition.BottomRight => AdScreenPosition.BottomRight,
        _ => AdScreenPosition.Center,
    };
}

/// <summary>The video network's state in one world.</summary>
internal sealed class VideoNetworkState(AdNetworkSystem system)
{
    /// <summary>
    /// Held around every use of Ready, because HashSet isn't thread-safe and loads may finish on
    /// network threads.
    /// </summary>
    public readonly object Gate = new();
    public readonly AdNetworkSystem System = system;
    /// <summary>
    /// Ordinal comparison makes placement ids case-sensitive.
    /// </summary>
    public readonly HashSet<string> Ready = new(StringComparer.Ordinal);
    public bool Initialized;
    public string? GameId;
    public bool TestMode;
    public VideoBannerPosition BannerPosition = VideoBannerPosition.BottomCenter;
    public BannerSlot? BannerSlot;

    /// <summary>Makes a placement ready again after a load, if it fills.</summary>
    public void Refill(string placementId) => System.CompleteLoad(() =>
    {
        // A live retry goes through CompleteLoad again and so waits out another latency. In
        // deterministic mode there is no latency, and retrying a scripted no-fill would recurse on
        // the calling thread without end.
        if (!System.DecideFill(placementId))
        {
            // The live network keeps trying; a scripted no-fill in tests stays empty.
            if (!System.Settings.Deterministic) Refill(placementId);
            return;
        }
        lock (Gate) Ready.Add(placementId);
    });
}
