using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace MechMorph.Engine.Physics;

/// <summary>Where a collider's shape lives in the simulation.</summary>
internal sealed class ColliderBinding
{
    public required Collider Collider;
    public required RigidBodyShape Shape;
    public required JBody Host;
    public Rigidbody? Body;          // null: the collider has its own static host body
    public Vector3 Scale;
    public int Version;
    public bool IsTrigger;
    public int Layer;
    public int ListenSignature = -1;
    public bool ListensContacts, ListensTriggers;
    public Vector3 ShapeKey;         // the base shape's scaled half extents, to tell whether it can serve again
}

/// <summary>
/// The physics system: owns the Jitter2 world, keeps it in step with the scene's bodies and colliders, steps it once
/// per fixed step and delivers contact and trigger callbacks on the main thread after each step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Substeps per fixed step: 0.02 s is long for stacked boxes, four substeps keep them calm.</summary>
    public const int Substeps = 4;

    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    // The colliders bound to static hosts of their own, in the order of _colliders: the sync follows their moves.
    private readonly List<Collider> _staticBound = new();
    private long _registerSeq;
    private readonly Dictionary<ulong, ColliderBinding> _byShape = new();
    private readonly uint[] _ignoreMatrix = new uint[32];
    private bool _structureDirty;                          // re-check every collider (layer matrix changed)
    private bool _rebindAll;                               // and enter every shape anew
    private readonly List<Collider> _recheck = new();      // colliders whose binding may be stale
    private readonly List<SceneObject> _recheckTrees = new(); // objects whose colliders below may have a new owner
    private int _recheckStamp;
    private int _nextColliderId = 1;

    public PhysicsWorld()
    {
        _world = new JWorld();
        _world.SubstepCount = Substeps;
        _world.SolverIterations = (6, 2);
        // One sweep per fast body and step: later passes only chase bodies knocked on by a swept impact, which a
        // projectile (destroyed on its first touch) never needs, and each pass costs as much as the first.
        _world.CcdIterations = CcdPasses;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new TriggerRejector(this);
        ShrinkPairTable(_world.DynamicTree);
        SolverReserve.ReserveWorld(_world);
        // The runtime makes its sorter for a type at that type's first sort: the pair keys' first sort (a body let go
        // while it touches something) would make it in a fight frame.
        Span<long> keys = stackalloc long[] { 2, 1 };
        keys.Sort();
        MakeSparePairs();
        // Pairs that can never touch stay out of the pair table altogether (a volley's bullets are on one layer that
        // ignores itself): every step walks the table and tests each pair in it. A binding's layer and trigger flag
        // only change through a rebind, which enters its shape anew; a change of the matrix rebinds every shape.
        var treeDefault = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => treeDefault(a, b) && MayPair(a, b);
    }

    /// <summary>Slots the broad phase's pair table starts with here (Jitter2 starts at 16,384 and never goes below).</summary>
    public const int PairTableSlots = 1024;

    /// <summary>
    /// Every step walks every slot of the broad phase's pair table, empty or not, and a level keeps a few dozen to
    /// a few hundred pairs: 16,384 slots were the largest fixed cost of a quiet step. The table is an open-addressed
    /// set that grows itself once it is half full (then back to Jitter2's own size), so starting it small is safe.
    /// Done through reflection on Jitter2 2.13's private fields; if they are not there the table is left alone.
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree)
    {
        const System.Reflection.BindingFlags Flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var setField = typeof(DynamicTree).GetField("potentialPairs", Flags);
        var set = setField?.GetValue(tree);
        var slots = set?.GetType().GetField("Slots", Flags);
        var count = set?.GetType().GetField("count", Flags);
        if (set is null || slots is null || count is null || slots.GetValue(set) is not Array current) return;
        if ((int)count.GetValue(set)! != 0 || current.Length <= PairTableSlots) return;
        var elementType = current.GetType().GetElementType();
        if (elementType is null) return;
        slots.SetValue(set, Array.CreateInstance(elementType, PairTableSlots));
    }

    /// <summary>Continuous-collision passes per step.</summary>
    public const int CcdPasses = 1;

    /// <summary>The underlying simulation (for tools and benchmarks).</summary>
    internal JWorld Simulation => _world;

    /// <summary>Step on Jitter2's worker threads once a step's work reaches this much: an awake contact is one, an awake
    /// body a 128th (<see cref="ShouldMultithread(int, int, int)"/>).</summary>
    public int MultithreadThreshold { get; set; } = DefaultMultithreadThreshold;

    public const int DefaultMultithreadThreshold = 12;

    public int StepCount { get; private set; }

    /// <summary>Threads Jitter2 steps with (the caller included); kept small so rendering keeps its cores.</summary>
    public static int WorkerThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private static bool _poolSized;

    protected internal override void OnAttached()
    {
        if (!_poolSized)
        {
            _poolSized = true;
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(WorkerThreads);
            SolverReserve.ReserveWorkerThreads();
        }
        // Headless runs (tests, bots, benchmarks) must repeat exactly.
        if (World.IsHeadless) _world.SolveMode = SolveMode.Deterministic;
    }

    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    // ---- conversions ---------------------------------------------------------------------------------
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- layer matrix --------------------------------------------------------------------------------
    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a); CheckLayer(b);
        uint before = _ignoreMatrix[a];
        if (ignore) { _ignoreMatrix[a] |= 1u << b; _ignoreMatrix[b] |= 1u << a; }
        else { _ignoreMatrix[a] &= ~(1u << b); _ignoreMatrix[b] &= ~(1u << a); }
        if (_ignoreMatrix[a] == before) return;
        // The pair table keeps out pairs of ignoring layers: every shape is entered anew.
        _rebindAll = true;
        RecheckAllLater();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_ignoreMatrix[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    internal bool LayersCollide(int a, int b) => (_ignoreMatrix[a] & (1u << b)) == 0;

    /// <summary>The collider's shape, trigger flag or layer changed: rebuild its binding at the next sync.</summary>
    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered || _structureDirty) return;
        _recheck.Add(c);
        if (_recheck.Count > MaxMarked) RecheckAllLater();
    }

    /// <summary>Colliders at or below the object may now belong to another body (a body came or went, a reparent).</summary>
    internal void MarkTreeDirty(SceneObject obj)
    {
        if (_structureDirty) return;
        _recheckTrees.Add(obj);
        if (_recheckTrees.Count > MaxMarked) RecheckAllLater();
    }

    // Without steps (a paused scene) marks would pile up; past this many one full re-check is cheaper.
    private const int MaxMarked = 4096;

    private void RecheckAllLater()
    {
        _structureDirty = true;
        _recheck.Clear();
        _recheckTrees.Clear();
    }

    internal void ObjectLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) MarkColliderDirty(c);
    }

    // ---- registration --------------------------------------------------------------------------------
    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null || _disposed) return;
        rb.Sim = this;
        var body = TakeBody(isStatic: false, rb.Warmed);
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        body.Velocity = ToJ(rb.StoredVelocity);
        body.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        body.AffectedByGravity = rb.UseGravity;
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurPosition = t.Position;
        rb.PrevRotation = rb.CurRotation = t.Rotation;
        _bodies.Add(rb);
        RefreshMass(rb);
        RefreshDamping(rb);
        RefreshMotionType(rb);
        MarkTreeDirty(rb.SceneObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is null || _disposed) return;
        // Shapes of its colliders go back to being static or to an outer body at the next sync.
        for (int i = rb.BoundColliders.Count - 1; i >= 0; i--)
        {
            var c = rb.BoundColliders[i];
            Unbind(c, raiseExits: true);
            MarkColliderDirty(c);
        }
        var body = rb.Body;
        rb.Body = null;
        ParkBody(body);
        _bodies.Remove(rb);
        MarkTreeDirty(rb.SceneObject);
    }

    protected internal override void OnEnsureRoom(int components)
    {
        _bodies.EnsureCapacity(_bodies.Count + components);
        _colliders.EnsureCapacity(_colliders.Count + components);
        _byShape.EnsureCapacity(_byShape.Count + components);
        _recheck.EnsureCapacity(_recheck.Count + components);
        _recheckTrees.EnsureCapacity(_recheckTrees.Count + components);
        _marked.EnsureCapacity(_colliders.Count + components); // a sync's re-checks hold each collider once at most
        EnsureContactRoom(components);
    }

    /// <summary>Bodies of each kind kept for reuse at most (a fight's projectiles and wrecks come and go by the dozen).</summary>
    public const int MaxSpareBodies = 256;

    // Sized for the most each keeps: a body let go in a fight is parked without the stack growing.
    private readonly Stack<JBody> _spareBodies = new(MaxSpareBodies);   // moving bodies' (parked dynamic)
    private readonly Stack<JBody> _spareStatics = new(MaxSpareBodies);  // static colliders' hosts

    /// <summary>Bodies in the simulation kept for reuse: shapeless, still, touching nothing.</summary>
    internal int SpareBodyCount => _spareBodies.Count + _spareStatics.Count;

    /// <summary>
    /// A Jitter2 body costs several objects to make, and projectiles come and go many times a second: a body let go
    /// stays in the simulation without shapes, still, weightless and awake (nothing collides with it) until a new
    /// rigidbody or static collider takes it. Moving bodies and static hosts are kept apart, and a parked body is
    /// neither made static nor let sleep: one treated so did not always wake when taken again. Runs still repeat
    /// exactly: bodies are reused in the order they were let go.
    /// </summary>
    private JBody TakeBody(bool isStatic, bool warmed)
    {
        var pool = isStatic ? _spareStatics : _spareBodies;
        JBody? body;
        // A parked moving body never sleeps (below); one that did anyway is not trusted to wake and is let go.
        while (pool.TryPop(out body) && !isStatic && !body.IsActive) _world.Remove(body);
        if (body is not null)
        {
            if (!isStatic && _sleepAfter is { } after) body.DeactivationTime = after;
            return body;
        }
        // Where a new body would be made for a warmed instance, the one made ahead for it serves: it takes its number
        // now, as a body made now would, and starts to move.
        if (warmed && (isStatic ? _aheadStatics : _aheadBodies).TryPop(out body))
        {
            BodyNumber(body) = RequestId(null);
            if (!isStatic) body.MotionType = MotionType.Dynamic;
            return body;
        }
        return MakeBody(isStatic);
    }

    /// <summary>A new Jitter2 body with room for what its step keeps (<see cref="SolverReserve"/>).</summary>
    private JBody MakeBody(bool isStatic)
    {
        long bodyBytes = GC.GetAllocatedBytesForCurrentThread();
        var body = _world.CreateRigidBody();
        SolverReserve.ReserveBody(body);
        FirstUseAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bodyBytes;
        _sleepAfter ??= body.DeactivationTime;
        if (isStatic) body.MotionType = MotionType.Static;
        return body;
    }

    private TimeSpan? _sleepAfter; // a fresh body's stillness before it sleeps

    /// <summary>How long a parked body may stand still before it sleeps: never, in practice.</summary>
    private static readonly TimeSpan ParkedNeverSleeps = TimeSpan.FromDays(1);

    private void ParkBody(JBody body)
    {
        bool isStatic = body.MotionType == MotionType.Static;
        var pool = isStatic ? _spareStatics : _spareBodies;
        if (pool.Count >= MaxSpareBodies || body.Shapes.Count > 0)
        {
            _world.Remove(body);
            return;
        }
        body.Tag = null;
        body.EnableCcd = false;
        if (!isStatic)
        {
            if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AffectedByGravity = false;
            body.AllowedMotion = MotionAxes.All;
            // Kept awake: a body that fell asleep here and was taken again soon after did not always wake (Jitter2
            // 2.13); an awake shapeless body costs the solver next to nothing.
            body.DeactivationTime = ParkedNeverSleeps;
        }
        pool.Push(body);
    }

    // Bodies made ahead for the warmed pool instances of this scene, kept apart from the let-go ones: only a warmed
    // instance takes one, and only where a new body would have been made for it, so everything else plays as before.
    private readonly Stack<JBody> _aheadBodies = new(), _aheadStatics = new();
    private int _warmedBodies, _warmedStatics;

    /// <summary>
    /// A warmed pool's instance (built while the level loads, not yet in play) gets what its first coming into play
    /// would otherwise make in a fight frame: a body made ahead for its rigidbody (see <see cref="TakeBody"/>), and
    /// for each of its colliders the shape of the size it was built with, offset as it sits on its body.
    /// </summary>
    internal void PrepareKept(Rigidbody rb)
    {
        if (_disposed) return;
        rb.Warmed = true;
        _warmedBodies++;
        if (_aheadBodies.Count < Math.Min(_warmedBodies, MaxSpareBodies)) _aheadBodies.Push(MakeAhead());
    }

    internal void PrepareKept(Collider c)
    {
        if (_disposed) return;
        c.Warmed = true;
        var owner = OwnerToBe(c);
        // Which contact callbacks its components hear is worked out once per type, by reflection: now, not at the
        // instance's first touch.
        NoteListeners(c.SceneObject);
        if (owner is not null) NoteListeners(owner.SceneObject);
        if (owner is null)
        {
            _warmedStatics++;
            if (_aheadStatics.Count < Math.Min(_warmedStatics, MaxSpareBodies)) _aheadStatics.Push(MakeAhead());
        }
        if (!c.ReusesShapes || c.SpareShape is not null) return;
        c.WorldPose(out var pos, out var rot, out var scale);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var baseShape = c.CreateShape(scale);
        RigidBodyShape shape = baseShape;
        if (owner is not null && OffsetOnBody(owner, pos, rot, out var offset, out var turn))
            shape = new TransformedShape(baseShape, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(turn)));
        FirstUseAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        c.SpareShape = shape;
        c.SpareShapeKey = c.LocalHalfExtents(scale);
        c.SpareShapeUnused = true;
    }

    /// <summary>
    /// A body made ahead waits shapeless, still and static, whichever kind it is for: awake it would cost every step
    /// (an awake body is an island of its own), and a level warms a hundred or more of them.
    /// </summary>
    private JBody MakeAhead() => MakeBody(isStatic: true);

    // Jitter2 numbers bodies and shapes from one counter as they are made and orders its work by those numbers; a
    // body or shape made ahead is numbered again from the same counter when it first comes into play, so the
    // numbers follow the order of first use, as if it had been made then. (Jitter2 2.13's members, by name: a
    // version without them throws at the first use, which the physics tests reach.)
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.StaticMethod, Name = "RequestId")]
    private static extern ulong RequestId(JWorld? world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeNumber(Shape shape);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong BodyNumber(JBody body);

    /// <summary>A new scene warms its own pools: the counts start again (the bodies made ahead so far still serve).</summary>
    private void ForgetPrepared() => _warmedBodies = _warmedStatics = 0;

    /// <summary>Works out which contact callbacks the object's components hear (once per type, by reflection).</summary>
    private static void NoteListeners(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) CallbackTraits.Of(comps[i].GetType());
    }

    /// <summary>The rigidbody a collider of an instance not yet in play will belong to: the nearest enabled one up its tree.</summary>
    private static Rigidbody? OwnerToBe(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Enabled: true } rb) return rb;
        }
        return null;
    }

    /// <summary>Where a shape posed at <paramref name="pos"/>, <paramref name="rot"/> sits on its body; false when at its origin, unturned.</summary>
    private static bool OffsetOnBody(Rigidbody owner, Vector3 pos, Quaternion rot, out Vector3 offset, out Quaternion turn)
    {
        // Taken from the owner's object, not its simulated pose: the game may have moved or turned the object since
        // the body's last sync (a missile aimed right after it was made), and the sync that follows puts the body there.
        var inv = Quaternion.Inverse(owner.Transform.Rotation);
        offset = Vector3.Transform(pos - owner.Transform.Position, inv);
        turn = Quaternion.Normalize(inv * rot);
        return offset.LengthSquared() >= 1e-12f || MathF.Abs(turn.W) <= 0.999999f;
    }

    internal void Register(Collider c)
    {
        if (_disposed || c.Registered) return;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Registered = true;
        c.RegisterSeq = ++_registerSeq;
        _colliders.Add(c);
        c.ShapeDirty = true;
        _recheck.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (_disposed || !c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        Unbind(c, raiseExits: true);
    }

    /// <summary>Where <paramref name="c"/> stands in <see cref="_staticBound"/> (or, complemented, belongs).</summary>
    private int StaticSlot(Collider c)
    {
        int lo = 0, hi = _staticBound.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long seq = _staticBound[mid].RegisterSeq;
            if (seq == c.RegisterSeq) return mid;
            if (seq < c.RegisterSeq) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void Unbind(Collider c, bool raiseExits)
    {
        var b = c.Binding;
        if (b is null) return;
        c.Binding = null;
        c.ShapeDirty = true;
        if (b.Body is null) _staticBound.RemoveAt(StaticSlot(c));
        _byShape.Remove(b.Shape.ShapeId);
        if (b.IsTrigger) _triggers.Remove(c);
        b.Body?.BoundColliders.Remove(c);
        bool offHost = false;
        if (b.Body is null)
        {
            b.Host.RemoveShape(b.Shape, MassInertiaUpdateMode.Preserve);
            ParkBody(b.Host);
            offHost = true;
        }
        else if (b.Body.Body == b.Host)
        {
            b.Host.RemoveShape(b.Shape, MassInertiaUpdateMode.Preserve);
            RefreshMass(b.Body);
            offHost = true;
        }
        // A shape taken off its body can be put on again by the next binding of the same size (an offset one with
        // its offset set anew).
        if (offHost && c.ReusesShapes) { c.SpareShape = b.Shape; c.SpareShapeKey = b.ShapeKey; }
        c.SpareBinding = b;
        if (raiseExits) EndPairsOf(c);
    }

    /// <summary>
    /// Brings shapes and body poses up to date with the scene; called before a step and before queries. A query of
    /// static colliders alone leaves the bodies (<paramref name="bodies"/> false): each teleport refits the broad
    /// phase, and the walking enemies would otherwise be teleported once for the query and again for the step.
    /// </summary>
    internal void Sync(bool bodies = true)
    {
        long tS = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncCore(bodies);
        Profile.SyncAll += System.Diagnostics.Stopwatch.GetTimestamp() - tS;
        Profile.SyncCalls++;
    }

    private void SyncCore(bool bodies)
    {
        // Queries come in bursts within a frame; when no transform anywhere changed since the last sync and no
        // collider was touched, the scene and the bodies still agree.
        int stamp = Transform.ChangeStamp;
        if (!_structureDirty && _recheck.Count == 0 && _recheckTrees.Count == 0 && stamp == _syncedStamp && _syncedOnce) return;
        if (!bodies && !_structureDirty && _recheck.Count == 0 && _recheckTrees.Count == 0 && stamp == _staticsSyncedStamp) return;
        // A sync that leaves the bodies does not count as a whole one.
        if (bodies)
        {
            _syncedStamp = stamp;
            _syncedOnce = true;
        }
        _staticsSyncedStamp = stamp;
        if (_structureDirty)
        {
            _structureDirty = false;
            _recheck.Clear();
            _recheckTrees.Clear();
            if (_rebindAll)
            {
                _rebindAll = false;
                for (int i = 0; i < _colliders.Count; i++) _colliders[i].ShapeDirty = true;
            }
            for (int i = 0; i < _colliders.Count; i++) Recheck(_colliders[i]);
        }
        else if (_recheck.Count > 0 || _recheckTrees.Count > 0) RecheckMarked();
        long tA = System.Diagnostics.Stopwatch.GetTimestamp();
        int tele = 0, moved = 0;
        for (int i = 0; i < _bodies.Count && bodies; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) { Teleport(rb); tele++; }
        }
        long tB = System.Diagnostics.Stopwatch.GetTimestamp();
        // Only colliders on static hosts of their own, in the order of the list of colliders (a rescaled one is
        // bound again in the same place).
        for (int i = 0; i < _staticBound.Count; i++)
        {
            var c = _staticBound[i];
            var b = c.Binding!;
            if (c.Transform.Version == b.Version) continue;
            c.WorldPose(out var pos, out var rot, out var scale);
            if (Vector3.DistanceSquared(scale, b.Scale) > 1e-10f) { Bind(c, null); continue; }
            b.Host.Position = ToJ(pos);
            b.Host.Orientation = ToJ(rot);
            b.Version = c.Transform.Version;
            moved++;
        }
        long tC = System.Diagnostics.Stopwatch.GetTimestamp();
        Profile.SyncA += tB - tA; Profile.SyncB += tC - tB; Profile.Teleports += tele; Profile.StaticMoves += moved;
    }

    /// <summary>
    /// Re-checks only the colliders that something touched since the last sync, in registration order (by id) so
    /// that shapes are made in the same order on every run.
    /// </summary>
    private void RecheckMarked()
    {
        int stamp = ++_recheckStamp;
        _marked.Clear();
        foreach (var c in _recheck)
            if (c.Registered && c.RecheckStamp != stamp) { c.RecheckStamp = stamp; _marked.Add(c); }
        foreach (var obj in _recheckTrees) CollectColliders(obj.Transform, stamp);
        _recheck.Clear();
        _recheckTrees.Clear();
        if (_marked.Count > 1) _marked.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var c in _marked) Recheck(c);
        _marked.Clear();
    }

    private readonly List<Collider> _marked = new();
    private int _syncedStamp, _staticsSyncedStamp = -1;
    private bool _syncedOnce;

    private void CollectColliders(Transform t, int stamp)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Registered: true } c && c.RecheckStamp != stamp) { c.RecheckStamp = stamp; _marked.Add(c); }
        for (int i = 0; i < t.ChildCount; i++) CollectColliders(t.GetChild(i), stamp);
    }

    private void Recheck(Collider c)
    {
        var owner = FindOwner(c);
        var b = c.Binding;
        if (b is null || c.ShapeDirty || b.Body != owner || (b.Body is not null && b.Host != owner!.Body) ||
            b.Layer != c.SceneObject.Layer || b.IsTrigger != c.IsTrigger)
            Bind(c, owner);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body is not null && !rb._destroyed) return rb;
        }
        return null;
    }

    private void Bind(Collider c, Rigidbody? owner)
    {
        Unbind(c, raiseExits: false);
        c.WorldPose(out var pos, out var rot, out var scale);
        var key = c.LocalHalfExtents(scale);
        var spare = c.SpareShape is { } kept && c.SpareShapeKey == key ? kept : null;
        c.SpareShape = null;
        var spareBase = spare is TransformedShape t ? t.OriginalShape as RigidBodyShape : spare;
        // A shape made ahead for a warmed instance takes its numbers now (the base's, then the offset one's), as
        // shapes made now would: pairs and contacts are ordered by shape number.
        bool renumber = spare is not null && (c.SpareShapeUnused || c.RenumbersReusedShape);
        c.SpareShapeUnused = false;
        if (renumber) ShapeNumber(spareBase!) = RequestId(null);
        long shapeBytes = GC.GetAllocatedBytesForCurrentThread();
        var baseShape = spareBase ?? c.CreateShape(scale);
        RigidBodyShape shape;
        JBody host;
        if (owner is null)
        {
            shape = baseShape;
            host = TakeBody(isStatic: true, c.Warmed);
            host.Position = ToJ(pos);
            host.Orientation = ToJ(rot);
            host.Friction = c.Friction;
            host.Restitution = c.Bounciness;
        }
        else
        {
            host = owner.Body!;
            if (!OffsetOnBody(owner, pos, rot, out var offset, out var relRot)) shape = baseShape;
            else
            {
                var m = JMatrix.CreateFromQuaternion(ToJ(relRot));
                if (spare is TransformedShape again)
                {
                    again.Translation = ToJ(offset);
                    again.Transformation = m;
                    shape = again;
                    if (renumber) ShapeNumber(again) = RequestId(null);
                }
                else shape = new TransformedShape(baseShape, ToJ(offset), m);
            }
        }
        FirstUseAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - shapeBytes;
        var binding = c.SpareBinding ?? new ColliderBinding { Collider = c, Shape = shape, Host = host };
        c.SpareBinding = null;
        binding.Collider = c;
        binding.Shape = shape;
        binding.Host = host;
        binding.Body = owner;
        binding.Scale = scale;
        binding.Version = c.Transform.Version;
        binding.IsTrigger = c.IsTrigger;
        binding.Layer = c.SceneObject.Layer;
        binding.ListenSignature = -1;
        binding.ListensContacts = binding.ListensTriggers = false;
        // Which callbacks its components hear is looked up (by reflection, once per type) now, not at its first touch.
        NoteListeners(c.SceneObject);
        if (owner is not null) NoteListeners(owner.SceneObject);
        binding.ShapeKey = key;
        c.Binding = binding;
        c.ShapeDirty = false;
        // Known before it enters the broad phase, whose pair filter asks about it.
        _byShape[shape.ShapeId] = binding;
        long listBytes = GC.GetAllocatedBytesForCurrentThread();
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        FirstUseAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - listBytes;
        if (binding.IsTrigger) _triggers.Add(c);
        if (owner is null) _staticBound.Insert(~StaticSlot(c), c);
        if (owner is not null)
        {
            owner.BoundColliders.Add(c);
            RefreshMass(owner);
        }
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        // Mass comes from the solid shapes only; triggers carry none.
        var inertia = new JSymmetricMatrix();
        float total = 0f;
        float smallest = float.MaxValue;
        bool material = false;
        foreach (var s in body.Shapes)
        {
            if (!_byShape.TryGetValue(s.ShapeId, out var b) || b.IsTrigger) continue;
            if (!material)
            {
                material = true;
                body.Friction = b.Collider.Friction;
                body.Restitution = b.Collider.Bounciness;
            }
            var half = b.Collider.LocalHalfExtents(b.Scale);
            smallest = MathF.Min(smallest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            s.CalculateMassInertia(out var i, out _, out var m);
            inertia += i;
            total += m;
        }
        if (total <= 1e-9f)
        {
            // A body without solid shapes behaves like a unit sphere scaled to its mass.
            float k = rb.Mass * 0.4f * 0.25f;
            inertia = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        else inertia = inertia * (rb.Mass / total);
        body.SetMassInertia(inertia, rb.Mass);
        // A body of triggers alone is never swept: sweeping only serves solid shapes.
        rb.CcdSize = smallest == float.MaxValue ? float.PositiveInfinity : smallest;
    }

    internal void RefreshDamping(Rigidbody rb)
    {
        if (rb.Body is null) return;
        float dt = World?.Clock.FixedDeltaTime ?? 0.02f;
        static float Factor(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);
        rb.Body.Damping = (Factor(rb.Drag, dt), Factor(rb.AngularDrag, dt));
    }

    internal void RefreshMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            var v = body.Velocity;
            var w = body.AngularVelocity;
            body.MotionType = wanted;
            if (wanted == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else { body.Velocity = v; body.AngularVelocity = w; }
        }
        body.AllowedMotion = ToAxes(rb.Constraints);
        body.SetActivationState(true);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 impulse)
    {
        ref var data = ref rb.Body!.Data;
        return ToV(JVector.Transform(ToJ(impulse), data.InverseInertiaWorld));
    }

    /// <summary>Puts the simulated body where the object's transform now is (the game moved it).</summary>
    internal void Teleport(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        // Each pose setter refits the body's shapes in the broad phase: skip the one that did not change (the game
        // often only turns a body).
        var pos = ToJ(t.Position);
        var rot = ToJ(t.Rotation);
        if (body.Position != pos) body.Position = pos;
        if (body.Orientation != rot) body.Orientation = rot;
        body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurPosition = t.Position;
        rb.PrevRotation = rb.CurRotation = t.Rotation;
    }

    internal bool Interpolate(Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        if (rb.Body is null || rb.Transform.Version != rb.SyncedVersion) return false;
        var clock = World.Clock;
        float alpha = clock.FixedDeltaTime <= 0f ? 1f : Math.Clamp((float)(clock.Accumulator / clock.FixedDeltaTime), 0f, 1f);
        position = Vector3.Lerp(rb.PrevPosition, rb.CurPosition, alpha);
        rotation = Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha);
        return true;
    }

    internal static Bounds ComputeBounds(Collider c)
    {
        c.WorldPose(out var pos, out var rot, out var scale);
        var half = c.LocalHalfExtents(scale);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(pos - ext, pos + ext);
    }

    /// <summary>Colliders registered with the simulation (enabled, on active objects).</summary>
    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal bool TryGetBinding(RigidBodyShape shape, out ColliderBinding binding) => _byShape.TryGetValue(shape.ShapeId, out binding!);

    /// <summary>Whether two shapes may ever touch: not a trigger (its overlaps are tested after the step), not on layers that ignore each other.</summary>
    private bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (!_byShape.TryGetValue(a.ShapeId, out var ba) || !_byShape.TryGetValue(b.ShapeId, out var bb)) return true;
        if (ba.IsTrigger || bb.IsTrigger) return false;
        return LayersCollide(ba.Layer, bb.Layer);
    }

    private sealed class LayerFilter(PhysicsWorld sim) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!sim._byShape.TryGetValue(a.ShapeId, out var ba) || !sim._byShape.TryGetValue(b.ShapeId, out var bb)) return true;
            // Pairs the solver would only throw away cost no narrow phase: a trigger never pushes (its overlaps
            // are tested after the step) and without a dynamic side no contact is made.
            if (ba.IsTrigger || bb.IsTrigger) return false;
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            return sim.LayersCollide(ba.Collider.SceneObject.Layer, bb.Collider.SceneObject.Layer);
        }
    }
}
