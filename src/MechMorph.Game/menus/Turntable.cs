using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Menus;

/// <summary>
/// Spins a display stand about its vertical axis, or, with <see cref="SwingDegrees"/> set, rocks it either side of
/// the angle it started at so the model keeps the same side turned to the camera.
/// </summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 30f;

    /// <summary>How far either side of its starting angle the stand rocks; 0 turns it round for ever.</summary>
    public float SwingDegrees;

    /// <summary>The time of one full rock, there and back.</summary>
    public float SwingSeconds = 8f;

    private Quaternion _rest;
    private float _time;

    protected override void OnStart() => _rest = Transform.LocalRotation;

    protected override void OnUpdate()
    {
        if (SwingDegrees <= 0f)
        {
            Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
            return;
        }
        _time += Time.DeltaTime;
        float yaw = SwingDegrees * MathF.Sin(_time * MathF.Tau / SwingSeconds);
        Transform.LocalRotation = _rest * MathEx.Euler(0, yaw, 0);
    }
}
