using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Kits.Cameras;
using PhysicsQueries = MechMorph.Engine.Physics.Physics;

namespace MechMorph.Game.Feedback;

/// <summary>
/// On the gameplay camera: props standing between the camera and the player fade to a see-through
/// <see cref="FadedOpacity"/> and come back once the line is clear, so a crate stack or a wall corner never fills
/// the screen. A few times a second a row of spheres along the camera-to-player line finds the props it touches;
/// every frame the faded ones ease towards where they should be. A prop is one of <see cref="Props"/> (a placed
/// object or an arena wall) and fades as a whole.
/// </summary>
public sealed class PropFader : Component
{
    /// <summary>The objects that may fade, each with everything under it.</summary>
    public List<SceneObject> Props = new();
    /// <summary>Who must stay in view; null follows the follow camera's current target.</summary>
    public Transform? Subject;
    /// <summary>The point kept in view, above the subject's origin (the follow camera's own look height when it has one).</summary>
    public float LookHeight = 1.4f;
    /// <summary>Radius of the spheres along the line: how near the line a prop must come to fade.</summary>
    public float Radius = 0.6f;
    /// <summary>The last stretch before the subject is left alone: what it stands on or leans against stays solid.</summary>
    public float ClearOfSubject = 1f;
    public float FadedOpacity = 0.3f;
    /// <summary>Seconds a full fade (or a full return) takes.</summary>
    public float FadeSeconds = 0.25f;
    public float ScanInterval = 0.2f;

    private struct Unit
    {
        public MeshRenderer[] Renderers;
        public float Opacity;
        public bool Wanted;
        public bool Listed;
    }

    private readonly Dictionary<Collider, int> _unitOf = new();
    private readonly List<Collider> _hits = new();
    private readonly List<int> _fading = new();
    private Unit[] _units = Array.Empty<Unit>();
    private bool _mapped;
    private float _sinceScan = float.MaxValue;
    private FollowCamera? _follow;

    /// <summary>How many props are faded or on their way back.</summary>
    public int FadingCount => _fading.Count;

    protected override void OnCreate() => _follow = SceneObject.GetComponent<FollowCamera>();

    protected override void OnLateUpdate()
    {
        if (!_mapped) Map();
        float dt = Time.DeltaTime;
        _sinceScan += dt;
        if (_sinceScan >= ScanInterval)
        {
            _sinceScan = 0f;
            Scan();
        }
        float step = FadeSeconds > 0f ? dt / FadeSeconds : 1f;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            ref var u = ref _units[_fading[i]];
            float goal = u.Wanted ? FadedOpacity : 1f;
            u.Opacity = u.Opacity < goal ? MathF.Min(goal, u.Opacity + step) : MathF.Max(goal, u.Opacity - step);
            foreach (var r in u.Renderers) r.Opacity = u.Opacity;
            if (!u.Wanted && u.Opacity >= 1f)
            {
                u.Listed = false;
                _fading.RemoveAt(i);
            }
        }
    }

    /// <summary>Which collider belongs to which prop, and each prop's renderers: once, on the first frame.</summary>
    private void Map()
    {
        _mapped = true;
        _units = new Unit[Props.Count];
        // Room for every prop fading at once and a crowded sight line, so a fight's fades never grow the lists.
        if (_fading.Capacity < Props.Count) _fading.Capacity = Props.Count;
        if (_hits.Capacity < 64) _hits.Capacity = 64;
        var colliders = new List<Collider>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < Props.Count; i++)
        {
            var prop = Props[i];
            colliders.Clear();
            renderers.Clear();
            prop.GetComponentsInChildren(colliders);
            prop.GetComponentsInChildren(renderers);
            foreach (var c in colliders) _unitOf.TryAdd(c, i);
            _units[i] = new Unit { Renderers = renderers.ToArray(), Opacity = 1f };
        }
    }

    private void Scan()
    {
        for (int i = 0; i < _fading.Count; i++) _units[_fading[i]].Wanted = false;
        if (!SightLine(out var from, out var to)) return;
        var line = to - from;
        float length = line.Length();
        // Spheres at most a radius apart, wholly between the camera and the stretch left clear before the subject:
        // the first touches the camera's own position, so scenery just behind it stays put.
        float first = Radius, last = length - ClearOfSubject - Radius;
        if (Radius <= 0f || last < first) return;
        var dir = line / length;
        int n = (int)MathF.Ceiling((last - first) / Radius) + 1;
        for (int k = 0; k < n; k++)
        {
            float d = n == 1 ? first : first + (last - first) * k / (n - 1);
            _hits.Clear();
            PhysicsQueries.OverlapSphere(from + dir * d, Radius, _hits);
            foreach (var c in _hits)
            {
                if (c.IsTrigger || !_unitOf.TryGetValue(c, out int i)) continue;
                ref var u = ref _units[i];
                u.Wanted = true;
                if (!u.Listed)
                {
                    u.Listed = true;
                    _fading.Add(i);
                }
            }
        }
    }

    /// <summary>The line kept clear: from the camera to the point of the player it looks at.</summary>
    public bool TryGetSightLine(out Vector3 from, out Vector3 to) => SightLine(out from, out to);

    private bool SightLine(out Vector3 from, out Vector3 to)
    {
        from = Transform.Position;
        var subject = Subject;
        float height = LookHeight;
        if (subject is null && _follow?.Current is { } followed)
        {
            subject = followed;
            height = _follow.FramingOf(followed).LookHeight;
        }
        if (subject is null || !subject.SceneObject.ActiveInHierarchy)
        {
            to = from;
            return false;
        }
        to = subject.Position + Axes.Up * height;
        return true;
    }

    /// <summary>The opacity a prop is drawn with now (1 when it is not faded).</summary>
    public float OpacityOf(SceneObject prop)
    {
        int i = Props.IndexOf(prop);
        return i >= 0 && i < _units.Length ? _units[i].Opacity : 1f;
    }
}
