using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = MechMorph.Engine.Rendering.Mesh;
using EColor = MechMorph.Engine.Rendering.Color;
using ETexture = MechMorph.Engine.Rendering.Texture2D;
using ERenderTexture = MechMorph.Engine.Rendering.RenderTexture;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace MechMorph.Engine.Raylib;

/// <summary>A mesh on the GPU: one or more raylib meshes (raylib indices are 16-bit, so big meshes are split).</summary>
internal sealed class GpuMesh
{
    public RMesh[] Parts = Array.Empty<RMesh>();
    public int Version;
}

/// <summary>Uploads engine meshes and textures on first use and again when their version changes.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<EMesh, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _allMeshes = new();
    private readonly ConditionalWeakTable<ETexture, TexEntry> _textures = new();
    private readonly List<TexEntry> _allTextures = new();

    private sealed class TexEntry
    {
        public RTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public WeakReference<ERenderTexture>? Owner;
        public int Version = -1;
    }

    public GpuMesh Get(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            foreach (var p in g.Parts) UnloadMesh(p);
        }
        else
        {
            g = new GpuMesh();
            _meshes.Add(mesh, g);
            _allMeshes.Add(g);
        }
        UploadInto(g, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, mesh.Indices.Length);
        g.Version = mesh.Version;
        return g;
    }

    /// <summary>Uploads a mesh no one else shares (static batches); the caller frees it with <see cref="Free"/>.</summary>
    public static GpuMesh UploadOwned(EMesh mesh) => new() { Parts = Upload(mesh) };

    /// <summary>Frees the parts on the GPU but keeps their array for the next <see cref="UploadInto"/> of the same shape.</summary>
    public static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) UnloadMesh(p);
    }

    public static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts) UnloadMesh(p);
        g.Parts = Array.Empty<RMesh>();
    }

    private static RMesh[] Upload(EMesh mesh)
    {
        var g = new GpuMesh();
        UploadInto(g, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, mesh.Indices.Length);
        return g.Parts;
    }

    // Scratch space of the splitting, kept: static batches are merged again in play (a prop comes to rest).
    private static readonly Dictionary<int, int> Remap = new();
    private static readonly List<int> Local = new();
    private static readonly List<RMesh> PartsScratch = new();

    /// <summary>Room in the splitting's scratch for meshes of up to <paramref name="vertices"/> vertices, made before play.</summary>
    public static void ReserveSplitting(int vertices)
    {
        int n = Math.Min(vertices, 65535);
        Remap.EnsureCapacity(n);
        Local.EnsureCapacity(n);
    }

    /// <summary>
    /// Uploads vertices and the first <paramref name="indexCount"/> indices into <paramref name="into"/>, split where
    /// 16-bit indices run out; its part array is reused when the number of parts is the same. The caller frees the
    /// previous parts first.
    /// </summary>
    public static void UploadInto(GpuMesh into, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, EColor[]? colors, int[] idx, int indexCount)
    {
        PartsScratch.Clear();
        int start = 0;
        while (start < indexCount)
        {
            Remap.Clear();
            Local.Clear();
            int t = start;
            // Take whole triangles until the next one would overflow 16-bit indices.
            for (; t + 2 < indexCount; t += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (!Remap.ContainsKey(idx[t + k])) need++;
                if (Remap.Count + need > 65535) break;
                for (int k = 0; k < 3; k++)
                    if (!Remap.ContainsKey(idx[t + k])) { Remap[idx[t + k]] = Local.Count; Local.Add(idx[t + k]); }
            }
            PartsScratch.Add(UploadPart(vertices, normals, uvs, colors, idx, start, t, Remap, Local));
            start = t;
            if (t + 2 >= indexCount) break;
        }
        if (into.Parts.Length != PartsScratch.Count) into.Parts = PartsScratch.Count == 0 ? Array.Empty<RMesh>() : new RMesh[PartsScratch.Count];
        PartsScratch.CopyTo(into.Parts);
        PartsScratch.Clear();
    }

    private static unsafe RMesh UploadPart(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, EColor[]? colors, int[] idx, int from, int to,
                                           Dictionary<int, int> remap, List<int> verts)
    {
        var m = new RMesh { VertexCount = verts.Count, TriangleCount = (to - from) / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var vs = m.VerticesAs<Vector3>();
        var ns = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < verts.Count; i++)
        {
            vs[i] = vertices[verts[i]];
            ns[i] = normals[verts[i]];
            uv[i] = uvs[verts[i]];
        }
        if (colors is not null)
        {
            m.AllocColors();
            var cs = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < verts.Count; i++) cs[i] = GlMath.ToRl(colors[verts[i]]);
        }
        var ids = m.IndicesAs<ushort>();
        for (int t = from, o = 0; t < to; t += 3, o += 3)
        {
            // Reversed: the view's Z mirror flips which side faces the camera.
            ids[o] = (ushort)remap[idx[t]];
            ids[o + 1] = (ushort)remap[idx[t + 2]];
            ids[o + 2] = (ushort)remap[idx[t + 1]];
        }
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>GPU images of render targets alive now (released ones are freed before each frame).</summary>
    public int LiveTargets { get; private set; }

    /// <summary>Frees the GPU images of render textures that were released or collected.</summary>
    public void FreeReleasedTargets()
    {
        int live = 0;
        for (int i = _allTextures.Count - 1; i >= 0; i--)
        {
            var e = _allTextures[i];
            if (!e.IsTarget) continue;
            bool alive = e.Owner!.TryGetTarget(out var rt);
            if (alive && !rt!.IsReleased) { live++; continue; }
            UnloadRenderTexture(e.Target);
            if (alive) _textures.Remove(rt!);
            _allTextures.RemoveAt(i);
        }
        LiveTargets = live;
    }

    public RTexture Get(ETexture tex)
    {
        if (tex is ERenderTexture rt) return Target(rt).Texture;
        if (!_textures.TryGetValue(tex, out var e))
        {
            e = new TexEntry();
            _textures.Add(tex, e);
            _allTextures.Add(e);
        }
        if (e.Version != tex.Version)
        {
            if (e.Version < 0 || e.Texture.Width != tex.Width)
            {
                if (e.Version >= 0) UnloadTexture(e.Texture);
                var img = GenImageColor(tex.Width, tex.Height, Raylib_cs.Color.White);
                e.Texture = LoadTextureFromImage(img);
                UnloadImage(img);
                SetTextureWrap(e.Texture, TextureWrap.Repeat);
            }
            UpdateTexture(e.Texture, tex.Pixels);
            SetTextureFilter(e.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.Version = tex.Version;
        }
        return e.Texture;
    }

    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (!_textures.TryGetValue(rt, out var e))
        {
            if (rt.IsReleased) throw new InvalidOperationException($"The render texture '{rt.Name}' was released.");
            e = new TexEntry { IsTarget = true, Version = 0, Owner = new WeakReference<ERenderTexture>(rt) };
            e.Target = LoadRenderTexture(rt.Width, rt.Height);
            SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            e.Texture = e.Target.Texture;
            _textures.Add(rt, e);
            _allTextures.Add(e);
        }
        return e.Target;
    }

    public void Dispose()
    {
        foreach (var g in _allMeshes) Free(g);
        foreach (var e in _allTextures)
        {
            if (e.IsTarget) UnloadRenderTexture(e.Target);
            else if (e.Version >= 0) UnloadTexture(e.Texture);
        }
        _allMeshes.Clear();
        _allTextures.Clear();
    }
}
