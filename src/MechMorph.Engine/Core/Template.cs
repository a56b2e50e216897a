using System.Numerics;

namespace MechMorph.Engine;

/// <summary>
/// A named recipe that builds a scene object tree (projectiles, effects, wrecks). The recipe receives the new root,
/// already placed; components it adds get their creation callback after the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Create(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        using var batch = world.BeginBuild();
        var root = new SceneObject(Name, parent?.SceneObject);
        root.Transform.SetPositionAndRotation(position, rotation);
        _build(root);
        return root;
    }

    public SceneObject Create() => Create(Vector3.Zero, Quaternion.Identity);

    public override string ToString() => Name;
}
