using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>Sits on each of the player's bodies and turns a touch by a projectile (layer 17) into damage.</summary>
public sealed class PlayerManager : Component
{
    public const int ProjectileLayer = 17;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.OtherLayer == ProjectileLayer) GameplayHandler.instance!.TakeDamageToPlayer(2);
    }
}
