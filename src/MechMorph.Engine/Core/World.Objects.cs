namespace MechMorph.Engine;

public sealed partial class World
{
    // Components that take part in the frame; destroyed ones are compacted out at the end of the frame.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _steppers = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _allCreated = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _awaitingCreate = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroy = new();
    private bool _needsCompaction;
    private int _buildDepth;

    internal Component[] UpdatersSnapshot => _updaters.ToArray();

    /// <summary>All components that received their creation callback and are not destroyed (for renderers and tools).</summary>
    public IReadOnlyList<Component> LiveComponents => _allCreated;

    // ---- building ---------------------------------------------------------------------------------

    public readonly struct BuildBatch : IDisposable
    {
        private readonly World _world;
        internal BuildBatch(World world) { _world = world; world._buildDepth++; }
        public void Dispose() => _world.EndBuild();
    }

    /// <summary>Defers creation callbacks until the batch ends, so a builder can fill configured fields first.</summary>
    public BuildBatch BeginBuild() => new(this);

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Creation callbacks may build more (a template inside OnCreate); those go into their own batch.
        var batch = _awaitingCreate.ToArray();
        _awaitingCreate.Clear();
        foreach (var c in batch)
            if (!c._created && !c._destroyed && c.SceneObject.IsAlive && c.SceneObject.ActiveInHierarchy) RunCreate(c);
    }

    internal void AdoptRoot(SceneObject obj)
    {
        obj._scene = ActiveScene;
        ActiveScene.Roots.Add(obj);
    }

    internal void DetachRoot(SceneObject obj)
    {
        obj._scene?.Roots.Remove(obj);
        obj._scene = null;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root._scene == PersistentScene) return;
        root._scene?.Roots.Remove(root);
        root._scene = PersistentScene;
        PersistentScene.Roots.Add(root);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _awaitingCreate.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) RunCreate(c);
    }

    private void RunCreate(Component c)
    {
        if (c._created) return;
        c._created = true;
        _allCreated.Add(c);
        if (c._traits.Update) _updaters.Add(c);
        if (c._traits.PhysicsStep) _steppers.Add(c);
        if (c._traits.LateUpdate) _lateUpdaters.Add(c);
        try { c.CallCreate(); }
        catch (Exception ex) { ReportFault(c, "OnCreate", ex); }
        if (c._destroyed || !c.SceneObject.IsAlive) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            c._enabledCallbackRun = true;
            try { c.CallEnabled(); }
            catch (Exception ex) { ReportFault(c, "OnEnabled", ex); }
        }
        _pendingStart.Add(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            c.RefreshRunnable();
            if (active)
            {
                if (!c._created)
                {
                    if (_buildDepth == 0) RunCreate(c);
                }
                else if (c.Enabled && !c._enabledCallbackRun)
                {
                    c._enabledCallbackRun = true;
                    try { c.CallEnabled(); }
                    catch (Exception ex) { ReportFault(c, "OnEnabled", ex); }
                }
            }
            else if (c._created && c._enabledCallbackRun)
            {
                c._enabledCallbackRun = false;
                try { c.CallDisabled(); }
                catch (Exception ex) { ReportFault(c, "OnDisabled", ex); }
            }
        }
        if (!active) Routines.StopAllOn(obj);
        foreach (var s in _systems) s.OnActiveChanged(obj, active);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        c.RefreshRunnable();
        if (!c._created || c._destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c._enabledCallbackRun)
        {
            c._enabledCallbackRun = true;
            try { c.CallEnabled(); }
            catch (Exception ex) { ReportFault(c, "OnEnabled", ex); }
        }
        else if (!c.Enabled && c._enabledCallbackRun)
        {
            c._enabledCallbackRun = false;
            try { c.CallDisabled(); }
            catch (Exception ex) { ReportFault(c, "OnDisabled", ex); }
        }
    }

    // ---- destruction ------------------------------------------------------------------------------

    internal void RequestDestroy(SceneObject obj)
    {
        obj.MarkDestroyRequested();
        _destroyQueue.Add(obj);
    }

    internal void RequestDestroy(Component c)
    {
        if (c._destroyed) return;
        c.MarkDestroyed();
        _componentDestroyQueue.Add(c);
    }

    /// <summary>
    /// Queues a destruction after a delay. An object already waiting keeps the earlier moment: a component that asks
    /// every frame (a finished effect) neither postpones its end nor grows the list.
    /// </summary>
    internal void DestroyLater(SceneObject obj, float delay)
    {
        double due = Clock.GameTime + delay;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            if (!ReferenceEquals(_delayedDestroy[i].Obj, obj)) continue;
            if (due < _delayedDestroy[i].Due) _delayedDestroy[i] = (obj, due);
            return;
        }
        _delayedDestroy.Add((obj, due));
    }

    /// <summary>Objects waiting for a delayed destruction (for tests of the list's bound).</summary>
    public int DelayedDestroyCount => _delayedDestroy.Count;

    // ---- tags ---------------------------------------------------------------------------------------

    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    internal void Retag(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag == newTag) return;
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    /// <summary>
    /// How many live, active objects carry the tag, without allocating (launchers count their missiles every frame).
    /// Destroyed objects are dropped from the index as the count meets them.
    /// </summary>
    public int CountWithTag(string tag) => CollectWithTag(tag, null);

    /// <summary>The first live, active object carrying the tag, through the same index (no scene walk, no allocation).</summary>
    public SceneObject? FirstWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o._destroyed) { list.RemoveAt(i--); continue; }
            if (o.IsAlive && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live, active objects carrying the tag; returns their number.</summary>
    public int CollectWithTag(string tag, List<SceneObject>? into)
    {
        into?.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o._destroyed) { list.RemoveAt(i--); continue; }
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            into?.Add(o);
            n++;
        }
        return n;
    }

    internal void ProcessDestroyQueues()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) FinishComponentDestroy(c);
        }
    }

    private void ProcessDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = Clock.GameTime + TimeEpsilon;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroy[i];
            if (!obj.IsAlive) { _delayedDestroy.RemoveAt(i); continue; }
            if (due <= now)
            {
                _delayedDestroy.RemoveAt(i);
                RequestDestroy(obj);
            }
        }
    }

    private void FinishComponentDestroy(Component c)
    {
        if (c._created)
        {
            if (c._enabledCallbackRun)
            {
                c._enabledCallbackRun = false;
                try { c.CallDisabled(); }
                catch (Exception ex) { ReportFault(c, "OnDisabled", ex); }
            }
            try { c.CallDestroyed(); }
            catch (Exception ex) { ReportFault(c, "OnDestroyed", ex); }
        }
        Routines.StopAll(c);
        c.SceneObject.RemoveComponent(c);
        _needsCompaction = true;
    }

    /// <summary>Destroys an object and its children at once: callbacks, then detachment from the scene.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj._destroyed) return;
        obj.MarkDestroyRequested();
        DestroyRecursive(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.DetachChild(obj.Transform);
        else DetachRoot(obj);
        _needsCompaction = true;
    }

    private void DestroyRecursive(SceneObject obj)
    {
        bool wasActive = obj.ActiveInHierarchy;
        obj.SetActiveInHierarchyOnDestroy();
        foreach (var c in obj.Components)
        {
            if (!c._created || c._destroyed) { c.MarkDestroyed(); continue; } // individually destroyed ones finish in their own queue
            if (wasActive && c._enabledCallbackRun)
            {
                c._enabledCallbackRun = false;
                try { c.CallDisabled(); }
                catch (Exception ex) { ReportFault(c, "OnDisabled", ex); }
            }
            try { c.CallDestroyed(); }
            catch (Exception ex) { ReportFault(c, "OnDestroyed", ex); }
            c.MarkDestroyed();
        }
        Routines.StopAllOn(obj);
        foreach (var s in _systems) s.OnObjectDestroyed(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) DestroyRecursive(obj.Transform.GetChild(i).SceneObject);
        obj._destroyed = true;
    }

    private void CompactIfNeeded()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _updaters.RemoveAll(static c => c._destroyed);
        _steppers.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _allCreated.RemoveAll(static c => c._destroyed);
        _pendingStart.RemoveAll(static c => c._destroyed);
    }

    internal Scene ReplaceActiveScene(string name)
    {
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        ProcessDestroyQueues();
        _delayedDestroy.RemoveAll(static d => !d.Obj.IsAlive);
        CompactIfNeeded();
        foreach (var s in _systems) s.OnSceneSwitching(name);
        ActiveScene = new Scene(name, persistent: false);
        return ActiveScene;
    }

    private void ForEachCreated(Func<Component, bool> filter, Action<Component> call, string what)
    {
        foreach (var c in _allCreated.ToArray())
        {
            if (c._destroyed || !filter(c) || !c.SceneObject.IsAlive) continue;
            try { call(c); }
            catch (Exception ex) { ReportFault(c, what, ex); }
        }
    }

    // ---- finding ----------------------------------------------------------------------------------

    private IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots) yield return r;
        foreach (var r in PersistentScene.Roots) yield return r;
    }

    private static IEnumerable<SceneObject> DepthFirst(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (var d in DepthFirst(o.Transform.GetChild(i).SceneObject)) yield return d;
    }

    /// <summary>Every live object of the loaded scenes, depth-first from each root.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in AllRoots().ToArray())
            foreach (var o in DepthFirst(root))
                if (o.IsAlive && (includeInactive || o.ActiveInHierarchy)) yield return o;
    }

    public SceneObject? FindByName(string name, bool includeInactive = false) =>
        AllObjects(includeInactive).FirstOrDefault(o => o.Name == name);

    public SceneObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(o => o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.Components)
                if (c is T t && !c._destroyed && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }
}
