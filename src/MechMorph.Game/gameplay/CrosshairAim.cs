using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// What the crosshair points at: a ray from the camera through it meets the first enemy, prop or ground it reaches
/// (the player's own bodies and the shots in flight are looked through), else a point far along the ray.
/// </summary>
public static class CrosshairAim
{
    /// <summary>Where the crosshair stands, as a fraction of the screen (x right, y up): over the form, not on it.</summary>
    public static readonly Vector2 Viewport = new(0.5f, 0.64f);

    /// <summary>How far the ray looks; a miss aims at the point this far along it.</summary>
    public const float Range = 250f;

    /// <summary>The layers the ray sees: the default ones without the player's bodies and the projectiles.</summary>
    public static readonly int Layers =
        Physics.DefaultRaycastLayers & ~(1 << PlayerManager.PlayerLayer) & ~(1 << PlayerManager.ProjectileLayer);

    /// <summary>The aim point along a ray; true when the ray met something (its object in <paramref name="hitObject"/>).</summary>
    public static bool Pick(Vector3 origin, Vector3 direction, out Vector3 point, out SceneObject? hitObject)
    {
        if (Physics.Raycast(origin, direction, out var hit, Range, Layers))
        {
            point = hit.Point;
            hitObject = hit.SceneObject;
            return true;
        }
        point = origin + direction * Range;
        hitObject = null;
        return false;
    }

    /// <summary>
    /// The world rotation that points from <paramref name="from"/> at <paramref name="point"/>, kept within a cone of
    /// the frame's heading: at most <paramref name="yawLimit"/> degrees either side, between
    /// <paramref name="minPitch"/> and <paramref name="maxPitch"/> degrees up (negative is down).
    /// </summary>
    public static Quaternion Toward(Transform frame, Vector3 from, Vector3 point, float yawLimit, float minPitch, float maxPitch)
    {
        var local = frame.InverseTransformDirection(point - from);
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        float yaw = flat < 1e-4f ? 0f : MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        float pitch = MathF.Atan2(local.Y, MathF.Max(flat, 1e-4f)) * MathEx.Rad2Deg;
        yaw = Math.Clamp(yaw, -yawLimit, yawLimit);
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        // A positive x turn tips the nose down.
        return frame.Rotation * MathEx.Euler(-pitch, yaw, 0f);
    }
}
