using System.Numerics;

namespace MechMorph.Engine.Physics;

/// <summary>One point where two colliders touch, in world space; the normal points from the other towards this side.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a contact callback receives: the other side of the touch.</summary>
/// <remarks>
/// The physics world hands the same object to every contact callback, refilled for each one, so a fight's touches
/// cost nothing: it is only valid during the callback. A handler that needs it later keeps <see cref="Copy"/>.
/// </remarks>
public sealed class Contact
{
    private readonly List<ContactPoint>? _reused;

    public Contact(SceneObject other, Collider? otherCollider, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The physics world's own, refilled for each delivery.</summary>
    internal Contact()
    {
        _reused = new List<ContactPoint>(4);
        Points = _reused;
        Other = null!;
    }

    /// <summary>The object that was touched (its layer and tag tell what it is).</summary>
    public SceneObject Other { get; private set; }
    public Collider? OtherCollider { get; private set; }
    public IReadOnlyList<ContactPoint> Points { get; }
    public Vector3 RelativeVelocity { get; private set; }
    public int OtherLayer => Other.Layer;
    public string OtherTag => Other.Tag;

    /// <summary>A contact of its own with the same values, to keep past the callback.</summary>
    public Contact Copy() => new(Other, OtherCollider, Points.ToArray(), RelativeVelocity);

    /// <summary>Fills the reused contact; normals are turned round for the pair's second side.</summary>
    internal void Refill(SceneObject other, Collider? otherCollider, List<ContactPoint> points, bool flip, Vector3 relativeVelocity)
    {
        var into = _reused!;
        into.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var pt = points[i];
            into.Add(flip ? pt with { Normal = -pt.Normal } : pt);
        }
        Other = other;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
    }
}
