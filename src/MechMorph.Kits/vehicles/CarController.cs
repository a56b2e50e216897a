using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Kits.Cameras;

namespace MechMorph.Kits.Vehicles;

/// <summary>The car kit's dashboard actions, by number.</summary>
public enum CarAction
{
    EngineStartStop = 0, Headlights = 1, Horn = 2, CameraChange = 3, ResetUpright = 4, Handbrake = 5, Boost = 6,
    TractionControl = 7, HazardLights = 8, SpeedLimiter = 9, DriveMode = 10, SuspensionHeight = 11,
    /// <summary>Hands control back to the robot (the game's hook).</summary>
    CarToRobot = 12,
}

/// <summary>
/// The car kit: four ray-cast wheels with springs and dampers under a rigid body, engine force on all four, brakes,
/// steering that narrows as speed rises, a handbrake that frees the rear, and the dashboard's twelve states. Reads
/// the throttle and steering axes ("Vertical", "Horizontal") and the handbrake key every frame; forces go on in the
/// physics step. The body's origin sits at ground level between the wheels, so the grip forces (applied at the
/// contact points) do not roll it over.
/// </summary>
public sealed class CarController : Component, IFollowFraming, IVehicleDashboard<CarAction>
{
    public string ThrottleAxis = "Vertical";
    public string SteerAxis = "Horizontal";
    public KeyCode HandbrakeKey = KeyCode.Space;
    public KeyCode HandbrakePadKey = KeyCode.None;
    /// <summary>Layers the wheels stand on (the car's own layer must be left out).</summary>
    public int GroundLayers = Physics.DefaultRaycastLayers;

    /// <summary>Wheel mounts in the body's axes: front left, front right, rear left, rear right. At rest (springs pressed
    /// about 0.1) the wheels' bottoms, and the body's origin, sit on the ground.</summary>
    public Vector3[] WheelMounts = { new(-0.86f, 0.72f, 1.36f), new(0.86f, 0.72f, 1.36f), new(-0.86f, 0.72f, -1.36f), new(0.86f, 0.72f, -1.36f) };
    public float WheelRadius = 0.37f;
    /// <summary>The wheel models turned and spun with the wheels (optional, same order as the mounts).</summary>
    public Transform?[] WheelModels = Array.Empty<Transform?>();

    public float EngineForce = 7600f;
    public float BrakeDeceleration = 13f;
    public float ReverseShare = 0.5f;
    public float Drag = 7.5f;
    public float TopSpeed = 32f;
    public float MaxSteerAngle = 34f;
    public float HighSpeedSteerAngle = 9f;
    public float SteerSpeed = 160f;
    public float Grip = 1.3f;
    public float HandbrakeGrip = 0.35f;

    /// <summary>Headlight beams switched on with the lights; given <see cref="LightMaterial"/> as they come on.</summary>
    public SceneObject? HeadlightBeams;
    public Engine.Rendering.Material? LightMaterial;
    /// <summary>Indicator lamps that blink with the hazard lights; given <see cref="HazardMaterial"/> as they come on.</summary>
    public SceneObject? HazardLamps;
    public Engine.Rendering.Material? HazardMaterial;
    public AudioClip? HornClip;
    /// <summary>Run by dashboard action 12: the game hands control back to the robot.</summary>
    public Action? CarToRobot;

    // ---- dashboard states -------------------------------------------------------------------------
    public bool EngineOn { get; private set; } = true;
    public bool HeadlightsOn { get; private set; }
    public int HornCount { get; private set; }
    public int CameraMode { get; private set; }
    public int ResetCount { get; private set; }
    public bool HandbrakeLocked { get; private set; }
    public float BoostTimeLeft { get; private set; }
    public bool TractionControlOn { get; private set; } = true;
    public bool HazardsOn { get; private set; }
    public bool SpeedLimiterOn { get; private set; }
    public bool SportMode { get; private set; }
    public bool RideHigh { get; private set; }

    public const float LimiterSpeed = 15f;
    public const float BoostSeconds = 3f;

    /// <summary>Forward speed, units per second (negative in reverse).</summary>
    public float ForwardSpeed { get; private set; }
    public float SteerAngle { get; private set; }
    public IReadOnlyList<RaySuspension> Wheels => _wheels;

    public Framing Framing => CameraMode switch
    {
        1 => new Framing(12f, 5f, 1f),      // far chase
        2 => new Framing(4.2f, 1.9f, 1.1f), // close, low
        _ => new Framing(7f, 2.8f, 1f),     // low and near: a car sits lower than the robot
    };

    private RaySuspension[] _wheels = Array.Empty<RaySuspension>();
    private Rigidbody? _body;
    private float _throttle, _steer;
    private bool _handbrakeHeld;
    private float _spin;
    private float _hazardClock;
    private AudioSource? _audio;

    // Made while the level loads when the car is prepared hidden, so its first coming on makes nothing; fresh ones
    // at every creation otherwise, as before.
    private bool _wheelsPrepared;

    protected override void OnPrepareKept()
    {
        VehicleSpawn.Prepare();
        if (_wheelsPrepared) return;
        _wheels = MakeWheels();
        _wheelsPrepared = true;
    }

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (!_wheelsPrepared) _wheels = MakeWheels();
        _wheelsPrepared = false;
        ApplyRideHeight();
    }

    private RaySuspension[] MakeWheels()
    {
        var wheels = new RaySuspension[WheelMounts.Length];
        for (int i = 0; i < wheels.Length; i++) wheels[i] = new RaySuspension { Mount = WheelMounts[i], Radius = WheelRadius };
        return wheels;
    }

    protected override void OnEnabled()
    {
        foreach (var w in _wheels) w.Reset();
        _throttle = _steer = 0f;
        SteerAngle = 0f;
        VehicleSpawn.MoveClear(SceneObject, GroundLayers);
    }

    protected override void OnUpdate()
    {
        _throttle = Math.Clamp(Input.GetAxis(ThrottleAxis), -1f, 1f);
        _steer = Math.Clamp(Input.GetAxis(SteerAxis), -1f, 1f);
        _handbrakeHeld = (HandbrakeKey != KeyCode.None && Input.GetKey(HandbrakeKey)) || (HandbrakePadKey != KeyCode.None && Input.GetKey(HandbrakePadKey));
        if (BoostTimeLeft > 0f) BoostTimeLeft = MathF.Max(0f, BoostTimeLeft - Time.DeltaTime);
        if (HazardsOn && HazardLamps is not null)
        {
            _hazardClock += Time.DeltaTime;
            HazardLamps.SetActive(_hazardClock % 0.8f < 0.4f);
        }
        PoseWheels();
    }

    protected override void OnPhysicsStep()
    {
        var body = _body;
        if (body is null || !body.IsAlive || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var forward = t.Forward;
        var velocity = body.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        float speed = MathF.Abs(ForwardSpeed);

        // Steering narrows with speed so the car stays drivable flat out.
        float narrow = Math.Clamp(speed / TopSpeed, 0f, 1f);
        float maxAngle = MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * narrow;
        float wanted = _steer * maxAngle;
        float rate = SteerSpeed * (SportMode ? 1.3f : 1f) * dt;
        SteerAngle += Math.Clamp(wanted - SteerAngle, -rate, rate);

        int grounded = 0;
        foreach (var w in _wheels) if (w.Step(body, t, dt, GroundLayers)) grounded++;
        if (grounded == 0) return;

        bool handbrake = _handbrakeHeld || HandbrakeLocked;
        float force = EngineForce * (SportMode ? 1.25f : 1f) * (BoostTimeLeft > 0f ? 1.6f : 1f);
        float top = SpeedLimiterOn ? LimiterSpeed : TopSpeed * (BoostTimeLeft > 0f ? 1.25f : 1f);
        float share = body.Mass / _wheels.Length;
        float gravity = MathF.Abs(Physics.Gravity.Y);

        // Drive or brake along the car: pushing against the way it rolls is the brake.
        float drive = 0f, brake = 0f;
        if (EngineOn && !handbrake)
        {
            if (_throttle > 0.01f)
            {
                if (ForwardSpeed < -0.5f) brake = _throttle;
                else if (ForwardSpeed < top) drive = _throttle * force;
            }
            else if (_throttle < -0.01f)
            {
                if (ForwardSpeed > 0.5f) brake = -_throttle;
                else if (ForwardSpeed > -top * ReverseShare) drive = _throttle * force * ReverseShare;
            }
        }
        else if (!EngineOn && MathF.Abs(_throttle) > 0.01f) brake = MathF.Abs(_throttle);

        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (!w.Grounded) continue;
            bool front = i < 2;
            bool rear = !front;
            var wheelForward = front ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(t.Up, SteerAngle * MathEx.Deg2Rad)) : forward;
            var normal = w.ContactNormal;
            wheelForward = Vector3.Normalize(wheelForward - normal * Vector3.Dot(wheelForward, normal));
            var wheelRight = Vector3.Cross(normal, wheelForward);
            var at = w.ContactPoint;
            var pointVelocity = velocity + Vector3.Cross(body.AngularVelocity, at - t.Position);
            float grip = (rear && handbrake ? HandbrakeGrip : Grip) * (TractionControlOn ? 1f : 0.85f);
            float limit = grip * MathF.Max(w.Load, share * gravity * 0.25f);

            float along = drive / grounded;
            if (TractionControlOn) along = Math.Clamp(along, -limit, limit);
            float rolling = Vector3.Dot(pointVelocity, wheelForward);
            if (brake > 0f || (handbrake && rear))
            {
                float b = (handbrake && rear ? 1f : brake) * BrakeDeceleration * share;
                // Never more than stops the wheel in this step, so braking does not push it backwards.
                b = MathF.Min(b, MathF.Abs(rolling) * share / dt);
                along -= MathF.Sign(rolling) * b;
            }
            float sideways = Vector3.Dot(pointVelocity, wheelRight);
            float side = -sideways * share / dt * 0.6f;
            side = Math.Clamp(side, -limit, limit);
            body.AddForceAtPosition(wheelForward * along + wheelRight * side, at);
        }

        // Air drag and rolling resistance keep a top speed.
        body.AddForce(-velocity * (Drag * velocity.Length() + 60f));
        _spin += ForwardSpeed / MathF.Max(0.05f, WheelRadius) * dt * MathEx.Rad2Deg;
    }

    private void PoseWheels()
    {
        for (int i = 0; i < WheelModels.Length && i < _wheels.Length; i++)
        {
            var m = WheelModels[i];
            if (m is null) continue;
            float steer = i < 2 ? SteerAngle : 0f;
            m.LocalRotation = MathEx.Euler(_spin % 360f, steer, 0f);
        }
    }

    // ---- dashboard ---------------------------------------------------------------------------------

    /// <summary>Runs a dashboard action.</summary>
    public void Run(CarAction action)
    {
        switch (action)
        {
            case CarAction.EngineStartStop: EngineOn = !EngineOn; break;
            case CarAction.Headlights:
                HeadlightsOn = !HeadlightsOn;
                if (HeadlightBeams is not null)
                {
                    if (HeadlightsOn && LightMaterial is not null)
                        foreach (var r in HeadlightBeams.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Material = LightMaterial;
                    HeadlightBeams.SetActive(HeadlightsOn);
                }
                break;
            case CarAction.Horn:
                HornCount++;
                if (HornClip is not null)
                {
                    _audio ??= SceneObject.AddComponent<AudioSource>();
                    _audio.PlayOneShot(HornClip);
                }
                break;
            case CarAction.CameraChange: CameraMode = (CameraMode + 1) % 3; break;
            case CarAction.ResetUpright: ResetUpright(); break;
            case CarAction.Handbrake: HandbrakeLocked = !HandbrakeLocked; break;
            case CarAction.Boost: BoostTimeLeft = BoostSeconds; break;
            case CarAction.TractionControl: TractionControlOn = !TractionControlOn; break;
            case CarAction.HazardLights:
                HazardsOn = !HazardsOn;
                _hazardClock = 0f;
                if (HazardLamps is not null)
                {
                    // The level's skin painting covers every part of the car: the lamps get their glow back here.
                    if (HazardsOn && HazardMaterial is not null)
                        foreach (var r in HazardLamps.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Material = HazardMaterial;
                    HazardLamps.SetActive(HazardsOn);
                }
                break;
            case CarAction.SpeedLimiter: SpeedLimiterOn = !SpeedLimiterOn; break;
            case CarAction.DriveMode: SportMode = !SportMode; break;
            case CarAction.SuspensionHeight:
                RideHigh = !RideHigh;
                ApplyRideHeight();
                break;
            case CarAction.CarToRobot: CarToRobot?.Invoke(); break;
        }
    }

    /// <summary>What a dashboard button shows for an action.</summary>
    public string Caption(CarAction action) => action switch
    {
        CarAction.EngineStartStop => EngineOn ? "ENGINE ON" : "ENGINE OFF",
        CarAction.Headlights => HeadlightsOn ? "LIGHTS ON" : "LIGHTS OFF",
        CarAction.Horn => "HORN",
        CarAction.CameraChange => DashboardCaptions.Camera(CameraMode),
        CarAction.ResetUpright => "UPRIGHT",
        CarAction.Handbrake => HandbrakeLocked ? "H-BRAKE ON" : "H-BRAKE",
        CarAction.Boost => BoostTimeLeft > 0f ? "BOOSTING" : "BOOST",
        CarAction.TractionControl => TractionControlOn ? "TRACTION ON" : "TRACTION OFF",
        CarAction.HazardLights => HazardsOn ? "HAZARD ON" : "HAZARD OFF",
        CarAction.SpeedLimiter => SpeedLimiterOn ? "LIMIT 15" : "NO LIMIT",
        CarAction.DriveMode => SportMode ? "SPORT" : "COMFORT",
        CarAction.SuspensionHeight => RideHigh ? "RIDE HIGH" : "RIDE LOW",
        _ => "ROBOT",
    };

    /// <summary>Stands the car on its wheels again, heading kept, a little above where it lies.</summary>
    public void ResetUpright()
    {
        ResetCount++;
        var f = Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        var rot = MathEx.LookRotation(Vector3.Normalize(f), Axes.Up);
        if (_body is { } b)
        {
            b.Position = Transform.Position + Axes.Up * 0.6f;
            b.Rotation = rot;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        else Transform.SetPositionAndRotation(Transform.Position + Axes.Up * 0.6f, rot);
        VehicleSpawn.MoveClear(SceneObject, GroundLayers);
    }

    private void ApplyRideHeight()
    {
        foreach (var w in _wheels)
        {
            w.RestLength = RideHigh ? 0.6f : 0.45f;
            w.Stiffness = RideHigh ? 18000f : 22000f;
        }
    }
}
