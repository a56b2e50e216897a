using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MechMorph.Engine.Physics;

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule along one of the object's local axes (Y unless set): total <see cref="Height"/> including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public CapsuleAxis Axis
    {
        get => _axis;
        set { if (_axis == value) return; _axis = value; MarkShapeDirty(); }
    }

    // The shape stands along its own Y; these turn Y onto the chosen axis.
    private static readonly Quaternion ToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion ToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Quaternion ShapeRotation => _axis switch
    {
        CapsuleAxis.X => ToX,
        CapsuleAxis.Z => ToZ,
        _ => Quaternion.Identity,
    };

    internal override Vector3 ShapeScale(Vector3 scale) => _axis switch
    {
        CapsuleAxis.X => new Vector3(scale.Y, scale.X, scale.Z),
        CapsuleAxis.Z => new Vector3(scale.X, scale.Z, scale.Y),
        _ => scale,
    };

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

    internal void Scaled(Vector3 objectScale, out float radius, out float halfSegment)
    {
        var scale = ShapeScale(objectScale);
        radius = MathF.Max(1e-3f, _radius * MathF.Max(scale.X, scale.Z));
        float height = _height * scale.Y;
        halfSegment = MathF.Max(0f, height * 0.5f - radius);
    }

    // Radius and segment are all a capsule's shape holds, and its half extents give both back. The player's capsule
    // is bound again at each change of form; pairs and contacts are ordered by shape number, so its shape takes the
    // numbers a new one would and the fight plays as it did when each binding made one.
    internal override bool ReusesShapes => true;
    internal override bool RenumbersReusedShape => true;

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
        var axis = Vector3.Transform(Axes.Up, rot) * half;
        var a = pos - axis;
        var ab = axis * 2f;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(centre - a, ab) / len2, 0f, 1f);
        var closest = a + ab * t;
        float rr = r + radius;
        return Vector3.DistanceSquared(closest, centre) <= rr * rr;
    }
}
