using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Tweening;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// Drives a burst: the flash swells then shrinks, the core flares, the sparks fly out on random courses and fade.
/// Each appearance draws its sparks' courses and sizes afresh at creation (the same draws, in the same order, as
/// the burst always made), so a reused burst looks new and the level's random sequence is unchanged.
/// </summary>
internal sealed class BurstMotion : Component
{
    public Transform? Flash, Core;
    public Transform[] Sparks = Array.Empty<Transform>();
    public float Size, Spread, Life;
    [KeepOnReuse] private Vector3[] _courses = Array.Empty<Vector3>();
    [KeepOnReuse] private float[] _sizes = Array.Empty<float>();
    private float _age;

    protected override void OnCreate()
    {
        var rng = SceneObject.World.Random;
        if (_courses.Length != Sparks.Length)
        {
            _courses = new Vector3[Sparks.Length];
            _sizes = new float[Sparks.Length];
        }
        for (int i = 0; i < Sparks.Length; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.1f, (float)rng.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Axes.Up;
            _courses[i] = Vector3.Normalize(dir) * Spread * (0.5f + (float)rng.NextDouble() * 0.5f);
            _sizes[i] = Size * (0.06f + (float)rng.NextDouble() * 0.06f);
            Sparks[i].LocalScale = new Vector3(_sizes[i]);
        }
        _age = 0f;
    }

    // After the frame's updates, where the tweens it replaces ran.
    protected override void OnLateUpdate()
    {
        _age += Time.DeltaTime;
        float life = Life;
        if (Flash is not null)
        {
            float rise = life * 0.35f;
            Flash.LocalScale = new Vector3(_age < rise
                ? Lerp(Size * 0.2f, Size, Easing.Apply(Ease.OutQuad, _age / rise))
                : Lerp(Size, 0.01f, Easing.Apply(Ease.InQuad, (_age - rise) / (life * 0.65f))));
        }
        if (Core is not null)
        {
            float rise = life * 0.25f;
            Core.LocalScale = new Vector3(_age < rise
                ? Lerp(Size * 0.1f, Size * 0.55f, Easing.Apply(Ease.OutQuad, _age / rise))
                : Lerp(Size * 0.55f, 0.01f, Easing.Apply(Ease.OutQuad, (_age - rise) / (life * 0.4f))));
        }
        float k = Easing.Apply(Ease.OutQuad, _age / life);
        float fade = Easing.Apply(Ease.InQuad, _age / life);
        for (int i = 0; i < Sparks.Length; i++)
        {
            Sparks[i].LocalPosition = _courses[i] * k + new Vector3(0, -0.8f * k * k * Spread * 0.3f, 0);
            Sparks[i].LocalScale = new Vector3(Lerp(_sizes[i], 0.01f, fade));
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
