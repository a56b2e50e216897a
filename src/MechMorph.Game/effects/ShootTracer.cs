using MechMorph.Engine;

namespace MechMorph.Game.Effects;

/// <summary>Picks the tapped object as the target and launches a tracer at it, up to a limit in flight.</summary>
public sealed class ShootTracer : Component
{
    public SceneObject? TargetObject;
    public Template? Miss;
    public int MissileLimit;
    public int MissileCount;
    /// <summary>The missiles counted this frame (kept and refilled, so counting allocates nothing).</summary>
    public List<SceneObject> Missiles = new();

    /// <summary>The tag counted against the limit; the missile template carries it.</summary>
    public string CountedTag = "Missile";

    /// <summary>Which tapped objects may be targets (all when unset).</summary>
    public Func<SceneObject, bool>? Accepts;

    private Engine.Rendering.Camera? _camera;

    protected override void OnUpdate()
    {
        MissileCount = TapLaunch.CountMissiles(SceneObject.World, CountedTag, Missiles);
        if (!TapLaunch.Pick(SceneObject.World, ref _camera, MissileCount, MissileLimit, out var hit)) return;
        if (Accepts is not null && !Accepts(hit.SceneObject)) return;
        TargetObject = hit.SceneObject;
        if (Miss is not null) Create(Miss, Transform.Position, Transform.Rotation);
    }
}
