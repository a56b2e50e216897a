using System.Numerics;

namespace MechMorph.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a physics layer, an active flag, a transform and its components.
/// A destroyed object stays a valid reference but <see cref="IsAlive"/> turns false; test liveness, never null.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal Scene? _scene;
    internal bool _destroyRequested;
    internal bool _destroyed;
    internal bool _createdCallbacksRun;

    // A pooled template's instance: how to bring it back, and whether it is out in the world now.
    internal TemplateInstance? _pooled;
    internal bool _inPlay;

    internal void ResetForReuse(string name, string tag, int layer, bool activeSelf)
    {
        _destroyRequested = false;
        _destroyed = false;
        _createdCallbacksRun = false;
        _scene = null;
        Name = name;
        // The tag index may have let go of it while it was parked (counts drop destroyed objects).
        string old = _tag;
        _tag = tag;
        World.RetagForReuse(this, old, tag);
        _layer = layer;
        _activeSelf = activeSelf;
    }

    internal void SetActiveInHierarchyForReuse(bool parentActive)
    {
        _activeInHierarchy = parentActive && _activeSelf;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActiveInHierarchyForReuse(_activeInHierarchy);
    }

    /// <summary>Creates an object in the world's current scene (the one being built, or the active one).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform, false);
        }
        else
        {
            World.AdoptRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }
    public const string Untagged = "Untagged";

    public string Tag
    {
        get => _tag;
        set
        {
            string old = _tag;
            _tag = value ?? Untagged;
            World.Retag(this, old, _tag);
        }
    }

    private string _tag = Untagged;
    public Transform Transform { get; }
    public World World { get; }
    public Scene? Scene => Transform.Root.SceneObject._scene;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World.TryGetSystem<Physics.PhysicsWorld>()?.ObjectLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsAlive => !_destroyRequested && !_destroyed;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        // Colliders below may now move with another body.
        World.TryGetSystem<Physics.PhysicsWorld>()?.MarkTreeDirty(this);
        if (Transform.Parent is not null && _scene is not null)
        {
            World.DetachRoot(this);
        }
        else if (Transform.Parent is null && _scene is null && !_destroyed)
        {
            World.AdoptRoot(this);
        }
        RefreshActive();
    }

    private bool ComputeActiveInHierarchy()
    {
        var p = Transform.Parent;
        return _activeSelf && (p is null || p.SceneObject._activeInHierarchy);
    }

    private void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.OnActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActive();
    }

    // ---- components --------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Adds this object's live components of the type to <paramref name="results"/> (not cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, in depth-first child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of the type on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t && !_components[i]._destroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lifetime ----------------------------------------------------------------------------------

    /// <summary>Destroys the object (and its children) at the end of the current step.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.World.RequestDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delaySeconds <= 0f) Destroy(obj);
        else obj.World.DestroyLater(obj, delaySeconds);
    }

    /// <summary>Moves this root object into the persistent scene so it outlives scene switches.</summary>
    public void KeepAcrossLoads() => World.KeepAcrossLoads(this);

    /// <summary>
    /// Makes now, while the level loads, the storage that the components of this object and its children (hidden
    /// ones included) would make when they first come on in play: each component not created yet gets its
    /// <see cref="Component"/> preparing callback, as a pooled template's warmed instance does. Nothing else runs,
    /// so what they do and draw when they come on (their random values too) stays as it was.
    /// </summary>
    public void PrepareHidden()
    {
        int components = 0, objects = 0;
        PrepareHidden(ref components, ref objects);
        // And the frame's lists grow now for all of them coming on at once.
        World.EnsureRoom(components, objects);
    }

    private void PrepareHidden(ref int components, ref int objects)
    {
        bool waiting = false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not { _created: false, _destroyed: false } c) continue;
            c.CallPrepareKept();
            components++;
            waiting = true;
        }
        if (waiting) objects++;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.PrepareHidden(ref components, ref objects);
    }

    internal void MarkDestroyRequested()
    {
        _destroyRequested = true;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.MarkDestroyRequested();
    }

    internal void SetActiveInHierarchyOnDestroy() => _activeInHierarchy = false;

    // ---- finding -----------------------------------------------------------------------------------

    public static SceneObject? Find(string name) => World.Current?.FindByName(name);
    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);
    public static List<SceneObject> FindAllWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? new();
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current?.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current?.FindObjectsOfType<T>(includeInactive) ?? new();
    /// <summary>Fills a list the caller keeps (not cleared first): the allocation-free form of the find.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.Current?.FindObjectsOfType(results, includeInactive);
    public static int FindAllWithTag(string tag, List<SceneObject> results) => World.Current?.FindAllWithTag(tag, results) ?? 0;

    /// <summary>Builds a template at a place in the world, optionally under a parent.</summary>
    public static SceneObject Create(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Create(position, rotation, parent);
}
