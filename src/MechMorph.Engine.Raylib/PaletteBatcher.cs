using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Small moving meshes that share a material, drawn as one mesh whose vertices stay in each member's own space:
/// every vertex carries its member's slot number (second texture coordinate) and the vertex shader places it with
/// that slot's matrix from a uniform array. A member's vertices go up to the GPU once, when it joins (or its mesh
/// changes); a steady frame uploads only the matrices. Members out of view get a zero matrix, which folds their
/// triangles to a point the rasteriser drops, so turning the camera changes nothing in the buffers.
/// </summary>
internal sealed unsafe class PaletteBatcher : IDisposable
{
    /// <summary>Meshes up to this many vertices are joined; bigger ones draw on their own.</summary>
    public const int MaxMeshVertices = 600;
    private const int MaxChunkVertices = 65535; // 16-bit indices
    private const int FirstVertexCapacity = 2048;

    /// <summary>Members per joined mesh: three rows of the uniform array each.</summary>
    public static int Slots { get; private set; } = 64;

    /// <summary>Sizes the slot array from the vertex stage's uniform room (three vec4 rows a member).</summary>
    public static void Configure(int maxVertexUniformVectors)
    {
        // Room for the shader's own matrices and the lit inputs.
        Slots = Math.Clamp((maxVertexUniformVectors - 24) / 3, 16, 128);
    }

    /// <summary>
    /// Entries of a raylib mesh's vertex buffer id array (the bound raylib's, bone ids and weights included): the
    /// shadow pass's copy of the array is handed to raylib as the mesh's own, so it must be as long.
    /// </summary>
    public const int MeshVertexBuffers = 9;

    public static bool Accepts(EMesh mesh) => mesh.Vertices.Length <= MaxMeshVertices && mesh.Indices.Length <= MaxMeshVertices * 6;

    private struct Slot
    {
        public MeshRenderer? Renderer;
        public EMesh? Mesh;
        public int Version;
        public int VStart, VCount, IStart, ICount;
        public int IUsed; // the member's own indices at the front of its range
        public int SeenFrame;
        public bool Visible;
        public Matrix4x4 World;
    }

    private sealed class Chunk(Group owner)
    {
        public readonly Group Owner = owner;
        public RMesh Mesh;
        public bool Uploaded;
        public int VertexCapacity, IndexCapacity;
        public int VertexCursor, IndexCursor;
        public Slot[] Slots = new Slot[PaletteBatcher.Slots];
        public int Live;
        public int HighSlot; // one past the highest slot ever used since the last compaction
        public Vector4[] Rows = new Vector4[PaletteBatcher.Slots * 3];
        // Each pass draws from its own index buffer holding only the members it shows, packed (through the
        // batchers' shared scratch); the full layout of every slot's range stays in the CPU copy. A pass's buffer is
        // packed again when its set of members or a range changes. The camera's is the mesh's own; the shadow
        // pass's is a second one.
        public readonly IndexSet Camera = new(), Shadow = new();
        public uint* ShadowVboIds;
    }

    private sealed class IndexSet
    {
        public uint Buffer;
        public int Count;
        public ulong Built0, Built1;
        public bool Dirty = true;
    }

    private sealed class Group
    {
        public required EMaterial Material;
        public readonly List<Chunk> Chunks = new();
        public int Live;
        // What the level may join under this material (see Reserve).
        public int ReservedMembers, ReservedVertices;
    }

    private readonly Dictionary<EMaterial, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groupList = new();
    private readonly Dictionary<MeshRenderer, (Chunk Chunk, int Slot)> _where = new(ReferenceEqualityComparer.Instance);
    // Shared by every camera's set: the conversion is the same for all.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EMesh, ColorCache> _colors = new();
    private int _frame;

    /// <summary>Vertices written to the GPU since the batcher was made (joins, mesh changes, compactions).</summary>
    public long VerticesUploaded { get; private set; }

    private sealed class ColorCache
    {
        public Engine.Rendering.Color[]? Source;
        public int Version;
        public Raylib_cs.Color[] Converted = Array.Empty<Raylib_cs.Color>();
    }

    /// <summary>The renderer's frame number when the set was last used (sets left unused are freed).</summary>
    public long LastUsedFrame;

    /// <summary>Starts a frame's membership: members not offered again before <see cref="EndFrame"/> leave.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>Offers a member for this frame with its mesh (after level of detail) and world matrix.</summary>
    public void Offer(MeshRenderer r, EMesh mesh, EMaterial mat, in Matrix4x4 world, bool visible)
    {
        if (_where.TryGetValue(r, out var at))
        {
            ref var s = ref at.Chunk.Slots[at.Slot];
            if (ReferenceEquals(s.Mesh, mesh) && s.Version == mesh.Version && ReferenceEquals(at.Chunk.Owner.Material, mat))
            {
                s.SeenFrame = _frame;
                s.World = world;
                s.Visible = visible;
                return;
            }
            Leave(r, at.Chunk, at.Slot);
        }
        Join(r, mesh, mat, world, visible);
    }

    /// <summary>Members not offered this frame leave their slots.</summary>
    public void EndFrame()
    {
        foreach (var g in _groupList)
            foreach (var c in g.Chunks)
                for (int i = 0; i < c.HighSlot; i++)
                {
                    ref var s = ref c.Slots[i];
                    if (s.Renderer is { } r && s.SeenFrame != _frame) Leave(r, c, i);
                }
    }

    private void Leave(MeshRenderer r, Chunk c, int slot)
    {
        ref var s = ref c.Slots[slot];
        s.Renderer = null; // the vertex range stays for a mesh that fits it; the zero matrix hides it meanwhile
        c.Live--;
        c.Owner.Live--;
        _where.Remove(r);
    }

    private readonly Slot[] _slotScratch = new Slot[Slots];

    // The packed indices on their way to a pass's buffer: native, one for every batcher of the process, and only
    // ever grown (to the biggest chunk so far), so packing and growing a chunk in a fight make no garbage.
    private static ushort* _packScratch;
    private static int _packScratchLength;

    private static Span<ushort> PackScratch(int length)
    {
        if (_packScratchLength < length)
        {
            _packScratch = (ushort*)System.Runtime.InteropServices.NativeMemory.Realloc(_packScratch, (nuint)length * sizeof(ushort));
            _packScratchLength = length;
        }
        return new Span<ushort>(_packScratch, length);
    }

    /// <summary>
    /// Makes room before play for <paramref name="members"/> meshes of <paramref name="vertices"/> vertices in all
    /// that may join under <paramref name="mat"/> (the level's moving renderers): the group, its chunks' slot tables
    /// and the member map are made now, so a material joining for the first time in a fight, or more of its meshes
    /// at once than before, costs no garbage. The GPU buffers are still made on the first join.
    /// </summary>
    public void Reserve(EMaterial mat, int members, int vertices)
    {
        if (members <= 0) return;
        if (!_groups.TryGetValue(mat, out var g))
        {
            g = new Group { Material = mat };
            _groups[mat] = g;
            _groupList.Add(g);
        }
        g.ReservedMembers += members;
        g.ReservedVertices += vertices;
        // A chunk takes up to Slots members and keeps twice its live vertices as room (see Compact).
        int chunks = Math.Max((g.ReservedMembers + Slots - 1) / Slots, (2 * g.ReservedVertices + MaxChunkVertices - 1) / MaxChunkVertices);
        g.Chunks.EnsureCapacity(chunks + 1);
        while (g.Chunks.Count < chunks) g.Chunks.Add(new Chunk(g));
        _reserved += members;
        int room = _where.EnsureCapacity(0);
        if (room < _reserved) _where.EnsureCapacity(Math.Max(_reserved, room * 2));
        PackScratch(Math.Min(MaxChunkVertices, Math.Max(FirstVertexCapacity, 2 * g.ReservedVertices)) * 3);
    }

    private int _reserved;

    /// <summary>Room for <paramref name="materials"/> more groups, made before play.</summary>
    public void ReserveGroups(int materials)
    {
        _groups.EnsureCapacity(_groups.Count + materials);
        _groupList.EnsureCapacity(_groupList.Count + materials);
    }

    /// <summary>Converts a mesh's vertex colours now rather than at its first join.</summary>
    public static void Prepare(EMesh mesh)
    {
        if (mesh.Colors is not null && Accepts(mesh)) ColorsOf(mesh);
    }

    private void Join(MeshRenderer r, EMesh mesh, EMaterial mat, in Matrix4x4 world, bool visible)
    {
        if (!_groups.TryGetValue(mat, out var g))
        {
            g = new Group { Material = mat };
            _groups[mat] = g;
            _groupList.Add(g);
        }
        int nv = mesh.Vertices.Length, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
        foreach (var c in g.Chunks)
            if (TryPlace(c, r, mesh, world, nv, ni, visible)) { g.Live++; return; }
        // Every chunk is full: pack one whose holes or growth make room, or open a new one.
        foreach (var c in g.Chunks)
        {
            if (c.Live >= Slots) continue;
            int liveV = LiveVertices(c);
            if (liveV + nv > MaxChunkVertices) continue;
            if (c.VertexCapacity >= MaxChunkVertices && c.VertexCursor - liveV < nv) continue;
            Compact(c, nv, ni);
            if (TryPlace(c, r, mesh, world, nv, ni, visible)) { g.Live++; return; }
        }
        var fresh = new Chunk(g);
        g.Chunks.Add(fresh);
        Compact(fresh, nv, ni);
        TryPlace(fresh, r, mesh, world, nv, ni, visible);
        g.Live++;
    }

    private static int LiveVertices(Chunk c)
    {
        int v = 0;
        for (int i = 0; i < c.HighSlot; i++) if (c.Slots[i].Renderer is not null) v += c.Slots[i].VCount;
        return v;
    }

    private bool TryPlace(Chunk c, MeshRenderer r, EMesh mesh, in Matrix4x4 world, int nv, int ni, bool visible)
    {
        if (c.Live >= Slots) return false;
        // A freed slot whose old range holds the mesh (the same mesh coming back, a pooled bullet) is reused in
        // place: the tightest such range, and none more than twice the size.
        int pick = -1;
        for (int i = 0; i < c.HighSlot; i++)
        {
            ref var s = ref c.Slots[i];
            if (s.Renderer is null && s.VCount >= nv && s.ICount >= ni && s.VCount <= nv * 2 + 8
                && (pick < 0 || s.VCount < c.Slots[pick].VCount)) pick = i;
        }
        if (pick >= 0)
        {
            ref var s = ref c.Slots[pick];
            Fill(c, pick, s.VStart, s.IStart, s.ICount, mesh);
            Claim(c, pick, r, mesh, world, visible);
            return true;
        }
        if (c.VertexCursor + nv > c.VertexCapacity || c.IndexCursor + ni > c.IndexCapacity) return false;
        // A new range: a free slot with no range worth keeping, or the next unused one.
        for (int i = 0; i < c.HighSlot; i++)
            if (c.Slots[i].Renderer is null && c.Slots[i].VCount == 0) { pick = i; break; }
        if (pick < 0)
        {
            if (c.HighSlot >= Slots)
            {
                // Every slot keeps a range too small for this mesh: give up the smallest one's range.
                for (int i = 0; i < c.HighSlot; i++) if (c.Slots[i].Renderer is null) { pick = i; break; }
                if (pick < 0) return false;
                Retire(c, pick);
            }
            else pick = c.HighSlot++;
        }
        ref var n = ref c.Slots[pick];
        n.VStart = c.VertexCursor;
        n.VCount = nv;
        n.IStart = c.IndexCursor;
        n.ICount = ni;
        c.VertexCursor += nv;
        c.IndexCursor += ni;
        Fill(c, pick, n.VStart, n.IStart, ni, mesh);
        Claim(c, pick, r, mesh, world, visible);
        return true;
    }

    // A range given up folds to degenerate triangles for good (until the chunk is compacted).
    private void Retire(Chunk c, int slot)
    {
        ref var s = ref c.Slots[slot];
        var ids = c.Mesh.IndicesAs<ushort>().Slice(s.IStart, s.ICount);
        ids.Fill((ushort)s.VStart);
        c.Camera.Dirty = c.Shadow.Dirty = true;
        s.VCount = 0;
        s.ICount = 0;
    }

    private void Claim(Chunk c, int slot, MeshRenderer r, EMesh mesh, in Matrix4x4 world, bool visible)
    {
        _released = false;
        c.Slots[slot].Visible = visible;
        ref var s = ref c.Slots[slot];
        s.Renderer = r;
        s.Mesh = mesh;
        s.IUsed = mesh.Indices.Length - mesh.Indices.Length % 3;
        s.Version = mesh.Version;
        s.SeenFrame = _frame;
        s.World = world;
        c.Live++;
        _where[r] = (c, slot);
    }

    /// <summary>Writes a mesh into a range and sends that range to the GPU.</summary>
    private void Fill(Chunk c, int slot, int vStart, int iStart, int iCount, EMesh mesh)
    {
        WriteVertices(c, slot, vStart, iStart, iCount, mesh);
        if (!c.Uploaded) return;
        int nv = mesh.Vertices.Length;
        UpdateMeshBuffer(c.Mesh, RMesh.VboIdIndexVertices, (Vector3*)c.Mesh.Vertices + vStart, nv * 12, vStart * 12);
        UpdateMeshBuffer(c.Mesh, RMesh.VboIdIndexNormals, (Vector3*)c.Mesh.Normals + vStart, nv * 12, vStart * 12);
        UpdateMeshBuffer(c.Mesh, RMesh.VboIdIndexTexCoords, (Vector2*)c.Mesh.TexCoords + vStart, nv * 8, vStart * 8);
        UpdateMeshBuffer(c.Mesh, RMesh.VboIdIndexColors, (Raylib_cs.Color*)c.Mesh.Colors + vStart, nv * 4, vStart * 4);
        UpdateMeshBuffer(c.Mesh, RMesh.VboIdIndexTexCoords2, (Vector2*)c.Mesh.TexCoords2 + vStart, nv * 8, vStart * 8);
    }

    private void WriteVertices(Chunk c, int slot, int vStart, int iStart, int iCount, EMesh mesh)
    {
        int nv = mesh.Vertices.Length;
        mesh.Vertices.AsSpan(0, nv).CopyTo(c.Mesh.VerticesAs<Vector3>().Slice(vStart, nv));
        mesh.Normals.AsSpan(0, nv).CopyTo(c.Mesh.NormalsAs<Vector3>().Slice(vStart, nv));
        mesh.Uvs.AsSpan(0, nv).CopyTo(c.Mesh.TexCoordsAs<Vector2>().Slice(vStart, nv));
        var cs = c.Mesh.ColorsAs<Raylib_cs.Color>().Slice(vStart, nv);
        if (mesh.Colors is null) cs.Fill(Raylib_cs.Color.White);
        else ColorsOf(mesh).AsSpan(0, nv).CopyTo(cs);
        c.Mesh.TexCoords2As<Vector2>().Slice(vStart, nv).Fill(new Vector2(slot, 0));
        var ids = c.Mesh.IndicesAs<ushort>().Slice(iStart, iCount);
        var src = mesh.Indices;
        int n = src.Length - src.Length % 3;
        // Reversed winding, as for uploaded meshes (the view mirrors Z); a longer old range is padded with
        // triangles folded to one vertex.
        for (int t = 0; t < n; t += 3)
        {
            ids[t] = (ushort)(src[t] + vStart);
            ids[t + 1] = (ushort)(src[t + 2] + vStart);
            ids[t + 2] = (ushort)(src[t + 1] + vStart);
        }
        ids[n..].Fill((ushort)vStart);
        c.Camera.Dirty = c.Shadow.Dirty = true;
        VerticesUploaded += nv;
    }

    private static Raylib_cs.Color[] ColorsOf(EMesh mesh)
    {
        var c = _colors.GetOrCreateValue(mesh);
        var src = mesh.Colors!;
        if (!ReferenceEquals(c.Source, src) || c.Version != mesh.Version || c.Converted.Length != src.Length)
        {
            if (c.Converted.Length != src.Length) c.Converted = new Raylib_cs.Color[src.Length];
            for (int i = 0; i < src.Length; i++) c.Converted[i] = GlMath.ToRl(src[i]);
            c.Source = src;
            c.Version = mesh.Version;
        }
        return c.Converted;
    }

    /// <summary>
    /// Packs a chunk's live members to the front of a buffer big enough for them plus <paramref name="nv"/> more
    /// vertices (doubling up to the 16-bit limit) and sends it up whole.
    /// </summary>
    private void Compact(Chunk c, int nv, int ni)
    {
        int liveV = 0, liveI = 0;
        for (int i = 0; i < c.HighSlot; i++)
            if (c.Slots[i].Renderer is not null) { liveV += c.Slots[i].VCount; liveI += c.Slots[i].ICount; }
        int needV = liveV + nv, needI = liveI + ni;
        int capV = Math.Max(FirstVertexCapacity, c.VertexCapacity);
        while (capV < needV * 2 && capV < MaxChunkVertices) capV = Math.Min(MaxChunkVertices, capV * 2);
        int capI = Math.Max(capV * 3, needI);

        var old = c.Mesh;
        bool hadOld = c.Uploaded;
        // The slots are laid out again from a copy, and the CPU index copy is reused when big enough: packing in a
        // fight (bullets and wrecks coming and going) makes no garbage.
        var oldSlots = _slotScratch;
        Array.Copy(c.Slots, oldSlots, c.HighSlot);
        var m = new RMesh { VertexCount = capV, TriangleCount = capI / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocTexCoords2();
        m.AllocIndices();
        c.Mesh = m;
        c.Uploaded = false;
        c.VertexCapacity = capV;
        c.IndexCapacity = capI;
        Array.Clear(c.Slots);
        c.Camera.Dirty = c.Shadow.Dirty = true;
        c.Camera.Count = c.Shadow.Count = 0;
        c.VertexCursor = 0;
        c.IndexCursor = 0;
        int high = 0;
        for (int i = 0; i < c.HighSlot; i++)
        {
            var s = oldSlots[i];
            if (s.Renderer is null) continue;
            // Vertices keep their slot's place in the array; only the ranges move.
            s.VStart = c.VertexCursor;
            s.IStart = c.IndexCursor;
            s.VCount = s.Mesh!.Vertices.Length;
            s.ICount = s.Mesh.Indices.Length - s.Mesh.Indices.Length % 3;
            c.VertexCursor += s.VCount;
            c.IndexCursor += s.ICount;
            c.Slots[i] = s;
            WriteVertices(c, i, s.VStart, s.IStart, s.ICount, s.Mesh);
            high = i + 1;
        }
        Array.Clear(oldSlots, 0, c.HighSlot);
        c.HighSlot = high;
        if (hadOld) UnloadMesh(old);
        if (c.Shadow.Buffer != 0) DeleteBuffer(c.Shadow.Buffer);
        // The whole capacity is sent once; later joins update ranges in place.
        new Span<Vector3>((void*)m.Vertices, capV)[c.VertexCursor..].Clear();
        new Span<ushort>((void*)m.Indices, capI)[c.IndexCursor..].Clear();
        UploadMesh(ref m, true);
        c.Mesh = m;
        c.Uploaded = true;
        c.Camera.Buffer = m.VboId[RMesh.VboIdIndexIndices];
        // With no vertex array bound, making the second index buffer leaves every mesh's own binding alone.
        Rlgl.DisableVertexArray();
        var zeros = PackScratch(capI);
        zeros[..capI].Clear();
        fixed (ushort* p = zeros) c.Shadow.Buffer = Rlgl.LoadVertexBufferElement(p, capI * 2, true);
        if (c.ShadowVboIds == null) c.ShadowVboIds = (uint*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(MeshVertexBuffers, sizeof(uint));
        for (int i = 0; i < MeshVertexBuffers; i++) c.ShadowVboIds[i] = m.VboId[i];
        c.ShadowVboIds[RMesh.VboIdIndexIndices] = c.Shadow.Buffer;
    }

    /// <summary>The program a group's chunks draw with, and its slot array's location.</summary>
    public delegate (Shader Shader, int PaletteLoc) ShaderFor(EMaterial material);

    /// <summary>
    /// Draws every group with members: each member's matrix, or zeros for one left out, goes into the uniform
    /// array of the program <paramref name="shaderFor"/> picks for the group's material before each chunk's draw. The camera's
    /// pass shows the members offered as visible; the shadow pass (<paramref name="planes"/> given) shows the
    /// casters inside those planes. Members a pass does not show are left out of its index buffer, so their
    /// vertices are not processed at all.
    /// </summary>
    public void Draw(ShaderFor shaderFor, ReadOnlySpan<Vector4> planes, Action<RMesh, EMaterial> draw)
    {
        bool shadow = !planes.IsEmpty;
        if (shadow) LastShadowTriangles = 0;
        else LastCameraTriangles = 0;
        foreach (var g in _groupList)
        {
            if (g.Live == 0 || shadow && (g.Material.Unlit || g.Material.Transparent)) continue;
            var (shader, paletteLoc) = shaderFor(g.Material);
            foreach (var c in g.Chunks)
            {
                if (c.Live == 0 || !c.Uploaded) continue;
                int shown = 0;
                ulong used0 = 0, used1 = 0;
                var rows = c.Rows;
                for (int i = 0; i < c.HighSlot; i++)
                {
                    ref var s = ref c.Slots[i];
                    int k = i * 3;
                    bool show = s.Renderer is { } r && (shadow ? r.CastShadows && InBox(planes, s.Mesh!, s.World) : s.Visible);
                    if (show)
                    {
                        if (i < 64) used0 |= 1UL << i;
                        else used1 |= 1UL << (i - 64);
                        ref readonly var w = ref s.World;
                        rows[k] = new Vector4(w.M11, w.M21, w.M31, w.M41);
                        rows[k + 1] = new Vector4(w.M12, w.M22, w.M32, w.M42);
                        rows[k + 2] = new Vector4(w.M13, w.M23, w.M33, w.M43);
                        shown++;
                    }
                    else rows[k] = rows[k + 1] = rows[k + 2] = Vector4.Zero;
                }
                if (shown == 0) continue;
                var set = shadow ? c.Shadow : c.Camera;
                if (set.Dirty || used0 != set.Built0 || used1 != set.Built1) Pack(c, set, used0, used1);
                fixed (Vector4* p = rows) SetShaderValueV(shader, paletteLoc, p, ShaderUniformDataType.Vec4, c.HighSlot * 3);
                var mesh = c.Mesh;
                mesh.TriangleCount = set.Count / 3;
                if (shadow)
                {
                    // The vertex array remembers its index buffer: point it at the shadow pass's for this draw.
                    mesh.VboId = c.ShadowVboIds;
                    BindIndices(mesh.VaoId, c.Shadow.Buffer);
                    LastShadowTriangles += mesh.TriangleCount;
                    draw(mesh, g.Material);
                    BindIndices(mesh.VaoId, c.Camera.Buffer);
                }
                else
                {
                    LastCameraTriangles += mesh.TriangleCount;
                    draw(mesh, g.Material);
                }
            }
        }
    }

    /// <summary>Index buffer packs since the batcher was made (a pass's set of members changed).</summary>
    public long IndexPacks { get; private set; }

    private static void BindIndices(uint vao, uint buffer)
    {
        if (vao == 0 || !Rlgl.EnableVertexArray(vao)) return;
        Rlgl.EnableVertexBufferElement(buffer);
        Rlgl.DisableVertexArray();
    }

    private void Pack(Chunk c, IndexSet set, ulong used0, ulong used1)
    {
        var all = c.Mesh.IndicesAs<ushort>();
        var into = PackScratch(c.IndexCapacity);
        int n = 0;
        for (int i = 0; i < c.HighSlot; i++)
        {
            bool on = i < 64 ? (used0 >> i & 1) != 0 : (used1 >> (i - 64) & 1) != 0;
            if (!on) continue;
            ref var s = ref c.Slots[i];
            all.Slice(s.IStart, s.IUsed).CopyTo(into[n..]);
            n += s.IUsed;
        }
        if (n > 0)
        {
            Rlgl.DisableVertexArray();
            fixed (ushort* p = into) Rlgl.UpdateVertexBufferElements(set.Buffer, p, n * 2, 0);
        }
        set.Count = n;
        set.Built0 = used0;
        set.Built1 = used1;
        set.Dirty = false;
        IndexPacks++;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteBuffers")]
    private static extern void GlDeleteBuffers(int n, uint* buffers);

    private static void DeleteBuffer(uint id)
    {
        try { GlDeleteBuffers(1, &id); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Triangles the last camera and shadow passes drew.</summary>
    public int LastCameraTriangles { get; private set; }
    public int LastShadowTriangles { get; private set; }

    /// <summary>Members now, joined meshes, the triangles the last camera and shadow passes drew, and vertices held.</summary>
    public (int Members, int Chunks, int Triangles, int ShadowTriangles, int Vertices) Stats()
    {
        int chunks = 0, verts = 0;
        foreach (var g in _groupList)
            foreach (var c in g.Chunks) { chunks++; verts += c.VertexCursor; }
        return (_where.Count, chunks, LastCameraTriangles, LastShadowTriangles, verts);
    }

    private static bool InBox(ReadOnlySpan<Vector4> planes, EMesh mesh, in Matrix4x4 world)
    {
        GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, world, out var wc, out var we);
        return GlMath.BoxVisible(planes, wc, we);
    }

    /// <summary>Whether the renderer was offered this frame (and is drawn from a joined mesh).</summary>
    public bool Contains(MeshRenderer r) => _where.ContainsKey(r);

    /// <summary>Whether the GPU side was given back by <see cref="Release"/> and nothing has joined since.</summary>
    public bool IsReleased => _where.Count == 0 && _released;
    private bool _released;

    /// <summary>
    /// Gives back the GPU buffers and every member (a camera that has stopped drawing), keeping the groups and
    /// their chunks' tables: the camera drawing again fills them without garbage.
    /// </summary>
    public void Release()
    {
        foreach (var g in _groupList)
        {
            foreach (var c in g.Chunks)
            {
                FreeGpu(c);
                Array.Clear(c.Slots);
                c.Live = c.HighSlot = 0;
                c.VertexCapacity = c.IndexCapacity = c.VertexCursor = c.IndexCursor = 0;
                c.Camera.Count = c.Shadow.Count = 0;
                c.Camera.Buffer = 0;
                c.Camera.Dirty = c.Shadow.Dirty = true;
                c.Mesh = default;
            }
            g.Live = 0;
        }
        _where.Clear();
        _released = true;
    }

    private static void FreeGpu(Chunk c)
    {
        if (c.Uploaded) UnloadMesh(c.Mesh);
        if (c.Shadow.Buffer != 0) DeleteBuffer(c.Shadow.Buffer);
        c.Uploaded = false;
        c.Shadow.Buffer = 0;
    }

    public void Dispose()
    {
        foreach (var g in _groupList)
            foreach (var c in g.Chunks)
            {
                FreeGpu(c);
                if (c.ShadowVboIds != null) System.Runtime.InteropServices.NativeMemory.Free(c.ShadowVboIds);
                c.ShadowVboIds = null;
            }
        _groupList.Clear();
        _groups.Clear();
        _where.Clear();
    }
}
