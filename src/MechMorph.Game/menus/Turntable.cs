using MechMorph.Engine;

namespace MechMorph.Game.Menus;

/// <summary>Spins a display stand about its vertical axis.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 30f;

    protected override void OnUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
