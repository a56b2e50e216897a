using MechMorph.Engine;

namespace MechMorph.Game.Enemies;

/// <summary>Turns a rotor about its own vertical axis at a steady rate (negative turns the other way).</summary>
public sealed class EnemyRotorSpin : Component
{
    public Transform? Rotor;
    public float DegreesPerSecond = 900f;

    private float _angle;

    protected override void OnUpdate()
    {
        if (Rotor is null) return;
        _angle = MathEx.Wrap360(_angle + DegreesPerSecond * Time.DeltaTime);
        Rotor.LocalRotation = MathEx.Euler(0f, _angle, 0f);
    }
}
