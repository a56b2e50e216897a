using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// On the car and the tank: a loose "Moveable" prop they drive into is set free (it waits kinematic until something
/// moves it) and takes the vehicle's push, so crates and barrels scatter before a ram.
/// </summary>
public sealed class MoveablePusher : Component
{
    /// <summary>How much of the vehicle's speed a loose prop takes.</summary>
    public float Share = 1.1f;

    private Rigidbody? _body;

    protected override void OnCreate() => _body = GetComponent<Rigidbody>();

    /// <summary>Loose props this close to the one hit go with it: a stack held by its neighbours would not move.</summary>
    public float StackRadius = 2.5f;

    protected override void OnContactEnter(Contact contact)
    {
        var other = contact.Other;
        if (!other.CompareTag("Moveable") || _body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() < 0.25f) return;
        foreach (var c in Physics.OverlapSphere(other.Transform.Position, StackRadius))
        {
            if (c is null || !c.IsAlive || !c.SceneObject.CompareTag("Moveable")) continue;
            if (c.SceneObject.GetComponent<Rigidbody>() is not { IsKinematic: true } prop) continue;
            prop.IsKinematic = false;
            prop.Velocity = v * Share + Axes.Up * 1.5f;
        }
        if (other.GetComponent<Rigidbody>() is { } hit) hit.Velocity = v * Share + Axes.Up * 1.5f;
    }
}
