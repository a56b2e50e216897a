using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MechMorph.Engine.Physics;

/// <summary>A capsule standing along the object's local Y axis: total <see cref="Height"/> including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; MarkShapeDirty(); }
    }

    internal void Scaled(Vector3 scale, out float radius, out float halfSegment)
    {
        radius = MathF.Max(1e-3f, _radius * MathF.Max(scale.X, scale.Z));
        float height = _height * scale.Y;
        halfSegment = MathF.Max(0f, height * 0.5f - radius);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        return half <= 1e-4f ? new SphereShape(r) : new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        return new Vector3(r, half + r, r);
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldPose(out var pos, out var rot, out var scale);
        Scaled(scale, out float r, out float half);
        var axis = Vector3.Transform(Vector3.UnitY, rot) * half;
        var a = pos - axis;
        var ab = axis * 2f;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(centre - a, ab) / len2, 0f, 1f);
        var closest = a + ab * t;
        float rr = r + radius;
        return Vector3.DistanceSquared(closest, centre) <= rr * rr;
    }
}
