using System.Numerics;

namespace MechMorph.Engine.Rendering;

/// <summary>
/// Short-lived sprites (sparks, smoke, muzzle flashes) simulated in game time and drawn by the backend as quads that
/// face the camera. While playing it emits at <see cref="EmissionRate"/> for <see cref="Duration"/> seconds (again and
/// again when looping); <see cref="Emit"/> adds a burst at any time.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnStart = true;
    public float EmissionRate = 20f;
    public float StartLifetime = 1f;
    public float StartSpeed = 3f;
    public float StartSize = 0.3f;
    public float EndSize = 0.05f;
    public Color StartColor = new(1f, 0.8f, 0.3f);
    public Color EndColor = new(1f, 0.2f, 0f, 0f);
    public Vector3 Gravity = new(0, -2f, 0);
    /// <summary>Half-angle in degrees of the cone around the object's forward that particles leave along.</summary>
    public float SpreadAngle = 25f;
    public int MaxParticles = 500;
    /// <summary>Particles stay where they were emitted in the world (else they move with the object).</summary>
    public bool WorldSpace = true;
    /// <summary>Optional texture and blending; null draws soft white quads tinted by the particle colour.</summary>
    public Material? Material;
    public bool Additive = true;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;

        public readonly float T => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
    }

    // Storage and the random source are kept when a pooled template hands the system out again (the count starts
    // at zero each time), so a reused trail or spark shower allocates nothing.
    [KeepOnReuse] private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _elapsed;
    private float _emitCarry;
    [KeepOnReuse] private Random? _random;
    private Vector3 _lastEmit;
    private bool _hasLastEmit;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsShowing => IsPlaying || _count > 0;
    public int ParticleCount => _count;
    public float Elapsed => _elapsed;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.T);
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.T;

    // Storage and the random source come with the system (a pooled template's build), not with its first particles
    // a frame later.
    protected override void OnCreate() => OnPrepareKept();

    protected override void OnPrepareKept()
    {
        if (_particles.Length == 0) _particles = new Particle[Math.Min(MaxParticles, SteadyCount())];
        _random ??= new Random(unchecked(GetHashCode() * 31 + 7));
    }

    private int SteadyCount() => Math.Max(16, (int)MathF.Ceiling(EmissionRate * StartLifetime * 1.25f) + 8);

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0f;
        _emitCarry = 0f;
        _hasLastEmit = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            _elapsed += dt;
            float emitTime = dt;
            if (!Looping && _elapsed >= Duration)
            {
                emitTime = Math.Max(0f, dt - (_elapsed - Duration));
                IsPlaying = false;
            }
            else if (Looping && _elapsed >= Duration && Duration > 0) _elapsed %= Duration;
            _emitCarry += emitTime * EmissionRate;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            // A moving emitter lays this frame's particles along the way it came, so a fast one leaves a
            // continuous trail rather than one blob per frame.
            var now = Transform.Position;
            var from = _hasLastEmit ? _lastEmit : now;
            for (int i = 0; i < n; i++) Spawn(Vector3.Lerp(from, now, (i + 1f) / n));
            _lastEmit = now;
            _hasLastEmit = true;
        }
        // The same sums as per particle, with the frame's pull of gravity worked out once.
        var particles = _particles;
        var pull = Gravity * dt;
        int count = Math.Min(_count, particles.Length);
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
        }
        _count = count;
    }

    private void Spawn() => Spawn(Transform.Position);

    private void Spawn(Vector3 at)
    {
        if (_count >= MaxParticles) return;
        if (_particles.Length <= _count)
        {
            // The first time, room for what the emission keeps alive at once (a trail's steady count, with some
            // slack), so a system that lives on does not grow its storage step by step while it plays.
            int first = _particles.Length == 0 ? SteadyCount() : _particles.Length * 2;
            Array.Resize(ref _particles, Math.Min(MaxParticles, first));
        }
        _random ??= new Random(unchecked(GetHashCode() * 31 + 7));
        float spread = SpreadAngle * MathEx.Deg2Rad;
        float a = (float)_random.NextDouble() * MathF.Tau;
        float r = MathF.Sin(spread) * MathF.Sqrt((float)_random.NextDouble());
        var local = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1f));
        var dir = WorldSpace ? Transform.TransformDirection(local) : local;
        _particles[_count++] = new Particle
        {
            Position = WorldSpace ? at : Vector3.Zero,
            Velocity = dir * StartSpeed,
            Lifetime = StartLifetime * (0.8f + 0.4f * (float)_random.NextDouble()),
        };
    }
}
