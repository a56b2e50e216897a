/*
 * Draws shots with two rings of meshes that are built once and then reused. Build fills the rings;
 * until it has run they are empty, and Tracer and Flash do nothing. Each of those takes the next
 * slot of its ring, resets its age and switches its object on, so when every slot is busy the mark
 * started longest ago is cut short. OnUpdate then ages the active marks, rescales them from their
 * stored size and switches off those whose life is over.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// Draws where the helicopter's shots go: a tracer line along each ray and a flash where it lands. Both are pooled
/// meshes that fade by scale; nothing here is simulated or touches the physics.
/// </summary>
public sealed class HeliShotMarks : Component
{
    public const float TracerLife = 0.1f;
    public const float RocketTracerLife = 0.25f;
    public const float FlashLife = 0.25f;
    public const float RocketFlashLife = 0.5f;

    /// <summary>
    /// A mutable struct kept in arrays: take it by ref, as the methods here do, or the changes go
    /// to a copy and are lost.
    /// </summary>
    private struct Mark
    {
        public SceneObject Object;
        public float Age, Life, Width;
        public bool Flash;
        public Vector3 Size;
    }

    private Mark[] _tracers = Array.Empty<Mark>();
    private Mark[] _flashes = Array.Empty<Mark>();
    private int _nextTracer, _nextFlash;

    public int ShownTracers { get; private set; }
    public int ShownFlashes { get; private set; }

    /// <summary>Builds the pools under this object.</summary>
    public void Build(int tracers, int flashes, Material tracer, Material rocketTracer, Material flash)
    {
        _tracers = new Mark[tracers];
        for (int i = 0; i < tracers; i++) _tracers[i] = new Mark { Object = Piece("Tracer", PrimitiveKind.Box, tracer) };
        _flashes = new Mark[flashes];
        for (int i = 0; i < flashes; i++) _flashes[i] = new Mark { Object = Piece("ImpactFlash", PrimitiveKind.Sphere, flash), Flash = true };
        _tracerMat = tracer;
        _rocketTracerMat = rocketTracer;
    }

    private Material? _tracerMat, _rocketTracerMat;

    private SceneObject Piece(string name, PrimitiveKind kind, Material material)
    {
        var o = new SceneObject(name, SceneObject);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(kind);
        r.Material = material;
        r.CastShadows = false;
        o.SetActive(false);
        return o;
    }

    public void Tracer(Vector3 from, Vector3 to, bool rocket)
    {
        if (_tracers.Length == 0) return;
        var line = to - from;
        float length = line.Length();
        // So short a line has no usable direction, and a zero length would turn the division below
        // into NaN. Leaving here also keeps the slot for the next shot.
        if (length < 1e-3f) return;
        ref var m = ref _tracers[_nextTracer];
        _nextTracer = (_nextTracer + 1) % _tracers.Length;
        m.Age = 0f;
        m.Life = rocket ? RocketTracerLife : TracerLife;
        m.Width = rocket ? 0.3f : 0.14f;
        // The length goes on z, the axis LookRotation turns along the line: a gun shot over 50
        // units is scaled 0.14 by 0.14 by 50.
        m.Size = new Vector3(m.Width, m.Width, length);
        var t = m.Object.Transform;
        t.SetPositionAndRotation((from + to) * 0.5f, MathEx.LookRotation(line / length));
        t.LocalScale = m.Size;
        // Gun and rocket shots share the slots, so the material of the slot's last shot has to be
        // replaced.
        m.Object.GetComponent<MeshRenderer>()!.Material = rocket ? _rocketTracerMat : _tracerMat;
        if (!m.Object.ActiveSelf) m.Object.SetActive(true);
    }

    public void Flash(Vector3 at, bool rocket)
    {
        if (_flashes.Length == 0) return;
        ref var m = ref _flashes[_nextFlash];
        _nextFlash = (_nextFlash + 1) % _flashes.Length;
        m.Age = 0f;
        m.Life = rocket ? RocketFlashLife : FlashLife;
        m.Size = new Vector3(rocket ? 4f : 1.6f);
        m.Object.Transform.Position = at;
        m.Object.Transform.LocalScale = m.Size * 0.4f;
        if (!m.Object.ActiveSelf) m.Object.SetActive(true);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        ShownTracers = Age(_tracers, dt);
        ShownFlashes = Age(_flashes, dt);
    }

    private static int Age(Mark[] marks, float dt)
    {
        int shown = 0;
        for (int i = 0; i < marks.Length; i++)
        {
            ref var m = ref marks[i];
            if (!m.Object.ActiveSelf) continue;
            m.Age += dt;
            if (m.Age >= m.Life) { m.Object.SetActive(false); continue; }
            // k stays below 1 here. A rocket flash of size 4 starts at 1.6, peaks at 4 when k is
            // 0.3 (0.15 s in) and ends near 0.4.
            float k = m.Age / m.Life;
            // Tracers thin out along their length; flashes swell quickly and shrink away.
            m.Object.Transform.LocalScale = m.Flash
                ? m.Size * (k < 0.3f ? 0.4f + 2f * k : 1f - (k - 0.3f) / 0.7f * 0.9f)
                : new Vector3(m.Size.X * (1f - k), m.Size.Y * (1f - k), m.Size.Z);
            shown++;
        }
        return shown;
    }
}
