/*
 * Answers ray casts and sphere overlaps from Jitter2's dynamic tree, turning the shapes it returns
 * back into colliders through `_byShape`. Each query first calls `Sync` so the tree matches the
 * scene, then filters by layer, trigger and body. The ray's settings travel to its filter in
 * fields, and overlaps share one candidate list with the step's trigger search, so queries must
 * not overlap one another in time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MechMorph.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int _queryMask;
    private bool _queryTriggers;
    private bool _queryStaticOnly;
    /// <summary>
    /// Made on the first ray and kept, so later rays create no delegate; the filter receives only a
    /// proxy, hence the settings in fields.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayPre;
    // Room for a crowded spot's candidates up front: a blast among the fortress's props found about a hundred.
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new(512);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers,
        bool staticOnly = false)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance. A direction shorter than about
        // 1e-6 has no usable heading to normalize.
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        // Scenery alone needs no teleports of the bodies the game moved: they wait for the step's sync.
        Sync(bodies: !staticOnly);
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryStaticOnly = staticOnly;
        _rayPre ??= AcceptsRay;
        // With `dir` at unit length, lambda is a distance in world units, so it serves as
        // `Distance` below.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var b)) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = ToV(normal),
            Distance = lambda,
            Collider = b.Collider,
        };
        return true;
    }

    /// <summary>
    /// Rejecting a shape here lets the ray carry on to what lies behind it; filtering the nearest
    /// hit afterwards would lose that.
    /// </summary>
    private bool AcceptsRay(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var b)) return false;
        if (!_queryTriggers && b.IsTrigger) return false;
        if (_queryStaticOnly && b.Body is not null) return false;
        // Layer 2 tests bit value 4, which the default ray cast mask leaves out.
        return (_queryMask & (1 << b.Collider.SceneObject.Layer)) != 0;
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask) =>
        OverlapSphere(centre, radius, layerMask, staticSolidOnly: false, stopAtFirst: false);

    /// <summary>True when any static, solid collider meets the sphere (navigation baking).</summary>
    internal bool StaticSolidOverlap(Vector3 centre, float radius) =>
        OverlapSphere(centre, radius, Physics.AllLayers, staticSolidOnly: true, stopAtFirst: true).Length > 0;

    private Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask, bool staticSolidOnly, bool stopAtFirst)
    {
        // A zero radius passes; negative and NaN radii give an empty result.
        if (_disposed || !(radius >= 0f)) return Array.Empty<Collider>();
        var found = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, staticSolidOnly, stopAtFirst, found);
        return found.ToArray();
    }

    /// <summary>The allocation-free form: fills <paramref name="found"/> (cleared first) in the same stable order.</summary>
    internal void OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> found) =>
        OverlapSphere(centre, radius, layerMask, staticSolidOnly: false, stopAtFirst: false, found);

    private void OverlapSphere(Vector3 centre, float radius, int layerMask, bool staticSolidOnly, bool stopAtFirst, List<Collider> found)
    {
        found.Clear();
        if (_disposed || !(radius >= 0f)) return;
        Sync();
        var r = new Vector3(radius);
        var box = new JBoundingBox(ToJ(centre - r), ToJ(centre + r));
        _overlapCandidates.Clear();
        // The tree compares boxes only: with radius 1, a box corner lies about 1.73 from the
        // centre, so `OverlapsSphere` must confirm each candidate.
        _world.DynamicTree.Query(_overlapCandidates, box);
        foreach (var p in _overlapCandidates)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var b)) continue;
            var c = b.Collider;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (staticSolidOnly && (b.Body is not null || b.IsTrigger)) continue;
            if (!c.OverlapsSphere(centre, radius)) continue;
            found.Add(c);
            if (stopAtFirst) break;
        }
        _overlapCandidates.Clear();
        // Tree order is not a stable order, so results are sorted by collider id.
        if (found.Count > 1) found.Sort(static (x, y) => x.Id.CompareTo(y.Id));
    }
}
