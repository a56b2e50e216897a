using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Shows a transformation where it happens: when switched on it takes the pose of the body that is changing (upright,
/// heading kept), then over <see cref="Duration"/> of game time the old form breaks into parts that fly apart, a
/// burst of light and sparks hides the change, and the new form's parts fly in and assemble. The light is drawn by
/// particle systems, which the level's skin painting (mesh renderers only) leaves alone.
/// </summary>
public sealed class TransformationEffect : Component
{
    /// <summary>The body whose pose the effect takes when it comes on.</summary>
    public Transform? Source;
    /// <summary>The whole effect, in seconds: the transformation's wait.</summary>
    public float Duration = 2.5f;
    /// <summary>A model of the form being left, and of the one being assembled.</summary>
    public SceneObject? OldForm, NewForm;
    /// <summary>The flash (a few large soft particles) and the sparks.</summary>
    public ParticleSystem? Flash, Sparks, Column;
    /// <summary>How far the parts fly, in metres.</summary>
    public float Scatter = 2.2f;

    private Piece[] _old = Array.Empty<Piece>(), _new = Array.Empty<Piece>();
    private float _time;
    private bool _flashed, _sparked, _gathered;

    /// <summary>How far through the effect it is, 0..1.</summary>
    public float Progress => Duration > 0 ? Math.Clamp(_time / Duration, 0f, 1f) : 1f;

    private struct Piece
    {
        public Transform T;
        public Vector3 Rest;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        public Vector3 Fly;      // in the parent's space
        public Vector3 Spin;     // degrees over the flight
    }

    // The parts are found while the level loads; their flights are drawn from the world's random source when the
    // effect first comes on, as they always were (drawn earlier, every later draw of the run would change).
    protected override void OnPrepareKept()
    {
        if (_gathered) return;
        _gathered = true;
        _old = Gather(OldForm);
        _new = Gather(NewForm);
    }

    protected override void OnCreate()
    {
        OnPrepareKept();
        var rng = SceneObject.World.Random;
        Aim(_old, OldForm, rng);
        Aim(_new, NewForm, rng);
    }

    protected override void OnEnabled()
    {
        if (Source is { } s)
        {
            var f = MathEx.Forward(s.Rotation);
            f.Y = 0;
            var rot = f.LengthSquared() > 1e-6f ? MathEx.LookRotation(Vector3.Normalize(f), Axes.Up) : Quaternion.Identity;
            Transform.SetPositionAndRotation(s.Position, rot);
        }
        _time = 0f;
        _flashed = _sparked = false;
        Column?.Play();
        Pose();
    }

    protected override void OnDisabled()
    {
        Column?.Stop();
        Sparks?.Stop();
    }

    protected override void OnUpdate()
    {
        // The level ended under it (the panels switch the forms off): the change is not shown over the panel.
        if (UIManager.instance is { IsAlive: true, LevelEnded: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        _time += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        float k = Progress;
        // 0 to 0.45: the old form flies apart and shrinks away.
        float apart = Smooth(k / 0.45f);
        Move(_old, apart, visible: k < 0.45f);
        // 0.3 to 0.7: the flash, with sparks thrown out of it.
        if (!_flashed && k >= 0.3f && Flash is not null) { Flash.Emit(6); _flashed = true; }
        if (!_sparked && k >= 0.35f && Sparks is not null) { Sparks.Play(); _sparked = true; }
        if (_sparked && k >= 0.7f && Sparks is { IsPlaying: true }) Sparks.Stop();
        // 0.5 to 1: the new form's parts come in from where the flash threw them and lock into place.
        float together = Smooth((k - 0.5f) / 0.5f);
        Move(_new, 1f - together, visible: k >= 0.5f);
    }

    private static void Move(Piece[] pieces, float spread, bool visible)
    {
        // A hidden form's parts are switched off (a part scaled to nothing would still be drawn, degenerate).
        float size = 1f - 0.5f * spread;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            var o = p.T.SceneObject;
            if (o.ActiveSelf != visible) o.SetActive(visible);
            if (!visible) continue;
            p.T.LocalPosition = p.Rest + p.Fly * spread;
            p.T.LocalRotation = p.RestRotation * MathEx.Euler(p.Spin * spread);
            p.T.LocalScale = p.RestScale * size;
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Every drawn part of a model, in the model's order.</summary>
    private static Piece[] Gather(SceneObject? model)
    {
        if (model is null) return Array.Empty<Piece>();
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        var list = new Piece[renderers.Count];
        for (int i = 0; i < renderers.Count; i++) list[i].T = renderers[i].Transform;
        return list;
    }

    /// <summary>Each part's rest pose, and its own way out from the model's middle.</summary>
    private void Aim(Piece[] pieces, SceneObject? model, Random rng)
    {
        if (model is null) return;
        var centre = model.Transform.Position + Axes.Up * 1f;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            var t = p.T;
            var dir = t.Position - centre;
            dir += new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.4f, (float)rng.NextDouble() - 0.5f);
            if (dir.LengthSquared() < 1e-4f) dir = Axes.Up;
            var world = Vector3.Normalize(dir) * Scatter * (0.6f + 0.6f * (float)rng.NextDouble());
            var parent = t.Parent;
            // Into the parent's space, scale included (some parts hang under scaled parts).
            var local = parent is not null && Matrix4x4.Invert(parent.LocalToWorld, out var toParent)
                ? Vector3.TransformNormal(world, toParent)
                : world;
            p.Rest = t.LocalPosition;
            p.RestRotation = t.LocalRotation;
            p.RestScale = t.LocalScale;
            p.Fly = local;
            p.Spin = new Vector3(rng.Next(-180, 180), rng.Next(-180, 180), rng.Next(-90, 90));
        }
    }
}
