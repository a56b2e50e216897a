using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>A bullet lives a second at most and leaves an impact where it first touches anything.</summary>
public sealed class BulletCustom : Component
{
    public Template? ImpactEffect;
    private bool hit;

    protected override void OnStart() => Destroy(SceneObject, 1f);

    protected override void OnContactEnter(Contact contact)
    {
        if (hit) return;
        hit = true;
        if (ImpactEffect is not null) Create(ImpactEffect, Transform.Position, Transform.Rotation);
        Destroy(SceneObject);
    }
}
