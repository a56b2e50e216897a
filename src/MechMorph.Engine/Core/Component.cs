using System.Collections;
using System.Numerics;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Engine;

/// <summary>
/// Base of every behaviour on a scene object. Public fields are the configured values. Every callback is optional;
/// the engine calls them in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active after the component was added
///   (for scene builders and templates: after the whole tree was built, so configured fields are set);</item>
/// <item><see cref="OnEnabled"/> right after it, and whenever it is enabled again;</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame after creation, before any physics step or update;</item>
/// <item>per frame: <see cref="OnPhysicsStep"/> for each fixed 0.02 s step of scaled time that has accumulated
///   (then the physics world steps and contact and trigger callbacks are delivered), <see cref="OnUpdate"/>,
///   routines, delayed calls, tweens, <see cref="OnLateUpdate"/>;</item>
/// <item>end of frame: objects destroyed this frame get <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>,
///   then a requested scene switch happens; the window then renders and calls <see cref="OnAfterCameraRender"/>.</item>
/// </list>
/// An exception in any callback, routine or delayed call is logged with the object and component names and ends only
/// that handler.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool _created;
    /// <summary>Where the world's list of created components holds this one (kept by the world).</summary>
    internal int _createdSlot;
    internal bool _started;
    internal bool _destroyed;
    internal bool _enabledCallbackRun;

    // Cached "started, enabled, active and not destroyed" so the per-frame loops read one flag.
    internal bool _runnable;

    internal void RefreshRunnable() =>
        _runnable = _started && !_destroyed && _enabled && _owner is not null && _owner.ActiveInHierarchy;
    internal ComponentTraits _traits = null!;

    public SceneObject SceneObject => _owner!;
    public Transform Transform => _owner!.Transform;
    public string Name => _owner?.Name ?? GetType().Name;
    public string Tag => _owner?.Tag ?? "Untagged";

    /// <summary>Alive until the component or its object is destroyed. Statics holding instances test this.</summary>
    public bool IsAlive => _owner is not null && !_destroyed && _owner.IsAlive;

    /// <summary>True while enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is not null && _owner.ActiveInHierarchy && !_destroyed;

    /// <summary>Whether the component takes part in the frame; disabling keeps its state and routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.World.OnComponentEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _traits = ComponentTraits.Of(GetType());
    }

    // ---- lifecycle ----------------------------------------------------------------------------------
    /// <summary>
    /// A pooled template warms its pool, or a level prepares what it keeps hidden (<see cref="SceneObject.PrepareHidden"/>):
    /// make the space a kept instance reuses (<see cref="KeepOnReuse"/> fields) or a hidden part needs when it first
    /// comes on, now, while the level loads, rather than at its first creation in play. No other callback has run;
    /// it may run more than once, so it only makes what is not made yet.
    /// </summary>
    protected virtual void OnPrepareKept() { }

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnFocusChanged(bool focused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnAfterCameraRender(Camera camera) { }

    // ---- physics callbacks (both sides of a contact get one) ----------------------------------------
    protected virtual void OnContactEnter(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnContactExit(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // ---- conveniences -------------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _owner?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _owner?.GetComponentsInChildren<T>(includeInactive) ?? new();
    public T AddComponent<T>() where T : Component, new() => _owner!.AddComponent<T>();

    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        component._owner!.World.RequestDestroy(component);
    }

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
    public static void Destroy(SceneObject? obj, float delaySeconds) => SceneObject.Destroy(obj, delaySeconds);

    public static SceneObject Create(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Create(position, rotation, parent);

    // ---- routines -----------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then resumes it each frame after the updates.
    /// Yield null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>,
    /// a <see cref="SceneLoad"/>, or another IEnumerator (runs it to its end first).
    /// The routine ends when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Launch(new Routine(this, routine));

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, but in the routine kept in <paramref name="kept"/> once its last run
    /// is over, so a routine started again and again (with a reusable body) makes no garbage; a new one otherwise.
    /// </summary>
    public Routine StartRoutine(ref Routine? kept, IEnumerator routine)
    {
        if (kept is not { Listed: false } r || r.Owner != this) return kept = StartRoutine(routine);
        r.Restart(routine);
        return Launch(r);
    }

    /// <summary>
    /// A routine of this component that is not running, made now (as a level loads) for
    /// <see cref="StartRoutine(ref Routine?, IEnumerator)"/> to run its first body in, so even the first start makes
    /// no garbage; the runner keeps room for every prepared routine of a live component running at once.
    /// </summary>
    public Routine PrepareRoutine()
    {
        var r = new Routine(this, NoBody);
        r.Stop();
        _owner!.World.Routines.Ready(r);
        return r;
    }

    private static readonly IEnumerator NoBody = Array.Empty<object>().GetEnumerator();

    private Routine Launch(Routine r)
    {
        var world = _owner!.World;
        if (!_owner.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started: '{Name}' ({GetType().Name}) is inactive.");
            r.Stop();
            return r;
        }
        world.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => _owner?.World.Routines.StopAll(this);

    // ---- delayed calls by name (game time) ----------------------------------------------------------

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> on this component after the delay.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        _owner!.World.DelayedCalls.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the method after the delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "The repeat interval must be positive.");
        _owner!.World.DelayedCalls.Schedule(this, methodName, delaySeconds, repeatSeconds);
    }

    /// <summary>Readies a delayed call while a level loads, so scheduling it in play costs nothing.</summary>
    public void PrepareInvoke(string methodName) => _owner!.World.DelayedCalls.Prepare(this, methodName);

    public void CancelInvoke() => _owner?.World.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => _owner?.World.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => _owner?.World.DelayedCalls.IsPending(this, methodName) ?? false;

    // The engine's entry points into the callbacks above.
    internal void CallCreate() => OnCreate();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStart() => OnStart();
    internal void CallUpdate()
    {
        long mark = 0;
        AllocationProbe.Mark(ref mark);
        OnUpdate();
        AllocationProbe.Record(this, "update", mark);
    }

    internal void CallPhysicsStep()
    {
        long mark = 0;
        AllocationProbe.Mark(ref mark);
        OnPhysicsStep();
        AllocationProbe.Record(this, "physics step", mark);
    }

    internal void CallLateUpdate()
    {
        long mark = 0;
        AllocationProbe.Mark(ref mark);
        OnLateUpdate();
        AllocationProbe.Record(this, "late update", mark);
    }
    internal void CallPrepareKept() => OnPrepareKept();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallFocusChanged(bool focused) => OnFocusChanged(focused);
    internal void CallQuit() => OnQuit();
    internal void CallAfterCameraRender(Camera camera) => OnAfterCameraRender(camera);
    internal void CallContactEnter(Contact contact) => OnContactEnter(contact);
    internal void CallContactStay(Contact contact) => OnContactStay(contact);
    internal void CallContactExit(Contact contact) => OnContactExit(contact);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void ResetForReuse(bool enabled)
    {
        _enabled = enabled;
        _created = _started = _destroyed = _enabledCallbackRun = _runnable = false;
    }

    internal void MarkDestroyed()
    {
        if (_created && !_destroyed) SceneObject.World.NoteDestroyedSlot(_createdSlot);
        _destroyed = true;
        _runnable = false;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
