using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Feedback;

/// <summary>
/// How much an effect stands in the way of the player: explosions and smoke thin out where they would hide the
/// robot from the camera, and smoke close to the camera fades so it never fills the screen.
/// </summary>
public static class SightLine
{
    /// <summary>
    /// 1 when a ball at <paramref name="centre"/> of <paramref name="radius"/> lies across the camera-to-player
    /// line (between them, or round the player), falling to 0 once it stands clear of the line; 0 outside a level.
    /// </summary>
    public static float Cover(Vector3 centre, float radius)
    {
        if (MainCamera()?.GetComponent<PropFader>() is not { } fader || !fader.TryGetSightLine(out var from, out var to)) return 0f;
        return Cover(from, to, centre, radius);
    }

    public static float Cover(Vector3 from, Vector3 to, Vector3 centre, float radius)
    {
        var line = to - from;
        float lengthSq = line.LengthSquared();
        if (lengthSq < 1e-6f || radius <= 0f) return 0f;
        // Up to a radius past the player still counts: a blast on the robot wraps it.
        float t = Vector3.Dot(centre - from, line) / lengthSq;
        float length = MathF.Sqrt(lengthSq);
        if (t < 0f || t * length > length + radius) return 0f;
        float distance = Vector3.Distance(centre, from + line * Math.Min(t, 1f));
        return Math.Clamp((radius * 1.2f - distance) / (radius * 0.6f), 0f, 1f);
    }

    /// <summary>The gameplay camera's object, by the tag index (no walk of the scene: effects ask every frame).</summary>
    public static SceneObject? MainCamera() => World.Current?.FirstWithTag("MainCamera");

    /// <summary>1 beyond <paramref name="far"/> metres from the main camera, 0 within <paramref name="near"/>.</summary>
    public static float AwayFromCamera(Vector3 point, float near, float far)
    {
        if (MainCamera() is not { } cam) return 1f;
        float d = Vector3.Distance(cam.Transform.Position, point);
        return Math.Clamp((d - near) / Math.Max(1e-3f, far - near), 0f, 1f);
    }
}
