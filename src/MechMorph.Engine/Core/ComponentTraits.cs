/*
 * Works out by reflection which callbacks a component type overrides and whether it is drawable,
 * then caches the answer per type. Callers go through Of, which fills the flags on a type's first
 * lookup; they are fixed from then on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace MechMorph.Engine;

/// <summary>Which callbacks a component type overrides, so per-frame lists only hold components that need calling.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool Update { get; private init; }
    public bool PhysicsStep { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool Focus { get; private init; }
    public bool Quit { get; private init; }
    public bool AfterRender { get; private init; }

    /// <summary>A renderer, camera, light or particle system: the kinds the window's renderer gathers each frame.</summary>
    public bool Drawn { get; private init; }

    /// <summary>
    /// Threads racing on a new type may each run the factory, but all receive the one stored
    /// instance.
    /// </summary>
    public static ComponentTraits Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentTraits
    {
        Update = Overrides(t, "OnUpdate"),
        PhysicsStep = Overrides(t, "OnPhysicsStep"),
        LateUpdate = Overrides(t, "OnLateUpdate"),
        Focus = Overrides(t, "OnFocusChanged"),
        Quit = Overrides(t, "OnQuit"),
        AfterRender = Overrides(t, "OnAfterCameraRender"),
        Drawn = typeof(Rendering.MeshRenderer).IsAssignableFrom(t) || typeof(Rendering.Camera).IsAssignableFrom(t)
            || typeof(Rendering.Light).IsAssignableFrom(t) || typeof(Rendering.ParticleSystem).IsAssignableFrom(t),
    });

    private static bool Overrides(Type t, string name)
    {
        // An override inherited from an intermediate base counts: if B overrides OnUpdate and C
        // derives from B, C's DeclaringType here is B, giving true. An unmatched name silently
        // gives false, so renaming a callback means changing its string in Of.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
