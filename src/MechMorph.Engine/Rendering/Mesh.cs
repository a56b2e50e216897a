/*
 * Holds triangle geometry as parallel arrays, with a bounding box and a version number derived
 * from it. The constructor keeps the caller's arrays without copying them, so their elements can
 * be edited in place. Such an edit goes unnoticed until MarkChanged is called, which drops the
 * cached detail levels, recomputes the bounds and raises the version. Combine bakes several placed
 * meshes into new arrays and builds the result through the same constructor.
 */
using System.Numerics;

namespace MechMorph.Engine.Rendering;

/// <summary>Triangle geometry in the engine's axes (+Z forward), counter-clockwise front faces seen from outside.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Normals and texture coordinates must match the vertices one to one.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        RecomputeBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }

    /// <summary>Optional per-vertex colours (multiplied into the material colour).</summary>
    public Color[]? Colors { get; set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsExtents => (BoundsMax - BoundsMin) * 0.5f;

    /// <summary>Coarser versions found for this mesh (<see cref="MeshDetail"/>); dropped when the geometry changes.</summary>
    internal object? DetailLevels;

    /// <summary>Bumped when the geometry changes so the backend uploads it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        DetailLevels = null;
        RecomputeBounds();
        Version++;
    }

    private void RecomputeBounds()
    {
        // Without this exit an empty mesh would keep the starting extremes, an inside-out box with
        // min above max; it gets a zero-sized box at the origin instead.
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Joins meshes, each placed by its matrix, into one (static batching, composite models).</summary>
    public static Mesh Combine(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform, Color? Tint)> parts)
    {
        int vc = parts.Sum(p => p.Mesh.Vertices.Length), ic = parts.Sum(p => p.Mesh.Indices.Length);
        var v = new Vector3[vc]; var n = new Vector3[vc]; var uv = new Vector2[vc]; var idx = new int[ic];
        // One tinted or coloured part gives the whole result a colour array; parts with neither
        // are then filled with white, which multiplies to no change.
        Color[]? colors = parts.Any(p => p.Tint is not null || p.Mesh.Colors is not null) ? new Color[vc] : null;
        int vo = 0, io = 0;
        foreach (var (mesh, m, tint) in parts)
        {
            Matrix4x4.Invert(m, out var inv);
            // The inverse transpose keeps normals perpendicular to their surface under uneven
            // scale: scale (2, 1, 1) turns (1, 1, 0) into (0.5, 1, 0) before normalising.
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v[vo + i] = Vector3.Transform(mesh.Vertices[i], m);
                n[vo + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm));
                uv[vo + i] = mesh.Uvs[i];
                if (colors is not null) colors[vo + i] = (mesh.Colors?[i] ?? Color.White) * (tint ?? Color.White);
            }
            // Each part's indices count from its own first vertex, so they shift by the vertices
            // already written: after a 24-vertex part, index 0 becomes 24.
            for (int i = 0; i < mesh.Indices.Length; i++) idx[io + i] = mesh.Indices[i] + vo;
            vo += mesh.Vertices.Length;
            io += mesh.Indices.Length;
        }
        return new Mesh(name, v, n, uv, idx) { Colors = colors };
    }
}
