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
    public static Vector3 WorldToViewport(this Camera camera, Vector3 world, float aspect) =>
        new ViewportProjector(camera, aspect).Project(world);
}

/// <summary>
/// <see cref="ViewportProjection.WorldToViewport"/> for many points of one view: the camera's pose and lens are
/// read once instead of for every point.
/// </summary>
public readonly struct ViewportProjector
{
    private readonly Vector3 _position, _right, _up, _forward;
    private readonly float _tanHalf, _aspect;

    public ViewportProjector(Camera camera, float aspect)
    {
        var t = camera.Transform;
        _position = t.Position;
        _right = t.Right;
        _up = t.Up;
        _forward = t.Forward;
        _tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        _aspect = MathF.Max(aspect, 1e-3f);
    }

    public Vector3 Project(Vector3 world)
    {
        var d = world - _position;
        float x = Vector3.Dot(d, _right);
        float y = Vector3.Dot(d, _up);
        float z = Vector3.Dot(d, _forward);
        float depth = MathF.Abs(z) < 1e-4f ? 1e-4f : z;
        float nx = x / (depth * _tanHalf * _aspect);
        float ny = y / (depth * _tanHalf);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }
}
