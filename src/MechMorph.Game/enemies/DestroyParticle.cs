using MechMorph.Engine;

namespace MechMorph.Game.Enemies;

/// <summary>An effect removes itself two seconds after it appears.</summary>
public sealed class DestroyParticle : Component
{
    protected override void OnStart() => Destroy(SceneObject, 2.0f);
}
