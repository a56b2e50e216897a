/*
 * Shows simulated ads through a hand-over between callers and the frame loop. ShowFullScreen and
 * AddBanner only queue work under _gate and raise _pending; OnUpdate later takes the queues,
 * brings banner views in line with their slots, and runs the countdown, reward and close control
 * of the full-screen ad. One full-screen ad is up at a time, and a request that meets another
 * fails instead of waiting. Its view is built once in OnCreate and refilled by Open, which holds
 * the application's focus until CloseFullScreen or the layer's destruction releases it. The ad's
 * callbacks run from these steps, after the layer's own state is settled.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Ads;

/// <summary>
/// Draws the simulated networks' ads over the whole game as engine UI on a top-most canvas kept across loads, so
/// every host shows them. A full-screen ad takes the pointer and the application's focus while it is up, as it would
/// on a phone; its timers run in real time. Banners block the pointer only where they stand.
/// </summary>
public sealed class AdOverlayLayer : Component, IPointerOverlay
{
    public const int CanvasSortOrder = 10000;

    /// <summary>
    /// Accent is a hex RGB colour for the card or banner background. Keep at least one entry: the
    /// code picks by an index modulo the length.
    /// </summary>
    private static readonly (string Title, string Line, uint Accent)[] Creatives =
    {
        ("Marble Drift 3D", "Roll, drift and jump across 200 floating tracks!", 0x3FA9F5),
        ("Noodle Stand Tycoon", "Build the busiest noodle street in town.", 0xF5A623),
        ("Orbit Golf", "One swipe. Eight planets. Endless holes.", 0x7ED321),
        ("Castle Cards", "Collect heroes and storm the castle today.", 0xD0021B),
    };

    /// <summary>
    /// Guards the two queues and every change to _banners.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<FullScreenAd> _requests = new();
    private readonly List<BannerSlot> _newBanners = new();
    /// <summary>
    /// Version is the slot version last applied to the view, -1 before the first. Only the update
    /// path changes this list, always under _gate, so that path may read it without the lock while
    /// Banners takes it.
    /// </summary>
    private readonly List<(BannerSlot Slot, SceneObject View, int Version)> _banners = new();
    /// <summary>
    /// Lets a frame with nothing queued skip the lock.
    /// </summary>
    private volatile bool _pending;

    private Canvas _canvas = null!;
    private SceneObject _bannerLayer = null!;
    private SceneObject _full = null!;
    private Image _fullCard = null!;
    private Text _fullTitle = null!;
    private Text _fullLine = null!;
    private Text _fullNetwork = null!;
    private SceneObject _progressBack = null!;
    private Image _progress = null!;
    private Text _status = null!;
    private Image _closeImage = null!;
    private Text _closeText = null!;
    private RectTransform _closeRect = null!;
    /// <summary>
    /// Index of the creative the next full-screen ad will use; banners choose theirs relative to
    /// it.
    /// </summary>
    private int _creative;

    private FullScreenAd? _current;
    private float _elapsed;
    /// <summary>
    /// Set once per ad, when a rewarded ad has run its full length; its value is what Closed
    /// reports as completed.
    /// </summary>
    private bool _rewardGiven;

    /// <summary>The full-screen ad that is up, if any.</summary>
    public FullScreenAd? Current => _current;

    /// <summary>Seconds the full-screen ad has been up, in real time.</summary>
    public float Elapsed => _elapsed;

    public bool CapturesPointer => _current is not null;

    /// <summary>Whether the close control works now.</summary>
    public bool CanClose => _current is not null && (_current.Rewarded || _elapsed >= Settings.InterstitialCloseDelay);

    public IReadOnlyList<BannerSlot> Banners
    {
        // Joins the banners that have a view with those still queued, as a copy the caller can
        // walk without the lock. A removed banner stays listed until SyncBanners has handled it.
        get { lock (_gate) return _banners.Select(b => b.Slot).Concat(_newBanners).ToArray(); }
    }

    /// <summary>
    /// Read afresh on each use, so a call to Configure also changes the delay or reward length of
    /// an ad that is already up.
    /// </summary>
    private AdSimulationSettings Settings => SceneObject.World.GetSystem<AdNetworkSystem>().Settings;

    /// <summary>Queues a full-screen ad; it goes up at the layer's next frame.</summary>
    public void ShowFullScreen(FullScreenAd ad)
    {
        // Enqueue before raising the flag. Raised first, the flag could be cleared by a frame that
        // found the queue still empty, and the ad would sit there until something else was queued.
        lock (_gate) _requests.Enqueue(ad);
        _pending = true;
    }

    /// <summary>
    /// Returns the slot at once, before it has a view. The caller works on the slot, and
    /// SyncBanners carries its changes over to the screen.
    /// </summary>
    public BannerSlot AddBanner(string network, string unitId, AdSize size, AdScreenPosition position)
    {
        var slot = new BannerSlot(network, unitId, size, position);
        lock (_gate) _newBanners.Add(slot);
        _pending = true;
        return slot;
    }

    protected override void OnCreate()
    {
        _canvas = AddComponent<Canvas>();
        _canvas.SortOrder = CanvasSortOrder;
        SceneObject.World.GetSystem<UiSystem>().AddOverlay(this);

        _bannerLayer = Child("AdBanners", SceneObject);
        _bannerLayer.AddComponent<RectTransform>().Stretch();

        _full = Child("AdFullScreen", SceneObject);
        _full.AddComponent<RectTransform>().Stretch();
        var backdrop = _full.AddComponent<Image>();
        backdrop.Color = new Color(0.03f, 0.04f, 0.07f, 0.97f);

        var card = Child("AdCard", _full);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(860, 470));
        _fullCard = card.AddComponent<Image>();
        _fullCard.Shape = ImageShape.RoundedRectangle;
        _fullCard.CornerRadius = 28f;

        var art = Child("AdArt", card);
        art.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(220, 220));
        Art(art, 220);

        _fullTitle = Label("AdTitle", card, new Vector2(0.5f, 0.28f), new Vector2(800, 70), 52, Color.White);
        _fullLine = Label("AdLine", card, new Vector2(0.5f, 0.16f), new Vector2(800, 40), 26, new Color(1, 1, 1, 0.9f));
        _fullNetwork = Label("AdNetwork", _full, new Vector2(0.5f, 0.04f), new Vector2(900, 30), 20, new Color(0.75f, 0.78f, 0.85f));

        Badge(_full, new Vector2(0, 1), new Vector2(24, -24));

        _progressBack = Child("AdProgressBack", _full);
        _progressBack.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.095f), Vector2.Zero, new Vector2(860, 18));
        var back = _progressBack.AddComponent<Image>();
        back.Color = new Color(1, 1, 1, 0.18f);
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 9f;
        var bar = Child("AdProgress", _progressBack);
        bar.AddComponent<RectTransform>().Stretch();
        _progress = bar.AddComponent<Image>();
        _progress.Filled = true;
        _progress.FillAmount = 0f;
        _progress.Color = new Color(1f, 0.8f, 0.15f);
        _progress.Shape = ImageShape.RoundedRectangle;
        _progress.CornerRadius = 9f;

        _status = Label("AdStatus", _full, new Vector2(0.5f, 0.14f), new Vector2(860, 30), 22, Color.White);

        var close = Child("AdClose", _full);
        _closeRect = close.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(64, 64), new Vector2(1, 1));
        _closeImage = close.AddComponent<Image>();
        _closeImage.Shape = ImageShape.Circle;
        _closeText = Label("AdCloseLabel", close, new Vector2(0.5f, 0.5f), new Vector2(64, 64), 30, Color.White);

        // Open and CloseFullScreen only switch this object on and off, so the parts kept in fields
        // above serve every full-screen ad.
        _full.SetActive(false);
        // Its own random source, so showing ads never shifts the game's seeded sequence.
        _creative = new Random(Settings.Seed).Next(Creatives.Length);
        // Has to come after _bannerLayer is made, because the spare banner views are created as
        // its children.
        Prepare();
    }

    // A level's end puts up a big banner and an interstitial in the middle of play: one banner view of each size, the
    // test units' network lines and the countdowns' words are made with the layer, not when the first ad goes up.
    private readonly List<(SceneObject View, bool Big)> _spareViews = new();
    private readonly List<(bool Rewarded, string Network, string UnitId, string Line)> _networkLines = new();
    /// <summary>
    /// NaN differs from every number, itself included, so the first call to RewardStart always
    /// builds its text.
    /// </summary>
    private float _rewardStartFor = float.NaN;
    private string _rewardStart = "";

    private const string SpareName = "AdSpareBanner";

    private void Prepare()
    {
        _spareViews.Add((BuildBannerView(big: false), false));
        _spareViews.Add((BuildBannerView(big: true), true));
        NetworkLine(false, PrimaryAdsSdk.NetworkName, TestAdUnits.PrimaryInterstitial);
        NetworkLine(true, PrimaryAdsSdk.NetworkName, TestAdUnits.PrimaryRewarded);
        NetworkLine(false, VideoAdsSdk.NetworkName, VideoAdsSdk.DefaultPlacement);
        NetworkLine(true, VideoAdsSdk.NetworkName, "rewardedVideo");
        var settings = Settings;
        // Goes up to the ceiling because the countdown rounds up: a delay of 4.5 starts at 5 and
        // needs the words for 0 to 5.
        for (int n = 0; n <= (int)MathF.Ceiling(settings.InterstitialCloseDelay); n++) Counted(CloseIn, n, "{0}");
        for (int n = 0; n <= (int)MathF.Ceiling(settings.RewardedLength); n++) Counted(RewardIn, n, "Reward in {0} s");
        RewardStart(settings.RewardedLength);
    }

    /// <summary>The line under a full-screen ad, made once per network and unit.</summary>
    private string NetworkLine(bool rewarded, string network, string unitId)
    {
        foreach (var l in _networkLines)
            if (l.Rewarded == rewarded && l.Network == network && l.UnitId == unitId) return l.Line;
        string line = $"{(rewarded ? "Rewarded video" : "Interstitial")} · {network} · ad unit {unitId}";
        _networkLines.Add((rewarded, network, unitId, line));
        return line;
    }

    private string RewardStart(float length)
    {
        // Keeps one text only, for the last length asked for; a changed setting replaces it.
        if (length != _rewardStartFor)
        {
            _rewardStartFor = length;
            _rewardStart = $"Reward in {length:0} s";
        }
        return _rewardStart;
    }

    protected override void OnDestroyed()
    {
        SceneObject.World.TryGetSystem<UiSystem>()?.RemoveOverlay(this);
        // Without this, destroying the layer under an open ad would leave the focus held by an
        // object that is gone.
        SceneObject.World.Focus.Release(this);
    }

    protected override void OnUpdate()
    {
        // Requests go before the banner sync, so a banner queued since the last frame gets its
        // view, place and visibility all in this one.
        if (_pending) TakeRequests();
        if (_banners.Count > 0) SyncBanners();
        if (_current is null) return;

        _elapsed += SceneObject.World.Clock.UnscaledDeltaTime;
        var input = SceneObject.World.Input;
        if (_current.Rewarded)
        {
            // The floor keeps the division below finite when the length is set to zero; the reward
            // then falls due after 0.01 s.
            float length = Math.Max(0.01f, Settings.RewardedLength);
            _progress.FillAmount = _elapsed / length;
            if (!_rewardGiven && _elapsed >= length)
            {
                // Set before the callback, so a handler that closes the ad at once still has it
                // reported as completed.
                _rewardGiven = true;
                _current.RewardEarned?.Invoke();
            }
            _status.Value = _rewardGiven ? "Reward earned! Close the ad to continue." : Counted(RewardIn, (int)MathF.Ceiling(length - _elapsed), "Reward in {0} s");
        }
        // Worked out after the reward step, whose handler may already have closed the ad; the
        // click test below then fails.
        bool canClose = CanClose;
        _closeImage.Color = canClose ? new Color(0, 0, 0, 0.75f) : new Color(0, 0, 0, 0.35f);
        // Rounded up, so the label never reads 0 while the control is still locked: with a delay
        // of 5 and 3.2 s gone, 1.8 is left and it shows 2.
        _closeText.Value = canClose ? "X" : Counted(CloseIn, (int)MathF.Ceiling(Settings.InterstitialCloseDelay - _elapsed), "{0}");
        if (input.PointerPressedThisFrame && canClose &&
            _closeRect.CanvasRect.Contains(_canvas.ScreenToCanvas(input.PointerPosition)))
        {
            CloseFullScreen();
        }
    }

    // The countdowns' words, made once per number: an ad on screen rewrites its labels every frame.
    private static readonly List<string?> RewardIn = new(), CloseIn = new();

    /// <summary>
    /// The text is kept by number alone, so each list must be used with one format only. The lists
    /// are static and have no lock, so calls have to stay on one thread.
    /// </summary>
    private static string Counted(List<string?> made, int n, string format)
    {
        // Numbers outside 0 to 600 are formatted on each call and not kept. This keeps the index
        // valid and the list at 601 entries or fewer.
        if (n < 0 || n > 600) return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);
        while (made.Count <= n) made.Add(null);
        return made[n] ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);
    }

    /// <summary>Closes the full-screen ad as its close control does (refused while it may not be closed yet).</summary>
    public bool CloseFullScreen()
    {
        if (_current is null || !CanClose) return false;
        var ad = _current;
        bool completed = _rewardGiven;
        // The ad is cleared, hidden and its focus released before Closed runs, so a handler sees
        // no current ad. If it calls this method again it gets false, and an ad it queues opens on
        // a later frame. For an interstitial, completed is always false.
        _current = null;
        _full.SetActive(false);
        SceneObject.World.Focus.Release(this);
        ad.Closed?.Invoke(completed);
        return true;
    }

    private void TakeRequests()
    {
        int count;
        lock (_gate)
        {
            // Cleared in the same lock that reads the queues. A request added after this block
            // raises the flag again, so it is not missed; at worst a later frame takes an empty
            // queue.
            _pending = false;
            count = _requests.Count;
            foreach (var slot in _newBanners) _banners.Add((slot, MakeBannerView(slot), -1));
            _newBanners.Clear();
        }
        // Only the requests queued so far: one queued by a handler below waits for the next frame.
        for (int i = 0; i < count; i++)
        {
            FullScreenAd ad;
            // The lock covers only the dequeue, so the ad's callbacks run outside it. The queue
            // cannot run dry here, since this loop alone removes from it and count was read under
            // the lock.
            lock (_gate) ad = _requests.Dequeue();
            // With two requests queued in one frame, the first opens and the second normally fails
            // straight away.
            if (_current is not null)
            {
                ad.FailedToShow?.Invoke("Another ad is showing.");
                continue;
            }
            Open(ad);
        }
    }

    private void Open(FullScreenAd ad)
    {
        // Everything about the ad is set before Opened is raised at the end, so a handler that
        // reads Current or closes the ad finds a complete state. The fill and the reward flag
        // still hold the last ad's values until they are reset here.
        _current = ad;
        _elapsed = 0f;
        _rewardGiven = false;
        var (title, line, accent) = Creatives[_creative];
        _creative = (_creative + 1) % Creatives.Length;
        _fullCard.Color = Color.FromHex(accent);
        _fullTitle.Value = title;
        _fullLine.Value = line;
        _fullNetwork.Value = NetworkLine(ad.Rewarded, ad.Network, ad.UnitId);
        _progressBack.SetActive(ad.Rewarded);
        _progress.FillAmount = 0f;
        _status.Value = ad.Rewarded ? RewardStart(Settings.RewardedLength) : "";
        _full.SetActive(true);
        // A full-screen ad takes the application's focus, as it does on a phone: the game beneath stands until it closes.
        SceneObject.World.Focus.Hold(this);
        ad.Opened?.Invoke();
    }

    private void SyncBanners()
    {
        // Walks backwards so that RemoveAt shifts only entries already handled: removing index 1
        // of 3 moves index 2, which is done.
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            var (slot, view, version) = _banners[i];
            // Most frames nothing changed: a plain read of the counter spares taking the slot's lock.
            if (Volatile.Read(ref slot.Version) == version) continue;
            // The version stored below is the one that came with this snapshot, not a fresh read
            // of the counter. A change made after the snapshot therefore still differs next frame
            // and gets applied.
            var s = slot.Snapshot();
            if (s.Version == version) continue;
            if (s.Removed)
            {
                // The view is destroyed, not put back among the spares.
                Destroy(view);
                lock (_gate) _banners.RemoveAt(i);
                continue;
            }
            view.SetActive(s.Visible);
            var rt = view.GetComponent<RectTransform>()!;
            // The same point is used on the screen and on the view, so a banner at (1, 0) sits
            // with its lower right corner in the screen's.
            var anchor = Anchor(s.Position);
            rt.Place(anchor, Vector2.Zero, new Vector2(slot.Size.Width, slot.Size.Height), anchor);
            lock (_gate) _banners[i] = (slot, view, s.Version);
        }
    }

    /// <summary>
    /// Chooses the layout: a banner 90 high gets a title only, one 250 high gets the picture, title
    /// and line.
    /// </summary>
    private static bool IsBig(AdSize size) => size.Height >= 120;

    /// <summary>A banner's view: a spare of its kind made with the layer when there is one, else a new one.</summary>
    private SceneObject MakeBannerView(BannerSlot slot)
    {
        bool big = IsBig(slot.Size);
        SceneObject? view = null;
        for (int i = 0; i < _spareViews.Count; i++)
        {
            if (_spareViews[i].Big != big) continue;
            view = _spareViews[i].View;
            // A spare is used once and leaves the list for good, so a second banner of the same
            // kind gets a newly built view.
            _spareViews.RemoveAt(i);
            break;
        }
        view ??= BuildBannerView(big);
        view.Name = big ? "AdBigBanner" : "AdBanner";
        var anchor = Anchor(slot.Position);
        view.GetComponent<RectTransform>()!.Place(anchor, Vector2.Zero, new Vector2(slot.Size.Width, slot.Size.Height), anchor);
        // Steps past the creative due for the next full-screen ad and on by one per banner held.
        // With _creative at 1, the first banner takes entry 2 and the next entry 3, even when both
        // arrive in one frame.
        var (title, line, accent) = Creatives[(_creative + _banners.Count + 1) % Creatives.Length];
        view.GetComponent<Image>()!.Color = Color.FromHex(accent);
        // Found by name, so these names must match the ones BuildBannerView gives its labels.
        // AdLine exists only in big views and is looked up only for them.
        var titleRect = view.Transform.Find("AdTitle")!;
        titleRect.SceneObject.GetComponent<Text>()!.Value = title;
        if (big)
        {
            titleRect.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(slot.Size.Width - 20, 34));
            var lineRect = view.Transform.Find("AdLine")!;
            lineRect.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(slot.Size.Width - 20, 24));
            lineRect.SceneObject.GetComponent<Text>()!.Value = line;
        }
        else
        {
            // A slot of 320 by 50 gives a title box of 260 by 42.
            titleRect.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(slot.Size.Width - 60, slot.Size.Height - 8));
        }
        return view;
    }

    // The parts of a banner's view that do not depend on its slot; inactive until its slot first shows.
    private SceneObject BuildBannerView(bool big)
    {
        // The labels below are made with zero size; MakeBannerView gives them their real boxes
        // once the slot's size is known.
        var view = Child(SpareName, _bannerLayer);
        view.AddComponent<RectTransform>();
        var bg = view.AddComponent<Image>();
        bg.OutlineWidth = 2f;
        bg.OutlineColor = Color.White;
        if (big)
        {
            var art = Child("AdArt", view);
            art.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(110, 110));
            Art(art, 110);
            Label("AdTitle", view, new Vector2(0.5f, 0.24f), Vector2.Zero, 26, Color.White);
            Label("AdLine", view, new Vector2(0.5f, 0.1f), Vector2.Zero, 15, Color.White);
        }
        else
        {
            Label("AdTitle", view, new Vector2(0.5f, 0.5f), Vector2.Zero, 20, Color.White);
        }
        Badge(view, new Vector2(0, 1), new Vector2(4, -4));
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// Fractions of the parent, with (0, 0) at the lower left and y pointing up. A position not
    /// listed falls to the centre.
    /// </summary>
    private static Vector2 Anchor(AdScreenPosition p) => p switch
    {
        AdScreenPosition.Top => new Vector2(0.5f, 1),
        AdScreenPosition.Bottom => new Vector2(0.5f, 0),
        AdScreenPosition.TopLeft => new Vector2(0, 1),
        AdScreenPosition.TopRight => new Vector2(1, 1),
        AdScreenPosition.BottomLeft => new Vector2(0, 0),
        AdScreenPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };

    private static SceneObject Child(string name, SceneObject parent) => new(name, parent);

    // The creative's picture: a pale disc with a ring and a highlight, like a game icon.
    private static void Art(SceneObject art, float size)
    {
        var disc = art.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = new Color(1, 1, 1, 0.9f);
        // The outline and the parts below scale with size, so one drawing serves both uses: the
        // outline is 10 wide at 220 and 5 at 110.
        disc.OutlineWidth = size / 22f;
        disc.OutlineColor = new Color(0, 0, 0, 0.25f);
        // The picture's parts take no pointer hits, which leaves them to the card or banner
        // behind.
        disc.RaycastTarget = false;
        var core = Child("AdArtCore", art);
        core.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f));
        var c = core.AddComponent<Image>();
        c.Shape = ImageShape.Circle;
        c.Color = new Color(0.1f, 0.12f, 0.2f, 0.85f);
        c.RaycastTarget = false;
        var shine = Child("AdArtShine", art);
        shine.AddComponent<RectTransform>().Place(new Vector2(0.36f, 0.64f), Vector2.Zero, new Vector2(size * 0.16f, size * 0.16f));
        var h = shine.AddComponent<Image>();
        h.Shape = ImageShape.Circle;
        h.Color = Color.White;
        h.RaycastTarget = false;
    }

    private static Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var o = Child(name, parent);
        // Placed on its anchor without offset. The text itself is left for the caller to set.
        o.AddComponent<RectTransform>().Place(anchor, Vector2.Zero, size);
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }

    // The "Ad" mark every simulated ad carries, so a player never mistakes it for the game.
    private static void Badge(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var b = Child("AdMark", parent);
        // The anchor is passed for the badge's own corner too, so the offset leads inwards: (0, 1)
        // with (24, -24) puts it 24 right of and 24 below the parent's top left corner.
        b.AddComponent<RectTransform>().Place(anchor, offset, new Vector2(46, 26), anchor);
        var img = b.AddComponent<Image>();
        img.Color = new Color(1f, 0.85f, 0.1f);
        img.Shape = ImageShape.RoundedRectangle;
        img.CornerRadius = 5f;
        img.RaycastTarget = false;
        var t = Label("AdMarkLabel", b, new Vector2(0.5f, 0.5f), new Vector2(46, 26), 18, Color.Black);
        t.Value = "Ad";
    }
}
