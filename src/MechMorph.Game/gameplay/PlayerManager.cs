using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>Sits on each of the player's bodies and turns a touch by a projectile (layer 17) into damage.</summary>
public sealed class PlayerManager : Component
{
    public const int ProjectileLayer = 17;

    /// <summary>
    /// The layer of the player's own bodies. The helicopter's weapon rays skip it: its muzzles lie inside its box.
    /// </summary>
    public const int PlayerLayer = 8;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.OtherLayer != ProjectileLayer) return;
        // The helicopter's own shots leave impact bodies on the projectile layer; they never hurt their shooter.
        if (contact.Other.GetComponent<Vehicles.HeliImpact>() is not null) return;
        GameplayHandler.instance!.TakeDamageToPlayer(2);
    }
}
