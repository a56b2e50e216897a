using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// Building blocks for the player forms: primitive parts whose texture coordinates all point at one texel of the
/// skin palette (see <see cref="SkinRole"/>), and empty pivots for parts that move.
/// </summary>
public static class ModelKit
{
    private static readonly Dictionary<(PrimitiveKind, SkinRole), Mesh> Meshes = new();
    private static readonly object Gate = new();

    /// <summary>The primitive mesh with every texture coordinate on the palette texel of <paramref name="role"/>.</summary>
    public static Mesh RoleMesh(PrimitiveKind kind, SkinRole role)
    {
        lock (Gate)
        {
            if (Meshes.TryGetValue((kind, role), out var m)) return m;
            var src = Primitives.Get(kind);
            var uv = PlayerSkins.PaletteUv(role);
            var uvs = new Vector2[src.Vertices.Length];
            Array.Fill(uvs, uv);
            m = new Mesh($"{src.Name}-{role}", (Vector3[])src.Vertices.Clone(), (Vector3[])src.Normals.Clone(), uvs,
                (int[])src.Indices.Clone());
            Meshes[(kind, role)] = m;
            return m;
        }
    }

    /// <summary>An empty child used as a joint or a muzzle point.</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 localPosition, Vector3? eulerDegrees = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (eulerDegrees is { } e) o.Transform.LocalRotation = MathEx.Euler(e);
        return o;
    }

    /// <summary>
    /// A visible part: a primitive scaled to <paramref name="size"/> metres, placed and turned in its parent's space.
    /// Robot parts pass <paramref name="skinned"/> so the skin rule for the robot (skinned renderers) finds them.
    /// </summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveKind kind, SkinRole role, Vector3 localPosition,
        Vector3 size, Vector3? eulerDegrees = null, bool skinned = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = size;
        if (eulerDegrees is { } e) o.Transform.LocalRotation = MathEx.Euler(e);
        MeshRenderer r = skinned ? o.AddComponent<SkinnedMeshRenderer>() : o.AddComponent<MeshRenderer>();
        r.Mesh = RoleMesh(kind, role);
        r.Material = PlayerSkins.Default;
        return o;
    }

    /// <summary>A cylinder lying along the part's local Z axis (barrels, tubes); <paramref name="length"/> along Z.</summary>
    public static SceneObject TubeZ(SceneObject parent, string name, SkinRole role, Vector3 localPosition, float diameter,
        float length, bool skinned = false) =>
        Part(parent, name, PrimitiveKind.Cylinder, role, localPosition, new Vector3(diameter, length, diameter),
            new Vector3(90, 0, 0), skinned);

    /// <summary>A cylinder lying along the local X axis (wheels, axles); <paramref name="width"/> along X.</summary>
    public static SceneObject TubeX(SceneObject parent, string name, SkinRole role, Vector3 localPosition, float diameter,
        float width, bool skinned = false) =>
        Part(parent, name, PrimitiveKind.Cylinder, role, localPosition, new Vector3(diameter, width, diameter),
            new Vector3(0, 0, 90), skinned);

    /// <summary>Builds a model's tree in one batch so components added to it are created after the tree is whole.</summary>
    internal static SceneObject Build(string name, SceneObject? parent, Action<SceneObject> build)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        using var batch = world.BeginBuild();
        var root = new SceneObject(name, parent);
        build(root);
        return root;
    }
}
