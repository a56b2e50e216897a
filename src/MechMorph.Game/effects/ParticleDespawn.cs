using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Effects;

/// <summary>
/// Removes a particle effect's object once the effect's duration has run out. It asks every frame; the first frame's
/// request decides, since a later request never postpones a destruction already waiting.
/// </summary>
public sealed class ParticleDespawn : Component
{
    public float Durration;
    public float timer;

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (GetComponent<ParticleSystem>() is { } particles) Durration = particles.Duration;
        Destroy(SceneObject, Durration);
    }
}
