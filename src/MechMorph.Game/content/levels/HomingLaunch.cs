using MechMorph.Engine;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// What each launch of a homing missile does, so the missile's template only builds and its destroyed copies serve
/// again: it aims at the level's chase target as it stands at the launch and ends after its lifetime.
/// </summary>
internal sealed class HomingLaunch : Component
{
    public float Lifetime = EnemyBuilders.HomingLifetime;

    protected override void OnCreate()
    {
        if (GetComponent<HomingMissile>() is { } homing)
            homing.target = GameplayHandler.instance is { IsAlive: true } h ? h.ObjectToChase : null;
        Destroy(SceneObject, Lifetime);
    }
}
