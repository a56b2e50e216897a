using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Kits.Vehicles;

/// <summary>
/// One ray-cast wheel (or track roller): a ray down from its mount in the body's axes finds the ground, a spring and
/// damper push the body up at that point, and the contact is kept for the drive and grip forces of the frame.
/// </summary>
public sealed class RaySuspension
{
    /// <summary>Where the suspension is mounted, in the body's own axes.</summary>
    public Vector3 Mount;
    public float Radius = 0.37f;
    /// <summary>Mount to wheel centre with the spring at rest.</summary>
    public float RestLength = 0.45f;
    public float Stiffness = 22000f;
    public float Damping = 2400f;

    public bool Grounded { get; private set; }
    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; }
    /// <summary>The spring's push this step, in newtons (the load the tyre can grip with).</summary>
    public float Load { get; private set; }
    /// <summary>Compression, 0 at full droop.</summary>
    public float Compression { get; private set; }
    /// <summary>The wheel centre in world space (for drawing).</summary>
    public Vector3 WheelCentre { get; private set; }

    private float _lastCompression;
    private bool _hadContact;

    public void Reset()
    {
        _hadContact = false;
        Grounded = false;
        Load = 0f;
    }

    /// <summary>Casts, and pushes the body up when the wheel touches; returns whether it touches.</summary>
    public bool Step(Rigidbody body, Transform t, float dt, int layerMask)
    {
        var up = t.Up;
        var origin = t.TransformPoint(Mount);
        float reach = RestLength + Radius;
        if (!Physics.Raycast(origin, -up, out var hit, reach, layerMask))
        {
            Grounded = false;
            Load = 0f;
            Compression = 0f;
            _hadContact = false;
            WheelCentre = origin - up * RestLength;
            return false;
        }
        float compression = reach - hit.Distance;
        float speed = _hadContact ? (compression - _lastCompression) / dt : 0f;
        _lastCompression = compression;
        _hadContact = true;
        float force = MathF.Max(0f, Stiffness * compression + Damping * speed);
        Grounded = true;
        Compression = compression;
        ContactPoint = hit.Point;
        ContactNormal = hit.Normal;
        Load = force;
        WheelCentre = origin - up * (hit.Distance - Radius);
        body.AddForceAtPosition(up * force, hit.Point);
        return true;
    }
}
