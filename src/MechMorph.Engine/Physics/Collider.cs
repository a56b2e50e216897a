namespace MechMorph.Engine.Physics;

/// <summary>Base of the collider shapes. A collider without a body on itself or an ancestor is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps through the trigger callbacks and never pushes.</summary>
    public bool IsTrigger;
}
