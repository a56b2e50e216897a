using System.Numerics;

namespace MechMorph.Engine.Physics;

/// <summary>World-wide physics queries and settings of the running world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = AllLayers & ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld Sim =>
        (World.Current ?? throw new InvalidOperationException("No engine world is running.")).GetSystem<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => Sim.Gravity;
        set => Sim.Gravity = value;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; triggers are skipped unless asked for.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Sim.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The nearest collider without a rigid body (the level's scenery) that the ray meets. Cheaper than
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>: bodies the game moved since the last
    /// step need not be put in place first.
    /// </summary>
    public static bool RaycastScenery(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Sim.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers: false, staticOnly: true);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Sim.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider whose shape meets the sphere (triggers included), in a stable order.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers) =>
        Sim.OverlapSphere(centre, radius, layerMask);

    /// <summary>The same search into a list the caller keeps (cleared first): no allocation.</summary>
    public static void OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers) =>
        Sim.OverlapSphere(centre, radius, layerMask, results);

    /// <summary>Whether colliders on the two layers pass through each other (both directions).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Sim.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Sim.GetIgnoreLayerCollision(layerA, layerB);
}
