using MechMorph.Engine;

namespace MechMorph.Game.Enemies;

/// <summary>A wreck clears itself away two seconds after it appears.</summary>
public sealed class Crashed : Component
{
    protected override void OnStart() => Destroy(SceneObject, 2.0f);
}
