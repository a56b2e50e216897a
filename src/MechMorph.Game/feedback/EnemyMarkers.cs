using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Feedback;

/// <summary>
/// Arrows at the screen edge that point to live enemies out of view, nearest first, each with its kind and distance,
/// so the player always knows where the fight is. Enemies are read from the level's own objects a few times a
/// second; the arrows move every frame.
/// </summary>
public sealed class EnemyMarkers : Component
{
    public const int MaxMarkers = 4;
    public const float RescanSeconds = 0.25f;
    /// <summary>Margin from the screen edge, canvas units; the top keeps clear of the health, clock and objective band.</summary>
    public const float EdgeMargin = 54f;
    public const float TopMargin = 175f;
    /// <summary>Arrows nearer each other than this (canvas units) are one arrow with a count, not a pile.</summary>
    public const float MinSpacing = 72f;

    /// <summary>The level's placed objects (enemies among them).</summary>
    public SceneObject? LevelRoot;
    public Camera? Camera;
    public Canvas? Canvas;

    private readonly List<Marker> _markers = new();
    private readonly List<Tracked> _enemies = new();
    // Shared by every level: a replay or the next level costs no new label strings.
    private static readonly Dictionary<int, string> _labels = new();
    private float _rescan;

    /// <summary>Markers shown this frame, nearest first (for tests and the window alike).</summary>
    public int Shown { get; private set; }
    public IReadOnlyList<Marker> Markers => _markers;

    private static readonly List<Probe> Probes = new()
    {
        Probe.For<Enemy_Robot>("ROBOT", e => e.SingleHit),
        Probe.For<Enemy_Car>("CAR", e => e.singleTime),
        Probe.For<Enemy_Helicopter>("HELI", e => e.SingleHit),
        Probe.For<EnemyGuard>("GUARD", e => e.SingleHit),
    };

    /// <summary>Labels are made up to this far ahead (and up to three more in a group), with the arrows: a fight's
    /// markers then cost no new string.</summary>
    public const float LabelsPreparedTo = 400f;

    /// <summary>Makes the arrows under <paramref name="parent"/> (a full-screen HUD layer).</summary>
    public void Build(SceneObject parent)
    {
        foreach (var probe in Probes)
            for (float d = 0f; d <= LabelsPreparedTo; d += 5f)
                for (int extra = 0; extra <= 3; extra++) Label(probe.Kind, d, extra);
        for (int i = 0; i < MaxMarkers; i++)
        {
            var o = new SceneObject("EnemyMarker" + i, parent);
            o.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(150, 70));
            var arrowObj = new SceneObject("Arrow", o);
            arrowObj.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(34, 34));
            var arrow = arrowObj.AddComponent<Image>();
            arrow.Shape = ImageShape.Triangle;
            arrow.Color = new Color(1f, 0.32f, 0.22f, 0.95f);
            arrow.OutlineWidth = 2f;
            arrow.OutlineColor = new Color(0, 0, 0, 0.6f);
            arrow.RaycastTarget = false;
            var labelObj = new SceneObject("Label", o);
            labelObj.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(150, 30));
            var label = labelObj.AddComponent<Text>();
            label.FontSize = 20f;
            label.Color = new Color(1f, 0.85f, 0.8f);
            label.Shadow = true;
            label.RaycastTarget = false;
            o.SetActive(false);
            _markers.Add(new Marker(o, arrow, label));
        }
    }

    protected override void OnUpdate()
    {
        _rescan -= Time.UnscaledDeltaTime;
        if (_rescan <= 0f)
        {
            _rescan = RescanSeconds;
            Rescan();
        }
        Place();
    }

    private void Rescan()
    {
        _enemies.Clear();
        if (LevelRoot is not { IsAlive: true }) return;
        var children = LevelRoot.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            foreach (var probe in Probes)
                if (probe.Alive(o)) { _enemies.Add(new Tracked(o, probe.Kind)); break; }
        }
    }

    private void Place()
    {
        Shown = 0;
        var cam = Camera;
        if (cam is not { IsAlive: true } || Canvas is null || !cam.SceneObject.ActiveInHierarchy)
        {
            HideFrom(0);
            return;
        }
        var size = Canvas.Size;
        float aspect = size.X / MathF.Max(1f, size.Y);
        var from = cam.Transform.Position;

        // Nearest first: a small insertion sort over the few enemies of a level, no allocation.
        for (int i = 0; i < _enemies.Count; i++) _enemies[i] = _enemies[i] with { Distance = Vector3.Distance(from, _enemies[i].Object.Transform.Position) };
        for (int i = 1; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            int j = i - 1;
            while (j >= 0 && _enemies[j].Distance > e.Distance) { _enemies[j + 1] = _enemies[j]; j--; }
            _enemies[j + 1] = e;
        }

        // The area the arrows move in: the screen less its margins, off centre where the top band is deeper.
        var half = new Vector2(size.X * 0.5f - EdgeMargin, (size.Y - EdgeMargin - TopMargin) * 0.5f);
        var centre = new Vector2(0f, (EdgeMargin - TopMargin) * 0.5f);
        var view = new ViewportProjector(cam, aspect);
        foreach (var e in _enemies)
        {
            if (Shown >= MaxMarkers) break;
            if (!e.Object.ActiveInHierarchy) continue;
            var v = view.Project(e.Object.Transform.Position + new Vector3(0, 1.2f, 0));
            bool onScreen = v.Z > 0f && v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f;
            if (onScreen) continue;
            // Direction from the screen centre; a point behind the camera mirrors through the centre.
            var dir = new Vector2(v.X - 0.5f, v.Y - 0.5f) * size;
            if (v.Z <= 0f) dir = -dir;
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, -1);
            float k = MathF.Min(half.X / MathF.Max(1e-4f, MathF.Abs(dir.X)), half.Y / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
            var at = centre + dir * k;
            int near = NearestPlaced(at);
            if (near >= 0 && _markers[near].Kind == e.Kind)
            {
                // Same kind at the same spot on the edge: the nearer one's arrow stands for the group and counts the rest.
                var group = _markers[near];
                group.Extra++;
                group.Label.Value = Label(group.Kind, group.Distance, group.Extra);
                continue;
            }
            if (near >= 0)
            {
                // Another kind there: step aside along the edge so both read.
                bool sideEdge = MathF.Abs(MathF.Abs(at.X - centre.X) - half.X) < 1f;
                var along = sideEdge ? new Vector2(0, MinSpacing) : new Vector2(MinSpacing, 0);
                var other = _markers[near].At;
                at += (sideEdge ? at.Y < other.Y : at.X < other.X) ? -along : along;
            }
            var m = _markers[Shown++];
            m.At = at;
            m.Extra = 0;
            m.Distance = e.Distance;
            m.Root.SetActive(true);
            m.Root.GetComponent<RectTransform>()!.AnchoredPosition = at;
            float angle = MathF.Atan2(dir.Y, dir.X) * MathEx.Rad2Deg;
            m.Arrow.Rotation = angle;
            m.Arrow.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Normalize(dir) * 22f;
            m.Label.GetComponent<RectTransform>()!.AnchoredPosition = -Vector2.Normalize(dir) * 16f;
            m.Label.Value = Label(e.Kind, e.Distance, 0);
            m.Kind = e.Kind;
        }
        HideFrom(Shown);
    }

    private int NearestPlaced(Vector2 at)
    {
        for (int i = 0; i < Shown; i++)
            if (Vector2.DistanceSquared(_markers[i].At, at) < MinSpacing * MinSpacing) return i;
        return -1;
    }

    private void HideFrom(int first)
    {
        for (int i = first; i < _markers.Count; i++)
            if (_markers[i].Root.ActiveSelf) _markers[i].Root.SetActive(false);
    }

    /// <summary>"ROBOT 40m" ("ROBOT 40m +2" for a group), rounded to 5 m so the text (and its string) changes only
    /// now and then.</summary>
    private string Label(string kind, float distance, int extra)
    {
        int metres = (int)MathF.Round(distance / 5f) * 5;
        int key = HashCode.Combine(kind, metres, extra);
        if (!_labels.TryGetValue(key, out var s))
        {
            s = kind + " " + metres + "m" + (extra > 0 ? " +" + extra : "");
            _labels[key] = s;
        }
        return s;
    }

    public sealed class Marker
    {
        public Marker(SceneObject root, Image arrow, Text label) { Root = root; Arrow = arrow; Label = label; }
        public SceneObject Root { get; }
        public Image Arrow { get; }
        public Text Label { get; }
        public string Kind { get; internal set; } = "";
        /// <summary>Further enemies whose arrow would have stood on this one.</summary>
        public int Extra { get; internal set; }
        internal Vector2 At;
        internal float Distance;
    }

    private readonly record struct Tracked(SceneObject Object, string Kind, float Distance = 0f);

    /// <summary>How to tell that an object is a live enemy of one kind.</summary>
    private sealed class Probe
    {
        public required string Kind { get; init; }
        public required Func<SceneObject, bool> Alive { get; init; }

        public static Probe For<T>(string kind, Func<T, bool> alive) where T : Component => new()
        {
            Kind = kind,
            Alive = o => o.TryGetComponent<T>(out var c) && c.IsAlive && alive(c),
        };
    }
}
