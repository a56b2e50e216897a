using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Kits.Cameras;

namespace MechMorph.Kits.Vehicles;

/// <summary>The tank kit's dashboard actions, by number.</summary>
public enum TankAction
{
    Fire = 0, EngineStartStop = 1, Headlights = 2, CameraChange = 3, AmmunitionChange = 4,
    /// <summary>Hands control back to the robot (the game's hook).</summary>
    TankToRobot = 5,
}

/// <summary>A kind of shell the tank carries: what it fires, how fast, and how many are left.</summary>
public sealed class TankAmmunition
{
    public string Name = "AP";
    public Template? Shell;
    public float Speed = 70f;
    public int Count = 30;
    public float Reload = 1.1f;
}

/// <summary>
/// The tank kit: tracks on six ray-cast rollers under a rigid body, driven by "Vertical" and steered by "Horizontal"
/// (the two tracks run against each other, so it turns on the spot), a turret that turns towards
/// <see cref="AimPoint"/> (or, with the "Turret" axis held, where the player turns it), a barrel that elevates to the
/// aim, and shells of the ammunition it has left. The dashboard holds fire, engine, headlights, camera view and
/// ammunition change.
/// </summary>
public sealed class TankController : Component, IFollowFraming, IVehicleDashboard<TankAction>
{
    public string ThrottleAxis = "Vertical";
    public string SteerAxis = "Horizontal";
    public string TurretAxis = "Turret";
    public int GroundLayers = Physics.DefaultRaycastLayers;

    /// <summary>Roller mounts in the body's axes; at rest (springs pressed about 0.1) the hull's origin sits on the ground.</summary>
    public Vector3[] RollerMounts =
    {
        new(-1.45f, 0.8f, 2.1f), new(-1.45f, 0.8f, 0f), new(-1.45f, 0.8f, -2.1f),
        new(1.45f, 0.8f, 2.1f), new(1.45f, 0.8f, 0f), new(1.45f, 0.8f, -2.1f),
    };
    public float RollerRadius = 0.4f;

    public float TopSpeed = 9f;
    public float Acceleration = 6f;
    public float TurnRate = 70f;
    public float TurretSpeed = 75f;
    public float MinElevation = -6f, MaxElevation = 18f;

    public Transform? Turret;
    public Transform? Barrel;
    public Transform? Muzzle;
    /// <summary>What the turret turns to; null keeps it where it is.</summary>
    public Vector3? AimPoint;
    /// <summary>How long a hand on the turret keeps it from turning back to the aim.</summary>
    public float ManualHold = 2f;

    public List<TankAmmunition> Ammunition = new();
    public SceneObject? HeadlightBeams;
    public Engine.Rendering.Material? LightMaterial;
    public AudioClip? FireClip;
    public Action? TankToRobot;

    public bool EngineOn { get; private set; } = true;
    public bool HeadlightsOn { get; private set; }
    public int CameraMode { get; private set; }
    public int AmmunitionIndex { get; private set; }
    public int ShotsFired { get; private set; }
    public float ReloadLeft { get; private set; }
    public float ForwardSpeed { get; private set; }
    /// <summary>The turret's angle against the hull, degrees, and the barrel's elevation.</summary>
    public float TurretYaw { get; private set; }
    public float Elevation { get; private set; }
    public TankAmmunition? CurrentAmmunition => AmmunitionIndex < Ammunition.Count ? Ammunition[AmmunitionIndex] : null;

    public Framing Framing => CameraMode switch
    {
        1 => new Framing(20f, 9f, 1.5f),  // high, wide: the whole fight in view
        2 => new Framing(8f, 3.6f, 2f),   // close over the turret
        _ => new Framing(13f, 6.5f, 1.6f), // wider than the robot's: a big body and a long gun
    };

    private RaySuspension[] _rollers = Array.Empty<RaySuspension>();
    private Rigidbody? _body;
    private float _throttle, _steer, _turretInput;
    private float _manualClock;
    private AudioSource? _audio;

    // Made while the level loads when the tank is prepared hidden, so its first coming on makes nothing; fresh ones
    // at every creation otherwise, as before.
    private bool _rollersPrepared;

    protected override void OnPrepareKept()
    {
        VehicleSpawn.Prepare();
        if (_rollersPrepared) return;
        _rollers = Rollers();
        _rollersPrepared = true;
    }

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (!_rollersPrepared) _rollers = Rollers();
        _rollersPrepared = false;
    }

    private RaySuspension[] Rollers()
    {
        var rollers = new RaySuspension[RollerMounts.Length];
        for (int i = 0; i < rollers.Length; i++)
            rollers[i] = new RaySuspension { Mount = RollerMounts[i], Radius = RollerRadius, RestLength = 0.5f, Stiffness = 60000f, Damping = 9000f };
        return rollers;
    }

    protected override void OnEnabled()
    {
        foreach (var r in _rollers) r.Reset();
        _throttle = _steer = 0f;
        VehicleSpawn.MoveClear(SceneObject, GroundLayers);
    }

    protected override void OnUpdate()
    {
        _throttle = Math.Clamp(Input.GetAxis(ThrottleAxis), -1f, 1f);
        _steer = Math.Clamp(Input.GetAxis(SteerAxis), -1f, 1f);
        _turretInput = Math.Clamp(Input.GetAxis(TurretAxis), -1f, 1f);
        float dt = Time.DeltaTime;
        if (ReloadLeft > 0f) ReloadLeft = MathF.Max(0f, ReloadLeft - dt);
        AimTurret(dt);
    }

    private void AimTurret(float dt)
    {
        if (Turret is null) return;
        float step = TurretSpeed * dt;
        if (MathF.Abs(_turretInput) > 0.05f)
        {
            TurretYaw = MathEx.Wrap360(TurretYaw + _turretInput * step + 180f) - 180f;
            _manualClock = ManualHold;
        }
        else if (_manualClock > 0f) _manualClock -= dt;
        else if (AimPoint is { } aim)
        {
            var local = Transform.InverseTransformPoint(aim) - Turret.LocalPosition;
            if (local.X * local.X + local.Z * local.Z > 0.25f)
            {
                float want = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
                float delta = MathEx.Wrap360(want - TurretYaw + 180f) - 180f;
                TurretYaw += Math.Clamp(delta, -step, step);
                if (Barrel is not null)
                {
                    var from = Barrel.Position;
                    var d = aim - from;
                    float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                    float elev = Math.Clamp(MathF.Atan2(d.Y, MathF.Max(0.1f, flat)) * MathEx.Rad2Deg, MinElevation, MaxElevation);
                    Elevation += Math.Clamp(elev - Elevation, -step * 0.5f, step * 0.5f);
                }
            }
        }
        Turret.LocalRotation = MathEx.Euler(0f, TurretYaw, 0f);
        // Positive x tips the nose down: elevation is a negative pitch.
        if (Barrel is not null) Barrel.LocalRotation = MathEx.Euler(-Elevation, 0f, 0f);
    }

    protected override void OnPhysicsStep()
    {
        var body = _body;
        if (body is null || !body.IsAlive || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        int grounded = 0;
        foreach (var r in _rollers) if (r.Step(body, t, dt, GroundLayers)) grounded++;
        var velocity = body.Velocity;
        var forward = t.Forward;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        if (grounded == 0) return;
        float contact = grounded / (float)_rollers.Length;

        // Tracks: the speed along the hull follows the throttle, sideways slip is held, and the two tracks running
        // against each other turn the hull about its own axis.
        float wantSpeed = EngineOn ? _throttle * TopSpeed : 0f;
        float change = Math.Clamp(wantSpeed - ForwardSpeed, -Acceleration * 2f * dt, Acceleration * dt * (EngineOn ? 1f : 2f));
        var right = t.Right;
        float slip = Vector3.Dot(velocity, right);
        var dv = forward * change - right * slip * 0.5f;
        body.AddForce(dv * body.Mass / dt * contact);

        var up = t.Up;
        float wantYaw = EngineOn ? _steer * TurnRate * MathEx.Deg2Rad : 0f;
        // Driving backwards, the stick still turns the way the driver looks.
        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float newYaw = yaw + (wantYaw - yaw) * MathF.Min(1f, 8f * dt) * contact;
        body.AngularVelocity = w + up * (newYaw - yaw);
    }

    /// <summary>Runs a dashboard action.</summary>
    public void Run(TankAction action)
    {
        switch (action)
        {
            case TankAction.Fire: Fire(); break;
            case TankAction.EngineStartStop: EngineOn = !EngineOn; break;
            case TankAction.Headlights:
                HeadlightsOn = !HeadlightsOn;
                if (HeadlightBeams is not null)
                {
                    if (HeadlightsOn && LightMaterial is not null)
                        foreach (var r in HeadlightBeams.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Material = LightMaterial;
                    HeadlightBeams.SetActive(HeadlightsOn);
                }
                break;
            case TankAction.CameraChange: CameraMode = (CameraMode + 1) % 3; break;
            case TankAction.AmmunitionChange:
                if (Ammunition.Count > 0) AmmunitionIndex = (AmmunitionIndex + 1) % Ammunition.Count;
                break;
            case TankAction.TankToRobot: TankToRobot?.Invoke(); break;
        }
    }

    /// <summary>Fires one shell of the current ammunition when loaded and any is left; returns whether it did.</summary>
    public bool Fire()
    {
        var ammo = CurrentAmmunition;
        if (ammo?.Shell is null || ammo.Count <= 0 || ReloadLeft > 0f || Muzzle is null) return false;
        ammo.Count--;
        ReloadLeft = ammo.Reload;
        ShotsFired++;
        var shell = Create(ammo.Shell, Muzzle.Position, Muzzle.Rotation);
        var carried = _body?.Velocity ?? Vector3.Zero;
        if (shell.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Muzzle.Forward * ammo.Speed + carried;
        if (FireClip is not null)
        {
            _audio ??= SceneObject.AddComponent<AudioSource>();
            _audio.PlayOneShot(FireClip);
        }
        return true;
    }

    public string Caption(TankAction action) => action switch
    {
        TankAction.Fire => CurrentAmmunition is { } a ? FireCaption(a.Count) : "FIRE",
        TankAction.EngineStartStop => EngineOn ? "ENGINE ON" : "ENGINE OFF",
        TankAction.Headlights => HeadlightsOn ? "LIGHTS ON" : "LIGHTS OFF",
        TankAction.CameraChange => DashboardCaptions.Camera(CameraMode),
        TankAction.AmmunitionChange => CurrentAmmunition is { } b ? ShellCaption(b.Name) : "SHELL",
        _ => "ROBOT",
    };

    // The last count's and shell's captions, kept: the dashboard asks again each time it comes back on.
    private int _fireCount = -1;
    private string _fireCaption = "FIRE";
    private string? _shellName;
    private string _shellCaption = "SHELL";

    private string FireCaption(int count)
    {
        if (count != _fireCount) { _fireCount = count; _fireCaption = $"FIRE {count}"; }
        return _fireCaption;
    }

    private string ShellCaption(string name)
    {
        if (!string.Equals(name, _shellName, StringComparison.Ordinal)) { _shellName = name; _shellCaption = $"SHELL {name}"; }
        return _shellCaption;
    }
}
