using MechMorph.Engine;

namespace MechMorph.Game.Effects;

/// <summary>Moves the "Target" marker to the tapped point and launches a missile at it, up to a limit in flight.</summary>
public sealed class ShootObject : Component
{
    public SceneObject? TargetPos;
    public Template? Miss;
    public int MissileLimit;
    public int MissileCount;
    /// <summary>The missiles counted this frame (kept and refilled, so counting allocates nothing).</summary>
    public List<SceneObject> Missiles = new();

    /// <summary>The tag counted against the limit; the missile template carries it.</summary>
    public string CountedTag = "Missile";

    private Engine.Rendering.Camera? _camera;

    protected override void OnStart() => TargetPos = SceneObject.World.FirstWithTag("Target");

    protected override void OnUpdate()
    {
        MissileCount = TapLaunch.CountMissiles(SceneObject.World, CountedTag, Missiles);
        if (!TapLaunch.Pick(SceneObject.World, ref _camera, MissileCount, MissileLimit, out var hit)) return;
        if (TargetPos is { IsAlive: true } marker) marker.Transform.Position = hit.Point;
        if (Miss is not null) Create(Miss, Transform.Position, Transform.Rotation);
    }
}
