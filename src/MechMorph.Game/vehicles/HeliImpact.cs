using MechMorph.Engine;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// Marks the short-lived body a helicopter shot leaves where it lands. It sits on the projectile layer, so enemies
/// count its touch as a hit by their own contact rules; the player's bodies ignore it (a shot never hurts its shooter).
/// </summary>
public sealed class HeliImpact : Component
{
    /// <summary>Seconds the impact body stays: long enough for the physics to report its touch.</summary>
    public const float Lifetime = 0.1f;
}
