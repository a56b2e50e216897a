using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Effects;

/// <summary>What the three guided missiles share: the forward step and the turn towards the target.</summary>
internal static class GuidedFlight
{
    /// <summary>The frame the per-frame step is measured against: a step of Speed / 100 at 60 frames a second.</summary>
    public const float ReferenceFrame = 1f / 60f;

    /// <summary>
    /// Moves along the missile's own forward axis by Speed / 100 per reference frame, scaled by the frame time, so a
    /// missile covers the same ground each second at any frame rate.
    /// </summary>
    public static void MoveForward(Transform t, float speed) =>
        t.Position += t.Forward * (speed / 100f * (Time.DeltaTime / ReferenceFrame));

    /// <summary>Turns part of the way towards the target (frame time × look speed, at most all the way); returns the full turn.</summary>
    public static Quaternion TurnTowards(Transform t, Vector3 target, int lookSpeed)
    {
        var dir = target - t.Position;
        if (dir.LengthSquared() < 1e-10f) return t.Rotation;
        var look = MathEx.LookRotation(Vector3.Normalize(dir));
        t.Rotation = MathEx.Slerp(t.Rotation, look, Math.Clamp(Time.DeltaTime * lookSpeed, 0f, 1f));
        return look;
    }

    /// <summary>Leaves the explosion where the missile ends and removes the missile.</summary>
    public static void End(Component missile, Template? explosion)
    {
        var t = missile.Transform;
        if (explosion is not null) SceneObject.Create(explosion, t.Position, t.Rotation);
        SceneObject.Destroy(missile.SceneObject);
    }
}
