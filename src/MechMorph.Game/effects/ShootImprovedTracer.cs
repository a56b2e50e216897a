using MechMorph.Engine;

namespace MechMorph.Game.Effects;

/// <summary>
/// The tracking-missile launcher: a tap on an object sets a marker on it (a child, so it moves with it) and launches
/// an improved tracer at the marker, up to a limit in flight.
/// </summary>
public sealed class ShootImprovedTracer : Component
{
    public SceneObject? TargetObject;
    public Template? Miss;
    public Template? Target_;
    public SceneObject? SelectedObject;
    public int MissileLimit;
    public int MissileCount;
    /// <summary>The missiles counted this frame (kept and refilled, so counting allocates nothing).</summary>
    public List<SceneObject> Missiles = new();

    /// <summary>The tag counted against the limit; the missile template carries it.</summary>
    public string CountedTag = "Missile";

    /// <summary>Which tapped objects may be targets (all when unset): in a level, only enemies.</summary>
    public Func<SceneObject, bool>? Accepts;

    /// <summary>Raised after a launch with the missile made (the game plays its sound there).</summary>
    public event Action<SceneObject>? Launched;

    private Engine.Rendering.Camera? _camera;

    protected override void OnUpdate()
    {
        MissileCount = TapLaunch.CountMissiles(SceneObject.World, CountedTag, Missiles);
        if (!TapLaunch.Pick(SceneObject.World, ref _camera, MissileCount, MissileLimit, out var hit)) return;
        var picked = hit.SceneObject;
        if (Accepts is not null && !Accepts(picked)) return;
        SelectedObject = picked;
        if (Target_ is not null) TargetObject = Create(Target_, hit.Point, Transform.Rotation, picked.Transform);
        if (Miss is null) return;
        var missile = Create(Miss, Transform.Position, Transform.Rotation);
        Log.Info($"You Selected {picked.Name}, A Tracking Missile Has Been Deployed.");
        Launched?.Invoke(missile);
    }
}
