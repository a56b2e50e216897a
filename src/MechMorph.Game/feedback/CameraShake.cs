using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Feedback;

/// <summary>
/// Shakes the gameplay camera a little when something explodes nearby, less the farther away it is. The offset is
/// taken off again before the follow camera moves the next frame, so following and the wall rule never see it.
/// Put it on the camera after the follow camera.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Largest offset, metres, at full trauma.</summary>
    public float MaxOffset = 0.45f;
    /// <summary>Trauma lost per second.</summary>
    public float Decay = 1.6f;
    /// <summary>Beyond this distance an explosion shakes nothing.</summary>
    public float Reach = 45f;

    private float _trauma;
    private Vector3 _applied;
    private float _clock;

    public float Trauma => _trauma;

    /// <summary>The active camera's shaker in this world, if any.</summary>
    public static CameraShake? Current { get; private set; }

    protected override void OnEnabled() => Current = this;
    protected override void OnDisabled() { if (Current == this) Current = null; }

    /// <summary>An explosion of <paramref name="strength"/> (about its size in metres) at a point.</summary>
    public static void Add(Vector3 at, float strength)
    {
        var s = Current;
        if (s is not { IsAlive: true }) return;
        float d = Vector3.Distance(s.Transform.Position, at);
        if (d >= s.Reach) return;
        float falloff = 1f - d / s.Reach;
        s._trauma = Math.Min(1f, s._trauma + 0.12f * strength * falloff * falloff);
    }

    protected override void OnUpdate()
    {
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (_trauma <= 0f) return;
        float dt = Time.DeltaTime;
        _clock += dt;
        _trauma = MathF.Max(0f, _trauma - Decay * dt);
        float k = _trauma * _trauma * MaxOffset;
        // Smooth pseudo-noise from three detuned sines: no random state, the same run shakes the same way.
        var offset = new Vector3(
            MathF.Sin(_clock * 37f) * 0.6f + MathF.Sin(_clock * 61f) * 0.4f,
            MathF.Sin(_clock * 43f + 1.3f) * 0.6f + MathF.Sin(_clock * 71f) * 0.4f,
            0f) * k;
        var world = Transform.Right * offset.X + Transform.Up * offset.Y;
        Transform.Position += world;
        _applied = world;
    }
}

/// <summary>On an explosion effect: shakes the camera when the effect appears.</summary>
public sealed class ShakeOnStart : Component
{
    public float Strength = 1f;

    protected override void OnEnabled() => CameraShake.Add(Transform.Position, Strength);
}
