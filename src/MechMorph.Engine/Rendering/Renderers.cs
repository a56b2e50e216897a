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

    /// <summary>
    /// How much of the surface shows, 0..1, on top of the material's own alpha. Below 1 the backend draws it
    /// alpha-blended with the transparent surfaces (back to front) while it still casts its shadow: a prop faded out
    /// of the player's way, or an effect fading on a shared material.
    /// </summary>
    public float Opacity = 1f;

    /// <summary>Drawn alpha-blended: a transparent material or an opacity below 1.</summary>
    public bool DrawsTransparent => Opacity < 1f || (Material?.Transparent ?? false);

    // The backend's watch on a renderer not marked static: how long it has kept its pose, mesh and material. One
    // that stood still long enough is drawn from the merged static batches until it moves.
    internal Matrix4x4 StillWorld;
    internal int StillFrames;
    internal Mesh? StillMesh;
    internal int StillMeshVersion;
    internal Material? StillMaterial;

    // The mesh and material the backend last made room for (its storage for the level is sized before play), and
    // for which scene; a pooled instance handed out again keeps them (the room was made for it while it waited).
    [KeepOnReuse] internal Mesh? PreparedMesh;
    [KeepOnReuse] internal Material? PreparedMaterial;
    [KeepOnReuse] internal int PreparedScene;
}

/// <summary>A mesh renderer whose pose comes from a rig (the robot's animated parts).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
