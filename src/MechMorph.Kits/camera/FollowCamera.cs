using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Kits.Cameras;

/// <summary>
/// Keeps the camera behind and above whichever of its targets is active (the player's current form), turning with
/// the target's heading and easing towards the place it wants to be.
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

    private float _yaw;
    private bool _placed;

    /// <summary>The target followed in the last frame.</summary>
    public Transform? Current { get; private set; }

    protected override void OnLateUpdate()
    {
        var target = PickTarget();
        if (target is null) return;
        float targetYaw = Yaw(target.Forward);
        float dt = Time.DeltaTime;
        if (!_placed || target != Current)
        {
            _yaw = targetYaw;
        }
        else
        {
            float delta = MathEx.Wrap360(targetYaw - _yaw + 180f) - 180f;
            _yaw += delta * Math.Min(1f, TurnStiffness * dt);
        }
        var back = new Vector3(MathF.Sin(_yaw * MathEx.Deg2Rad), 0, MathF.Cos(_yaw * MathEx.Deg2Rad));
        var wanted = target.Position - back * Distance + Vector3.UnitY * Height;
        Transform.Position = !_placed || target != Current
            ? wanted
            : Vector3.Lerp(Transform.Position, wanted, Math.Min(1f, Stiffness * dt));
        Transform.LookAt(target.Position + Vector3.UnitY * LookHeight);
        Current = target;
        _placed = true;
    }

    private Transform? PickTarget()
    {
        foreach (var t in Targets)
            if (t.SceneObject.IsAlive && t.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
}
