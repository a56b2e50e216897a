using System.Numerics;

namespace MechMorph.Engine;

/// <summary>
/// A named recipe that builds a scene object tree (projectiles, effects, wrecks). The recipe receives the new root,
/// already placed; components it adds get their creation callback after the whole tree is built.
/// </summary>
/// <remarks>
/// With <see cref="Pooled"/> set, a destroyed instance is kept and handed out again by a later
/// <see cref="Create(Vector3, Quaternion, Transform?)"/> instead of building anew. Nobody can tell the difference:
/// the reused tree gets back the names, tags, layers, active flags, local poses and every component field it had
/// when the recipe finished, and the same callbacks in the same order as a fresh build (creation, enabling, start;
/// at its end disabling and destruction). Only what the recipe itself did besides building the tree is not
/// repeated, so a pooled recipe only builds: per-spawn work (random looks, motion) belongs in the components'
/// callbacks. An instance whose tree was changed after the build (components or children added or removed) or that
/// was destroyed as part of a larger tree is not reused. References kept to a destroyed instance must not be
/// used once it is reused: test <see cref="SceneObject.IsAlive"/> before it can be (within the frame it died).
/// </remarks>
public sealed class Template
{
    private readonly Action<SceneObject> _build;
    // Sized for a fight's volleys, so parking the first of them does not grow the stack frame by frame.
    private readonly Stack<TemplateInstance> _free = new(64);
    private World? _poolWorld;
    private bool _unpoolable;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Destroyed instances are kept and reused (see the remarks). Set it before the first instance.</summary>
    public bool Pooled { get; set; }

    /// <summary>Instances waiting to be reused.</summary>
    public int PooledCount => _free.Count;

    /// <summary>Components and objects of one instance, as the recipe builds it (0 before the first build).</summary>
    public int InstanceComponents { get; private set; }
    public int InstanceObjects { get; private set; }

    /// <summary>Instances built from scratch so far (a reuse does not count).</summary>
    public int BuildCount { get; private set; }

    public SceneObject Create(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        if (Pooled)
        {
            if (_poolWorld != world)
            {
                _free.Clear();
                _poolWorld = world;
            }
            while (_free.Count > 0)
            {
                var instance = _free.Pop();
                if (instance.Root.World == world && !instance.Root._inPlay) return instance.Revive(position, rotation, parent);
            }
        }
        BuildCount++;
        world.TemplateBuilds++;
        using var batch = world.BeginBuild();
        int firstAwaiting = world.AwaitingCreateCount;
        var root = new SceneObject(Name, parent?.SceneObject);
        root.Transform.SetPositionAndRotation(position, rotation);
        _build(root);
        if (Pooled && !_unpoolable)
        {
            root._pooled = TemplateInstance.Capture(this, root, world, firstAwaiting);
            if (root._pooled is { } captured) (InstanceComponents, InstanceObjects) = (captured.ComponentCount, captured.ObjectCount);
            // A recipe whose components cannot be put back is built afresh every time.
            if (root._pooled is null) _unpoolable = true;
        }
        root._inPlay = true;
        return root;
    }

    public SceneObject Create() => Create(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Builds instances ahead, while a level loads, until <paramref name="count"/> wait in the pool, so the frames
    /// of a fight take kept instances instead of building. A warmed instance never ran a callback: it waits as a
    /// destroyed one does and gets every callback of a fresh build when it is handed out. Counts as builds
    /// (<see cref="BuildCount"/>, <see cref="World.TemplateBuilds"/>). Does nothing for a template that is not
    /// pooled or whose components cannot be put back.
    /// </summary>
    public void Prewarm(int count)
    {
        if (!Pooled || _unpoolable) return;
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        if (_poolWorld != world)
        {
            _free.Clear();
            _poolWorld = world;
        }
        if (_free.Count >= count) return;
        // Warmed instances go under the kept ones: those that served before keep coming out first, in the order
        // they went back, so a warmed level plays as it would have without (their bodies' shapes come back first).
        var kept = _free.ToArray();
        _free.Clear();
        while (_free.Count + kept.Length < count)
        {
            BuildCount++;
            world.TemplateBuilds++;
            TemplateInstance? instance;
            using (world.BeginBuild())
            {
                int firstAwaiting = world.AwaitingCreateCount;
                var root = new SceneObject(Name);
                _build(root);
                instance = TemplateInstance.Capture(this, root, world, firstAwaiting);
                // Gone before the batch ends, so no creation callback runs; out of play, so it is not parked twice.
                root._pooled = instance;
                root._inPlay = false;
                world.DestroyNow(root);
            }
            if (instance is null)
            {
                _unpoolable = true;
                break;
            }
            (InstanceComponents, InstanceObjects) = (instance.ComponentCount, instance.ObjectCount);
            instance.PrepareKept();
            world.WarmedInstances.Add(instance);
            _free.Push(instance);
        }
        for (int i = kept.Length - 1; i >= 0; i--) _free.Push(kept[i]);
    }

    internal void Return(TemplateInstance instance)
    {
        if (instance.Root.World != _poolWorld) return;
        _free.Push(instance);
    }

    /// <summary>Drops the kept instances (a scene switch: they belonged to the old scene).</summary>
    internal void DropPool() => _free.Clear();

    public override string ToString() => Name;
}

/// <summary>A pooled template's tree as the recipe left it, and how to bring a destroyed copy back to that state.</summary>
internal sealed class TemplateInstance
{
    private struct ObjectState
    {
        public SceneObject Object;
        public string Name, Tag;
        public int Layer;
        public bool ActiveSelf;
        public Vector3 LocalPosition, LocalScale;
        public Quaternion LocalRotation;
        public int ChildCount, ComponentCount;
    }

    private struct ComponentState
    {
        public Component Component;
        public Component Snapshot;
        public bool Enabled;
    }

    private readonly Template _template;
    private readonly ObjectState[] _objects;
    private readonly ComponentState[] _components; // in the order the recipe added them

    private TemplateInstance(Template template, ObjectState[] objects, ComponentState[] components)
    {
        _template = template;
        _objects = objects;
        _components = components;
    }

    public SceneObject Root => _objects[0].Object;

    /// <summary>Adds the instance's components, in or out of play, to <paramref name="into"/>.</summary>
    public void CollectComponents(List<Component> into)
    {
        foreach (var c in _components) into.Add(c.Component);
    }
    public int ComponentCount => _components.Length;
    public int ObjectCount => _objects.Length;

    public static TemplateInstance? Capture(Template template, SceneObject root, World world, int firstAwaiting)
    {
        var objects = new List<ObjectState>();
        Collect(root, objects);
        var inTree = new HashSet<SceneObject>(objects.Select(o => o.Object));
        var components = new List<ComponentState>();
        foreach (var c in world.AwaitingCreateSince(firstAwaiting))
        {
            if (!inTree.Contains(c.SceneObject)) continue;
            var snapshot = ComponentCopier.Snapshot(c);
            if (snapshot is null) return null;
            components.Add(new ComponentState { Component = c, Snapshot = snapshot, Enabled = c.Enabled });
        }
        // Every component of the tree must be one the recipe added in this build.
        if (components.Count != objects.Sum(o => o.ComponentCount)) return null;
        return new TemplateInstance(template, objects.ToArray(), components.ToArray());
    }

    private static void Collect(SceneObject o, List<ObjectState> into)
    {
        var t = o.Transform;
        into.Add(new ObjectState
        {
            Object = o, Name = o.Name, Tag = o.Tag, Layer = o.Layer, ActiveSelf = o.ActiveSelf,
            LocalPosition = t.LocalPosition, LocalRotation = t.LocalRotation, LocalScale = t.LocalScale,
            ChildCount = t.ChildCount, ComponentCount = o.Components.Count,
        });
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
    }

    /// <summary>Whether the destroyed tree is still the one the recipe built (nothing added or taken away).</summary>
    public bool Intact()
    {
        int k = 0;
        if (!Same(Root, ref k) || k != _objects.Length) return false;
        foreach (var c in _components)
        {
            var owner = c.Component.SceneObject;
            bool found = false;
            var comps = owner.Components;
            for (int i = 0; i < comps.Count && !found; i++) found = comps[i] == c.Component;
            if (!found) return false;
        }
        return true;
    }

    private bool Same(SceneObject o, ref int k)
    {
        if (k >= _objects.Length || _objects[k].Object != o) return false;
        var t = o.Transform;
        if (t.ChildCount != _objects[k].ChildCount || o.Components.Count != _objects[k].ComponentCount) return false;
        k++;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Same(t.GetChild(i).SceneObject, ref k)) return false;
        return true;
    }

    public void Park() => _template.Return(this);

    public void PrepareKept()
    {
        foreach (var c in _components) c.Component.CallPrepareKept();
    }

    public void CancelDelayedCalls(DelayedCalls calls)
    {
        foreach (var c in _components) calls.Cancel(c.Component, null);
    }

    public SceneObject Revive(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var root = Root;
        var world = root.World;
        using var batch = world.BeginBuild();
        // The tree as the recipe left it: identity, flags and local poses (children keep their parents).
        for (int i = 0; i < _objects.Length; i++)
        {
            ref var s = ref _objects[i];
            s.Object.ResetForReuse(s.Name, s.Tag, s.Layer, s.ActiveSelf);
            var t = s.Object.Transform;
            t.LocalPosition = s.LocalPosition;
            t.LocalRotation = s.LocalRotation;
            t.LocalScale = s.LocalScale;
        }
        root.Transform.ClearParentForReuse();
        // Active flags as they will be once placed, so placing it calls nothing yet.
        bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;
        root.SetActiveInHierarchyForReuse(parentActive);
        if (parent is not null) root.Transform.SetParent(parent, false);
        else world.AdoptRoot(root);
        root.Transform.SetPositionAndRotation(position, rotation);
        foreach (ref var c in _components.AsSpan())
        {
            ComponentCopier.Restore(c.Snapshot, c.Component);
            c.Component.ResetForReuse(c.Enabled);
        }
        // Creation callbacks in the recipe's order, when the batch ends, as for a fresh build.
        foreach (ref var c in _components.AsSpan()) world.OnComponentAdded(c.Component);
        root._inPlay = true;
        return root;
    }
}
