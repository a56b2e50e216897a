using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// Parts that never move against each other, joined into one mesh under their joint: an enemy fielded by the dozen
/// costs one renderer per joint instead of one per part. Each joined mesh is made once per name and shared.
/// </summary>
internal sealed class JoinedParts
{
    private static readonly Dictionary<string, Mesh> Made = new();
    private static readonly object Gate = new();

    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Color? Tint)> _list = new();

    /// <summary>A primitive on the palette texel of <paramref name="role"/>, placed and sized in the joint's space.</summary>
    public void Add(PrimitiveKind kind, SkinRole role, Vector3 position, Vector3 size, Vector3? euler = null)
    {
        var rotation = euler is { } e ? MathEx.Euler(e) : Quaternion.Identity;
        _list.Add((ModelKit.RoleMesh(kind, role), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), null));
    }

    /// <summary>A cylinder along the joint's Z axis.</summary>
    public void TubeZ(SkinRole role, Vector3 position, float diameter, float length) =>
        Add(PrimitiveKind.Cylinder, role, position, new Vector3(diameter, length, diameter), new Vector3(90, 0, 0));

    /// <summary>One renderer named <paramref name="name"/> under <paramref name="joint"/> with every part the recipe adds.</summary>
    public static SceneObject Attach(SceneObject joint, string name, Action<JoinedParts> recipe, bool skinned = false)
    {
        Mesh mesh;
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out mesh!))
            {
                var parts = new JoinedParts();
                recipe(parts);
                mesh = Mesh.Combine(name, parts._list);
                Made[name] = mesh;
            }
        }
        var o = new SceneObject(name, joint);
        MeshRenderer r = skinned ? o.AddComponent<SkinnedMeshRenderer>() : o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = PlayerSkins.Default;
        return o;
    }
}
