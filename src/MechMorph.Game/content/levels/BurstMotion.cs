using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.Tweening;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// Drives a burst: a see-through flash swells and fades within half the burst, a bright core flares briefly, the
/// sparks fly out on random courses and shrink. Flash and core thin out where they would hide the player.
/// Each appearance draws its sparks' courses and sizes afresh at creation (the same draws, in the same order, as
/// the burst always made), so a reused burst looks new and the level's random sequence is unchanged.
/// </summary>
internal sealed class BurstMotion : Component
{
    public Transform? Flash, Core;
    /// <summary>The flash's and the core's renderers: they fade through their opacity (the materials are shared).</summary>
    public MeshRenderer? FlashLook, CoreLook;
    public Transform[] Sparks = Array.Empty<Transform>();
    public float Size, Spread, Life;
    [KeepOnReuse] private Vector3[] _courses = Array.Empty<Vector3>();
    [KeepOnReuse] private float[] _sizes = Array.Empty<float>();
    private float _age;
    // Every part holds its last pose once the burst's life is over (the object lives on until its removal, two
    // seconds after it appeared): setting the same values again each frame would only cost time.
    private bool _settled;

    // A warmed pool's bursts come with their scratch space.
    protected override void OnPrepareKept()
    {
        if (_courses.Length == Sparks.Length) return;
        _courses = new Vector3[Sparks.Length];
        _sizes = new float[Sparks.Length];
    }

    protected override void OnCreate()
    {
        var rng = SceneObject.World.Random;
        OnPrepareKept();
        for (int i = 0; i < Sparks.Length; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.1f, (float)rng.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Axes.Up;
            _courses[i] = Vector3.Normalize(dir) * Spread * (0.5f + (float)rng.NextDouble() * 0.5f);
            _sizes[i] = Size * (0.06f + (float)rng.NextDouble() * 0.06f);
            Sparks[i].LocalScale = new Vector3(_sizes[i]);
        }
        _age = 0f;
        _settled = false;
    }

    // After the frame's updates, where the tweens it replaces ran.
    protected override void OnLateUpdate()
    {
        _age += Time.DeltaTime;
        if (_settled) return;
        float life = Life;
        // A blast in front of the robot, or on it, thins out so the player still sees what was hit.
        float cover = Game.Feedback.SightLine.Cover(Transform.Position, Size * 0.5f);
        if (Flash is not null)
        {
            // A see-through ball that swells fast and is gone by half the burst's life.
            float rise = life * 0.2f, gone = life * 0.5f;
            Flash.LocalScale = new Vector3(_age < rise
                ? Lerp(Size * 0.3f, Size * 0.8f, Easing.Apply(Ease.OutQuad, _age / rise))
                : Lerp(Size * 0.8f, Size * 0.95f, Math.Min(1f, (_age - rise) / (gone - rise))));
            if (FlashLook is not null)
                FlashLook.Opacity = _age >= gone ? 0f : Lerp(0.7f, 0f, Easing.Apply(Ease.OutQuad, _age / gone)) * Lerp(1f, 0.3f, cover);
        }
        if (Core is not null)
        {
            // The bright heart: a short flare, the brightest and briefest part.
            float rise = life * 0.12f, gone = life * 0.32f;
            Core.LocalScale = new Vector3(_age < rise
                ? Lerp(Size * 0.15f, Size * 0.4f, Easing.Apply(Ease.OutQuad, _age / rise))
                : Lerp(Size * 0.4f, 0.01f, Easing.Apply(Ease.InQuad, Math.Min(1f, (_age - rise) / (gone - rise)))));
            if (CoreLook is not null) CoreLook.Opacity = _age >= gone ? 0f : Lerp(1f, 0.45f, cover);
        }
        float k = Easing.Apply(Ease.OutQuad, _age / life);
        float fade = Easing.Apply(Ease.InQuad, _age / life);
        for (int i = 0; i < Sparks.Length; i++)
        {
            Sparks[i].LocalPosition = _courses[i] * k + new Vector3(0, -0.8f * k * k * Spread * 0.3f, 0);
            Sparks[i].LocalScale = new Vector3(Lerp(_sizes[i], 0.01f, fade));
        }
        // From here on every ease above is clamped at its end and both looks are at zero opacity.
        _settled = _age >= life;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
