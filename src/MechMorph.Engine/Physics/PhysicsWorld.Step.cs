using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using MechMorph.Engine.Hosting;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MechMorph.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A pair touches while the solver keeps a contact for it. Predictive contacts (fast bodies) begin a hair before
    // the shapes meet, so a projectile stopped just short of a wall has still hit it.

    private readonly List<Collider> _triggers = new();

    /// <summary>Steps a contact may go missing before its exit is raised.</summary>
    internal const int ExitGraceSteps = 4;
    // Sized for a busy fight up front, so the touches of one never grow them step by step.
    private readonly List<RawContact> _raw = new(256);
    private readonly Dictionary<long, PairState> _pairs = new(256);
    private readonly List<PairEvent> _events = new(256);
    private readonly List<PairEvent> _eventBatch = new(256);
    private readonly List<long> _pairKeys = new(128);
    private readonly List<Component> _receivers = new();
    private readonly Contact _contact = new();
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
        public long Key;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        public int Stamp;
        public bool Removed;
        public int Missing;   // steps in a row without a solver contact
        public bool Quiet;    // kept through the grace this step: no stay
        public readonly List<ContactPoint> Points = new(4); // this step's (an exit keeps the last); normals point from B towards A
        public Vector3 RelativeVelocity;                    // of B as seen from A
    }

    private enum EventKind { Enter, Stay, Exit }

    private readonly record struct PairEvent(EventKind Kind, PairState Pair);

    protected internal override void OnPhysicsStep(float fixedDelta)
    {
        if (_disposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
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
                if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAccel != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero)
                {
                    var dw = ApplyInverseInertia(rb, rb.PendingTorque * dt + rb.PendingAngularImpulse) + rb.PendingAngularAccel * dt;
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
            rb.PendingForce = rb.PendingTorque = rb.PendingAngularAccel = rb.PendingAngularImpulse = Vector3.Zero;
            // Sweep only bodies that would cross a good part of themselves in one step: the sweep stops a body a
            // hair short of what it meets, which slow bodies do not need and would show as a hitch on landing.
            // Jitter2 refits the body's broad-phase entry on every set of the flag, so it is set only when it changes.
            bool sweep = false;
            if (rb.ContinuousCollision)
            {
                float travel = ToV(body.Velocity).Length() * dt;
                sweep = travel > 0.5f * rb.CcdSize && MayMeetSomething(body, dt);
            }
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
            if (body.IsActive) awake++;
        }

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long solverBytes = GC.GetAllocatedBytesForCurrentThread();
        int contacts = _world.RawData.ActiveContacts.Length; // sleeping piles hold contacts the solver leaves alone
        LastStepOnPool = ThreadRule?.Invoke(awake, contacts) ?? ShouldMultithread(awake, contacts);
        _world.Step(dt, multiThread: LastStepOnPool);
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - solverBytes;
        StepCount++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        var jt = _world.DebugTimings;
        for (int i = 0; i < jt.Length && i < Profile.Jitter.Length; i++) Profile.Jitter[i] += jt[i];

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

        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherContacts();
        GatherTriggerOverlaps();
        CollectPairs();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Deliver();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Profile.Sync += t1 - t0; Profile.Step += t2 - t1; Profile.Poses += t3 - t2; Profile.Gather += t4 - t3; Profile.Deliver += t5 - t4;
        Profile.Steps++;
    }

    /// <summary>Stands in for the threading rule (benchmarks comparing one thread with the pool).</summary>
    internal Func<int, int, bool>? ThreadRule;

    /// <summary>Whether the last step ran on Jitter2's worker threads.</summary>
    internal bool LastStepOnPool { get; private set; }

    private bool ShouldMultithread(int awake, int contacts) => ShouldMultithread(awake, contacts, MultithreadThreshold);

    /// <summary>Awake bodies that weigh as much as one awake contact in the threading rule.</summary>
    public const int BodiesPerContact = 128;

    /// <summary>
    /// Whether a step pays on Jitter2's worker threads. The pool splits the solver's contacts well, but a step on it
    /// pays a hand-over for every stage of every substep, which bodies flying free (a fight's projectiles, on a layer
    /// that ignores itself) never earn back: measured with `bench threads`, the pool wins from about a dozen awake
    /// contacts on (a pile settling) and loses with 100 to 800 free bodies and no contacts (1.1-1.7 times one
    /// thread's time), breaking even at about 1,200; a pile at rest (its contacts asleep) runs five times slower on
    /// it. Counting awake bodies alone sent every busy volley to the pool.
    /// </summary>
    public static bool ShouldMultithread(int awakeBodies, int awakeContacts, int threshold = DefaultMultithreadThreshold) =>
        awakeContacts + awakeBodies / BodiesPerContact >= threshold;

    /// <summary>
    /// Bytes Jitter2's own steps allocated on this thread so far. It keeps its contacts, islands and lists for reuse
    /// and would grow them whenever a fight needs more at once than ever before; <see cref="SolverReserve"/> makes
    /// room for the busiest fight up front, so after a process's first steps this stays put. Tests tell it apart.
    /// </summary>
    public long SolverAllocatedBytes { get; private set; }

    /// <summary>
    /// Bytes spent making Jitter2 bodies and shapes: a rigidbody when no let-go body is spare, a collider binding
    /// without a spare shape of its size (its first binding), a new body's list of shapes. A warmed pool's instance
    /// has them made while the level loads (<see cref="PrepareKept(Collider)"/>); they take their numbers when they
    /// first come into play, as they would have been numbered when made then, so the simulation's order of work
    /// (which follows the numbers) and how a fight plays out stay the same.
    /// </summary>
    public long FirstUseAllocatedBytes { get; private set; }

    /// <summary>Where step time goes (Stopwatch ticks; Jitter2's own stages in ms), for the benchmarks.</summary>
    internal sealed class StepProfile
    {
        public long Sync, Step, Poses, Gather, Deliver, Steps, SyncA, SyncB, Teleports, StaticMoves, SyncAll, SyncCalls;
        public readonly double[] Jitter = new double[16];
        public void Reset() { Sync = Step = Poses = Gather = Deliver = Steps = SyncA = SyncB = Teleports = StaticMoves = SyncAll = SyncCalls = 0; Array.Clear(Jitter); }
    }

    internal readonly StepProfile Profile = new();


    /// <summary>
    /// Whether anything the body could touch lies in reach of its path over this step. Jitter2's sweep costs a tree
    /// query and a pass over every box it meets; most projectiles fly through open air beside their own volley,
    /// which their layer ignores, so the sweep is only asked for when a shape that can stop the body is near.
    /// Conservative: boxes grow by both bodies' travel this step and a margin.
    /// </summary>
    private bool MayMeetSomething(JBody body, float dt)
    {
        var v = body.Velocity;
        float spin = body.AngularVelocity.Length() * dt;
        foreach (var shape in body.Shapes)
        {
            if (!_byShape.TryGetValue(shape.ShapeId, out var own) || own.IsTrigger) continue;
            shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
            var half = (box.Max - box.Min) * 0.5f;
            float reach = spin * half.Length() + 0.1f + 0.1f * v.Length() * dt;
            var grow = new JVector(reach, reach, reach);
            var moved = v * dt;
            var sink = new StopperSink
            {
                World = this,
                Body = body,
                OwnLayer = own.Collider.SceneObject.Layer,
                Swept = new JBoundingBox(
                    JVector.Min(box.Min, box.Min + moved) - grow,
                    JVector.Max(box.Max, box.Max + moved) + grow),
                Dt = dt,
            };
            // The sink tests each box the query meets as it meets it: no list of candidates, no second pass.
            _world.DynamicTree.Query(ref sink, sink.Swept);
            if (sink.Found) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="proxy"/>, met by the swept box of <paramref name="body"/>, is a shape that
    /// can stop it: not its own, solid, on a layer it meets, with a dynamic side, its box in reach.</summary>
    private bool CanStop(IDynamicTreeProxy proxy, JBody body, int ownLayer, in JBoundingBox swept, float dt)
    {
        // Every test must pass, so the cheap ones go first and the shape look-up last.
        if (proxy is not RigidBodyShape other || other.RigidBody == body) return false;
        var ohost = other.RigidBody;
        if (body.MotionType != MotionType.Dynamic && ohost.MotionType != MotionType.Dynamic) return false;
        // The other shape's box, grown by how far it may itself move or turn this step.
        var obox = other.WorldBoundingBox;
        float oreach = (ohost.Velocity.Length() + ohost.AngularVelocity.Length() * ((obox.Max - obox.Min) * 0.5f).Length()) * dt;
        if (obox.Max.X + oreach < swept.Min.X || obox.Min.X - oreach > swept.Max.X ||
            obox.Max.Y + oreach < swept.Min.Y || obox.Min.Y - oreach > swept.Max.Y ||
            obox.Max.Z + oreach < swept.Min.Z || obox.Min.Z - oreach > swept.Max.Z) return false;
        if (!_byShape.TryGetValue(other.ShapeId, out var ob) || ob.IsTrigger) return false;
        return LayersCollide(ownLayer, ob.Collider.SceneObject.Layer);
    }

    private struct StopperSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public JBody Body;
        public int OwnLayer;
        public JBoundingBox Swept;
        public float Dt;
        public bool Found;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (!Found) Found = World.CanStop(proxy, Body, OwnLayer, Swept, Dt);
        }
    }

    protected internal override void OnFrameUpdate(float deltaTime) => Deliver();

    protected internal override void OnEndOfFrame() => Deliver();

    protected internal override void OnSceneSwitching(string newScene)
    {
        // The old scene's objects are gone: their exits have no one left to hear them.
        _events.Clear();
        ForgetPrepared();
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

    // Every instance a level's pools hold may touch something in the same step.
    private void EnsureContactRoom(int components)
    {
        _raw.EnsureCapacity(_raw.Count + components);
        _pairs.EnsureCapacity(_pairs.Count + components);
        _events.EnsureCapacity(_events.Count + components);
        _eventBatch.EnsureCapacity(_eventBatch.Count + components);
        _pairKeys.EnsureCapacity(_pairKeys.Count + components);
        // Pair states for as many touches at once, up to a bound (a barrel yard lying on the ground is most of them).
        int pairs = Math.Min(components, MaxPairStatesMade);
        _retiredPairs.EnsureCapacity(pairs);
        while (_sparePairs.Count + _pairs.Count < pairs) _sparePairs.Push(new PairState { A = null!, B = null!, Removed = true });
    }

    /// <summary>Pair states made ahead for a level's pools at most.</summary>
    public const int MaxPairStatesMade = 512;

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Turns this step's raw touches into pair states and queues enter, stay and exit events.</summary>
    private void CollectPairs()
    {
        _stamp++;
        int firstNew = _events.Count;
        foreach (var r in _raw)
        {
            var ca = r.A.Collider;
            var cb = r.B.Collider;
            if (ca.Binding != r.A || cb.Binding != r.B) continue;
            bool swap = ca.Id > cb.Id;
            var (a, b) = swap ? (r.B, r.A) : (r.A, r.B);
            // Raw normals push the raw B along them; stored normals point from the pair's B towards its A.
            var n = swap ? r.Normal : -r.Normal;
            long key = Key(ca, cb);
            if (!_pairs.TryGetValue(key, out var st))
            {
                st = NewPair(key, a.Collider, b.Collider, a.Body, b.Body, r.Trigger);
                _pairs[key] = st;
                AddPoint(st, r, n);
                _events.Add(new PairEvent(EventKind.Enter, st));
                continue;
            }
            if (st.Stamp != _stamp || st.Quiet)
            {
                st.Stamp = _stamp;
                st.Missing = 0;
                st.Quiet = false;
                st.Points.Clear();
                AddPoint(st, r, n);
                _events.Add(new PairEvent(EventKind.Stay, st));
            }
            else AddPoint(st, r, n);
        }
        _raw.Clear();

        _pairKeys.Clear();
        foreach (var (key, st) in _pairs)
        {
            if (st.Stamp == _stamp) continue;
            // The solver drops and remakes contacts of bodies that settle or were swept to a stop; a short grace
            // keeps one touch from reading as several.
            if (!st.Trigger && ++st.Missing <= ExitGraceSteps) { st.Stamp = _stamp; st.Quiet = true; continue; }
            _pairKeys.Add(key);
        }
        foreach (var key in _pairKeys) EndPair(key);
        // Worker threads fill the solver's contact list in any order: deliver this step's events by pair instead,
        // so runs repeat callback for callback.
        // (A span sort with a cached comparison: the list's sort with a comparer makes a delegate each call.)
        if (_events.Count - firstNew > 1)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events)[firstNew..].Sort(ByPairKey);
    }

    private static readonly Comparison<PairEvent> ByPairKey = static (x, y) => x.Pair.Key.CompareTo(y.Pair.Key);

    private void EndPair(long key)
    {
        var st = _pairs[key];
        _pairs.Remove(key);
        st.Removed = true;
        _events.Add(new PairEvent(EventKind.Exit, st));
    }

    // Pair states come and go with every touch: ended ones serve again once their exit has been delivered.
    private readonly Stack<PairState> _sparePairs = new(128);
    private readonly List<PairState> _retiredPairs = new(128);

    /// <summary>Pair states made with the world, so a fight's touches find one ready (more are made when needed).</summary>
    public const int PairStatesUpFront = 128;

    private void MakeSparePairs()
    {
        for (int i = 0; i < PairStatesUpFront; i++) _sparePairs.Push(new PairState { A = null!, B = null!, Removed = true });
    }

    private PairState NewPair(long key, Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB, bool trigger)
    {
        if (!_sparePairs.TryPop(out var st)) return new PairState { Key = key, A = a, B = b, BodyA = bodyA, BodyB = bodyB, Trigger = trigger, Stamp = _stamp };
        st.Key = key;
        st.A = a;
        st.B = b;
        st.BodyA = bodyA;
        st.BodyB = bodyB;
        st.Trigger = trigger;
        st.Stamp = _stamp;
        st.Removed = false;
        st.Missing = 0;
        st.Quiet = false;
        st.Points.Clear();
        st.RelativeVelocity = Vector3.Zero;
        return st;
    }


    private static void AddPoint(PairState st, in RawContact r, Vector3 normalTowardsA)
    {
        if (st.Trigger) return;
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
        foreach (var key in _pairKeys) EndPair(key);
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
                    var p = e.Pair;
                    if (e.Kind != EventKind.Exit && p.Removed) continue;
                    DeliverSide(e.Kind, p, p.A, p.BodyA, p.B, p.BodyB, flip: false);
                    // Both sides of a touch hear it, even when the first side's handler switched itself off (an
                    // enemy destroyed by a bullet still lets the bullet know it hit); an inactive side hears nothing.
                    DeliverSide(e.Kind, p, p.B, p.BodyB, p.A, p.BodyA, flip: true);
                    if (e.Kind == EventKind.Exit) _retiredPairs.Add(p);
                }
            }
        }
        finally
        {
            _delivering = false;
            _eventBatch.Clear();
            foreach (var p in _retiredPairs)
            {
                // Only a pair no longer tracked or queued is reused (a queued event may still name it).
                if (!p.Removed || _pairs.TryGetValue(p.Key, out var live) && live == p) continue;
                p.Points.Clear();
                _sparePairs.Push(p);
            }
            _retiredPairs.Clear();
        }
    }

    private void DeliverSide(EventKind kind, PairState pair, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, bool flip)
    {
        _receivers.Clear();
        int bit = 1 << ((int)kind + (pair.Trigger ? 3 : 0));
        CollectReceivers(self.SceneObject, bit);
        if (selfBody is not null && selfBody.SceneObject != self.SceneObject) CollectReceivers(selfBody.SceneObject, bit);
        if (_receivers.Count == 0) return;

        Contact? contact = null;
        if (!pair.Trigger)
        {
            // One contact serves every delivery (it is valid during the callback only): touches cost nothing.
            contact = _contact;
            contact.Refill(otherBody?.SceneObject ?? other.SceneObject, other, pair.Points, flip,
                flip ? -pair.RelativeVelocity : pair.RelativeVelocity);
        }
        DeliverTo(kind, pair, other, contact);
        _receivers.Clear();
    }

    private void DeliverTo(EventKind kind, PairState pair, Collider other, Contact? contact)
    {
        foreach (var c in _receivers)
        {
            if (!c.IsActiveAndEnabled) continue;
            long mark = 0;
            AllocationProbe.Mark(ref mark);
            try
            {
                switch (kind)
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
                World.ReportFault(c, (pair.Trigger ? "OnTrigger" : "OnContact") + kind, ex);
            }
            AllocationProbe.Record(c, pair.Trigger ? "trigger" : "contact", mark);
        }
        _receivers.Clear();
    }

    private void CollectReceivers(SceneObject obj, int bit)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        var comps = obj.Components; // by index: this runs for every held pair each step
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._created || c._destroyed) continue;
            if ((CallbackTraits.Of(c.GetType()) & bit) != 0) _receivers.Add(c);
        }
    }

    /// <summary>Which of the six contact and trigger callbacks a component type overrides, as bits.</summary>
    private static class CallbackTraits
    {
        private static readonly string[] Names =
            { "OnContactEnter", "OnContactStay", "OnContactExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

        private static readonly ConcurrentDictionary<Type, int> Cache = new();

        public const int Contacts = 0b000111, Triggers = 0b111000;

        public static int Of(Type t) => Cache.GetOrAdd(t, static t =>
        {
            int bits = 0;
            for (int i = 0; i < Names.Length; i++)
            {
                var m = t.GetMethod(Names[i], BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                if (m is not null && m.DeclaringType != typeof(Component)) bits |= 1 << i;
            }
            return bits;
        });
    }

    /// <summary>Runs inside the narrow phase (possibly on worker threads): a pair with a trigger never pushes.</summary>
    private sealed class TriggerRejector(PhysicsWorld sim) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!sim._byShape.TryGetValue(shapeA.ShapeId, out var a) || !sim._byShape.TryGetValue(shapeB.ShapeId, out var b)) return true;
            return !(a.IsTrigger || b.IsTrigger);
        }
    }

    /// <summary>Reads the solver's contact pairs (each one shape pair, smaller shape id first) after a step.</summary>
    private void GatherContacts()
    {
        if (!AnyContactListener()) return;
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Valid slots, plus slots the solver used this step that broke as the bodies moved: a predictive
            // contact that stopped a fast body counts although the shapes never overlapped.
            uint valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (!Listens(a, false) && !Listens(b, false)) continue;
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            if ((valid & ContactData.MaskContact0) != 0) AddRaw(a, b, p1, p2, cd.Contact0);
            if ((valid & ContactData.MaskContact1) != 0) AddRaw(a, b, p1, p2, cd.Contact1);
            if ((valid & ContactData.MaskContact2) != 0) AddRaw(a, b, p1, p2, cd.Contact2);
            if ((valid & ContactData.MaskContact3) != 0) AddRaw(a, b, p1, p2, cd.Contact3);
        }
    }

    private void AddRaw(ColliderBinding a, ColliderBinding b, in JVector body1, in JVector body2, in ContactData.Contact c)
    {
        var p1 = ToV(body1) + ToV(c.RelativePosition1);
        var p2 = ToV(body2) + ToV(c.RelativePosition2);
        var n = ToV(c.Normal);
        // Overlapping points: the point on body 1 lies past the point on body 2 along the normal.
        float separation = -Vector3.Dot(p1 - p2, n);
        _raw.Add(new RawContact(a, b, (p1 + p2) * 0.5f, n, separation, trigger: false));
    }

    /// <summary>Triggers never reach the solver, so their overlaps are tested here each step.</summary>
    private void GatherTriggerOverlaps()
    {
        foreach (var t in _triggers)
        {
            var tb = t.Binding;
            if (tb is null) continue;
            bool tListens = Listens(tb, true);
            _overlapCandidates.Clear();
            var box = tb.Shape.WorldBoundingBox;
            _world.DynamicTree.Query(_overlapCandidates, box);
            foreach (var proxy in _overlapCandidates)
            {
                if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var ob) || ob == tb) continue;
                if (ob.Host == tb.Host) continue;
                if (ob.IsTrigger && ob.Collider.Id < t.Id) continue; // a trigger pair is found from its lower id
                if (tb.Host.MotionType == MotionType.Static && ob.Host.MotionType == MotionType.Static) continue;
                if (!LayersCollide(t.SceneObject.Layer, ob.Collider.SceneObject.Layer)) continue;
                if (!tListens && !Listens(ob, true)) continue;
                var ra = tb.Host.Orientation; var rb = ob.Host.Orientation;
                var pa = tb.Host.Position; var pb = ob.Host.Position;
                if (!NarrowPhase.Overlap(tb.Shape, s, ra, rb, pa, pb)) continue;
                _raw.Add(new RawContact(tb, ob, Vector3.Zero, Vector3.Zero, 0f, trigger: true));
            }
        }
        _overlapCandidates.Clear();
    }

    /// <summary>Whether any collider's object hears contacts; most scenes' piles of boxes do not.</summary>
    private bool AnyContactListener()
    {
        if (_pairs.Count > 0) return true;
        foreach (var c in _colliders)
            if (c.Binding is { } b && Listens(b, false)) return true;
        return false;
    }

    /// <summary>Whether anything on the collider's object (or its body's object) hears contacts or triggers.</summary>
    private static bool Listens(ColliderBinding b, bool trigger)
    {
        var own = b.Collider.SceneObject;
        var bodyObj = b.Body?.SceneObject;
        int sig = own.Components.Count + (bodyObj is null || bodyObj == own ? 0 : bodyObj.Components.Count * 1024);
        if (sig != b.ListenSignature)
        {
            b.ListenSignature = sig;
            b.ListensContacts = b.ListensTriggers = false;
            Scan(own, b);
            if (bodyObj is not null && bodyObj != own) Scan(bodyObj, b);
        }
        return trigger ? b.ListensTriggers : b.ListensContacts;

        static void Scan(SceneObject o, ColliderBinding b)
        {
            var comps = o.Components; // by index: no enumerator for each new binding
            for (int i = 0; i < comps.Count; i++)
            {
                int bits = CallbackTraits.Of(comps[i].GetType());
                b.ListensContacts |= (bits & CallbackTraits.Contacts) != 0;
                b.ListensTriggers |= (bits & CallbackTraits.Triggers) != 0;
            }
        }
    }
}
