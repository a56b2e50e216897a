using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Tweening;

namespace MechMorph.Game.Content.Levels;

/// <summary>Dark puffs that rise and swell above a wreck for 1.8 s, each a little higher and wider than the last.</summary>
internal sealed class SmokeMotion : Component
{
    public const float Duration = 1.8f;
    public Transform[] Puffs = Array.Empty<Transform>();
    public float[] StartHeights = Array.Empty<float>();
    private float _age;

    protected override void OnCreate() => _age = 0f;

    protected override void OnLateUpdate()
    {
        if (_age >= Duration) return;
        _age = MathF.Min(Duration, _age + Time.DeltaTime);
        float t = _age / Duration;
        for (int i = 0; i < Puffs.Length; i++)
        {
            var p = Puffs[i];
            p.LocalPosition = p.LocalPosition with { Y = StartHeights[i] + (1.5f + 0.4f * i) * t };
            p.LocalScale = new Vector3(0.3f + (0.9f + 0.2f * i - 0.3f) * Easing.Apply(Ease.OutQuad, t));
        }
    }
}
