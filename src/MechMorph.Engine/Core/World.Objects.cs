using System.Runtime.InteropServices;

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
    // The lowest slot of _allCreated destroyed since the last compaction. Long-lived components (the scenery, the
    // level's actors) sit at the front and what comes and goes in a fight at the back, so compaction starts here.
    private int _firstDestroyedSlot = int.MaxValue;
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
        var batch = RentList();
        batch.AddRange(_awaitingCreate);
        _awaitingCreate.Clear();
        foreach (var c in batch)
            if (!c._created && !c._destroyed && c.SceneObject.IsAlive && c.SceneObject.ActiveInHierarchy) RunCreate(c);
        ReturnList(batch);
    }

    // Scratch lists for batches that callbacks may nest (a build inside a creation callback, a destruction inside
    // a destruction): each level takes its own, so the frame copies nothing onto the heap once warm.
    private readonly Stack<List<Component>> _spareLists = new();
    private readonly Stack<List<SceneObject>> _spareObjectLists = new();

    internal List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();

    internal void ReturnList(List<Component> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private List<SceneObject> RentObjectList() => _spareObjectLists.Count > 0 ? _spareObjectLists.Pop() : new List<SceneObject>();

    private void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _spareObjectLists.Push(list);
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

    internal int AwaitingCreateCount => _awaitingCreate.Count;

    internal IEnumerable<Component> AwaitingCreateSince(int index)
    {
        for (int i = index; i < _awaitingCreate.Count; i++) yield return _awaitingCreate[i];
    }

    // Pooled instances destroyed in a frame wait one whole frame before reuse: by then every system has seen them
    // dead (tweens on them ended, delayed destructions for them dropped) and the per-frame lists are compacted.
    private readonly List<(TemplateInstance Instance, long Frame)> _parking = new();

    private void ParkIfPooled(SceneObject obj)
    {
        var instance = obj._pooled;
        if (instance is null || !obj._inPlay) return;
        obj._inPlay = false;
        if (!instance.Intact()) { obj._pooled = null; return; }
        // Delayed calls by name on its components would otherwise outlive it into the next use.
        instance.CancelDelayedCalls(DelayedCalls);
        _parking.Add((instance, Clock.FrameCount));
    }

    private void ReleaseParked()
    {
        if (_parking.Count == 0) return;
        long frame = Clock.FrameCount;
        int kept = 0;
        for (int i = 0; i < _parking.Count; i++)
        {
            var p = _parking[i];
            if (p.Frame < frame) p.Instance.Park();
            else _parking[kept++] = p;
        }
        _parking.RemoveRange(kept, _parking.Count - kept);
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
        c._createdSlot = _allCreated.Count;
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

    /// <summary>Instances templates built from scratch in this world (a pooled reuse does not count).</summary>
    public int TemplateBuilds { get; internal set; }

    /// <summary>
    /// Grows the frame's lists now, while a level loads, so that this many more components on this many more
    /// objects can come into play at once (a warmed pool's instances) without a frame of play growing them.
    /// </summary>
    public void EnsureRoom(int components, int objects)
    {
        int live = _allCreated.Count + _awaitingCreate.Count + components;
        _allCreated.EnsureCapacity(live);
        _updaters.EnsureCapacity(live);
        _steppers.EnsureCapacity(live);
        _lateUpdaters.EnsureCapacity(live);
        _pendingStart.EnsureCapacity(_pendingStart.Count + components);
        _awaitingCreate.EnsureCapacity(_awaitingCreate.Count + components);
        _componentDestroyQueue.EnsureCapacity(_componentDestroyQueue.Count + components);
        _destroyQueue.EnsureCapacity(_destroyQueue.Count + objects);
        // The scratch lists their starts and their destruction then run from (the ones a frame takes first): a
        // destruction pass copies its queue into one, which grew when a blast took more objects at once than ever.
        var batch = RentList();
        batch.EnsureCapacity(Math.Max(_pendingStart.Capacity, _componentDestroyQueue.Capacity));
        ReturnList(batch);
        var doomed = RentObjectList();
        doomed.EnsureCapacity(_destroyQueue.Capacity);
        ReturnObjectList(doomed);
        _delayedDestroy.EnsureCapacity(_delayedDestroy.Count + objects);
        _parking.EnsureCapacity(_parking.Count + objects);
        ActiveScene.Roots.EnsureCapacity(ActiveScene.Roots.Count + objects);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnEnsureRoom(components);
    }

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

    internal void RetagForReuse(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != newTag && _byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new List<SceneObject>();
        if (!list.Contains(obj)) list.Add(obj);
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
            var objs = RentObjectList();
            objs.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            ReturnObjectList(objs);
            var comps = RentList();
            comps.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            foreach (var c in comps) FinishComponentDestroy(c);
            ReturnList(comps);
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
        ParkIfPooled(obj);
    }

    private void DestroyRecursive(SceneObject obj)
    {
        bool wasActive = obj.ActiveInHierarchy;
        obj.SetActiveInHierarchyOnDestroy();
        var components = obj.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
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
        RemoveDestroyed(_updaters);
        RemoveDestroyed(_steppers);
        RemoveDestroyed(_lateUpdaters);
        RemoveDestroyedCreated();
        RemoveDestroyed(_pendingStart);
    }

    internal void NoteDestroyedSlot(int slot)
    {
        if (slot < _firstDestroyedSlot) _firstDestroyedSlot = slot;
    }

    /// <summary>Drops destroyed components from the list of every created one, from the first destroyed slot on,
    /// keeping the order and each moved component's slot.</summary>
    private void RemoveDestroyedCreated()
    {
        var items = CollectionsMarshal.AsSpan(_allCreated);
        int kept = Math.Min(_firstDestroyedSlot, items.Length);
        _firstDestroyedSlot = int.MaxValue;
        for (int i = kept; i < items.Length; i++)
        {
            var c = items[i];
            if (c._destroyed) continue;
            if (kept != i)
            {
                items[kept] = c;
                c._createdSlot = kept;
            }
            kept++;
        }
        if (kept != items.Length) _allCreated.RemoveRange(kept, items.Length - kept);
    }

    /// <summary>Drops destroyed components, keeping the order of the rest. A fight destroys something nearly every
    /// frame and the list of every component is long: a plain pass costs far less than a predicate call per item.</summary>
    private static void RemoveDestroyed(List<Component> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            if (c._destroyed) continue;
            if (kept != i) items[kept] = c;
            kept++;
        }
        if (kept != items.Length) list.RemoveRange(kept, items.Length - kept);
    }

    /// <summary>
    /// Instances built ahead by <see cref="Template.Prewarm"/> in this scene: out of play, so no find sees them, but a
    /// backend sizes its storage for them before play.
    /// </summary>
    internal readonly List<TemplateInstance> WarmedInstances = new();

    internal Scene ReplaceActiveScene(string name)
    {
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        ProcessDestroyQueues();
        _delayedDestroy.RemoveAll(static d => !d.Obj.IsAlive);
        CompactIfNeeded();
        foreach (var s in _systems) s.OnSceneSwitching(name);
        // Kept instances belonged to the old scene.
        _parking.Clear();
        WarmedInstances.Clear();
        ActiveScene = new Scene(name, persistent: false);
        return ActiveScene;
    }

    // A full-screen ad takes and gives back the focus in the middle of play: the components that listen are gathered
    // into a kept list (the callbacks may create or destroy components), not a copy of every live one. A call made
    // from inside a callback gets a list of its own.
    private readonly List<Component> _notified = new();
    private bool _notifying;

    private void ForEachCreated<T>(Func<Component, bool> filter, Action<Component, T> call, T arg, string what)
    {
        bool nested = _notifying;
        var listeners = nested ? new List<Component>() : _notified;
        _notifying = true;
        try
        {
            foreach (var c in _allCreated)
                if (!c._destroyed && filter(c)) listeners.Add(c);
            foreach (var c in listeners)
            {
                if (c._destroyed || !c.SceneObject.IsAlive) continue;
                try { call(c, arg); }
                catch (Exception ex) { ReportFault(c, what, ex); }
            }
        }
        finally
        {
            listeners.Clear();
            _notifying = nested;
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

    // The finds below walk the trees recursively through a struct visitor: no iterator, closure or snapshot per
    // object, so a find costs no allocation beyond the list it was asked to fill.
    private interface IVisitor
    {
        /// <summary>Returns true to stop the walk.</summary>
        bool Visit(SceneObject o);
    }

    private bool Walk<TV>(ref TV visitor, bool includeInactive) where TV : struct, IVisitor
    {
        var roots = ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (WalkTree(roots[i], ref visitor, includeInactive)) return true;
        roots = PersistentScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (WalkTree(roots[i], ref visitor, includeInactive)) return true;
        return false;
    }

    private static bool WalkTree<TV>(SceneObject o, ref TV visitor, bool includeInactive) where TV : struct, IVisitor
    {
        if (o.IsAlive && (includeInactive || o.ActiveInHierarchy) && visitor.Visit(o)) return true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (WalkTree(t.GetChild(i).SceneObject, ref visitor, includeInactive)) return true;
        return false;
    }

    private struct ByName(string name) : IVisitor
    {
        public SceneObject? Found;
        public bool Visit(SceneObject o) { if (o.Name != name) return false; Found = o; return true; }
    }

    private struct ByTag(string tag, List<SceneObject>? all) : IVisitor
    {
        public SceneObject? Found;
        public int Count;
        public bool Visit(SceneObject o)
        {
            if (o.Tag != tag) return false;
            Count++;
            if (all is null) { Found = o; return true; }
            all.Add(o);
            return false;
        }
    }

    private struct FirstOfType<T>(bool includeInactive) : IVisitor where T : class
    {
        public T? Found;
        public bool Visit(SceneObject o)
        {
            var c = o.GetComponent<T>();
            if (c is null || !(includeInactive || c is not Component comp || comp.Enabled)) return false;
            Found = c;
            return true;
        }
    }

    private struct AllOfType<T>(List<T> list, bool includeInactive) : IVisitor where T : class
    {
        public bool Visit(SceneObject o)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i]._destroyed && (includeInactive || comps[i].Enabled)) list.Add(t);
            return false;
        }
    }

    public SceneObject? FindByName(string name, bool includeInactive = false)
    {
        var v = new ByName(name);
        Walk(ref v, includeInactive);
        return v.Found;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var v = new ByTag(tag, null);
        Walk(ref v, false);
        return v.Found;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/> (not cleared first); returns how many.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        var v = new ByTag(tag, results);
        Walk(ref v, false);
        return v.Count;
    }


    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var v = new FirstOfType<T>(includeInactive);
        Walk(ref v, includeInactive);
        return v.Found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds every component of the type to <paramref name="results"/> (not cleared first), in the same order as
    /// the list-returning find; a caller that keeps its list pays no allocation.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var v = new AllOfType<T>(results, includeInactive);
        Walk(ref v, includeInactive);
    }
}
