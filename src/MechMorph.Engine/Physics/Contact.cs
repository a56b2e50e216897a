using System.Numerics;

namespace MechMorph.Engine.Physics;

/// <summary>One point where two colliders touch, in world space; the normal points from the other towards this side.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a contact callback receives: the other side of the touch.</summary>
public sealed class Contact
{
    public Contact(SceneObject other, Collider? otherCollider, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The object that was touched (its layer and tag tell what it is).</summary>
    public SceneObject Other { get; }
    public Collider? OtherCollider { get; }
    public IReadOnlyList<ContactPoint> Points { get; }
    public Vector3 RelativeVelocity { get; }
    public int OtherLayer => Other.Layer;
    public string OtherTag => Other.Tag;
}
