namespace MechMorph.Engine.Physics;

/// <summary>How a force or torque call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (mass applies).</summary>
    Force,
    /// <summary>An acceleration spread over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse that changes velocity at once (mass applies).</summary>
    Impulse,
    /// <summary>A velocity change applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
