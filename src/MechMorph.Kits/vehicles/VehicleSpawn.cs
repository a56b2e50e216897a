using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;

namespace MechMorph.Kits.Vehicles;

/// <summary>
/// Keeps a vehicle that comes into play out of the scenery: when its box meets a fixed collider (a wall, a building)
/// it is moved to the nearest clear spot around, in rings of growing radius.
/// </summary>
public static class VehicleSpawn
{
    private static readonly Vector3[] Directions =
    {
        new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1),
        new(0.7071f, 0, 0.7071f), new(-0.7071f, 0, 0.7071f), new(0.7071f, 0, -0.7071f), new(-0.7071f, 0, -0.7071f),
    };

    // The overlap searches' results, kept: a vehicle comes into play at every transformation.
    private static readonly List<Collider> Found = new();

    /// <summary>Makes the search's kept storage now (a vehicle prepared as the level loads), not at its first use in play.</summary>
    public static void Prepare() => Found.EnsureCapacity(64);

    /// <summary>Moves the vehicle clear of fixed colliders; false when nothing within 12 units is clear.</summary>
    public static bool MoveClear(SceneObject vehicle, int layers)
    {
        var box = vehicle.GetComponent<BoxCollider>();
        if (box is null) return true;
        var t = vehicle.Transform;
        var start = t.Position;
        if (!Blocked(box, t, start, layers)) return true;
        for (float r = 1f; r <= 12f; r += 1f)
        {
            foreach (var d in Directions)
            {
                var p = start + d * r;
                if (Blocked(box, t, p, layers)) continue;
                Place(vehicle, p);
                return true;
            }
        }
        return false;
    }

    private static void Place(SceneObject vehicle, Vector3 p)
    {
        if (vehicle.GetComponent<Rigidbody>() is { } rb) rb.Position = p;
        else vehicle.Transform.Position = p;
    }

    /// <summary>How far below its arrival point a vehicle may settle (it arrives a little above the ground).</summary>
    public const float FallDepth = 2f;

    /// <summary>
    /// Spheres along the box's floor plan, at its centre's height and down the column it falls through, meet a
    /// collider that is not a body.
    /// </summary>
    private static bool Blocked(BoxCollider box, Transform t, Vector3 at, int layers)
    {
        var half = box.Size * 0.5f;
        float radius = MathF.Min(half.Y, MathF.Min(half.X, 0.6f));
        for (float drop = 0f; drop <= FallDepth; drop += 1f)
        for (int ix = -1; ix <= 1; ix++)
        for (int iz = -2; iz <= 2; iz++)
        {
            var local = box.Center + new Vector3(ix * (half.X - radius), 0, iz * (half.Z - radius) * 0.5f);
            var centre = at + Vector3.Transform(local, t.Rotation) - Axes.Up * drop;
            Physics.OverlapSphere(centre, radius, Found, layers);
            foreach (var c in Found)
            {
                if (c is null || !c.IsAlive || c.IsTrigger || c.AttachedRigidbody is not null) continue;
                return true;
            }
        }
        return false;
    }
}
