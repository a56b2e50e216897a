/*
 * Gives a collider the shape of a ball: the physics shape, the local bounds and the overlap test
 * take their radius from ScaledRadius, so they agree under uneven scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MechMorph.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkShapeDirty(); }
    }

    /// <summary>
    /// The 1e-3 floor keeps the result positive for a zero or negative size; radius 0.5 at scale
    /// (1, 3, 2) gives 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => MathF.Max(1e-3f, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    internal override bool ReusesShapes => true;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(ScaledRadius(scale));

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldPose(out var pos, out _, out var scale);
        float r = ScaledRadius(scale) + radius;
        // Comparing squares spares a square root; spheres that just touch count as overlapping.
        return Vector3.DistanceSquared(pos, centre) <= r * r;
    }
}
