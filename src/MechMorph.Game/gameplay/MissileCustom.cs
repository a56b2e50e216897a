using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>A missile explodes at its first touch and throws "Moveable" bodies near it.</summary>
public sealed class MissileCustom : Component
{
    /// <summary>How far the blast looks for bodies; the push itself fades over <see cref="explosionRadius"/>.</summary>
    public const float SearchRadius = 5f;

    public Template? ImpactEffect;
    public int explosionForce;
    public int explosionRadius;
    private bool exploded;
    private static readonly List<Collider> Near;

    // Room for a crowded spot's colliders, made with the type: the pool's first missile, while the level loads, brings
    // that about, not the first blast.
    static MissileCustom() => Near = new List<Collider>(256);

    protected override void OnContactEnter(Contact contact)
    {
        if (exploded) return;
        exploded = true;
        var center = Transform.Position;
        if (ImpactEffect is not null) Create(ImpactEffect, center, Transform.Rotation);
        Physics.OverlapSphere(center, SearchRadius, Near);
        foreach (var collider in Near)
        {
            if (collider is null || !collider.IsAlive) continue;
            var body = collider.SceneObject.GetComponent<Rigidbody>();
            if (body is null || !collider.SceneObject.CompareTag("Moveable")) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(explosionForce, center, explosionRadius, 0.3f, ForceMode.Force);
        }
        Near.Clear();
        Destroy(SceneObject);
    }
}
