using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace MechMorph.Engine.Physics;

/// <summary>
/// Room for what Jitter2 2.13's step keeps, made before a fight needs it. Its step grows its own sets, lists and
/// pools whenever a moment needs more of them at once than ever before (a body's first contact, an island of more
/// bodies, a larger volley swept at once, a new contact pair when every spare one is in use): a few dozen to a few
/// thousand bytes at a time, again and again while a fight finds new high-water marks. The world's shared
/// structures are sized when it is made and every body's own sets when the body is made, by the busiest fights the
/// levels have (the largest levels with every enemy engaged, measured) with room to spare.
/// <para>
/// Jitter2 gives no public way to size these, so its private fields are reached through
/// <see cref="UnsafeAccessorAttribute"/> on the pinned version (and by reflection where a field's type is internal to
/// Jitter2 and cannot be named): a field renamed or retyped by another version throws
/// <see cref="MissingFieldException"/> (or <see cref="MissingMethodException"/>) at the first world made, which
/// every physics test makes, rather than quietly leaving the room out.
/// </para>
/// <para>
/// Capacity does not change the simulation: the sets and maps keep entries in the order they were added whatever
/// their size, and a spare contact pair or island made ahead is taken exactly where a new one would have been made.
/// </para>
/// </summary>
internal static class SolverReserve
{
    /// <summary>Contact pairs a body may hold at once before its set grows (the busiest body seen held 9 to 17).</summary>
    public const int ContactsPerBody = 24;

    /// <summary>Bodies a body may be linked to through contacts before its list grows (seen: up to 16).</summary>
    public const int ConnectionsPerBody = 24;

    /// <summary>Shapes on one body before its list grows (the largest compound seen has 8).</summary>
    public const int ShapesPerBody = 8;

    /// <summary>Bodies an island may hold before its set grows (seen: up to 17).</summary>
    public const int BodiesPerIsland = 24;

    /// <summary>Contact pairs alive at once across the world (seen: under 120), spread over the shards.</summary>
    public const int ContactPairs = 512;

    /// <summary>Islands kept spare for splits (seen: 16 spare at most).</summary>
    public const int SpareIslands = 64;

    /// <summary>Bodies awake at once, their islands, and broken or new pairs in one step (seen: under 200).</summary>
    public const int ActiveBodies = 512;

    /// <summary>Shapes swept in one step (seen: 32) and their candidate hits.</summary>
    public const int SweptShapes = 128, HitsPerSweep = 8;

    /// <summary>Sizes the world's own shared structures; call once, right after the world is made.</summary>
    public static void ReserveWorld(JWorld world)
    {
        // Contact pairs live in a sharded map; every shard gets its share.
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Field(Field(world, "arbiters"), "dictionaries");
        foreach (var shard in shards) shard.EnsureCapacity(ContactPairs / shards.Length + 8);
        // Spare pairs: a step takes one wherever it would have made one.
        var pool = ArbiterPool(world);
        pool.EnsureCapacity(ContactPairs);
        while (pool.Count < ContactPairs / 2) pool.Push(new Arbiter());
        EnsureBag(Field(world, "deferredArbiters"), ContactPairs / 2);
        EnsureBag(Field(world, "brokenArbiters"), ContactPairs / 2);
        DispatchArbiters(world).EnsureCapacity(ContactPairs / 2);
        RetiredArbiters(world).EnsureCapacity(ContactPairs / 2);
        EnsureList(Field(world, "sortedContacts"), ContactPairs);

        var islands = IslandPool(world);
        islands.EnsureCapacity(SpareIslands * 2);
        while (islands.Count < SpareIslands)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(BodiesPerIsland);
            islands.Push(island);
        }
        HandleToIsland(world).EnsureCapacity(ActiveBodies);
        InactivateIslands(world).EnsureCapacity(ActiveBodies);
        EnsureList(Field(world, "islandRanges"), ActiveBodies);

        CcdBodies(world).EnsureCapacity(SweptShapes);
        CcdBodySet(world).EnsureCapacity(SweptShapes);
        CcdShapes(world).EnsureCapacity(SweptShapes);
        CcdContacts(world).EnsureCapacity(SweptShapes);
        CcdPairs(world).EnsureCapacity(SweptShapes);
        // A sweep's query per swept shape, each with its list of hits, made when a step first sweeps that many.
        var queries = (IList)Field(world, "ccdQueries");
        var queryType = queries.GetType().GetGenericArguments()[0];
        while (queries.Count < SweptShapes)
        {
            var query = Activator.CreateInstance(queryType, Members, null, [world], null)!;
            EnsureList(Field(query, "Hits"), HitsPerSweep);
            queries.Add(query);
        }

        var tree = world.DynamicTree;
        FreeNodes(tree).EnsureCapacity(ActiveBodies);
        EnsureBag(Field(tree, "movedProxies"), ActiveBodies);
        ReserveThreadScratch();
        ReserveDeferredQueues(world);
        WarmDeepContacts();
    }

    /// <summary>
    /// Jitter2 keeps some scratch space per thread, made and grown on first use: the island split's searches (a
    /// contact between two bodies ending splits their island when nothing else joins them) and the broad phase's
    /// query stack (sweeps and queries). Made here, on the thread that makes the world and steps it.
    /// </summary>
    private static void ReserveThreadScratch()
    {
        var islandHelper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?? throw new TypeLoadException("Jitter2.Collision.IslandHelper is missing.");
        ThreadScratch<Queue<JBody>>(islandHelper, "leftSearchQueue").EnsureCapacity(BodiesPerIsland * 2);
        ThreadScratch<Queue<JBody>>(islandHelper, "rightSearchQueue").EnsureCapacity(BodiesPerIsland * 2);
        ThreadScratch<List<JBody>>(islandHelper, "visitedBodiesLeft").EnsureCapacity(BodiesPerIsland * 2);
        ThreadScratch<List<JBody>>(islandHelper, "visitedBodiesRight").EnsureCapacity(BodiesPerIsland * 2);
        ThreadScratch<Stack<int>>(typeof(DynamicTree), "_stack").EnsureCapacity(QueryStack);
    }


    /// <summary>
    /// The world's per-thread queues of contacts and constraints put off within a pass on the worker threads, made
    /// for the stepping thread (which takes part in the pass) when a step first runs on the workers.
    /// </summary>
    private static void ReserveDeferredQueues(JWorld world)
    {
        DeferredContacts(world).Value!.EnsureCapacity(ContactPairs);
        DeferredConstraints(world).Value!.EnsureCapacity(SpareIslands);
        DeferredSmallConstraints(world).Value!.EnsureCapacity(SpareIslands);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    private static extern ref ThreadLocal<Queue<int>> DeferredContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredConstraints(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(JWorld world);

    /// <summary>
    /// The same per-thread scratch on each of Jitter2's worker threads, which a busy step hands work to: a worker's
    /// first deep overlap or island split made its own (about 98 KB) in the middle of a fight. One task per thread,
    /// each holding its thread until all have one, so every worker takes exactly one; a worker that does not come
    /// within the wait leaves the others done.
    /// </summary>
    public static void ReserveWorkerThreads()
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        int threads = pool.ThreadCount;
        if (threads <= 1) return;
        var gate = new WorkerGate(threads);
        for (int i = 0; i < threads; i++) pool.AddTask(static g => g.Warm(), gate);
        pool.Execute();
    }

    private sealed class WorkerGate(int threads)
    {
        private int _arrived;

        public void Warm()
        {
            ReserveThreadScratch();
            WarmDeepContacts();
            Interlocked.Increment(ref _arrived);
            long until = Environment.TickCount64 + 500;
            var spin = new SpinWait();
            while (Volatile.Read(ref _arrived) < threads && Environment.TickCount64 < until) spin.SpinOnce();
        }
    }

    /// <summary>Depth of the broad phase's query stack made ahead (twice a deep tree's height).</summary>
    private const int QueryStack = 256;

    /// <summary>This thread's value of a per-thread static field, made when the thread has none yet.</summary>
    private static T ThreadScratch<T>(Type owner, string name) where T : class, new()
    {
        var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        if (field is null || field.FieldType != typeof(T)) throw new MissingFieldException(owner.FullName, name);
        if (field.GetValue(null) is T kept) return kept;
        var made = new T();
        field.SetValue(null, made);
        return made;
    }

    /// <summary>
    /// The narrow phase keeps a polytope per thread for deep overlaps (about 35 KB), made the first time two shapes
    /// overlap deeply on that thread: a fight's first missile buried in a wall. Two boxes one inside the other make
    /// it now, on the thread that steps. (Plain support maps: a Jitter2 shape would take a shape number.)
    /// </summary>
    private static void WarmDeepContacts()
    {
        var box = new UnitBox();
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.1f, 0f, 0f),
            out _, out _, out _, out _, epaThreshold: 0f);
    }

    private readonly struct UnitBox : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(0.5f, direction.X), MathF.CopySign(0.5f, direction.Y), MathF.CopySign(0.5f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>Sizes a new body's own sets and its island's; call once, right after the body is made.</summary>
    public static void ReserveBody(JBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        Connections(body).EnsureCapacity(ConnectionsPerBody);
        Shapes(body).EnsureCapacity(ShapesPerBody);
        if (body.Island is { } island) IslandBodies(island).EnsureCapacity(BodiesPerIsland);
    }

    // Fields whose types Jitter2 keeps internal cannot be named in an accessor: they are found by reflection, once
    // per world, and a missing one throws all the same.
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static object Field(object owner, string name) =>
        owner.GetType().GetField(name, Members)?.GetValue(owner)
        ?? throw new MissingFieldException(owner.GetType().FullName, name);

    /// <summary>Calls <c>EnsureCapacity(int)</c> on one of Jitter2's internal bags.</summary>
    private static void EnsureBag(object bag, int capacity)
    {
        var ensure = bag.GetType().GetMethod("EnsureCapacity", Members, [typeof(int)])
            ?? throw new MissingMethodException(bag.GetType().FullName, "EnsureCapacity");
        ensure.Invoke(bag, [capacity]);
    }

    /// <summary>Raises the capacity of a list whose element type Jitter2 keeps internal.</summary>
    private static void EnsureList(object list, int capacity)
    {
        var property = list.GetType().GetProperty("Capacity") ?? throw new MissingMemberException(list.GetType().FullName, "Capacity");
        if ((int)property.GetValue(list)! < capacity) property.SetValue(list, capacity);
    }

    // ---- a body's and an island's sets ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> Shapes(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(JWorld world);

    // ---- islands ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> HandleToIsland(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> InactivateIslands(JWorld world);

    // ---- sweeps ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<JBody> CcdBodies(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<JBody> CcdBodySet(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<RigidBodyShape> CcdShapes(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(JWorld world);

    // ---- the broad phase ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);}
