using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Joins small moving meshes that share a material into one draw: their vertices are placed on the CPU each
/// camera and streamed into a reusable dynamic mesh. On the software renderer a draw call costs far more than
/// placing a few dozen vertices.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this many vertices are joined; bigger ones draw on their own.</summary>
    public const int MaxMeshVertices = 600;
    private const int Capacity = 16384;
    private const int IndexCapacity = Capacity * 3;

    private sealed class Buffer
    {
        public RMesh Mesh;
        public EMaterial? Material;
        public int Vertices, Indices;
        public bool PositionsOnly;
    }

    // A mesh's colours in raylib's form, converted once per geometry version instead of per vertex and frame.
    private sealed class ColorCache
    {
        public Engine.Rendering.Color[]? Source;
        public int Version;
        public Color[] Converted = Array.Empty<Color>();
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<EMesh, ColorCache> _colors = new();

    private readonly List<Buffer> _free = new();
    private readonly List<Buffer> _used = new();
    private readonly Dictionary<EMaterial, Buffer> _open = new(ReferenceEqualityComparer.Instance);

    public static bool Accepts(EMesh mesh) => mesh.Vertices.Length <= MaxMeshVertices && mesh.Indices.Length <= IndexCapacity;

    /// <summary>Adds a placed mesh; a full buffer is drawn through <paramref name="draw"/> first.</summary>
    /// <param name="positionsOnly">For a depth-only pass: normals, texture coordinates and colours are left as they
    /// were (its shader reads positions alone), and only positions and indices are streamed.</param>
    public void Add(EMesh mesh, EMaterial mat, in Matrix4x4 world, Action<RMesh, EMaterial> draw, bool positionsOnly = false)
    {
        if (!_open.TryGetValue(mat, out var b) || b.Vertices + mesh.Vertices.Length > Capacity || b.Indices + mesh.Indices.Length > IndexCapacity)
        {
            if (b is not null) Draw(b, draw);
            b = Take();
            b.Material = mat;
            b.PositionsOnly = positionsOnly;
            _open[mat] = b;
        }
        var vs = b.Mesh.VerticesAs<Vector3>();
        var ids = b.Mesh.IndicesAs<ushort>();
        int o = b.Vertices;
        var srcV = mesh.Vertices;
        if (b.PositionsOnly)
        {
            for (int i = 0; i < srcV.Length; i++) vs[o + i] = Vector3.Transform(srcV[i], world);
        }
        else
        {
            var ns = b.Mesh.NormalsAs<Vector3>();
            var uvs = b.Mesh.TexCoordsAs<Vector2>();
            var cs = b.Mesh.ColorsAs<Color>();
            Matrix4x4.Invert(world, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var srcN = mesh.Normals;
            for (int i = 0; i < srcV.Length; i++)
            {
                vs[o + i] = Vector3.Transform(srcV[i], world);
                ns[o + i] = Vector3.Normalize(Vector3.TransformNormal(srcN[i], nm));
            }
            mesh.Uvs.AsSpan(0, srcV.Length).CopyTo(uvs.Slice(o, srcV.Length));
            if (mesh.Colors is null) cs.Slice(o, srcV.Length).Fill(Color.White);
            else ColorsOf(mesh).AsSpan(0, srcV.Length).CopyTo(cs.Slice(o, srcV.Length));
        }
        var src = mesh.Indices;
        int io = b.Indices;
        // Reversed winding, as for uploaded meshes (the view mirrors Z).
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            ids[io + t] = (ushort)(src[t] + o);
            ids[io + t + 1] = (ushort)(src[t + 2] + o);
            ids[io + t + 2] = (ushort)(src[t + 1] + o);
        }
        b.Vertices += srcV.Length;
        b.Indices += src.Length - src.Length % 3;
    }

    private Color[] ColorsOf(EMesh mesh)
    {
        var c = _colors.GetOrCreateValue(mesh);
        var src = mesh.Colors!;
        if (!ReferenceEquals(c.Source, src) || c.Version != mesh.Version || c.Converted.Length != src.Length)
        {
            if (c.Converted.Length != src.Length) c.Converted = new Color[src.Length];
            for (int i = 0; i < src.Length; i++) c.Converted[i] = GlMath.ToRl(src[i]);
            c.Source = src;
            c.Version = mesh.Version;
        }
        return c.Converted;
    }

    /// <summary>Draws what is pending and readies the buffers for the next camera.</summary>
    public void Flush(Action<RMesh, EMaterial> draw)
    {
        foreach (var b in _open.Values) Draw(b, draw);
        _open.Clear();
        _free.AddRange(_used);
        _used.Clear();
    }

    private void Draw(Buffer b, Action<RMesh, EMaterial> draw)
    {
        if (b.Indices == 0) return;
        int n = b.Vertices;
        UpdateMeshBuffer(b.Mesh, RMesh.VboIdIndexVertices, b.Mesh.Vertices, n * 12, 0);
        if (!b.PositionsOnly)
        {
            UpdateMeshBuffer(b.Mesh, RMesh.VboIdIndexNormals, b.Mesh.Normals, n * 12, 0);
            UpdateMeshBuffer(b.Mesh, RMesh.VboIdIndexTexCoords, b.Mesh.TexCoords, n * 8, 0);
            UpdateMeshBuffer(b.Mesh, RMesh.VboIdIndexColors, b.Mesh.Colors, n * 4, 0);
        }
        UpdateMeshBuffer(b.Mesh, RMesh.VboIdIndexIndices, b.Mesh.Indices, b.Indices * 2, 0);
        var m = b.Mesh;
        m.TriangleCount = b.Indices / 3;
        draw(m, b.Material!);
        b.Vertices = 0;
        b.Indices = 0;
    }

    private Buffer Take()
    {
        Buffer b;
        if (_free.Count > 0)
        {
            b = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            var m = new RMesh { VertexCount = Capacity, TriangleCount = IndexCapacity / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            m.AllocIndices();
            UploadMesh(ref m, true);
            b = new Buffer { Mesh = m };
        }
        _used.Add(b);
        return b;
    }

    public void Dispose()
    {
        foreach (var b in _free.Concat(_used)) UnloadMesh(b.Mesh);
        _free.Clear();
        _used.Clear();
    }
}
