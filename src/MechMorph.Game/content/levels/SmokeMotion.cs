using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.Tweening;
using MechMorph.Game.Feedback;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// See-through dark puffs that rise and swell above a wreck for 1.8 s, each a little higher and wider than the last,
/// thinning as they go. A puff near the camera, or across the camera's line to the player, is drawn fainter still,
/// so smoke never hides the robot or fills the screen.
/// </summary>
internal sealed class SmokeMotion : Component
{
    public const float Duration = 1.8f;
    public const float Opacity = 0.7f;
    public Transform[] Puffs = Array.Empty<Transform>();
    public MeshRenderer?[] PuffLooks = Array.Empty<MeshRenderer?>();
    public float[] StartHeights = Array.Empty<float>();
    private float _age;
    private bool _done;

    protected override void OnCreate()
    {
        _age = 0f;
        _done = false;
    }

    protected override void OnLateUpdate()
    {
        if (_done) return;
        _age = MathF.Min(Duration, _age + Time.DeltaTime);
        float t = _age / Duration;
        float thinning = 1f - Easing.Apply(Ease.InQuad, t);
        for (int i = 0; i < Puffs.Length; i++)
        {
            var p = Puffs[i];
            p.LocalPosition = p.LocalPosition with { Y = StartHeights[i] + (1.5f + 0.4f * i) * t };
            float size = 0.3f + (0.9f + 0.2f * i - 0.3f) * Easing.Apply(Ease.OutQuad, t);
            p.LocalScale = new Vector3(size);
            if (i >= PuffLooks.Length || PuffLooks[i] is not { } look) continue;
            var at = p.Position;
            look.Opacity = Opacity * thinning
                * SightLine.AwayFromCamera(at, 1.5f, 6f)
                * (1f - 0.7f * SightLine.Cover(at, size * 0.5f));
        }
        _done = _age >= Duration;
    }
}
