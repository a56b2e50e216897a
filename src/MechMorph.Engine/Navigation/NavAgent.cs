using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Navigation;

/// <summary>
/// Walks its object over the baked grid towards a destination: accelerates up to <see cref="Speed"/>, turns at
/// <see cref="AngularSpeed"/>, brakes to stop <see cref="StoppingDistance"/> short, and keeps to walkable ground.
/// Setting a new destination re-paths when it moved more than a fraction of a cell. The agent owns its object's
/// motion: a body on the object has its velocity cleared as the agent moves it.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;

    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset;

    /// <summary>Slow down before the last corner so the agent stops instead of overshooting.</summary>
    public bool AutoBraking = true;
    public bool UpdateRotation = true;

    private Vector3 _destination;
    private Vector3 _pathDestination;
    private Vector3 _requested;
    private bool _hasPath;
    private bool _pending;
    private bool _isStopped;
    private Vector3 _velocity;
    private int _corner;
    private readonly List<Vector3> _corners = new(64);
    private NavigationSystem? _nav;

    internal readonly List<Vector3> CornerBuffer = new(64);

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    public bool PathPending => _pending;

    /// <summary>Whether the last path reached the destination's cell (false: it ends as near as the grid allows).</summary>
    public bool PathComplete { get; private set; }

    public Vector3 Velocity => _velocity;
    public IReadOnlyList<Vector3> Corners => _corners;
    internal Vector3 RequestedDestination => _requested;

    /// <summary>Holds the agent in place (it brakes) while keeping its path.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>Distance left along the path; while a path is being found, the straight distance.</summary>
    public float RemainingDistance
    {
        get
        {
            var p = Transform.Position;
            if (_pending && !_hasPath) return Flat(_requested - p).Length();
            if (!_hasPath || _corner >= _corners.Count) return 0f;
            float d = Flat(_corners[_corner] - p).Length();
            for (int i = _corner + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
            return d;
        }
    }

    private NavigationSystem Nav => _nav ??= SceneObject.World.GetSystem<NavigationSystem>();

    /// <summary>Sends the agent to a point; the path is searched by the navigation system before the next frame.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        float threshold = Nav.CellSize * 0.5f;
        var against = _pending ? _requested : _pathDestination;
        if ((_hasPath || _pending) && Flat(target - against).LengthSquared() <= threshold * threshold) return true;
        _requested = target;
        _pending = true;
        Nav.Request(this);
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _corners.Clear();
        _corner = 0;
        _nav?.Cancel(this);
    }

    /// <summary>Moves the agent to a point at once, onto the ground there; drops the path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        var grid = Nav.Grid ?? Nav.Bake();
        position.Y = grid.GroundHeight(position, position.Y - BaseOffset) + BaseOffset;
        Transform.Position = position;
    }

    internal void OnPathReady(bool reachedGoal)
    {
        _pending = false;
        _corners.Clear();
        _corners.AddRange(CornerBuffer);
        _pathDestination = _requested;
        PathComplete = reachedGoal;
        _hasPath = _corners.Count > 0;
        _corner = _corners.Count > 1 ? 1 : 0;
    }

    protected override void OnDisabled() => _nav?.Cancel(this);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var grid = Nav.Grid;
        if (grid is null) return;
        var pos = Transform.Position;
        Vector3 desired = Vector3.Zero;
        if (_hasPath && !_isStopped)
        {
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).LengthSquared() < 0.01f) _corner++;
            float remaining = RemainingDistance;
            var toCorner = Flat(_corners[_corner] - pos);
            if (remaining > StoppingDistance && toCorner.LengthSquared() > 1e-8f)
            {
                float speed = Speed;
                if (AutoBraking && _corner == _corners.Count - 1)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * (remaining - StoppingDistance)));
                desired = Vector3.Normalize(toCorner) * speed;
            }
        }
        _velocity = MathEx.MoveTowards(_velocity, desired, MathF.Max(Acceleration, 0f) * dt);
        var step = _velocity * dt;
        if (_hasPath && _corner < _corners.Count)
        {
            // Never run past the path's end.
            var toEnd = Flat(_corners[_corner] - pos);
            if (_corner == _corners.Count - 1 && step.LengthSquared() > toEnd.LengthSquared()) step = toEnd;
        }
        if (step.LengthSquared() > 0f)
        {
            var next = pos + step;
            if (!grid.IsWalkable(next))
            {
                // Slide along the blocked side rather than walk off walkable ground.
                var alongX = pos + new Vector3(step.X, 0, 0);
                var alongZ = pos + new Vector3(0, 0, step.Z);
                if (grid.IsWalkable(alongX)) { next = alongX; _velocity.Z = 0; }
                else if (grid.IsWalkable(alongZ)) { next = alongZ; _velocity.X = 0; }
                else if (grid.IsWalkable(pos)) { next = pos; _velocity = Vector3.Zero; }
            }
            next.Y = grid.GroundHeight(next, pos.Y - BaseOffset) + BaseOffset;
            Transform.Position = next;
            if (UpdateRotation && Flat(_velocity).LengthSquared() > 1e-4f)
            {
                var want = MathEx.LookRotation(Flat(_velocity), Axes.Up);
                Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
            var rb = GetComponent<Rigidbody>();
            if (rb is not null && !rb.IsKinematic) rb.Velocity = Vector3.Zero;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
