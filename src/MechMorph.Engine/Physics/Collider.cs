using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MechMorph.Engine.Physics;

/// <summary>
/// Base of the collider shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its own object or
/// an ancestor; without one it is static. Shape values are in the object's local space and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps through the trigger callbacks and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkShapeDirty(); }
    }

    private float _friction = DefaultFriction;
    private float _bounciness;

    public const float DefaultFriction = 0.5f;

    /// <summary>Surface friction (0 slides freely). A body with several colliders uses its first solid one's.</summary>
    public float Friction
    {
        get => _friction;
        set { value = MathF.Max(0f, value); if (_friction == value) return; _friction = value; MarkShapeDirty(); }
    }

    /// <summary>How much of the approach speed comes back on impact, 0 to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { value = Math.Clamp(value, 0f, 1f); if (_bounciness == value) return; _bounciness = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Binding?.Body;

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds Bounds => PhysicsWorld.ComputeBounds(this);

    // ---- engine side ---------------------------------------------------------------------------------
    internal ColliderBinding? Binding;
    internal int Id;
    internal bool ShapeDirty = true;
    internal bool Registered;   // enabled and known to the simulation
    internal int RecheckStamp;
    /// <summary>When it was last registered: the world's list of colliders is in this order.</summary>
    internal long RegisterSeq;

    // Left from the last binding for the next one: kept when a pooled instance is reused.
    [KeepOnReuse] internal ColliderBinding? SpareBinding;
    [KeepOnReuse] internal RigidBodyShape? SpareShape;
    [KeepOnReuse] internal Vector3 SpareShapeKey;
    [KeepOnReuse] internal bool SpareShapeUnused; // made ahead for a warmed instance, never bound yet
    [KeepOnReuse] internal bool Warmed;           // of a warmed pool's instance: a static host may have been made ahead

    // A warmed pool's collider comes with its binding and its shape made, and a static host parked for it when it
    // has no body.
    protected override void OnPrepareKept()
    {
        SpareBinding ??= new ColliderBinding { Collider = this, Shape = null!, Host = null! };
        SceneObject.World.GetSystem<PhysicsWorld>().PrepareKept(this);
    }

    /// <summary>Whether the shape is fully described by its scaled half extents (so a spare one can serve).</summary>
    internal virtual bool ReusesShapes => false;

    /// <summary>Whether a shape it had before takes new numbers when bound again, as a shape made anew would.</summary>
    internal virtual bool RenumbersReusedShape => false;

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        SpareShape = null;
        SceneObject?.World.TryGetSystem<PhysicsWorld>()?.MarkColliderDirty(this);
    }

    /// <summary>Builds the unscaled-at-origin shape for the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Distance test for sphere overlaps, in world space: true when the shape meets the sphere.</summary>
    internal abstract bool OverlapsSphere(Vector3 centre, float radius);

    /// <summary>Half extents of the shape's local box (before rotation), scaled.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    protected override void OnEnabled() => SceneObject.World.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisabled() => SceneObject.World.TryGetSystem<PhysicsWorld>()?.Unregister(this);

    /// <summary>World pose of the shape's centre.</summary>
    internal void WorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        scale = Abs(t.LossyScale);
        rotation = t.Rotation * ShapeRotation;
        position = t.TransformPoint(_center);
    }

    /// <summary>Turn of the shape's own frame within the object (a capsule lying along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>The object's scale as seen in the shape's own frame.</summary>
    internal virtual Vector3 ShapeScale(Vector3 scale) => scale;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public Bounds Encapsulate(Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}
