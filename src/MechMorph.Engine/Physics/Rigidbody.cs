using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MechMorph.Engine.Physics;

/// <summary>
/// Makes its object move under physics. Colliders on the object and on its descendants (up to the next body) form its
/// shape. The body's origin is the object's position. Values set before the body joins the simulation are kept and
/// applied when it does.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- engine side ---------------------------------------------------------------------------------
    internal JBody? Body;
    internal PhysicsWorld? Sim;
    internal Vector3 PendingForce;          // newtons, world axes, for the next step
    internal Vector3 PendingTorque;         // newton-metres, world axes
    internal Vector3 PendingAngularAccel;   // rad/s², world axes
    internal Vector3 PendingAngularImpulse; // set before the body joined the simulation
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal int SyncedVersion = -1;
    internal Vector3 PrevPosition, CurPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    internal Vector3 StepStartVelocity;
    internal float CcdSize = 0.05f;
    internal readonly List<Collider> BoundColliders = new(); // colliders whose shapes this body carries
    [KeepOnReuse] internal bool Warmed; // an instance of a warmed pool: a body was made ahead for it

    // A warmed pool's body comes with room for its colliders (the list is emptied in place when it is reused), and a
    // parked Jitter2 body waits for it.
    protected override void OnPrepareKept()
    {
        BoundColliders.Capacity = Math.Max(BoundColliders.Capacity, 4);
        SceneObject.World.GetSystem<PhysicsWorld>().PrepareKept(this);
    }

    /// <summary>Sweep the body between steps when it moves fast for its size, so it cannot pass through thin walls.</summary>
    public bool ContinuousCollision { get; set; } = true;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            Sim?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag: the share of velocity lost per second, roughly.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Sim?.RefreshDamping(this); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Sim?.RefreshDamping(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) { Body.AffectedByGravity = value; Body.SetActivationState(true); } }
    }

    /// <summary>A kinematic body is moved only by the game (<see cref="MovePosition"/>, its transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Sim?.RefreshMotionType(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            Sim?.RefreshMotionType(this);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : PhysicsWorld.ToV(Body.Velocity);
        set
        {
            value = MaskLinear(value);
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = PhysicsWorld.ToJ(value);
            Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : PhysicsWorld.ToV(Body.AngularVelocity);
        set
        {
            value = MaskAngular(value);
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = PhysicsWorld.ToJ(value);
            Body.SetActivationState(true);
        }
    }

    public Vector3 Position
    {
        get => Body is null ? Transform.Position : PhysicsWorld.ToV(Body.Position);
        set
        {
            Transform.Position = value;
            Sim?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : PhysicsWorld.ToQ(Body.Orientation);
        set
        {
            Transform.Rotation = value;
            Sim?.Teleport(this);
        }
    }

    /// <summary>The pose between the last two physics steps that matches the time the frame shows; for drawing.</summary>
    public Vector3 InterpolatedPosition => Sim?.Interpolate(this, out var p, out _) == true ? p : Transform.Position;

    public Quaternion InterpolatedRotation => Sim?.Interpolate(this, out _, out var r) == true ? r : Transform.Rotation;

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    // ---- forces ------------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); return;
            case ForceMode.VelocityChange: ChangeVelocity(force); return;
        }
        Body?.SetActivationState(true);
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAccel += torque; break;
            case ForceMode.Impulse:
                if (_isKinematic) return;
                if (Sim is not null && Body is not null) AngularVelocity += Sim.ApplyInverseInertia(this, torque);
                else PendingAngularImpulse += torque; // turned into spin once the body has its inertia
                return;
            case ForceMode.VelocityChange: if (!_isKinematic) AngularVelocity += torque; return;
        }
        Body?.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> with <paramref name="force"/> falling off linearly to zero at
    /// <paramref name="radius"/>; nothing beyond it. A positive <paramref name="upwardsModifier"/> moves the apparent
    /// centre that far down for the direction only, so bodies lift. A body at the centre is pushed straight up; a radius
    /// of zero or less pushes at full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var push = ExplosionPush(Position, force, centre, radius, upwardsModifier);
        if (push != Vector3.Zero) AddForce(push, mode);
    }

    internal static Vector3 ExplosionPush(Vector3 bodyPosition, float force, Vector3 centre, float radius, float upwardsModifier)
    {
        float distance = Vector3.Distance(bodyPosition, centre);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return Vector3.Zero;
            falloff = 1f - distance / radius;
        }
        var apparent = centre - Axes.Up * upwardsModifier;
        var dir = bodyPosition - apparent;
        dir = dir.LengthSquared() < 1e-10f ? Axes.Up : Vector3.Normalize(dir);
        return dir * (force * falloff);
    }

    /// <summary>Moves the body to a position during the next step: a kinematic body sweeps there pushing what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null) { Transform.Position = position; return; }
        HasMovePosition = true;
        MovePositionTarget = position;
        Body.SetActivationState(true);
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Body is null) { Transform.Rotation = rotation; return; }
        if (_isKinematic)
        {
            HasMoveRotation = true;
            MoveRotationTarget = rotation;
            Body.SetActivationState(true);
        }
        else
        {
            Body.Orientation = PhysicsWorld.ToJ(rotation);
            Transform.Rotation = rotation;
            SyncedVersion = Transform.Version;
            CurRotation = rotation;
        }
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        Velocity += dv;
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnabled() => SceneObject.World.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisabled() => Sim?.Unregister(this);
}
