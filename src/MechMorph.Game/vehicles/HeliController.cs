using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// The player helicopter's flight model. It keeps an engine force between zero and <see cref="MaxEngineForce"/>,
/// lifts with the throttle, yaws with the steering axis, tilts with four direction inputs and turns tilt into
/// thrust, levels itself when the tilt keys are let go, and caps speed and height. X hands back to the robot.
/// The steps below keep their order on purpose: each blend starts from the previous one's result.
/// </summary>
public sealed class HeliController : Component
{
    /// <summary>The name of the child that follows the helicopter's position and heading every step.</summary>
    public const string PivotName = "HeliPivot";

    private SceneObject? _heliPivot;
    public bool EnableControls = true;
    public bool MouseControl;
    public float MaxHeight = 24f;
    public float MaxSpeed = 18f;
    public float MaxAngle = 20f;
    private float _minAngle;
    public float MaxEngineForce = 22500f;
    public float CurEngineForce;
    public float Acceleration = 1100f;
    private float _curAcceleration;
    public float RotationSpeed = 8f;
    public float TiltSpeed = 4f;
    public float StabilizationForce = 0.5f;
    private readonly float[] _input = new float[4];
    private bool _anyInput;
    public bool HeliBladesHitting;
    private Vector3 _lastPos;
    private Rigidbody? _rigidbody;
#pragma warning disable CS0169, IDE0051 // part of the controller's shape; nothing reads it
    private float _angVelocityBoost;
#pragma warning restore CS0169, IDE0051
    private float _forceToTakeOff;
    private bool _takeOff;

    // One transformation per frame however many physics steps see the same X press.
    private long _handedBackFrame = -1;

    /// <summary>True in a step that began with the engine above take-off force (flying forces apply).</summary>
    public bool IsFlying => _takeOff;

    /// <summary>The current share of thrust tilt gives (drops while the helicopter lies on its side).</summary>
    public float CurrentAcceleration => _curAcceleration;

    /// <summary>The four tilt inputs: roll right, roll left, nose down, nose up.</summary>
    public ReadOnlySpan<float> TiltInput => _input;

    /// <summary>The pivot found at creation (null when the model lacks it).</summary>
    public SceneObject? HeliPivot => _heliPivot;

    protected override void OnCreate()
    {
        _heliPivot = Transform.Find(PivotName)?.SceneObject;
        _minAngle = 360f - MaxAngle;
        _curAcceleration = Acceleration;
        _rigidbody = GetComponent<Rigidbody>();
    }

    /// <summary>
    /// The helicopter form just came on: forget where it was when it was last flown, and start at rest, so the
    /// first step does not read the move from there to here as a fall.
    /// </summary>
    protected override void OnEnabled() => _comeOn = true;

    private bool _comeOn;

    private void ComeOn(Rigidbody rb)
    {
        // Done at the first step rather than in the switch itself: the transformation may place the body after
        // switching it on.
        _comeOn = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        _lastPos = Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (!EnableControls) return;
        if (MouseControl)
        {
            ReadAnalog(HeliControls.Axis(HeliControls.MouseX), 0, 1);
            ReadAnalog(HeliControls.Axis(HeliControls.MouseY), 2, 3);
        }
        else
        {
            _input[0] = HeliControls.Held(HeliControls.TiltRight) ? 1f : 0f;
            _input[1] = HeliControls.Held(HeliControls.TiltLeft) ? 1f : 0f;
            _input[2] = HeliControls.Held(HeliControls.TiltForward) ? 1f : 0f;
            _input[3] = HeliControls.Held(HeliControls.TiltBack) ? 1f : 0f;
        }
        _anyInput = _input[0] > 0f || _input[1] > 0f || _input[2] > 0f || _input[3] > 0f;
    }

    /// <summary>
    /// An analog axis fills one of two entries. Values of magnitude 2 or more leave both alone, a change of sign
    /// leaves the other side's entry as it was; only an exact 0 clears both.
    /// </summary>
    private void ReadAnalog(float value, int positive, int negative)
    {
        if (value > 0f && value < 2f) _input[positive] = value;
        else if (value > -2f && value < 0f) _input[negative] = -value;
        if (value == 0f) _input[positive] = _input[negative] = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var rb = _rigidbody;
        if (rb is null) return;
        float dt = Time.DeltaTime;
        if (_comeOn) ComeOn(rb);

        // 1. X hands back to the robot; the step carries on (the transformation switches this body off).
        if (HeliControls.BackPressed())
        {
            long frame = Time.FrameCount;
            if (_handedBackFrame != frame)
            {
                _handedBackFrame = frame;
                HeliControls.BackToRobot();
            }
        }

        // 2. Take-off is judged on the engine force from before this step's changes.
        _forceToTakeOff = 0.3f * MaxEngineForce;
        _takeOff = CurEngineForce > _forceToTakeOff;
        // In flight the flight model alone holds the body up (its throttle at exactly 0 pushes nothing); below
        // take-off force gravity sets it down, so a helicopter whose engine has died never hangs in the air.
        if (rb.UseGravity == _takeOff) rb.UseGravity = !_takeOff;

        // 3. A constant loss, not scaled by the maximum.
        CurEngineForce -= 0.6f * dt;

        var up = Axes.Up;
        if (!EnableControls)
        {
            // 4. Without controls the engine winds down and nothing lifts.
            CurEngineForce -= _forceToTakeOff * dt;
        }
        else
        {
            // 5. Throttle. Only exact values count as a key; anything between is a partly pushed analog control.
            float v = HeliControls.Axis(HeliControls.Throttle);
            if (v == 0f)
            {
                if (_takeOff)
                {
                    float level = 0.9f * MaxEngineForce;
                    if (CurEngineForce > level) CurEngineForce -= level * dt;
                    else CurEngineForce += level * dt;
                }
            }
            else if (v == 1f)
            {
                CurEngineForce += 0.8f * MaxEngineForce * dt;
                if (_takeOff)
                {
                    float height = Transform.Position.Y;
                    float k = height < _lastPos.Y ? 5000f * (_lastPos.Y - height) : 0f;
                    rb.AddForce(up * (k + 0.8f * CurEngineForce), ForceMode.Force);
                }
            }
            else if (v == -1f)
            {
                CurEngineForce -= 0.15f * MaxEngineForce * dt;
                if (_takeOff) rb.AddForce(-up * (0.2f * CurEngineForce), ForceMode.Force);
            }
            else if (_takeOff)
            {
                rb.AddForce(up * (9.75f * rb.Mass), ForceMode.Force);
            }
        }

        // 6. Keep the engine force in range.
        if (CurEngineForce <= 0f) CurEngineForce = 0f;
        if (CurEngineForce >= MaxEngineForce) CurEngineForce = MaxEngineForce;

        // 7. The pivot rides along with the heading only.
        var rotation = Transform.Rotation;
        if (_heliPivot is null)
            throw new InvalidOperationException($"{SceneObject.Name} has no '{PivotName}' child; only lift works.");
        _heliPivot.Transform.Position = Transform.Position;
        _heliPivot.Transform.Rotation = new Quaternion(0f, rotation.Y, 0f, _heliPivot.Transform.Rotation.W);

        var velocity = rb.Velocity;
        if (_takeOff)
        {
            var euler = Transform.LocalEulerAngles;
            float p = euler.X, r = euler.Z;
            var forward = Transform.Forward;
            var right = Transform.Right;
            var w = rb.AngularVelocity;

            // 8.1 Yaw.
            if (EnableControls)
            {
                float h = HeliControls.Axis(HeliControls.Yaw);
                if (h == 1f) w = Blend(w, new Vector3(w.X, RotationSpeed, w.Z), dt);
                else if (h == -1f) w = Blend(w, new Vector3(w.X, -RotationSpeed, w.Z), dt);
                else if (h == 0f) w = Blend(w, new Vector3(w.X, 0f, w.Z), dt * StabilizationForce);
            }

            // 8.2 Tilt from the inputs, only inside the limit. A zero input still blends towards rest.
            if (InsideLimit(r))
            {
                w = Blend(w, -forward * (TiltSpeed * _input[0]), dt);
                w = Blend(w, forward * (TiltSpeed * _input[1]), dt);
            }
            if (InsideLimit(p))
            {
                w = Blend(w, right * (TiltSpeed * _input[2]), dt);
                w = Blend(w, -right * (TiltSpeed * _input[3]), dt);
            }

            // 8.3 Speed cap.
            float speed = velocity.Length();
            if (speed > MaxSpeed) velocity = velocity / speed * MaxSpeed;

            // 8.4, 8.5 Tilt drives: nose down forward, rolled right to the right.
            rb.AddRelativeForce(Vector3.UnitZ * (Signed(p) * _curAcceleration), ForceMode.Force);
            rb.AddRelativeForce(Vector3.UnitX * (-Signed(r) * _curAcceleration), ForceMode.Force);

            // 8.6, 8.7 Lying on the side loses thrust; it comes back at 2 a second.
            if (r > 80f && r < 100f && _curAcceleration > 0f) _curAcceleration -= 10f * dt;
            if (r > 260f && r < 280f && _curAcceleration > 0f) _curAcceleration -= 10f * dt;
            if (_curAcceleration < Acceleration) _curAcceleration += 2f * dt;

            // 8.8 Pitch stabiliser (p read as 0..360, so nose-up tilts are pushed back much harder).
            float kp = TiltSpeed * p * StabilizationForce * 0.01f;
            if (p > MaxAngle && p < 180f) w = Blend(w, -right * kp, dt);
            else if (p > 180f && p < _minAngle) w = Blend(w, right * kp, dt);

            // 8.9 Roll stabiliser.
            float kr = TiltSpeed * r * StabilizationForce * 0.01f;
            if (r > MaxAngle && r < 180f) w = Blend(w, -forward * kr, dt);
            else if (r > 180f && r < _minAngle) w = Blend(w, forward * kr, dt);

            // 8.10 Roll levelling while neither roll input is held.
            if (_input[0] == 0f && _input[1] == 0f)
            {
                if (r > 180f && r < 360f) w = Blend(w, forward * (0.1f * (360f - r)), dt);
                if (r > 0f && r < 180f) w = Blend(w, -forward * (0.1f * r), dt);
            }

            // 8.11 Pitch levelling while neither pitch input is held.
            if (_input[2] == 0f && _input[3] == 0f)
            {
                if (p > 180f && p < 360f) w = Blend(w, right * (0.1f * (360f - p)), dt);
                if (p > 0f && p < 180f) w = Blend(w, -right * (0.1f * p), dt);
            }

            // 8.12 Drift damping with no tilt input.
            if (!_anyInput) velocity = Blend(velocity, Vector3.Zero, 0.2f * dt);

            rb.AngularVelocity = w;
        }

        // 9. Height cap: the higher above MaxHeight, the harder the pull down.
        float y = Transform.Position.Y;
        if (y > MaxHeight) velocity = Blend(velocity, -up * (y - MaxHeight), dt);
        if (velocity != rb.Velocity) rb.Velocity = velocity;

        // 10.
        _lastPos = Transform.Position;
    }

    /// <summary>Spins the helicopter about the world's up axis, harder the stronger the engine runs.</summary>
    public void RotateAround(float force)
    {
        if (CurEngineForce <= 0f || _rigidbody is null) return;
        var w = _rigidbody.AngularVelocity;
        _rigidbody.AngularVelocity = Blend(w, new Vector3(w.X, -(CurEngineForce / MaxEngineForce) * force, w.Z), Time.DeltaTime);
    }

    public void EngineSlowDown(float value)
    {
        if (CurEngineForce > 0.75f * MaxEngineForce) CurEngineForce -= MaxEngineForce * value * Time.DeltaTime;
    }

    public float GetEngineForceValue() => CurEngineForce / MaxEngineForce;

    private bool InsideLimit(float angle) => angle < MaxAngle || angle > _minAngle;

    /// <summary>Degrees in 0..360 as a signed tilt: up to 180 as is, above it negative.</summary>
    private static float Signed(float a) => a <= 180f ? a : a - 360f;

    private static Vector3 Blend(Vector3 from, Vector3 to, float f) => Vector3.Lerp(from, to, Math.Clamp(f, 0f, 1f));
}
