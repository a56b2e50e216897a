namespace MechMorph.Engine;

/// <summary>
/// Scenes by name. A plain load switches at the end of the frame, after the calling handler has returned;
/// an asynchronous load loads during the first whole frame after the request, switches at that frame's end and
/// then reports done, so a routine polling it sees the flag from the next frame on.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private string? _pendingPlain;
    private SceneLoad? _pendingAsync;
    private long _asyncRequestFrame;

    internal SceneManager(World world) => _world = world;

    public IReadOnlyCollection<string> Registered => _builders.Keys;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action builder) => _builders[name] = builder;

    public void Load(string name)
    {
        EnsureKnown(name);
        _pendingPlain = name;
    }

    public SceneLoad LoadAsync(string name)
    {
        EnsureKnown(name);
        var op = new SceneLoad(name) { Progress = 0.9f };
        _pendingAsync = op;
        _asyncRequestFrame = _world.Clock.FrameCount;
        return op;
    }

    private void EnsureKnown(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    /// <summary>Runs at the end of each frame.</summary>
    internal void ProcessPending()
    {
        if (_pendingPlain is not null)
        {
            var name = _pendingPlain;
            _pendingPlain = null;
            _pendingAsync = null; // a plain load wins over a load still in progress
            SwitchTo(name);
            return;
        }
        if (_pendingAsync is not null && _world.Clock.FrameCount > _asyncRequestFrame)
        {
            var op = _pendingAsync;
            _pendingAsync = null;
            SwitchTo(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    /// <summary>Replaces the active scene now. Hosts use it to boot; game code uses <see cref="Load"/>.</summary>
    internal void SwitchTo(string name)
    {
        EnsureKnown(name);
        var scene = _world.ReplaceActiveScene(name);
        using (_world.BeginBuild())
        {
            _builders[name]();
        }
        // A scene starts its physics on a whole step, whatever the scene before left over: it then plays the same
        // however many frames it took to get there.
        _world.Clock.Accumulator = 0;
        _world.Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Static access to the running world's scenes.</summary>
public static class Scenes
{
    private static World W => World.Current ?? throw new InvalidOperationException("No engine world is running.");

    public static string ActiveName => W.ActiveScene.Name;
    public static void Load(string name) => W.Scenes.Load(name);
    public static SceneLoad LoadAsync(string name) => W.Scenes.LoadAsync(name);
}
