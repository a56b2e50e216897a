using MechMorph.Engine;

namespace MechMorph.Game.Audio;

/// <summary>
/// A component found in the loaded scenes or made on first use, one per type. Once an instance has been destroyed
/// (at the latest when the application quits) the accessor gives nothing for the rest of the run, so late callers
/// cannot bring a half-torn-down manager back.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    // The run the quitting flag belongs to: a new world (a new run, or the next test) starts afresh.
    private static World? _quittingWorld;

    static Singleton() => App.RunStatics.Register(() =>
    {
        lock (_lock) _instance = null;
        applicationIsQuitting = false;
        _quittingWorld = null;
    });

    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (applicationIsQuitting && _quittingWorld != world) applicationIsQuitting = false;
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is { IsAlive: true }) return _instance;
                var found = SceneObject.FindObjectsOfType<T>(includeInactive: true);
                _instance = found.Count > 0 ? found[0] : null;
                if (found.Count >= 2)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (_instance is null)
                {
                    var obj = new SceneObject();
                    _instance = obj.AddComponent<T>();
                    obj.Name = "(singleton) " + typeof(T).Name;
                    obj.KeepAcrossLoads();
                    Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + obj +
                             "' was created with KeepAcrossLoads.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroyed()
    {
        applicationIsQuitting = true;
        _quittingWorld = SceneObject.World;
    }
}
