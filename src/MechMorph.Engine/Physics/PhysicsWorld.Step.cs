using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MechMorph.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Contacts are reported from this gap on: the solver's predictive contacts stop fast bodies a hair before they
    /// touch, and a projectile stopped there has still hit.
    /// </summary>
    internal const float ContactMargin = 0.02f;

    private readonly object _rawLock = new();
    private readonly List<RawContact> _raw = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<PairEvent> _events = new();
    private readonly List<PairEvent> _eventBatch = new();
    private readonly List<long> _pairKeys = new();
    private readonly List<Component> _receivers = new();
    private int _stamp;
    private bool _delivering;
    private bool _disposed;

    private readonly struct RawContact(ColliderBinding a, ColliderBinding b, Vector3 point, Vector3 normal, float separation, bool trigger)
    {
        public readonly ColliderBinding A = a, B = b;
        public readonly Vector3 Point = point, Normal = normal;
        public readonly float Separation = separation;
        public readonly bool Trigger = trigger;
    }

    private sealed class PairState
    {
        public required Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        public int Stamp;
        public bool Removed;
        public readonly List<ContactPoint> Points = new(); // normals point from B towards A
        public Vector3 RelativeVelocity;                    // of B as seen from A
    }

    private enum EventKind { Enter, Stay, Exit }

    private readonly record struct PairEvent(EventKind Kind, PairState Pair, ContactPoint[] Points, Vector3 RelativeVelocity);

    protected internal override void OnPhysicsStep(float fixedDelta)
    {
        if (_disposed) return;
        Sync();
        float dt = fixedDelta;
        int awake = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            rb.StepStartVelocity = ToV(body.Velocity);
            if (body.MotionType == MotionType.Dynamic)
            {
                // Forces become velocity over this step, as a semi-implicit integrator does.
                if (rb.PendingForce != Vector3.Zero)
                    body.Velocity = ToJ(rb.MaskLinear(ToV(body.Velocity) + rb.PendingForce * (dt / rb.Mass)));
                if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAccel != Vector3.Zero)
                {
                    var dw = ApplyInverseInertia(rb, rb.PendingTorque) * dt + rb.PendingAngularAccel * dt;
                    body.AngularVelocity = ToJ(rb.MaskAngular(ToV(body.AngularVelocity) + dw));
                }
                if (rb.HasMovePosition)
                {
                    body.Position = ToJ(rb.MovePositionTarget);
                    rb.HasMovePosition = false;
                }
            }
            else
            {
                // A kinematic body sweeps to its target over the step so that it pushes what lies in the way.
                body.Velocity = rb.HasMovePosition ? ToJ((rb.MovePositionTarget - ToV(body.Position)) / dt) : JVector.Zero;
                if (rb.HasMoveRotation)
                {
                    var from = ToQ(body.Orientation);
                    var delta = Quaternion.Normalize(rb.MoveRotationTarget * Quaternion.Inverse(from));
                    if (delta.W < 0f) delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                    var axis = s < 1e-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / s;
                    body.AngularVelocity = ToJ(axis * (angle / dt));
                }
                else body.AngularVelocity = JVector.Zero;
            }
            rb.PendingForce = rb.PendingTorque = rb.PendingAngularAccel = Vector3.Zero;
            if (body.IsActive) awake++;
        }

        _world.Step(dt, multiThread: awake >= MultithreadThreshold);
        StepCount++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (rb.HasMovePosition) { body.Position = ToJ(rb.MovePositionTarget); rb.HasMovePosition = false; }
                if (rb.HasMoveRotation) { body.Orientation = ToJ(rb.MoveRotationTarget); rb.HasMoveRotation = false; }
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            rb.PrevPosition = rb.CurPosition;
            rb.PrevRotation = rb.CurRotation;
            if (!body.IsActive && rb.Transform.Version == rb.SyncedVersion) continue;
            var pos = ToV(body.Position);
            var rot = Quaternion.Normalize(ToQ(body.Orientation));
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.SyncedVersion = rb.Transform.Version;
            rb.CurPosition = pos;
            rb.CurRotation = rot;
        }

        CollectPairs();
        Deliver();
    }

    protected internal override void OnFrameUpdate(float deltaTime) => Deliver();

    protected internal override void OnEndOfFrame() => Deliver();

    protected internal override void OnSceneSwitching(string newScene)
    {
        // The old scene's objects are gone: their exits have no one left to hear them.
        _events.Clear();
        foreach (var p in _pairs.Values) p.Removed = true;
        _pairs.Clear();
    }

    protected internal override void OnShutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- contacts ------------------------------------------------------------------------------------

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void CollectPairs()
    {
        _stamp++;
        // Worker threads record in any order; sorting keeps delivery repeatable.
        _raw.Sort(static (x, y) =>
        {
            long kx = Key(x.A.Collider, x.B.Collider), ky = Key(y.A.Collider, y.B.Collider);
            return kx.CompareTo(ky);
        });
        foreach (var r in _raw)
        {
            var ca = r.A.Collider;
            var cb = r.B.Collider;
            if (ca.Binding != r.A || cb.Binding != r.B) continue;
            bool swap = ca.Id > cb.Id;
            var (a, b) = swap ? (r.B, r.A) : (r.A, r.B);
            // Recorded normals push B's shape along them; store them pointing from the pair's B towards A.
            var n = swap ? r.Normal : -r.Normal;
            long key = Key(ca, cb);
            if (!_pairs.TryGetValue(key, out var st))
            {
                st = new PairState { A = a.Collider, B = b.Collider, BodyA = a.Body, BodyB = b.Body, Trigger = r.Trigger, Stamp = _stamp };
                _pairs[key] = st;
                AddPoint(st, r, n);
                _events.Add(new PairEvent(EventKind.Enter, st, st.Points.ToArray(), st.RelativeVelocity));
                continue;
            }
            if (st.Stamp != _stamp)
            {
                st.Stamp = _stamp;
                st.Points.Clear();
                AddPoint(st, r, n);
                _events.Add(new PairEvent(EventKind.Stay, st, Array.Empty<ContactPoint>(), st.RelativeVelocity));
            }
            else AddPoint(st, r, n);
        }
        _raw.Clear();

        // Fill the points of this step's stays now that every point is in, and end pairs no longer touching.
        _pairKeys.Clear();
        foreach (var (key, st) in _pairs)
        {
            if (st.Stamp == _stamp) continue;
            // Sleeping bodies are not tested: a resting contact between sleepers still holds.
            bool asleep = !IsAwake(st.A) && !IsAwake(st.B);
            if (asleep) { st.Stamp = _stamp; continue; }
            _pairKeys.Add(key);
        }
        _pairKeys.Sort();
        foreach (var key in _pairKeys)
        {
            var st = _pairs[key];
            _pairs.Remove(key);
            st.Removed = true;
            _events.Add(new PairEvent(EventKind.Exit, st, st.Points.ToArray(), st.RelativeVelocity));
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind == EventKind.Stay) _events[i] = e with { Points = e.Pair.Points.ToArray() };
        }
    }

    private static bool IsAwake(Collider c)
    {
        var b = c.Binding;
        return b is not null && b.Host.MotionType != MotionType.Static && b.Host.IsActive;
    }

    private static void AddPoint(PairState st, in RawContact r, Vector3 normalTowardsA)
    {
        st.Points.Add(new ContactPoint(r.Point, normalTowardsA, r.Separation));
        var va = st.BodyA?.StepStartVelocity ?? Vector3.Zero;
        var vb = st.BodyB?.StepStartVelocity ?? Vector3.Zero;
        st.RelativeVelocity = vb - va;
    }

    /// <summary>Ends every pair the collider takes part in; the other sides hear an exit at the next delivery.</summary>
    private void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairKeys.Clear();
        foreach (var (key, st) in _pairs)
            if (st.A == c || st.B == c) _pairKeys.Add(key);
        _pairKeys.Sort();
        foreach (var key in _pairKeys)
        {
            var st = _pairs[key];
            _pairs.Remove(key);
            st.Removed = true;
            _events.Add(new PairEvent(EventKind.Exit, st, st.Points.ToArray(), st.RelativeVelocity));
        }
    }

    /// <summary>Delivers queued events; callbacks may destroy, deactivate or create objects, which queue more.</summary>
    private void Deliver()
    {
        if (_delivering || _events.Count == 0) return;
        _delivering = true;
        try
        {
            while (_events.Count > 0)
            {
                _eventBatch.Clear();
                _eventBatch.AddRange(_events);
                _events.Clear();
                foreach (var e in _eventBatch)
                {
                    if (e.Kind != EventKind.Exit && e.Pair.Removed) continue;
                    DeliverSide(e, e.Pair.A, e.Pair.BodyA, e.Pair.B, e.Pair.BodyB, flip: false);
                    if (e.Kind != EventKind.Exit && e.Pair.Removed) continue;
                    DeliverSide(e, e.Pair.B, e.Pair.BodyB, e.Pair.A, e.Pair.BodyA, flip: true);
                }
            }
        }
        finally
        {
            _delivering = false;
            _eventBatch.Clear();
        }
    }

    private void DeliverSide(in PairEvent e, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, bool flip)
    {
        _receivers.Clear();
        CollectReceivers(self.SceneObject, e.Pair.Trigger);
        if (selfBody is not null && selfBody.SceneObject != self.SceneObject) CollectReceivers(selfBody.SceneObject, e.Pair.Trigger);
        if (_receivers.Count == 0) return;

        Contact? contact = null;
        if (!e.Pair.Trigger)
        {
            var points = e.Points;
            if (flip)
            {
                var flipped = new ContactPoint[points.Length];
                for (int i = 0; i < points.Length; i++) flipped[i] = points[i] with { Normal = -points[i].Normal };
                points = flipped;
            }
            var otherObject = otherBody?.SceneObject ?? other.SceneObject;
            contact = new Contact(otherObject, other, points, flip ? -e.RelativeVelocity : e.RelativeVelocity);
        }

        foreach (var c in _receivers)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.Enter when contact is not null: c.CallContactEnter(contact); break;
                    case EventKind.Stay when contact is not null: c.CallContactStay(contact); break;
                    case EventKind.Exit when contact is not null: c.CallContactExit(contact); break;
                    case EventKind.Enter: c.CallTriggerEnter(other); break;
                    case EventKind.Stay: c.CallTriggerStay(other); break;
                    case EventKind.Exit: c.CallTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportFault(c, ContactCallbackName(e.Kind, e.Pair.Trigger), ex);
            }
        }
        _receivers.Clear();
    }

    private static string ContactCallbackName(EventKind kind, bool trigger) => (trigger ? "OnTrigger" : "OnContact") + kind;

    private void CollectReceivers(SceneObject obj, bool trigger)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
        {
            if (!c._created || c._destroyed) continue;
            var (contact, trig) = CallbackTraits.Of(c.GetType());
            if (trigger ? trig : contact) _receivers.Add(c);
        }
    }

    private static class CallbackTraits
    {
        private static readonly ConcurrentDictionary<Type, (bool Contact, bool Trigger)> Cache = new();

        public static (bool Contact, bool Trigger) Of(Type t) => Cache.GetOrAdd(t, static t => (
            Overrides(t, "OnContactEnter") || Overrides(t, "OnContactStay") || Overrides(t, "OnContactExit"),
            Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")));

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>Runs inside the narrow phase (possibly on worker threads): records touches, turns triggers into overlaps.</summary>
    private sealed class ContactRecorder(PhysicsWorld sim) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!sim._byShape.TryGetValue(shapeA.ShapeId, out var a) || !sim._byShape.TryGetValue(shapeB.ShapeId, out var b)) return true;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (penetration > (trigger ? 0f : -ContactMargin))
            {
                var point = (ToV(pointA) + ToV(pointB)) * 0.5f;
                var raw = new RawContact(a, b, point, ToV(normal), -penetration, trigger);
                lock (sim._rawLock) sim._raw.Add(raw);
            }
            return !trigger;
        }
    }
}
