using MechMorph.Engine;

namespace MechMorph.Game.Vehicles;

/// <summary>A decorative rotor: spins its object about local y at a fixed rate, whatever any engine does.</summary>
public sealed class HelicopterBladesRotator : Component
{
    protected override void OnUpdate() => Transform.Rotate(new(0, 500f * Time.DeltaTime, 0));
}
