namespace MechMorph.Engine;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load; routines may yield it, or poll <see cref="IsDone"/> each frame.</summary>
public sealed class SceneLoad : IWait
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }

    /// <summary>0 while queued, 0.9 while loading, 1 when the new scene is in place.</summary>
    public float Progress { get; internal set; }

    bool IWait.IsDone(World world) => IsDone;
}
