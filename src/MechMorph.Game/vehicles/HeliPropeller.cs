using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// One rotor of the player's helicopter: spins its blades with the engine, fades the blur disc in and out, and when
/// the rotor grinds against something solid throws sparks, shoves the other body, spins the helicopter away and
/// slows the engine. Sits on a direct child of the helicopter body and reads that body's controller.
/// </summary>
public sealed class HeliPropeller : Component
{
    public enum Type { MainRotor = 0, TailRotor = 1 }

    public Type RotorType;
    public SceneObject? HeliBlades;
    public SceneObject? HitParticles;
    public SceneObject? BladesBlur;
    private float _hitForce;
    private float _heliEngineForceValue;
    private bool _hit;
    private SceneObject? _heli;

    private HeliController? _controller;
    private ParticleSystem? _sparks;
    private MeshRenderer? _blurRenderer;
    private Material? _blurMaterial;
    private Collider? _trigger;

    /// <summary>Strength of the spin a strike left (decays at 6 a second).</summary>
    public float HitForce => _hitForce;
    public bool IsHitting => _hit;

    protected override void OnCreate()
    {
        _heli = Transform.Parent?.SceneObject;
        _controller = _heli?.GetComponent<HeliController>();
        _sparks = HitParticles?.GetComponent<ParticleSystem>();
        _trigger = GetComponent<Collider>();
        _blurRenderer = BladesBlur?.GetComponent<MeshRenderer>();
        // The blur disc fades on its own material: the skin material is shared by the whole helicopter.
        if (_blurRenderer is not null)
        {
            OnPrepareKept();
            _blurRenderer.Material = _blurMaterial;
        }
    }

    // Made as the level loads when the helicopter is prepared hidden, not at its first take-off.
    protected override void OnPrepareKept() =>
        _blurMaterial ??= new Material("rotor blur", new Color(1f, 1f, 1f, 0f)) { Transparent = true, Unlit = true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || _controller is null) return;
        if (_heliEngineForceValue > 0.3f) _controller.HeliBladesHitting = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        if (_heliEngineForceValue > 0.3f)
        {
            _hit = true;
            if (_sparks is not null)
            {
                // A trigger has no contact points: the sparks go to the nearest point of what the rotor grinds on.
                if (HitParticles is not null)
                {
                    // They spray back off the surface, towards the rotor, rather than into what it grinds on.
                    var centre = RotorCentre();
                    var at = Nearest(other, centre);
                    HitParticles.Transform.SetPositionAndRotation(at, MathEx.LookRotation(centre - at));
                }
                if (!_sparks.IsPlaying) _sparks.Play();
            }
            var body = other.AttachedRigidbody;
            if (body is not null)
            {
                if (body.Mass < 10f) _hitForce = body.Mass;
            }
            else _hitForce = 10f;
            if (body is not null)
            {
                body.AddForce(-Transform.Right * (_heliEngineForceValue * 100f), ForceMode.Force);
                body.AddForce(Axes.Up * (_heliEngineForceValue * 100f), ForceMode.Force);
            }
        }
        if (_heliEngineForceValue < 0.5f) _sparks?.Stop();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.IsTrigger) return;
        if (_controller is not null) _controller.HeliBladesHitting = false;
        _hit = false;
        _sparks?.Stop();
    }

    protected override void OnContactStay(Contact contact)
    {
        if (HitParticles is not null && contact.Points.Count > 0) HitParticles.Transform.Position = contact.Points[0].Point;
    }

    protected override void OnPhysicsStep()
    {
        var c = _controller;
        if (c is null) return;
        float dt = Time.DeltaTime;
        _heliEngineForceValue = c.CurEngineForce / c.MaxEngineForce;
        if (_hitForce > 0f)
        {
            c.RotateAround(_hitForce);
            _hitForce -= 6f * dt;
        }
        if (_hit && c.CurEngineForce > 0.75f * c.MaxEngineForce) c.CurEngineForce -= 0.6f * c.MaxEngineForce * dt;
        if (HeliBlades is not null)
        {
            float degrees = _heliEngineForceValue * 600f * dt;
            HeliBlades.Transform.Rotate(RotorType == Type.MainRotor ? new(0, degrees, 0) : new(0, 0, degrees));
        }
        if (_blurRenderer is not null)
        {
            // A skin repaint of the whole model may have put the shared material back on the disc.
            if (_blurRenderer.Material != _blurMaterial) _blurRenderer.Material = _blurMaterial;
            _blurMaterial!.Color = new Color(1f, 1f, 1f, _heliEngineForceValue - 0.2f);
        }
    }

    /// <summary>The middle of the rotor's own trigger (the blades' hub), in world space.</summary>
    private System.Numerics.Vector3 RotorCentre() =>
        _trigger is null ? Transform.Position : Transform.TransformPoint(_trigger.Center);

    private static System.Numerics.Vector3 Nearest(Collider other, System.Numerics.Vector3 from)
    {
        var b = other.Bounds;
        return System.Numerics.Vector3.Clamp(from, b.Min, b.Max);
    }
}
