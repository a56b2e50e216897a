using System.Numerics;
namespace MechMorph.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Further materials some models carry (a skin's second colour); index 0 is <see cref="Material"/>.</summary>
    public Material[] Materials
    {
        get => _materials ?? (Material is null ? Array.Empty<Material>() : new[] { Material });
        set { _materials = value; Material = value.Length > 0 ? value[0] : null; }
    }

    private Material[]? _materials;

    /// <summary>Static renderers never move; the backend may merge them into batches.</summary>
    public bool IsStatic;

    public bool CastShadows = true;

    // The backend's watch on a renderer not marked static: how long it has kept its pose, mesh and material. One
    // that stood still long enough is drawn from the merged static batches until it moves.
    internal Matrix4x4 StillWorld;
    internal int StillFrames;
    internal Mesh? StillMesh;
    internal int StillMeshVersion;
    internal Material? StillMaterial;
}

/// <summary>A mesh renderer whose pose comes from a rig (the robot's animated parts).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
