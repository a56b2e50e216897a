using System.Numerics;

namespace MechMorph.Engine.Rendering;

/// <summary>Where a world point lands in a camera's view, for HUD markers that point at things in the world.</summary>
public static class ViewportProjection
{
    /// <summary>
    /// The point in viewport units: x and y from 0 to 1 across the view (origin bottom-left), z the distance in
    /// front of the camera along its view axis (negative behind it). A point behind the camera comes out mirrored, as
    /// a projection does; callers that point at it flip x and y themselves.
    /// </summary>
    public static Vector3 WorldToViewport(this Camera camera, Vector3 world, float aspect)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        float x = Vector3.Dot(d, t.Right);
        float y = Vector3.Dot(d, t.Up);
        float z = Vector3.Dot(d, t.Forward);
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        float depth = MathF.Abs(z) < 1e-4f ? 1e-4f : z;
        float nx = x / (depth * tanHalf * MathF.Max(aspect, 1e-3f));
        float ny = y / (depth * tanHalf);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }
}
