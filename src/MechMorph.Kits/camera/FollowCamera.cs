using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Kits.Cameras;

/// <summary>
/// Keeps the camera behind and above whichever of its targets is active (the player's current form), turning with
/// the target's heading and easing towards the place it wants to be. A fixed collider (a wall, a building) between
/// the target and that place pulls the camera in front of it, so the view never ends up behind scenery.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Bodies to follow, in order of preference; the first one active in the scene is followed.</summary>
    public List<Transform> Targets = new();
    /// <summary>Distance behind the target.</summary>
    public float Distance = 8f;
    /// <summary>Height above the target's origin.</summary>
    public float Height = 4.5f;
    /// <summary>The point looked at, above the target's origin.</summary>
    public float LookHeight = 1.4f;
    /// <summary>How quickly the camera catches up, per second (higher is stiffer).</summary>
    public float Stiffness = 6f;
    /// <summary>How quickly the camera swings round behind a turning target, per second.</summary>
    public float TurnStiffness = 2.5f;
    /// <summary>Layers whose colliders can stand between the target and the camera.</summary>
    public int ObstacleLayers = Physics.DefaultRaycastLayers;
    /// <summary>Gap kept between the camera and the scenery it was pulled in front of.</summary>
    public float ObstacleMargin = 0.4f;

    /// <summary>Framings of particular targets; a target with an <see cref="IFollowFraming"/> component chooses its own,
    /// and any other uses <see cref="Distance"/>, <see cref="Height"/> and <see cref="LookHeight"/>.</summary>
    public Dictionary<Transform, Framing> Framings = new();

    /// <summary>Seconds without <see cref="Look"/> before the camera swings back behind the target.</summary>
    public float RecenterDelay = 2.5f;
    /// <summary>The lowest and highest the player may swing the camera, in degrees above the look point.</summary>
    public float MinElevation = -5f;
    public float MaxElevation = 60f;

    private float _yaw;
    // The player's change to the framing's elevation, in degrees; zero leaves the framing exactly as it is.
    private float _elevation;
    private float _sinceLook = float.PositiveInfinity;
    private IFollowFraming? _framer;
    private bool _placed;

    /// <summary>The target followed in the last frame.</summary>
    public Transform? Current { get; private set; }

    /// <summary>The camera's heading round the target, degrees (0 looks along +Z).</summary>
    public float Heading => _yaw;

    /// <summary>How far the player has raised (positive) or lowered the camera from the framing's, in degrees.</summary>
    public float ElevationOffset => _elevation;

    /// <summary>True while the player's own turn holds (less than <see cref="RecenterDelay"/> since the last).</summary>
    public bool Looking => _sinceLook < RecenterDelay;

    /// <summary>
    /// The player turns the camera round the target: <paramref name="yawDegrees"/> to the right, and
    /// <paramref name="upDegrees"/> to look up (the camera sinks towards the ground, within the elevation limits).
    /// The turn holds for <see cref="RecenterDelay"/>; then the camera swings back behind the target.
    /// </summary>
    public void Look(float yawDegrees, float upDegrees)
    {
        if (yawDegrees == 0f && upDegrees == 0f) return;
        _yaw = MathEx.Wrap360(_yaw + yawDegrees + 180f) - 180f;
        _elevation -= upDegrees;
        _sinceLook = 0f;
    }

    protected override void OnLateUpdate()
    {
        var target = PickTarget();
        if (target is null) return;
        float targetYaw = Yaw(target.Forward);
        float dt = Time.DeltaTime;
        if (!_placed || target != Current)
        {
            _yaw = targetYaw;
            _elevation = 0f;
            _sinceLook = float.PositiveInfinity;
        }
        else if (_sinceLook < RecenterDelay)
        {
            _sinceLook += dt; // the player's turn holds a while
        }
        else
        {
            float delta = MathEx.Wrap360(targetYaw - _yaw + 180f) - 180f;
            _yaw += delta * Math.Min(1f, TurnStiffness * dt);
            if (_elevation != 0f)
            {
                _elevation -= _elevation * Math.Min(1f, TurnStiffness * dt);
                if (MathF.Abs(_elevation) < 0.01f) _elevation = 0f;
            }
        }
        if (target != Current) _framer = target.SceneObject.GetComponent<IFollowFraming>();
        var framing = FramingOf(target);
        var back = new Vector3(MathF.Sin(_yaw * MathEx.Deg2Rad), 0, MathF.Cos(_yaw * MathEx.Deg2Rad));
        var wanted = _elevation == 0f
            ? target.Position - back * framing.Distance + Axes.Up * framing.Height
            : Orbit(target.Position, back, framing);
        var eased = !_placed || target != Current
            ? wanted
            : Vector3.Lerp(Transform.Position, wanted, Math.Min(1f, Stiffness * dt));
        var look = target.Position + Axes.Up * framing.LookHeight;
        Transform.Position = InFrontOfScenery(look, eased);
        Transform.LookAt(look);
        Current = target;
        _placed = true;
    }

    /// <summary>
    /// Where the camera stands with the player's elevation: on the framing's distance from the look point, raised
    /// or lowered by <see cref="ElevationOffset"/> (kept within the limits).
    /// </summary>
    private Vector3 Orbit(Vector3 targetPosition, Vector3 back, Framing framing)
    {
        float rise = framing.Height - framing.LookHeight;
        float radius = MathF.Sqrt(framing.Distance * framing.Distance + rise * rise);
        float rest = MathF.Atan2(rise, framing.Distance) * MathEx.Rad2Deg;
        float elevation = Math.Clamp(rest + _elevation, MinElevation, MaxElevation);
        _elevation = elevation - rest;
        float e = elevation * MathEx.Deg2Rad;
        var look = targetPosition + Axes.Up * framing.LookHeight;
        return look - back * (radius * MathF.Cos(e)) + Axes.Up * (radius * MathF.Sin(e));
    }

    /// <summary>
    /// The camera position on the line from the look point to <paramref name="wanted"/>, stopped short of the first
    /// collider without a rigid body. Bodies (the player's own, enemies, crates that fly about) never pull it in.
    /// </summary>
    private Vector3 InFrontOfScenery(Vector3 look, Vector3 wanted)
    {
        var line = wanted - look;
        float length = line.Length();
        if (length < 1e-3f) return wanted;
        var dir = line / length;
        // Scenery alone: the look point lies inside the target's own body, and bodies never pull the camera in.
        if (!Physics.RaycastScenery(look, dir, out var hit, length, ObstacleLayers)) return wanted;
        return look + dir * Math.Max(0f, hit.Distance - ObstacleMargin);
    }

    /// <summary>The framing used for a target right now.</summary>
    public Framing FramingOf(Transform target)
    {
        if (target == Current && _framer is not null) return _framer.Framing;
        if (target != Current && target.SceneObject.GetComponent<IFollowFraming>() is { } f) return f.Framing;
        return Framings.TryGetValue(target, out var set) ? set : new Framing(Distance, Height, LookHeight);
    }

    private Transform? PickTarget()
    {
        foreach (var t in Targets)
            if (t.SceneObject.IsAlive && t.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
}
