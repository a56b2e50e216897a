/*
 * Turns a local size and the object's scale into a physics box, its half extents and a sphere
 * test, with size changes marking the shape dirty for rebuilding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MechMorph.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; MarkShapeDirty(); }
    }

    internal override bool ReusesShapes => true;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Each edge is at least 0.001, so a zero size or scale still gives a box with volume.
        var s = Vector3.Max(_size * scale, new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => Abs(_size * scale) * 0.5f;

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldPose(out var pos, out var rot, out var scale);
        var half = LocalHalfExtents(scale);
        // Undoing the rotation makes the box axis-aligned, so clamping finds its closest point; a
        // centre inside clamps to itself, giving distance 0.
        var local = Vector3.Transform(centre - pos, Quaternion.Inverse(rot));
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }
}
