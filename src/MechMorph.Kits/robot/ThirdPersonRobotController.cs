using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Physics;

namespace MechMorph.Kits.Robot;

/// <summary>
/// Drives a walking body from the "Horizontal" and "Vertical" axes, relative to the camera's heading: it turns the
/// body towards the way it moves and lets gravity keep it on the ground. With a rigid body on the same object it
/// moves through the body's velocity (so walls stop it); without one it moves the transform over a flat floor.
/// </summary>
public sealed class ThirdPersonRobotController : Component
{
    /// <summary>Speed at full stick, in units per second.</summary>
    public float RunSpeed = 7f;
    /// <summary>How fast the body turns to face its movement, degrees per second.</summary>
    public float TurnSpeed = 540f;
    /// <summary>Gravity for a body without a rigid body of its own.</summary>
    public float Gravity = 20f;
    /// <summary>Height of the floor for a body without a rigid body.</summary>
    public float FloorHeight;
    /// <summary>The view the stick is read against; null uses the main camera.</summary>
    public Transform? CameraTransform;
    /// <summary>Input below this is treated as none (a resting stick may drift a little).</summary>
    public float DeadZone = 0.05f;

    private Rigidbody? _body;
    private Vector3 _move;
    private float _fallSpeed;

    /// <summary>0 with no stick input, about 1 at full run.</summary>
    public float InputMagnitude { get; private set; }

    /// <summary>The wanted direction of travel on the ground plane (unit length, or zero at rest).</summary>
    public Vector3 MoveDirection => _move;

    private Animator? _anim;
    private Transform? _mainView;
    private bool _running;

    protected override void OnStart()
    {
        _body = GetComponent<Rigidbody>();
        _anim = GetComponent<Animator>();
        _anim?.SetTrigger("isIdle");
    }

    protected override void OnUpdate()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        var stick = new Vector2(h, v);
        float magnitude = Math.Min(1f, stick.Length());
        if (magnitude < DeadZone)
        {
            InputMagnitude = 0f;
            _move = Vector3.Zero;
        }
        else
        {
            InputMagnitude = magnitude;
            var (forward, right) = ViewAxes();
            var dir = forward * v + right * h;
            _move = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.Zero;
        }

        if (_move != Vector3.Zero)
        {
            var wanted = MathEx.LookRotation(_move, Axes.Up);
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, wanted, TurnSpeed * Time.DeltaTime);
        }

        if (_body is null) MoveWithoutBody();

        // An animator on the body walks its legs while it moves.
        bool running = InputMagnitude > 0f;
        if (_anim is not null && running != _running)
        {
            _anim.SetTrigger(running ? "isRunning" : "isIdle");
            _running = running;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_body is null || !_body.IsAlive || _body.IsKinematic) return;
        var velocity = _move * (RunSpeed * InputMagnitude);
        var current = _body.Velocity;
        _body.Velocity = new Vector3(velocity.X, current.Y, velocity.Z);
        _body.AngularVelocity = Vector3.Zero;
    }

    private void MoveWithoutBody()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position + _move * (RunSpeed * InputMagnitude * dt);
        if (p.Y > FloorHeight)
        {
            _fallSpeed += Gravity * dt;
            p.Y = Math.Max(FloorHeight, p.Y - _fallSpeed * dt);
        }
        if (p.Y <= FloorHeight)
        {
            p.Y = FloorHeight;
            _fallSpeed = 0f;
        }
        Transform.Position = p;
    }

    /// <summary>The camera's forward and right, flattened onto the ground; world axes when there is no camera.</summary>
    private (Vector3 Forward, Vector3 Right) ViewAxes()
    {
        // The main camera is looked up once and again only when it goes away (the lookup walks every camera).
        if (CameraTransform is null && (_mainView is null || !_mainView.SceneObject.IsAlive || !_mainView.SceneObject.ActiveInHierarchy))
            _mainView = Engine.Rendering.Camera.Main?.Transform;
        var view = CameraTransform ?? _mainView;
        if (view is null) return (Vector3.UnitZ, Vector3.UnitX);
        var f = view.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) f = view.Up with { Y = 0 };
        if (f.LengthSquared() < 1e-6f) return (Vector3.UnitZ, Vector3.UnitX);
        f = Vector3.Normalize(f);
        // Right of a forward on the ground, with +Y up: (z, 0, -x).
        var r = new Vector3(f.Z, 0, -f.X);
        return (f, r);
    }
}
