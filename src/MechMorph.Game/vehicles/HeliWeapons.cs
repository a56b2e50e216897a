using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// The helicopter's chin gun and two rocket pods. A shot is a ray along the muzzle: the muzzle flash and sound come
/// at once, and after a travel delay the hit is pushed (a rocket also throws every body near the impact). No
/// projectile flies; a tracer and a flash are drawn so the player sees where the shot went.
/// </summary>
public sealed class HeliWeapons : Component
{
    public const float BulletPush = 300f;
    public const float RocketPush = 600f;
    public const float ExplosionStrength = 300f;
    public const float ExplosionRadius = 10f;
    public const float ExplosionUpward = 3f;
    public const float BulletDelayPerUnit = 0.012f;
    public const float RocketDelayPerUnit = 0.018f;
    /// <summary>How far a tracer is drawn when the ray finds nothing.</summary>
    public const float MissRange = 200f;

    /// <summary>
    /// What the rays see: the default layers without the player's own bodies (the muzzles sit inside the
    /// helicopter's box) and without projectiles (the shots' own impacts linger there for a moment).
    /// </summary>
    public static readonly int RayLayers =
        Physics.DefaultRaycastLayers & ~(1 << PlayerManager.PlayerLayer) & ~(1 << PlayerManager.ProjectileLayer);

    public SceneObject[] WeaponsPivot = Array.Empty<SceneObject>();
    public int Rockets = 40;
    public int Bullets = 500;
    public float RocketReloadTime = 0.6f;
    private float _curRocketReload;
    public float BulletReloadTime = 0.1f;
    private float _curBulletReload;
    private bool _rightRocketSide;
    private SceneObject? _heli;

    /// <summary>Short-lived bodies on the projectile layer left where a shot lands, so enemies count the hit.</summary>
    public Template? BulletImpact;
    public Template? RocketImpact;
    /// <summary>Drawn tracers and flashes.</summary>
    public HeliShotMarks? Marks;

    private HeliController? _controller;

    public float BulletReloadLeft => _curBulletReload;
    public float RocketReloadLeft => _curRocketReload;
    /// <summary>The pod the next rocket leaves from: true the right one.</summary>
    public bool NextRocketRight => _rightRocketSide;

    protected override void OnCreate()
    {
        _heli = Transform.Parent?.SceneObject;
        _controller = _heli?.GetComponent<HeliController>();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_curBulletReload > 0f) _curBulletReload -= dt;
        if (_curRocketReload > 0f) _curRocketReload -= dt;
        if (_controller is null || !_controller.EnableControls) return;

        if (HeliControls.Axis(HeliControls.Gun) == 1f && Bullets >= 1 && _curBulletReload <= 0f)
        {
            var muzzle = WeaponsPivot[0];
            if (Cast(muzzle, out var hit))
            {
                Fly(hit.Point, hit.SceneObject, hit.Distance * BulletDelayPerUnit, rocket: false);
                Marks?.Tracer(muzzle.Transform.Position, hit.Point, rocket: false);
            }
            else Marks?.Tracer(muzzle.Transform.Position, muzzle.Transform.Position + muzzle.Transform.Forward * MissRange, rocket: false);
            Sound(muzzle, 0.8f, 1.2f);
            muzzle.GetComponent<ParticleSystem>()?.Emit(1);
            Bullets -= 1;
            _curBulletReload = BulletReloadTime;
        }

        if (HeliControls.Axis(HeliControls.Rockets) == 1f && Rockets >= 1 && _curRocketReload <= 0f)
        {
            var pod = _rightRocketSide ? WeaponsPivot[1] : WeaponsPivot[2];
            Sound(pod, 0.9f, 1.1f);
            pod.GetComponent<ParticleSystem>()?.Emit(1);
            _rightRocketSide = !_rightRocketSide;
            if (Cast(pod, out var hit))
            {
                Fly(hit.Point, hit.SceneObject, hit.Distance * RocketDelayPerUnit, rocket: true);
                Marks?.Tracer(pod.Transform.Position, hit.Point, rocket: true);
            }
            else Marks?.Tracer(pod.Transform.Position, pod.Transform.Position + pod.Transform.Forward * MissRange, rocket: true);
            Rockets -= 1;
            _curRocketReload = RocketReloadTime;
        }
    }

    private static bool Cast(SceneObject muzzle, out RaycastHit hit) =>
        Physics.Raycast(muzzle.Transform.Position, muzzle.Transform.Forward, out hit, float.PositiveInfinity, RayLayers);

    private void Sound(SceneObject muzzle, float minPitch, float maxPitch)
    {
        var source = muzzle.GetComponent<AudioSource>();
        if (source is null) return;
        HeliAudio.FollowEffectsSwitch(source);
        source.Pitch = minPitch + (float)SceneObject.World.Random.NextDouble() * (maxPitch - minPitch);
        if (source.Enabled) source.Play();
    }

    // A shot's flight runs in a kept routine with a reusable body and wait: a shot makes no garbage. The flights are
    // made while the level loads, for as many shots as a long burst keeps in the air at once.
    private const int FlightsPrepared = 32;
    private readonly List<ShotFlight> _flights = new(FlightsPrepared);
    private readonly List<Collider> _nearby = new(32);

    protected override void OnPrepareKept() => PrepareFlights();

    private void PrepareFlights()
    {
        while (_flights.Count < FlightsPrepared) _flights.Add(new ShotFlight(this, PrepareRoutine()));
    }

    private void Fly(Vector3 point, SceneObject target, float time, bool rocket)
    {
        ShotFlight? flight = null;
        foreach (var f in _flights)
            if (f.Free) { flight = f; break; }
        if (flight is null) _flights.Add(flight = new ShotFlight(this, PrepareRoutine()));
        flight.Begin(point, target, time, rocket);
        StartRoutine(ref flight.Routine, flight);
    }

    private void Land(Vector3 point, SceneObject target, bool rocket)
    {
        if (!rocket)
        {
            if (!target.IsAlive || !target.ActiveInHierarchy) return;
            target.GetComponent<Rigidbody>()?.AddForce(HeliForward * BulletPush, ForceMode.Force);
            Impact(BulletImpact, point);
            Marks?.Flash(point, rocket: false);
            return;
        }
        if (target.IsAlive && target.ActiveInHierarchy)
            target.GetComponent<Rigidbody>()?.AddForce(HeliForward * RocketPush, ForceMode.Force);
        Physics.OverlapSphere(point, ExplosionRadius, _nearby);
        foreach (var collider in _nearby)
        {
            if (collider is null || !collider.IsAlive) continue;
            collider.SceneObject.GetComponent<Rigidbody>()?.AddExplosionForce(ExplosionStrength, point, ExplosionRadius, ExplosionUpward, ForceMode.Force);
        }
        _nearby.Clear();
        Impact(RocketImpact, point);
        Marks?.Flash(point, rocket: true);
    }

    /// <summary>A shot on its way: the travel delay, then the hit. Started again for each shot once its last run is over.</summary>
    private sealed class ShotFlight(HeliWeapons weapons, Routine routine) : IEnumerator
    {
        public Routine? Routine = routine;
        private readonly WaitSeconds _wait = new(0f);
        private Vector3 _point;
        private SceneObject? _target;
        private bool _rocket;
        private int _state;

        /// <summary>Out of the routine runner (landed, or stopped with the helicopter).</summary>
        public bool Free => Routine is not { InRunner: true };

        public void Begin(Vector3 point, SceneObject target, float time, bool rocket)
        {
            _point = point;
            _target = target;
            _rocket = rocket;
            _wait.Seconds = time;
            _state = 0;
        }

        public object? Current => _state == 1 ? _wait : null;

        // 0: yield the travel time; 1: land; 2: over.
        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    var target = _target!;
                    _target = null;
                    weapons.Land(_point, target, _rocket);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
    }

    private Vector3 HeliForward => (_heli ?? SceneObject).Transform.Forward;

    private static void Impact(Template? template, Vector3 point)
    {
        if (template is null) return;
        Destroy(Create(template, point, Quaternion.Identity), HeliImpact.Lifetime);
    }
}
