namespace MechMorph.Engine;

/// <summary>
/// A world-wide service that takes part in the loop (physics, navigation, tweens, UI, audio). Each hook is optional.
/// Systems are created on first use by <see cref="World.GetSystem{T}"/> and live as long as the world.
/// </summary>
public abstract class EngineSystem
{
    protected internal World World { get; internal set; } = null!;

    /// <summary>Called once when the system joins its world.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Before the frame's physics steps and updates; input for this frame is in place.</summary>
    protected internal virtual void OnBeginFrame() { }

    /// <summary>Once per fixed step, after the components' physics step callbacks.</summary>
    protected internal virtual void OnPhysicsStep(float fixedDelta) { }

    /// <summary>After the components' updates, routines and delayed calls; before the late updates.</summary>
    protected internal virtual void OnFrameUpdate(float deltaTime) { }

    /// <summary>After end-of-frame destruction and any scene switch.</summary>
    protected internal virtual void OnEndOfFrame() { }

    protected internal virtual void OnObjectDestroyed(SceneObject obj) { }
    protected internal virtual void OnActiveChanged(SceneObject obj, bool active) { }

    /// <summary>The old scene's objects are gone; the new scene is about to be built.</summary>
    protected internal virtual void OnSceneSwitching(string newScene) { }

    /// <summary>Room for this many more components to come into play at once (see <see cref="World.EnsureRoom"/>).</summary>
    protected internal virtual void OnEnsureRoom(int components) { }

    protected internal virtual void OnShutdown() { }
}
