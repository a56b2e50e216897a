using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace MechMorph.Engine;

/// <summary>
/// Marks a component field that a pooled template's reused instance keeps instead of getting back its value from
/// the build: scratch space and caches the component fills afresh each time (so reuse allocates nothing).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute { }

/// <summary>
/// Copies the fields a component type declares (its own and its bases' up to <see cref="Component"/>, never the
/// engine's bookkeeping in <see cref="Component"/> itself) from one instance to another, through generated code.
/// A template that reuses its instances keeps one untouched copy of each component as it stood after the build and
/// copies it back on reuse, so every reuse starts from the configured state.
/// </summary>
internal static class ComponentCopier
{
    private sealed class Plan
    {
        public required Action<Component, Component> Copy;
        /// <summary>Collection fields (lists, dictionaries, sets): emptied on reuse, so they must start empty.</summary>
        public required FieldInfo[] Collections;
    }

    private static readonly Dictionary<Type, Plan> _plans = new();

    private static Plan PlanFor(Type type)
    {
        lock (_plans)
        {
            if (_plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetCustomAttribute<KeepOnReuseAttribute>() is null) fields.Add(f);
            var dm = new DynamicMethod("copy_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(ComponentCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            // Collections are shared with the kept copy: empty them in place (they started empty).
            var collections = fields.Where(f => !f.FieldType.IsValueType && IsClearable(f.FieldType)).ToArray();
            foreach (var f in collections)
            {
                var clear = f.FieldType.GetMethod("Clear", Type.EmptyTypes);
                if (clear is null) continue;
                var skip = il.DefineLabel();
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Brfalse, skip);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Callvirt, clear);
                il.MarkLabel(skip);
            }
            il.Emit(OpCodes.Ret);
            plan = new Plan { Copy = dm.CreateDelegate<Action<Component, Component>>(), Collections = collections };
            _plans[type] = plan;
            return plan;
        }
    }

    // Arrays are configuration (the parts a component drives), copied by reference like any other.
    private static bool IsClearable(Type t) => !t.IsArray && typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>));

    /// <summary>
    /// An untouched copy of the component's configured state, or null when it cannot be restored (a collection
    /// field that already holds something).
    /// </summary>
    public static Component? Snapshot(Component c)
    {
        var plan = PlanFor(c.GetType());
        foreach (var f in plan.Collections)
            if (f.GetValue(c) is { } v && Count(v) > 0) return null;
        var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
        plan.Copy(c, copy);
        return copy;
    }

    /// <summary>Puts the configured state back into a component that lived before.</summary>
    public static void Restore(Component snapshot, Component into)
    {
        PlanFor(into.GetType()).Copy(snapshot, into);
    }

    private static int Count(object v) => v switch
    {
        ICollection c => c.Count,
        _ => (int)(v.GetType().GetProperty("Count")?.GetValue(v) ?? 0),
    };
}
