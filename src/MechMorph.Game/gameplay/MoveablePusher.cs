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

    protected override void OnContactEnter(Contact contact)
    {
        var other = contact.Other;
        if (!other.CompareTag("Moveable") || other.GetComponent<Rigidbody>() is not { } prop || _body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() < 0.25f) return;
        if (prop.IsKinematic) prop.IsKinematic = false;
        prop.Velocity = v * Share + Axes.Up * 1.5f;
    }
}
