/*
 * Simulates an ad network whose start-up, loads and shows run through the AdNetworkSystem of the
 * world that is current when a call or object begins. A full-screen unit goes from loading to
 * loaded to used: LoadAd decides the fill, Show spends it and hands the overlay a FullScreenAd
 * built by the subclass, and the overlay's callbacks come back as events through Report. A banner
 * instead owns one overlay slot from construction, and loads, shows and hides only switch that
 * slot's visibility. Loads may finish on another thread, so both kinds keep their flags under a
 * private lock.
 */
using MechMorph.Engine;

namespace MechMorph.Kits.Ads;

/// <summary>The simulated primary ad network: start-up, then interstitial, rewarded and banner units by id.</summary>
public static class PrimaryAdsSdk
{
    public const string NetworkName = "primary ad network (simulated)";

    /// <summary>Starts the network; the completion report arrives on a network thread.</summary>
    public static void Initialize(Action<PrimaryInitStatus>? onComplete)
    {
        var sys = AdNetworkSystem.Current;
        sys.Record("primary.init");
        // Start-up takes the same path as an ad load but asks for no fill, so the status is ready
        // whatever the fill settings are. A null callback is accepted.
        sys.CompleteLoad(() => sys.Report(() => onComplete?.Invoke(new PrimaryInitStatus { Ready = true })));
    }
}

/// <summary>Shared load state of a full-screen unit: loading, loaded, shown.</summary>
public abstract class PrimaryFullScreenUnit
{
    private protected readonly AdNetworkSystem System;
    private readonly object _gate = new();
    private bool _loaded;
    private bool _loading;
    /// <summary>
    /// Set by Show and not cleared again, which is what makes a unit single-use: once it is true,
    /// LoadAd returns without loading.
    /// </summary>
    private bool _used;

    private protected PrimaryFullScreenUnit(string unitId)
    {
        UnitId = unitId;
        // Kept from construction, so later loads and events stay with the world the unit was made
        // in even if Current changes.
        System = AdNetworkSystem.Current;
    }

    private protected abstract string Kind { get; }

    public string UnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded()
    {
        System.Record($"{Kind}.loaded? {UnitId}");
        lock (_gate) return _loaded;
    }

    /// <summary>Loads the unit once; the result is reported on a network thread.</summary>
    public void LoadAd(AdLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        System.Record($"{Kind}.load {UnitId}");
        lock (_gate)
        {
            // A repeated call while loading, loaded or used is recorded but raises no event. After
            // a no-fill all three flags are false, so the same unit may be loaded again.
            if (_loading || _loaded || _used) return;
            // Must be set before CompleteLoad: in deterministic mode the callback runs before that
            // call returns, and setting the flag afterwards would leave the unit loading for good.
            _loading = true;
        }
        System.CompleteLoad(() =>
        {
            bool filled = System.DecideFill(UnitId);
            // The flags change before the result is reported, so an OnAdLoaded handler that calls
            // IsLoaded or Show already finds the unit loaded.
            lock (_gate)
            {
                _loading = false;
                _loaded = filled;
            }
            if (filled) System.Report(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            else System.Report(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("No fill.")));
        });
    }

    /// <summary>Puts the ad up if it is loaded (main thread). A unit shows once; load a new one afterwards.</summary>
    public void Show()
    {
        System.Record($"{Kind}.show {UnitId}");
        lock (_gate)
        {
            // Testing and clearing under one lock lets only one of two concurrent calls reach the
            // overlay. A unit that isn't loaded returns without an event.
            if (!_loaded) return;
            _loaded = false;
            _used = true;
        }
        // The unit is already used here, so it stays spent even when the overlay refuses the ad
        // because another is up.
        System.Overlay.ShowFullScreen(MakeAd());
    }

    private protected abstract FullScreenAd MakeAd();

    /// <summary>
    /// C# lets only the declaring class raise an event, so the subclasses pass these two helpers to
    /// the overlay as callbacks.
    /// </summary>
    private protected void RaiseOpening() => System.Report(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    private protected void RaiseClosed() => System.Report(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}

/// <summary>A primary-network interstitial unit.</summary>
public sealed class PrimaryInterstitial(string unitId) : PrimaryFullScreenUnit(unitId)
{
    private protected override string Kind => "interstitial";

    private protected override FullScreenAd MakeAd() => new()
    {
        Network = PrimaryAdsSdk.NetworkName,
        UnitId = UnitId,
        Opened = RaiseOpening,
        Closed = _ => RaiseClosed(),
    };
}

/// <summary>A primary-network rewarded unit: the reward is earned when the video runs to its end.</summary>
public sealed class PrimaryRewarded(string unitId) : PrimaryFullScreenUnit(unitId)
{
    private protected override string Kind => "rewarded";

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;

    private protected override FullScreenAd MakeAd() => new()
    {
        Network = PrimaryAdsSdk.NetworkName,
        UnitId = UnitId,
        Rewarded = true,
        Opened = RaiseOpening,
        RewardEarned = () => System.Report(() => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs("coins", 1))),
        Closed = _ => RaiseClosed(),
        FailedToShow = msg => System.Report(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(msg))),
    };
}

/// <summary>A primary-network banner view of a custom size; it appears once loaded and until hidden.</summary>
public sealed class PrimaryBanner
{
    private readonly AdNetworkSystem _system;
    private readonly BannerSlot _slot;
    private readonly object _gate = new();
    private bool _loaded;
    /// <summary>
    /// What the caller last asked for, kept apart from the load result because the slot is visible
    /// only when both hold. Hide during a load sets this to false, so a fill leaves the slot
    /// hidden; a later Show then makes it visible at once.
    /// </summary>
    private bool _wantVisible = true;

    public PrimaryBanner(string unitId, AdSize size, AdScreenPosition position)
    {
        UnitId = unitId;
        Size = size;
        _system = AdNetworkSystem.Current;
        _system.Record($"banner.create {unitId} {size.Width}x{size.Height} {position}");
        // The slot starts out invisible, so nothing appears until a load fills.
        _slot = _system.Overlay.AddBanner(PrimaryAdsSdk.NetworkName, unitId, size, position);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdScreenPosition Position => _slot.Position;
    public bool IsShowing => _slot.Visible;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _system.Record($"banner.load {UnitId}");
        // Unlike a full-screen unit, a banner may be loaded repeatedly. Each result replaces the
        // last, so a reload that doesn't fill hides a banner that was showing.
        _system.CompleteLoad(() =>
        {
            bool filled = _system.DecideFill(UnitId);
            lock (_gate)
            {
                _loaded = filled;
                // Set inside the lock so that a Hide on another thread can't fall between reading
                // the wish and applying it.
                _slot.SetVisible(filled && _wantVisible);
            }
            if (filled) _system.Report(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            else _system.Report(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("No fill.")));
        });
    }

    public void Show()
    {
        _system.Record($"banner.show {UnitId}");
        lock (_gate) { _wantVisible = true; _slot.SetVisible(_loaded); }
    }

    public void Hide()
    {
        _system.Record($"banner.hide {UnitId}");
        lock (_gate) { _wantVisible = false; _slot.SetVisible(false); }
    }

    public void SetPosition(AdScreenPosition position)
    {
        _system.Record($"banner.position {UnitId} {position}");
        _slot.SetPosition(position);
    }

    /// <summary>
    /// Removal is final: the slot reports itself invisible from then on, even if a late load or
    /// Show sets it visible.
    /// </summary>
    public void Destroy() => _slot.Remove();

    // Opening and closing a banner's landing page is not simulated; the events exist for the adapters to subscribe.
    internal void RaiseUnused()
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
