using System.Numerics;
using System.Runtime.InteropServices;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Draws the world's cameras: on-demand requests first, then enabled cameras by depth, each into its target texture
/// or the window. Static renderers are merged into batches per material and area; everything is culled by the
/// camera's frustum and culling mask; transparent surfaces and particles draw last.
/// </summary>
internal sealed unsafe class SceneRenderer : IRenderBackend, IDisposable
{
    private const float BatchCell = 48f;
    private const int MaxNesting = 4;

    private readonly World _world;
    private readonly GpuCache _gpu = new();
    // Joined moving meshes, one set per camera (each camera picks its own levels of detail).
    private readonly Dictionary<Camera, PaletteBatcher> _palettes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _goneCameras = new();
    private readonly Action<Raylib_cs.Mesh, EMaterial> _drawJoined;
    // The plain lit shader's forms: with or without the sun's map (surfaces wholly outside it, most of a far view),
    // full or lean (no texture or rim: the scenery has neither).
    private readonly LitShader[] _lit = new LitShader[4];
    private readonly RMaterial[] _litMaterials = new RMaterial[4];
    // The joined-mesh forms of the lit shader, in the same four builds (indexed alike).
    private readonly LitShader[] _joined = new LitShader[4];
    private readonly RMaterial[] _joinedMaterials = new RMaterial[4];
    private readonly PaletteBatcher.ShaderFor _joinedShaderFor, _casterShaderFor;
    private readonly FloorReflectionShader _floorShader;
    // The view of each camera whose after-render notification is running (a reflection renders inside its own).
    // This and the other stacks and lists of structs the first frame uses are arrays of our own structs: the
    // framework's collections over tuples are not precompiled, and compiling them fell in the first frame.
    private View[] _afterRender = new View[MaxNesting + 1];
    private int _afterRenderDepth;
    private View _lastView;
    private readonly ShadowMap _shadows;
    private readonly Action<Raylib_cs.Mesh, EMaterial> _drawCaster;
    private bool _shadowsOn;
    private int _shadowAge = int.MaxValue;
    private Camera? _shadowCamera;
    private const int Shadowed = 1, Full = 2;
    private readonly RTexture _white;
    private readonly RTexture _dot;
    // The static batches of a pass drawn with their state set once (see MeshRun).
    private readonly MeshRun _run = new();

    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<MeshRenderer> _staticBuilt = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Batch> _batches = new();
    private readonly List<(float Dist, EMesh Mesh, EMaterial Mat, Matrix4x4 World, float Opacity)> _transparent = new();
    private Placed[] _singles = new Placed[4];
    private int _singleCount;
    // The render targets being drawn into, innermost last.
    private RenderTexture2D[] _targets = new RenderTexture2D[MaxNesting + 1];
    private int _targetDepth;
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _mainPlanes = new Vector4[6];
    // The shadow map's box as planes, kept from the pass that drew it.
    private readonly Vector4[] _shadowPlanes = new Vector4[6];
    // The camera's visible static batches in drawing order (see OrderBatches).
    private readonly List<(bool Flat, float Key, Batch Batch)> _order = new();
    private static readonly Comparison<(bool Flat, float Key, Batch Batch)> ByKey =
        static (a, b) => a.Flat != b.Flat ? a.Flat.CompareTo(b.Flat) : a.Key.CompareTo(b.Key);
    private Light? _sun;
    private int _nesting;
    private int _screenW, _screenH;

    private readonly struct View(Matrix4x4 viewProj, Vector3 position, int width, int height)
    {
        public readonly Matrix4x4 ViewProj = viewProj;
        public readonly Vector3 Position = position;
        public readonly int Width = width, Height = height;
    }

    private readonly struct Placed(EMesh mesh, EMaterial mat, Matrix4x4 world)
    {
        public readonly EMesh Mesh = mesh;
        public readonly EMaterial Mat = mat;
        public readonly Matrix4x4 World = world;
    }

    /// <summary>The array at least <paramref name="length"/> long, its items kept.</summary>
    private static T[] Grown<T>(T[] items, int length)
    {
        if (items.Length >= length) return items;
        var grown = new T[length];
        Array.Copy(items, grown, items.Length);
        return grown;
    }

    private sealed class Batch
    {
        public required GpuMesh Gpu;
        // The members: a range of the renderer's flat member array (see RebuildBatches).
        public MeshRenderer[] Source = Array.Empty<MeshRenderer>();
        public int Start, Count;
        public ReadOnlySpan<MeshRenderer> Members => Source.AsSpan(Start, Count);
        public required EMaterial Material;
        public int Layer;
        public bool CastShadows;
        public Vector3 Center, Extents;
        // Thin, level and low: the ground and what is painted on it, which hide next to nothing.
        public bool Flat;
        // The batch with its round members at the medium and low levels of detail (null: it has none), and the
        // largest of those members' bounding radii, for choosing one from the view.
        public GpuMesh? Mid, Low;
        public bool HasDetail;
        public float RoundRadius;
        // The materials whose colours were merged into the vertices, with those colours (when IsBaked: a plain batch).
        public readonly List<(EMaterial Material, Rendering.Color Color)> Baked = new();
        public bool IsBaked;
    }

    // Screen shares that pick the medium and the low level of a round part.
    private const float MidShare = (MeshDetail.MidBelow + MeshDetail.LowBelow) * 0.5f, LowShare = MeshDetail.LowBelow * 0.5f;

    /// <summary>
    /// The level of detail a batch draws at from <paramref name="eye"/>: 0 full, 1 medium, 2 low. The share is
    /// taken for its largest round member at the batch box's nearest point, so no member is drawn coarser than it
    /// would be on its own.
    /// </summary>
    private static int DetailOf(Batch b, Vector3 eye, float tanHalfFov)
    {
        if (!b.HasDetail) return 0;
        var d = Vector3.Max(Vector3.Abs(eye - b.Center) - b.Extents, Vector3.Zero);
        float distance = d.Length();
        if (distance <= 1e-3f) return 0;
        float share = b.RoundRadius / (distance * tanHalfFov);
        return share < MeshDetail.LowBelow ? 2 : share < MeshDetail.MidBelow ? 1 : 0;
    }

    private static GpuMesh AtDetail(Batch b, int level) => level switch { 1 => b.Mid!, 2 => b.Low!, _ => b.Gpu };

    private static EMesh MemberAt(MeshRenderer r, int level) =>
        level == 0 ? r.Mesh! : MeshDetail.ForScreenShare(r.Mesh!, level == 1 ? MidShare : LowShare);

    /// <summary>
    /// Makes the GPU objects and, with <paramref name="attach"/>, links the world (see <see cref="Attach"/>). The window
    /// host attaches later, once the game's setup, running on a worker meanwhile, has finished with the world.
    /// </summary>
    public SceneRenderer(World world, bool attach = true)
    {
        _world = world;
        PaletteBatcher.Configure(MaxVertexUniformVectors());
        for (int i = 0; i < _lit.Length; i++)
        {
            _lit[i] = new LitShader(shadows: (i & Shadowed) != 0, lean: (i & Full) == 0);
            _litMaterials[i] = LoadMaterialDefault();
            _litMaterials[i].Shader = _lit[i].Shader;
        }
        for (int i = 0; i < _joined.Length; i++)
        {
            _joined[i] = new LitShader(PaletteBatcher.Slots, shadows: (i & Shadowed) != 0, lean: (i & Full) == 0);
            _joinedMaterials[i] = LoadMaterialDefault();
            _joinedMaterials[i].Shader = _joined[i].Shader;
        }
        _shadows = new ShadowMap(PaletteBatcher.Slots);
        _floorShader = new FloorReflectionShader();
        var img = GenImageColor(2, 2, Raylib_cs.Color.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _dot = MakeDot(32);
        _drawJoined = DrawJoined;
        _drawCaster = DrawCaster;
        _onSceneLoaded = OnSceneLoaded;
        _joinedShaderFor = m => (_joined[FormOf(m, _receiving)].Shader, _joined[FormOf(m, _receiving)].PaletteLoc);
        _casterShaderFor = _ => (_shadows.PaletteShader, _shadows.PaletteLoc);
        if (attach) Attach();
    }

    /// <summary>Answers the world's on-demand camera renders and quads from now on.</summary>
    internal void Attach()
    {
        _world.GetSystem<RenderHooks>().Backend = this;
        _world.Scenes.SceneLoaded += _onSceneLoaded;
    }

    private readonly Action<Scene> _onSceneLoaded;

    public GpuCache Gpu => _gpu;
    public bool IsRendering { get; private set; }
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Triangles handed to the driver last frame outside the joined meshes (every pass).</summary>
    public int TrianglesSubmitted { get; private set; }

    /// <summary>Of those, the static batches' in the camera passes and in the shadow pass (benchmarks).</summary>
    public int BatchTriangles { get; private set; }
    public int ShadowBatchTriangles { get; private set; }

    /// <summary>Moving meshes the last camera drew on their own (too big to join) and transparent ones.</summary>
    public int LastSingles { get; private set; }
    public int LastTransparent { get; private set; }
    public int StaticBatchCount => _batches.Count;

    /// <summary>
    /// The lit shader builds the last camera's joined meshes drew with, one bit each (bit 1 &lt;&lt; build; a build is
    /// <see cref="JoinedShadowed"/> and/or <see cref="JoinedFull"/>), for tests.
    /// </summary>
    public int LastJoinedForms { get; private set; }
    public const int JoinedShadowed = Shadowed, JoinedFull = Full;

    /// <summary>Stopwatch ticks the last frame spent on the shadow map (benchmarks).</summary>
    public long LastShadowTicks { get; private set; }
    public int ParticleSystemsDrawn { get; private set; }

    /// <summary>The next frame records what it drew into this (benchmarks).</summary>
    public FrameCapture? CaptureNext { get; set; }
    private FrameCapture? _capture;
    private bool _capturingCamera;

    /// <summary>Draws every camera of the frame; the caller has begun drawing to the window.</summary>
    public void DrawFrame(int screenWidth, int screenHeight)
    {
        _screenW = screenWidth;
        _screenH = screenHeight;
        DrawCalls = 0;
        Culled = 0;
        TrianglesSubmitted = 0;
        BatchTriangles = ShadowBatchTriangles = 0;
        _gpu.FreeReleasedTargets();
        _capture = CaptureNext;
        CaptureNext = null;
        if (_capture is not null) _shadowCamera = null; // the capture needs this frame's casters
        Gather();
        IsRendering = true;
        try
        {
            bool drewScreen = false;
            foreach (var cam in _cameras)
            {
                int n = cam.TakeRenderRequests();
                if (n > 0 && !(cam.IsActiveAndEnabled && !cam.RenderOnDemand)) { RenderCamera(cam); drewScreen |= cam.TargetTexture is null; }
            }
            _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawShadowMap();
            LastShadowTicks = System.Diagnostics.Stopwatch.GetTimestamp() - s0;
            foreach (var cam in _cameras)
            {
                if (!cam.IsActiveAndEnabled || cam.RenderOnDemand) continue;
                if (!drewScreen && cam.TargetTexture is null) drewScreen = true;
                RenderCamera(cam);
            }
            if (!drewScreen) ClearBackground(Raylib_cs.Color.Black);
        }
        finally
        {
            // A run left open by a failed draw would take next frame's state for its own.
            _run.End();
            IsRendering = false;
            if (_capture is not null) _capture.Done = true;
            _capture = null;
        }
    }

    private void Gather()
    {
        _dynamic.Clear();
        _static.Clear();
        _cameras.Clear();
        _particles.Clear();
        _sun = null;
        float best = -1;
        if (_walkScene) WalkScene();
        WalkWarmed();
        var all = _world.LiveComponents;
        int renderers = 0, particleSystems = 0;
        for (int i = 0; i < all.Count; i++)
        {
            // Most components (behaviours) are none of the kinds drawn: one flag read instead of four type tests.
            if (!all[i]._traits.Drawn) continue;
            switch (all[i])
            {
                case MeshRenderer r:
                    renderers++;
                    if (NeedsPrepare(r)) Prepare(r, atLoad: false, beforePlay: false);
                    if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) break;
                    (!r.DrawsTransparent && (r.IsStatic || StoodStill(r)) ? _static : _dynamic).Add(r);
                    break;
                case Camera c when c.IsAlive:
                    _cameras.Add(c);
                    if (!_palettes.ContainsKey(c)) MakePalette(c);
                    break;
                case Light l when l.Kind == LightKind.Directional && l.IsActiveAndEnabled:
                    float power = l.Intensity * (l.Color.R + l.Color.G + l.Color.B);
                    if (power > best) { best = power; _sun = l; }
                    break;
                case ParticleSystem p:
                    particleSystems++;
                    if (p.IsActiveAndEnabled && p.ParticleCount > 0) _particles.Add(p);
                    break;
            }
        }
        if (_prepareRoom) MakeRoom(Math.Max(renderers, _renderersSeen), Math.Max(particleSystems, _particleSystemsSeen));
        if (!SameStaticSet() || AnyBakedChanged()) RebuildBatches();
        // A camera that is gone takes its joined meshes with it; one that has not drawn for a while gives back their
        // GPU side and keeps its tables for when it draws again.
        _frameNumber++;
        foreach (var (cam, p) in _palettes)
        {
            if (!cam.IsAlive) _goneCameras.Add(cam);
            else if (_frameNumber - p.LastUsedFrame > IdlePaletteFrames && !p.IsReleased) p.Release();
        }
        foreach (var cam in _goneCameras) { _palettes[cam].Dispose(); _palettes.Remove(cam); }
        _goneCameras.Clear();
    }

    private const int IdlePaletteFrames = 300;
    private long _frameNumber;

    private PaletteBatcher PaletteFor(Camera cam)
    {
        if (!_palettes.TryGetValue(cam, out var p)) p = MakePalette(cam);
        p.LastUsedFrame = _frameNumber;
        return p;
    }

    // A camera's joined set, with room for every moving mesh the level has shown so far.
    private PaletteBatcher MakePalette(Camera cam)
    {
        var p = new PaletteBatcher { LastUsedFrame = _frameNumber };
        p.ReserveGroups(_moving.Count);
        // Not enumerated when empty (a screen of UI): the enumerator's code, over a tuple, is not precompiled.
        if (_moving.Count > 0)
            foreach (var (mat, (members, vertices)) in _moving) p.Reserve(mat, members, vertices);
        _palettes[cam] = p;
        return p;
    }

    // ---- room for the level, made before play ----
    // Every renderer is looked at once when it first appears (a level's load brings nearly all of them, the pools'
    // warmed instances included, shown or not) and again when its mesh or material changes: its levels of detail
    // and GPU meshes are made then, and what the level can ask of the joined sets and the static batches is counted,
    // so the storage a fight needs is there before it starts. Kept for the process, only ever grown.
    private int _sceneStamp = 1;
    private bool _prepareRoom;
    // The level's moving renderers that may be joined, by material: how many, and their vertices.
    private readonly Dictionary<EMaterial, (int Members, int Vertices)> _moving = new(ReferenceEqualityComparer.Instance);
    // The batches the level's objects make where they stand at its start, with what each holds (the merging's room),
    // and the kinds of batch a moving renderer may form wherever it comes to rest (room for one more batch each).
    private readonly Dictionary<BatchKey, (int Vertices, int Indices)> _cellsAtLoad = new();
    private readonly HashSet<PropKind> _propKinds = new();
    private readonly HashSet<EMaterial> _bakedSeen = new(ReferenceEqualityComparer.Instance);
    private int _renderersSeen, _particleSystemsSeen;

    private readonly record struct PropKind(EMaterial Material, int Layer, bool CastShadows, bool Flat, bool Round);
    private bool _walkScene = true;
    private int _warmedSeen;
    private readonly List<Component> _walk = new();

    private void OnSceneLoaded(Scene scene)
    {
        _walkScene = true;
        _warmedSeen = 0;
        _renderersSeen = _particleSystemsSeen = 0;
        _sceneStamp++;
        _moving.Clear();
        _cellsAtLoad.Clear();
        _propKinds.Clear();
        _bakedSeen.Clear();
    }

    private bool NeedsPrepare(MeshRenderer r) =>
        r.PreparedScene != _sceneStamp || !ReferenceEquals(r.PreparedMesh, r.Mesh) || !ReferenceEquals(r.PreparedMaterial, r.Material);

    // The loaded scenes' objects, shown or not (forms waiting to be taken, hidden panels' cameras), as a level starts.
    private void WalkScene()
    {
        _walkScene = false;
        _walk.Clear();
        _world.FindObjectsOfType(_walk, includeInactive: true);
        foreach (var c in _walk) Look(c, atLoad: true, beforePlay: true);
        _walk.Clear();
    }

    // The pools' instances built ahead, out of play until a fight hands them out.
    private void WalkWarmed()
    {
        var warmed = _world.WarmedInstances;
        if (_warmedSeen > warmed.Count) _warmedSeen = 0;
        for (; _warmedSeen < warmed.Count; _warmedSeen++)
        {
            _walk.Clear();
            warmed[_warmedSeen].CollectComponents(_walk);
            foreach (var c in _walk) Look(c, atLoad: false, beforePlay: true);
        }
        _walk.Clear();
    }

    private void Look(Component c, bool atLoad, bool beforePlay)
    {
        switch (c)
        {
            case MeshRenderer r when NeedsPrepare(r):
                Prepare(r, atLoad, beforePlay);
                break;
            case ParticleSystem:
                _particleSystemsSeen++;
                _prepareRoom = true;
                break;
            case Camera cam when cam.IsAlive && !_palettes.ContainsKey(cam):
                MakePalette(cam);
                break;
        }
    }

    /// <summary>
    /// Makes ready for a renderer; <paramref name="atLoad"/>: one of the level's own objects where it stands (not a
    /// pool's instance or one made in play), whose batch the merging's room is sized for; <paramref name="beforePlay"/>:
    /// seen before play (the level's objects and the pools' warmed instances), so the joined sets make room for it now.
    /// One first seen in play (a pool that grew) is only counted: its set makes room when it joins, as ever.
    /// </summary>
    private void Prepare(MeshRenderer r, bool atLoad, bool beforePlay)
    {
        if (r.PreparedScene != _sceneStamp) _renderersSeen++;
        r.PreparedScene = _sceneStamp;
        r.PreparedMesh = r.Mesh;
        r.PreparedMaterial = r.Material;
        if (r.Mesh is not { } mesh || r.Material is not { } mat) return;
        _prepareRoom = true;
        // Its coarser levels now, not the first time it is seen small.
        var mid = MeshDetail.ForScreenShare(mesh, MidShare);
        var low = MeshDetail.ForScreenShare(mesh, LowShare);
        PaletteBatcher.Prepare(mesh);
        if (Bakes(mat)) _bakedSeen.Add(mat);
        var key = KeyOf(r, mesh, mat);
        if (atLoad && !mat.Transparent)
        {
            _cellsAtLoad.TryGetValue(key, out var cell);
            _cellsAtLoad[key] = (cell.Vertices + mesh.Vertices.Length, cell.Indices + mesh.Indices.Length);
        }
        if (r.IsStatic)
        {
            // Scenery drawn on its own only when faded (a wall in the player's way): small meshes.
            if (PaletteBatcher.Accepts(mesh)) Upload(mesh, mid, low);
            return;
        }
        if (!mat.Transparent) _propKinds.Add(new PropKind(key.Material, key.Layer, key.CastShadows, key.Flat, key.Round));
        // Drawn on its own (too big to join, faded, a shadow caster outside the joined set) at any level.
        Upload(mesh, mid, low);
        if (mat.Transparent) return;
        var joins = PaletteBatcher.Accepts(mesh) ? mesh : PaletteBatcher.Accepts(mid) ? mid : PaletteBatcher.Accepts(low) ? low : null;
        if (joins is null) return;
        _moving.TryGetValue(mat, out var m);
        _moving[mat] = (m.Members + 1, m.Vertices + joins.Vertices.Length);
        if (beforePlay) foreach (var (_, p) in _palettes) p.Reserve(mat, 1, joins.Vertices.Length);
    }

    private void Upload(EMesh mesh, EMesh mid, EMesh low)
    {
        _gpu.Get(mesh);
        if (mid != mesh) _gpu.Get(mid);
        if (low != mid) _gpu.Get(low);
    }

    // Dictionaries grow to the size asked for; asked for one more each time they would grow every time.
    private static void Room<TKey, TValue>(Dictionary<TKey, TValue> d, int n) where TKey : notnull
    {
        int room = d.EnsureCapacity(0);
        if (room < n) d.EnsureCapacity(Math.Max(n, room * 2));
    }

    /// <summary>Sizes the frame's lists and the merging's storage for what the level has shown so far.</summary>
    private void MakeRoom(int renderers, int particleSystems)
    {
        _prepareRoom = false;
        _dynamic.EnsureCapacity(renderers);
        _static.EnsureCapacity(renderers);
        _staticBuilt.EnsureCapacity(renderers);
        _singles = Grown(_singles, renderers);
        _transparent.EnsureCapacity(renderers);
        _particles.EnsureCapacity(particleSystems);
        GrowMembers(renderers);
        // The level's batches as it stands, and one more of each kind a moving renderer may form elsewhere; a kind
        // merged over the whole level may come apart into its cells (and back) as props come to rest or are thrown.
        int batches = 2 * _cellsAtLoad.Count + _propKinds.Count;
        _batches.EnsureCapacity(batches);
        _order.EnsureCapacity(batches);
        _stale.EnsureCapacity(batches);
        Room(_batchByKey, batches);
        Room(_keyIndex, batches);
        Room(_kindSize, batches);
        GrowKeys(batches);
        int baked = _bakedSeen.Count;
        _spareBatches.EnsureCapacity(batches);
        foreach (var b in _spareBatches) if (b.Baked.Capacity < baked) b.Baked.Capacity = baked;
        foreach (var (_, b) in _batchByKey) if (b.Baked.Capacity < baked) b.Baked.Capacity = baked;
        for (int have = _spareBatches.Count + _batchByKey.Count; have < batches; have++) _spareBatches.Push(NewBatch(baked));
        // The biggest cell, and the biggest a kind merged whole can be.
        int vertices = WholeLevelVertices, indices = WholeLevelIndices;
        foreach (var (_, c) in _cellsAtLoad) { vertices = Math.Max(vertices, c.Vertices); indices = Math.Max(indices, c.Indices); }
        if (_mergeVertices.Length < vertices)
        {
            _mergeVertices = new Vector3[vertices];
            _mergeNormals = new Vector3[vertices];
            _mergeUvs = new Vector2[vertices];
            _mergeColors = new Rendering.Color[vertices];
        }
        if (_mergeIndices.Length < indices) _mergeIndices = new int[indices];
        GpuCache.ReserveSplitting(vertices);
    }

    /// <summary>Joined meshes drawn since the renderer was made, for tests: vertices sent to the GPU for them.</summary>
    public long JoinedVerticesUploaded
    {
        get
        {
            long n = 0;
            foreach (var (_, p) in _palettes) n += p.VerticesUploaded;
            return n;
        }
    }

    /// <summary>The joined sets' members, meshes, triangles held for drawing and vertices, over every camera.</summary>
    public (int Members, int Chunks, int Triangles, int ShadowTriangles, int Vertices) JoinedStats()
    {
        (int, int, int, int, int) t = default;
        foreach (var (_, p) in _palettes)
        {
            if (p.LastUsedFrame != _frameNumber) continue;
            var s = p.Stats();
            t = (t.Item1 + s.Members, t.Item2 + s.Chunks, t.Item3 + s.Triangles, t.Item4 + s.ShadowTriangles, t.Item5 + s.Vertices);
        }
        return t;
    }

    private static void ViewOf(Camera cam, int w, int h, out Matrix4x4 view, out Matrix4x4 proj, out float tanHalfFov)
    {
        var t = cam.Transform;
        view = GlMath.View(t.Position, t.Forward, t.Up);
        proj = GlMath.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClip, cam.FarClip);
        tanHalfFov = MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad * 0.5f);
    }

    /// <summary>
    /// Offers the camera's moving meshes to its joined set: small opaque ones join (culled ones stay members with
    /// a zero matrix, so the set holds still as the view turns). With <paramref name="collect"/>, the camera's own
    /// pass also gathers the visible transparent and big meshes and counts what it culled.
    /// </summary>
    private PaletteBatcher OfferMoving(Camera cam, ReadOnlySpan<Vector4> planes, Vector3 pos, float tanHalfFov, bool collect)
    {
        var palette = PaletteFor(cam);
        palette.BeginFrame();
        if (collect)
        {
            _transparent.Clear();
            Array.Clear(_singles, 0, _singleCount); // no meshes held past their frame
            _singleCount = 0;
            _offeredFor = cam;
            _offeredFrame = _frameNumber;
            _offeredCulled = 0;
        }
        int mask = cam.CullingMask;
        foreach (var r in _dynamic)
        {
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var m = r.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            var mat = r.Material!;
            GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, m, out var wc, out var we);
            bool visible = GlMath.BoxVisible(planes, wc, we);
            if (!visible && collect) _offeredCulled++;
            // Round parts seen small draw with fewer triangles.
            float distance = Vector3.Distance(wc, pos);
            if (distance > 1e-3f) mesh = MeshDetail.ForScreenShare(mesh, we.Length() / (distance * tanHalfFov));
            if (collect && visible && _capturingCamera) _capture!.Drawn.Add((mesh, mat, m));
            if (!r.DrawsTransparent && PaletteBatcher.Accepts(mesh)) { palette.Offer(r, mesh, mat, m, visible); continue; }
            if (!collect || !visible) continue;
            if (r.DrawsTransparent)
            {
                if (r.Opacity > 0f) _transparent.Add((Vector3.DistanceSquared(wc, pos), mesh, mat, m, Math.Min(1f, r.Opacity)));
            }
            else
            {
                if (_singleCount == _singles.Length) _singles = Grown(_singles, Math.Max(4, _singleCount * 2));
                _singles[_singleCount++] = new Placed(mesh, mat, m);
            }
        }
        palette.EndFrame();
        return palette;
    }

    // The camera whose moving meshes were last gathered with their transparent and big ones, and in which frame.
    private Camera? _offeredFor;
    private long _offeredFrame;
    private int _offeredCulled;

    /// <summary>Frames a moving renderer must keep its pose, mesh and material before it joins the static batches.</summary>
    public const int StillFramesForBatching = 120;

    // Loose props (kinematic until a blast) and anything else that does not move are merged with the static
    // scenery instead of being placed on the CPU every frame; the first change of pose takes them out again.
    private static bool StoodStill(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var mesh = r.Mesh!;
        if (m != r.StillWorld || mesh != r.StillMesh || mesh.Version != r.StillMeshVersion || r.Material != r.StillMaterial)
        {
            r.StillWorld = m;
            r.StillMesh = mesh;
            r.StillMeshVersion = mesh.Version;
            r.StillMaterial = r.Material;
            r.StillFrames = 0;
            return false;
        }
        if (r.StillFrames < StillFramesForBatching) r.StillFrames++;
        return r.StillFrames >= StillFramesForBatching;
    }

    private bool SameStaticSet()
    {
        if (_static.Count != _staticBuilt.Count) return false;
        for (int i = 0; i < _static.Count; i++) if (!ReferenceEquals(_static[i], _staticBuilt[i])) return false;
        return true;
    }

    // Batches by material, layer and cell, each over a range of the flat member array: when the static set changes
    // (a loose prop comes to rest or is thrown) only the cells whose members changed are merged again.
    private readonly Dictionary<BatchKey, Batch> _batchByKey = new();

    // A record struct, not a tuple: a tuple of more than seven boxes its tail on every hash and comparison.
    // Whole: the kind's members over the whole level in one batch (X, Y, Z zero; see WholeLevelVertices).
    private readonly record struct BatchKey(EMaterial Material, int Layer, int X, int Y, int Z, bool CastShadows, bool Flat, bool Round, bool Scenery, bool Whole = false);

    /// <summary>
    /// A kind of batch (a key but for its cell) whose members hold at most this many vertices in all, over the whole
    /// level, is merged as one batch instead of one per cell: a draw costs the software rasteriser's calling thread
    /// about 15 µs whatever it holds, as much as some 200 triangles, so a few dozen triangles split over several cells
    /// cost more in draws than culling them saves. Round parts keep their cells: their level of detail is chosen from
    /// the batch box's nearest point, and a box over the whole level would draw them at full detail.
    /// </summary>
    public const int WholeLevelVertices = 4096;
    private const int WholeLevelIndices = WholeLevelVertices * 3;

    private static BatchKey KindOf(in BatchKey key) => key with { X = 0, Y = 0, Z = 0, Whole = true };

    // The kinds' sizes over the static set, for choosing whole-level batches (kept, sized before play).
    private readonly Dictionary<BatchKey, (int Vertices, int Indices)> _kindSize = new();
    private BatchKey[] _memberCell = Array.Empty<BatchKey>();

    private static bool MergesWhole(in BatchKey key, (int Vertices, int Indices) size) =>
        !key.Round && size.Vertices <= WholeLevelVertices && size.Indices <= WholeLevelIndices;

    // What the plain scenery's batches are drawn with: their colours are in their vertices.
    private static readonly EMaterial Plain = new("static plain", Rendering.Color.White);

    /// <summary>
    /// Opaque, lit, untextured materials with no glow, rim or shader of their own differ only by colour: their
    /// members share one batch per cell with the colour in the vertices, instead of one batch (a draw) per colour.
    /// </summary>
    internal static bool Bakes(EMaterial m)
    {
        var c = m.Color;
        return m.Shader is null && !m.Transparent && !m.Unlit && m.MainTexture is null && m.Emission == Rendering.Color.Black
            && m.Rim == Rendering.Color.Black && c.R is >= 0 and <= 1 && c.G is >= 0 and <= 1 && c.B is >= 0 and <= 1 && c.A is >= 0 and <= 1;
    }

    private static bool IsFlat(Vector3 extents) => extents.Y < FlatHalfHeight && extents.Y * 8f < Math.Min(extents.X, extents.Z);

    // A baked batch is merged again when one of its materials changes colour or stops being plain.
    private static bool BakedChanged(Batch b)
    {
        if (!b.IsBaked) return false;
        foreach (var (m, c) in b.Baked) if (m.Color != c || !Bakes(m)) return true;
        return false;
    }

    private bool AnyBakedChanged()
    {
        foreach (var b in _batches) if (BakedChanged(b)) return true;
        return false;
    }

    private static BatchKey KeyOf(MeshRenderer r, EMesh mesh, EMaterial material)
    {
        GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, r.Transform.LocalToWorld, out var c, out var e);
        var mat = Bakes(material) ? Plain : material;
        // Round parts apart, so a cell's boxes never hold its round parts at full detail, nor the reverse.
        bool round = MeshDetail.ForScreenShare(mesh, LowShare) != mesh;
        // The scenery proper apart from props that joined by standing still: one of those may be thrown any
        // moment, and only its own kind's batch is merged again then, not the cell's whole scenery.
        return new BatchKey(mat, r.SceneObject.Layer, (int)MathF.Floor(c.X / BatchCell), (int)MathF.Floor(c.Y / BatchCell), (int)MathF.Floor(c.Z / BatchCell), r.CastShadows, IsFlat(e), round, r.IsStatic);
    }

    // Scratch of the merging, kept and sized before play (see MakeRoom): a fight merges cells again whenever a
    // barrel, crate or wreck comes to rest or is thrown, and that must not cost garbage. The static set is grouped
    // by key into one of two flat member arrays (the kept batches still point into the other one while the new
    // grouping is compared with theirs); batches go back to their spares when their cell changes.
    private readonly Dictionary<BatchKey, int> _keyIndex = new();
    private BatchKey[] _keys = Array.Empty<BatchKey>();
    private int[] _keyCount = Array.Empty<int>(), _keyStart = Array.Empty<int>(), _keyFill = Array.Empty<int>();
    private int[] _memberKey = Array.Empty<int>();
    private MeshRenderer[] _members = Array.Empty<MeshRenderer>(), _membersBack = Array.Empty<MeshRenderer>();
    private int _membersUsed;
    private readonly List<BatchKey> _stale = new();
    private readonly Stack<Batch> _spareBatches = new();
    private Vector3[] _mergeVertices = Array.Empty<Vector3>(), _mergeNormals = Array.Empty<Vector3>();
    private Vector2[] _mergeUvs = Array.Empty<Vector2>();
    private Rendering.Color[] _mergeColors = Array.Empty<Rendering.Color>();
    private int[] _mergeIndices = Array.Empty<int>();

    private void RebuildBatches()
    {
        _staticBuilt.Clear();
        _staticBuilt.AddRange(_static);
        int n = _static.Count;
        GrowMembers(n);
        // Each renderer's cell key, and the size of each kind over the level.
        _kindSize.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = _static[i];
            var cell = KeyOf(r, r.Mesh!, r.Material!);
            _memberCell[i] = cell;
            if (cell.Round) continue;
            var kind = KindOf(cell);
            _kindSize.TryGetValue(kind, out var size);
            _kindSize[kind] = (size.Vertices + r.Mesh!.Vertices.Length, size.Indices + r.Mesh.Indices.Length);
        }
        // Each renderer's key (its kind's when that is small); the keys in order of first appearance, with how many
        // members each has.
        _keyIndex.Clear();
        int keys = 0;
        for (int i = 0; i < n; i++)
        {
            var key = _memberCell[i];
            if (!key.Round && _kindSize.TryGetValue(KindOf(key), out var size) && MergesWhole(key, size)) key = KindOf(key);
            if (!_keyIndex.TryGetValue(key, out int k))
            {
                k = keys++;
                GrowKeys(keys);
                _keys[k] = key;
                _keyCount[k] = 0;
                _keyIndex[key] = k;
            }
            _keyCount[k]++;
            _memberKey[i] = k;
        }
        // The members by key, each key's in the static set's order, into the array no kept batch uses.
        var flat = _membersBack;
        for (int k = 0, at = 0; k < keys; k++)
        {
            _keyStart[k] = _keyFill[k] = at;
            at += _keyCount[k];
        }
        for (int i = 0; i < n; i++) flat[_keyFill[_memberKey[i]]++] = _static[i];
        // Cells gone or changed lose their batch; the others keep theirs, pointed at the new layout.
        foreach (var (key, batch) in _batchByKey)
        {
            if (_keyIndex.TryGetValue(key, out int k) && SameMembers(flat.AsSpan(_keyStart[k], _keyCount[k]), batch.Members) && !BakedChanged(batch))
            {
                batch.Source = flat;
                batch.Start = _keyStart[k];
                continue;
            }
            UnloadBatch(batch);
            batch.Source = Array.Empty<MeshRenderer>();
            batch.Start = batch.Count = 0;
            _spareBatches.Push(batch);
            _stale.Add(key);
        }
        foreach (var key in _stale) _batchByKey.Remove(key);
        _stale.Clear();
        for (int k = 0; k < keys; k++)
        {
            var key = _keys[k];
            if (_batchByKey.ContainsKey(key)) continue;
            var batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : NewBatch(_bakedSeen.Count);
            batch.Source = flat;
            batch.Start = _keyStart[k];
            batch.Count = _keyCount[k];
            batch.Material = key.Material;
            batch.Layer = key.Layer;
            batch.CastShadows = key.CastShadows;
            bool baked = key.Material == Plain;
            batch.Baked.Clear();
            batch.IsBaked = baked;
            float roundRadius = 0;
            foreach (var r in batch.Members)
            {
                if (baked && !HasBaked(batch.Baked, r.Material!)) batch.Baked.Add((r.Material!, r.Material!.Color));
                if (MeshDetail.ForScreenShare(r.Mesh!, LowShare) != r.Mesh)
                {
                    GlMath.TransformBounds(r.Mesh!.BoundsCenter, r.Mesh.BoundsExtents, r.Transform.LocalToWorld, out _, out var we);
                    roundRadius = Math.Max(roundRadius, we.Length());
                }
            }
            batch.RoundRadius = roundRadius;
            var (center, extents) = Merge(batch.Members, batch.Gpu, 0, baked);
            batch.Center = center;
            batch.Extents = extents;
            batch.Flat = IsFlat(extents);
            if (roundRadius > 0)
            {
                Merge(batch.Members, batch.Mid ??= new GpuMesh(), 1, baked);
                Merge(batch.Members, batch.Low ??= new GpuMesh(), 2, baked);
                batch.HasDetail = true;
            }
            else batch.HasDetail = false;
            _batchByKey[key] = batch;
        }
        // The other array now holds no batch's members: let go of its renderers.
        Array.Clear(_members, 0, _membersUsed);
        _membersBack = _members;
        _members = flat;
        _membersUsed = n;
        _batches.Clear();
        foreach (var (_, batch) in _batchByKey) _batches.Add(batch);
    }

    // Past the room made before play (a renderer made in the fight): grown, doubling.
    private void GrowMembers(int n)
    {
        if (_memberKey.Length >= n) return;
        int size = Math.Max(n, _memberKey.Length * 2);
        Array.Resize(ref _memberKey, size);
        Array.Resize(ref _memberCell, size);
        Array.Resize(ref _members, size);
        Array.Resize(ref _membersBack, size);
    }

    private void GrowKeys(int n)
    {
        if (_keys.Length >= n) return;
        int size = Math.Max(Math.Max(n, 16), _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _keyCount, size);
        Array.Resize(ref _keyStart, size);
        Array.Resize(ref _keyFill, size);
    }

    // A batch with its GPU meshes' part arrays and room for the level's plain colours.
    private static Batch NewBatch(int bakedMaterials)
    {
        var b = new Batch
        {
            Gpu = new GpuMesh { Parts = new Raylib_cs.Mesh[1] },
            Material = Plain,
            Mid = new GpuMesh { Parts = new Raylib_cs.Mesh[1] },
            Low = new GpuMesh { Parts = new Raylib_cs.Mesh[1] },
        };
        b.Baked.Capacity = bakedMaterials;
        return b;
    }

    private const float FlatHalfHeight = 0.25f;

    private static bool SameMembers(ReadOnlySpan<MeshRenderer> a, ReadOnlySpan<MeshRenderer> b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private static bool HasBaked(List<(EMaterial Material, Rendering.Color Color)> baked, EMaterial m)
    {
        foreach (var (x, _) in baked) if (x == m) return true;
        return false;
    }

    // The GPU side goes; the batch and its buffers' arrays stay for the next merge.
    private static void UnloadBatch(Batch b)
    {
        GpuCache.Unload(b.Gpu);
        if (b.HasDetail)
        {
            GpuCache.Unload(b.Mid!);
            GpuCache.Unload(b.Low!);
        }
    }

    private static void FreeBatch(Batch b)
    {
        GpuCache.Free(b.Gpu);
        if (!b.HasDetail) return;
        GpuCache.Free(b.Mid!);
        GpuCache.Free(b.Low!);
    }

    /// <summary>
    /// Joins the members' meshes at a level of detail in world space into the kept arrays (grown when too small),
    /// with the members' colours in the vertices when <paramref name="baked"/>, and uploads them; returns the bounds.
    /// </summary>
    private (Vector3 Center, Vector3 Extents) Merge(ReadOnlySpan<MeshRenderer> members, GpuMesh into, int level, bool baked)
    {
        int vc = 0, ic = 0;
        bool colored = baked;
        foreach (var r in members)
        {
            var mesh = MemberAt(r, level);
            vc += mesh.Vertices.Length;
            ic += mesh.Indices.Length;
            colored |= mesh.Colors is not null;
        }
        if (_mergeVertices.Length < vc)
        {
            int size = Math.Max(vc, _mergeVertices.Length * 2);
            _mergeVertices = new Vector3[size];
            _mergeNormals = new Vector3[size];
            _mergeUvs = new Vector2[size];
            _mergeColors = new Rendering.Color[size];
        }
        if (_mergeIndices.Length < ic) _mergeIndices = new int[Math.Max(ic, _mergeIndices.Length * 2)];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int vo = 0, io = 0;
        foreach (var r in members)
        {
            var mesh = MemberAt(r, level);
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var tint = baked ? r.Material!.Color : Rendering.Color.White;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var v = Vector3.Transform(mesh.Vertices[i], m);
                _mergeVertices[vo + i] = v;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                _mergeNormals[vo + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm));
                _mergeUvs[vo + i] = mesh.Uvs[i];
                if (colored) _mergeColors[vo + i] = (mesh.Colors?[i] ?? Rendering.Color.White) * tint;
            }
            for (int i = 0; i < mesh.Indices.Length; i++) _mergeIndices[io + i] = mesh.Indices[i] + vo;
            vo += mesh.Vertices.Length;
            io += mesh.Indices.Length;
        }
        GpuCache.UploadInto(into, _mergeVertices, _mergeNormals, _mergeUvs, colored ? _mergeColors : null, _mergeIndices, ic);
        return vc == 0 ? (Vector3.Zero, Vector3.Zero) : ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    public void RenderCamera(Camera cam)
    {
        if (_nesting >= MaxNesting) return;
        _nesting++;
        bool drawn;
        try { drawn = DrawCamera(cam); }
        finally { _nesting--; }
        if (!drawn) return;
        if (_afterRenderDepth == _afterRender.Length) _afterRender = Grown(_afterRender, _afterRenderDepth * 2);
        _afterRender[_afterRenderDepth++] = _lastView;
        try { _world.NotifyAfterRender(cam); }
        finally { _afterRenderDepth--; }
    }

    private bool DrawCamera(Camera cam)
    {
        int w = _screenW, h = _screenH;
        RenderTexture2D? target = null;
        if (cam.TargetTexture is { IsReleased: true }) return false;
        if (cam.TargetTexture is { } rt)
        {
            target = _gpu.Target(rt);
            w = rt.Width;
            h = rt.Height;
            BeginTextureMode(target.Value);
            if (_targetDepth == _targets.Length) _targets = Grown(_targets, _targetDepth * 2);
            _targets[_targetDepth++] = target.Value;
        }
        var settings = _world.GetSystem<RenderSettings>();
        switch (cam.Clear)
        {
            case ClearMode.Color:
                ClearBackground(GlMath.ToRl(cam.ClearColor));
                break;
            case ClearMode.Sky:
                // The gradient itself is drawn after the opaque surfaces, only where none of them is.
                ClearBackground(GlMath.ToRl(settings.SkyHorizon));
                break;
            case ClearMode.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                ClearDepth();
                break;
        }

        Vector3 pos = cam.Transform.Position;
        ViewOf(cam, w, h, out var view, out var proj, out float tanHalfFov);
        var viewProj = view * proj;
        GlMath.FrustumPlanes(viewProj, _planes);
        _lastView = new View(viewProj, pos, w, h);
        _capturingCamera = _capture is { Drawn.Count: 0 } && target is null;
        if (_capturingCamera)
        {
            _capture!.View = view;
            _capture.Projection = proj;
            _capture.Position = pos;
            _capture.Clear = cam.Clear;
            _capture.ClearColor = cam.ClearColor;
            _capture.Sun = _sun;
        }

        GlMath.BeginPass(proj, view);

        Matrix4x4? shadowVP = _shadowsOn && cam.ReceiveShadows ? _shadows.ViewProjection : null;
        float strength = _world.GetSystem<ShadowSettings>().Strength;
        _receiving = shadowVP is not null;
        foreach (var lit in _lit) lit.SetFrame(settings, _sun, pos);
        _lit[Shadowed].SetShadows(shadowVP, _shadows.Size, strength);
        _lit[Shadowed | Full].SetShadows(shadowVP, _shadows.Size, strength);
        _lit[0].SetShadows(null, _shadows.Size, strength);
        _lit[Full].SetShadows(null, _shadows.Size, strength);
        for (int i = 0; i < _joined.Length; i++)
        {
            _joined[i].SetFrame(settings, _sun, pos);
            _joined[i].SetShadows((i & Shadowed) != 0 ? shadowVP : null, _shadows.Size, strength);
        }
        int mask = cam.CullingMask;
        ReadOnlySpan<Vector4> planes = _planes;
        int flatFrom = OrderBatches(mask, planes, pos);
        // The moving meshes are sorted out before the first draw (the first draw that reads the sun's map waits for
        // the rasteriser to finish it); when the shadow pass redrew the map this frame, it sorted them out already,
        // from the same view.
        bool offered = _offeredFor == cam && _offeredFrame == _frameNumber && target is null && !_capturingCamera;
        _offeredFor = null;
        var palette = offered ? PaletteFor(cam) : OfferMoving(cam, planes, pos, tanHalfFov, collect: true);
        Culled += _offeredCulled;
        for (int i = 0; i < flatFrom; i++) DrawBatch(_order[i].Batch, pos, tanHalfFov);
        _run.End();
        for (int i = 0; i < _singleCount; i++)
        {
            ref readonly var p = ref _singles[i];
            DrawPlaced(_gpu.Get(p.Mesh), p.Mesh, p.Mat, p.World);
        }
        LastSingles = _singleCount;
        LastTransparent = _transparent.Count;
        LastJoinedForms = 0;
        palette.Draw(_joinedShaderFor, default, _drawJoined);
        // The ground last of the opaque surfaces: what stands on it has already hidden its share of it.
        for (int i = flatFrom; i < _order.Count; i++) DrawBatch(_order[i].Batch, pos, tanHalfFov);
        _run.End();
        if (cam.Clear == ClearMode.Sky) DrawSkyBehind(settings, view, _white.Id);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, mesh, mat, m, opacity) in _transparent) DrawPlaced(_gpu.Get(mesh), mesh, mat, m, opacity);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(cam, mask, planes);
        _capturingCamera = false;

        GlMath.EndPass();

        if (target is not null)
        {
            EndTextureMode();
            _targetDepth--;
            // A camera drawn from inside another's drawing hands the outer target back.
            if (_targetDepth > 0) BeginTextureMode(_targets[_targetDepth - 1]);
        }
        return true;
    }

    /// <summary>
    /// The camera's visible static batches into <see cref="_order"/>: the standing ones nearest first (each hides
    /// what lies behind it before that is shaded), then the flat ones, highest first (paint before the ground under
    /// it). Returns where the flat ones begin.
    /// </summary>
    private int OrderBatches(int mask, ReadOnlySpan<Vector4> planes, Vector3 pos)
    {
        _order.Clear();
        int standing = 0;
        foreach (var b in _batches)
        {
            if ((mask & (1 << b.Layer)) == 0) continue;
            if (!GlMath.BoxVisible(planes, b.Center, b.Extents)) { Culled++; continue; }
            float top = b.Center.Y + b.Extents.Y;
            bool flat = b.Flat && top < pos.Y;
            if (!flat) standing++;
            _order.Add((flat, flat ? -top : Vector3.DistanceSquared(pos, b.Center), b));
        }
        _order.Sort(ByKey);
        return standing;
    }

    private void DrawBatch(Batch b, Vector3 eye, float tanHalfFov)
    {
        int level = DetailOf(b, eye, tanHalfFov);
        bool shadowed = _receiving && GlMath.BoxVisible(_shadowPlanes, b.Center, b.Extents);
        ref var material = ref Prepared(b.Material, 1f, shadowed, out _);
        _run.Use(material);
        foreach (var part in AtDetail(b, level).Parts)
        {
            _run.Draw(part);
            DrawCalls++;
            TrianglesSubmitted += part.TriangleCount;
            BatchTriangles += part.TriangleCount;
        }
        if (_capturingCamera) foreach (var r in b.Members) _capture!.Drawn.Add((MemberAt(r, level), r.Material!, r.Transform.LocalToWorld));
    }

    private void DrawPlaced(GpuMesh gpu, EMesh mesh, EMaterial mat, in Matrix4x4 world, float opacity = 1f)
    {
        GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, world, out var wc, out var we);
        DrawPlaced(gpu, wc, we, mat, world, opacity);
    }

    // This camera reads the sun's map (set per camera).
    private bool _receiving;

    /// <summary>Draws with the shadowed shader only when the world-space box reaches into the sun's map.</summary>
    private void DrawPlaced(GpuMesh gpu, Vector3 center, Vector3 extents, EMaterial mat, in Matrix4x4 world, float opacity = 1f)
    {
        bool shadowed = _receiving && GlMath.BoxVisible(_shadowPlanes, center, extents);
        Draw(gpu, mat, world, opacity, shadowed);
    }

    // The lit material of the form the engine material and the sun's map call for, filled in for a draw.
    private ref RMaterial Prepared(EMaterial mat, float opacity, bool shadowed, out int form)
    {
        var color = mat.Color;
        form = FormOf(mat, shadowed);
        ref var material = ref _litMaterials[form];
        material.Maps[0].Color = GlMath.ToRl(opacity < 1f ? color with { A = color.A * opacity } : color);
        material.Maps[0].Texture = mat.MainTexture is { } tex ? _gpu.Get(tex) : _white;
        material.Maps[1].Texture = shadowed ? _shadows.Texture : _shadows.Blank;
        _lit[form].SetMaterial(mat);
        return ref material;
    }

    private void Draw(GpuMesh gpu, EMaterial mat, in Matrix4x4 world, float opacity, bool shadowed)
    {
        _run.End();
        ref var material = ref Prepared(mat, opacity, shadowed, out _);
        var m = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts)
        {
            DrawMesh(part, material, m);
            DrawCalls++;
            TrianglesSubmitted += part.TriangleCount;
        }
    }

    /// <summary>
    /// The sky's gradient over the whole view at the far plane, depth-tested and not written: it lands only where no
    /// opaque surface was drawn, so the sky is shaded once instead of under everything. The floor bench draws its sky
    /// with it too.
    /// </summary>
    internal static void DrawSkyBehind(RenderSettings settings, Matrix4x4 view, uint whiteTexture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A push in rlgl's model-view mode stacks only a per-vertex transform, so the view is cleared here and set
        // again after.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Clip space straight: z just inside the far plane, y = 1 the top of the view.
        const float z = 0.999999f;
        var top = settings.SkyTop;
        var horizon = settings.SkyHorizon;
        Rlgl.SetTexture(whiteTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(top.R, top.G, top.B, 1f);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Color4f(horizon.R, horizon.G, horizon.B, 1f);
        Rlgl.Vertex3f(-1, -1, z);
        Rlgl.Vertex3f(1, -1, z);
        Rlgl.Color4f(top.R, top.G, top.B, 1f);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
    }

    // Joined meshes take the lean build for a material with neither texture nor rim, and the sun's map only when
    // the camera receives it, as single draws do.
    private void DrawJoined(Raylib_cs.Mesh mesh, EMaterial mat)
    {
        int form = FormOf(mat, _receiving);
        LastJoinedForms |= 1 << form;
        ref var material = ref _joinedMaterials[form];
        material.Maps[0].Color = GlMath.ToRl(mat.Color);
        material.Maps[0].Texture = mat.MainTexture is { } tex ? _gpu.Get(tex) : _white;
        material.Maps[1].Texture = _receiving ? _shadows.Texture : _shadows.Blank;
        _joined[form].SetMaterial(mat);
        DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawCalls++;
    }

    private static int FormOf(EMaterial mat, bool shadowed) =>
        (shadowed ? Shadowed : 0) | (mat.MainTexture is null && mat.Rim == Rendering.Color.Black ? 0 : Full);

    private void DrawCaster(Raylib_cs.Mesh mesh, EMaterial _)
    {
        DrawMesh(mesh, _shadows.PaletteMaterial, Matrix4x4.Identity);
        DrawCalls++;
    }

    /// <summary>
    /// The sun's depth map round the view of the first camera drawn to the window, before any camera draws. Casters
    /// are opaque, lit renderers that camera sees, culled against the map's own box.
    /// </summary>
    private void DrawShadowMap()
    {
        _shadowsOn = false;
        var cfg = _world.GetSystem<ShadowSettings>();
        if (!cfg.Enabled || _sun is null) return;
        Camera? main = null;
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && !c.RenderOnDemand && c.TargetTexture is null) { main = c; break; }
        if (main is null) return;
        // A fresh map when the camera changes or jumps (a cut), else every few frames.
        bool cut = main != _shadowCamera;
        _shadowCamera = main;
        if (!cut && _shadows.Ready && ++_shadowAge < Math.Max(1, cfg.RedrawEveryFrames)) { _shadowsOn = true; return; }
        _shadowAge = 0;

        var ct = main.Transform;
        var flatForward = ct.Forward with { Y = 0 };
        if (flatForward.LengthSquared() > 1e-6f) flatForward = Vector3.Normalize(flatForward);
        // Most of the square lies ahead of the camera, where the player looks.
        var focus = ct.Position with { Y = 0 } + flatForward * (cfg.Distance * 0.55f);
        // The main camera's joined set, brought to this frame's poses before its casters draw.
        ViewOf(main, _screenW, _screenH, out var mainView, out var mainProj, out float mainTan);
        GlMath.FrustumPlanes(mainView * mainProj, _mainPlanes);
        // The camera's own pass uses what this gathers (its transparent and big meshes too) unless another camera
        // draws first; a frame being captured gathers again, for the capture.
        var palette = OfferMoving(main, _mainPlanes, ct.Position, mainTan, collect: _capture is null);
        if (!_shadows.Begin(focus, _sun.Transform.Forward, cfg.Distance, cfg.Resolution)) return;
        if (_capture is { } cap)
        {
            cap.Shadows = true;
            cap.ShadowFocus = focus;
            cap.ShadowLight = _sun.Transform.Forward;
            cap.ShadowHalfSize = cfg.Distance;
            cap.ShadowResolution = cfg.Resolution;
        }
        GlMath.FrustumPlanes(_shadows.ViewProjection, _shadowPlanes);
        ReadOnlySpan<Vector4> planes = _shadowPlanes;
        int mask = main.CullingMask;
        foreach (var b in _batches)
        {
            if ((mask & (1 << b.Layer)) == 0 || b.Material.Unlit || !b.CastShadows) continue;
            if (!GlMath.BoxVisible(planes, b.Center, b.Extents)) continue;
            // The caster at the level of detail the camera sees it at.
            int level = DetailOf(b, ct.Position, mainTan);
            _run.Use(_shadows.Material);
            foreach (var part in AtDetail(b, level).Parts) { _run.Draw(part); DrawCalls++; TrianglesSubmitted += part.TriangleCount; ShadowBatchTriangles += part.TriangleCount; }
            if (_capture is { } casters) foreach (var r in b.Members) casters.Casters.Add((MemberAt(r, level), r.Transform.LocalToWorld));
        }
        _run.End();
        foreach (var r in _dynamic)
        {
            var mat = r.Material!;
            if (!r.CastShadows || mat.Unlit || mat.Transparent || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (_capture is { } casters && InBox(planes, r.Mesh!, r.Transform.LocalToWorld)) casters.Casters.Add((r.Mesh!, r.Transform.LocalToWorld));
            if (palette.Contains(r)) continue;
            var m = r.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, m, out var wc, out var we);
            if (!GlMath.BoxVisible(planes, wc, we)) continue;
            var tm = Matrix4x4.Transpose(m);
            foreach (var part in _gpu.Get(mesh).Parts) { DrawMesh(part, _shadows.Material, tm); DrawCalls++; TrianglesSubmitted += part.TriangleCount; }
        }
        palette.Draw(_casterShaderFor, planes, _drawCaster);
        _shadows.End();
        _shadowsOn = true;
    }

    private static bool InBox(ReadOnlySpan<Vector4> planes, EMesh mesh, in Matrix4x4 m)
    {
        GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, m, out var wc, out var we);
        return GlMath.BoxVisible(planes, wc, we);
    }

    private void DrawParticles(Camera cam, int mask, ReadOnlySpan<Vector4> planes)
    {
        if (_particles.Count == 0) return;
        ParticleSystemsDrawn = _particles.Count;
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        bool lastAdditive = false;
        uint lastTexture = 0;
        foreach (var ps in _particles)
        {
            if ((mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = ps.Material?.MainTexture is { } t ? _gpu.Get(t) : _dot;
            var tint = ps.Material?.Color ?? Rendering.Color.White;
            Matrix4x4 local = ps.WorldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = Vector3.Transform(p.Position, local);
                float s = ps.SizeAt(p) * 0.5f;
                if (!GlMath.BoxVisible(planes, c, new Vector3(s))) continue;
                var col = ps.ColorAt(p) * tint;
                Rlgl.Color4f(col.R, col.G, col.B, col.A);
                Vector3 a = c + (-right - up) * s, b = c + (right - up) * s, d = c + (right + up) * s, e = c + (-right + up) * s;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
            Rlgl.End();
            // rlgl flushes by itself when the blend mode changes; systems that follow with the same texture and
            // blend mode go into the same draw.
            if (ps.Additive != lastAdditive || tex.Id != lastTexture) DrawCalls++;
            lastAdditive = ps.Additive;
            lastTexture = tex.Id;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawQuad(EMaterial material, ReadOnlySpan<QuadCorner> corners)
    {
        var tex = material.GetTexture("_ReflectionTex") ?? material.MainTexture;
        if (tex is RenderTexture { IsReleased: true }) return;
        uint id = tex is null ? _white.Id : _gpu.Get(tex).Id;
        // A floor that receives a reflection needs the view of the camera just drawn to find its own pixels.
        bool floor = material.Shader == FloorReflectionShader.ShaderName && _afterRenderDepth > 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Span<float> depth = stackalloc float[4];
        depth.Clear();
        if (floor)
        {
            ref readonly var v = ref _afterRender[_afterRenderDepth - 1];
            if (corners.Length != 4 || !_floorShader.Set(v.ViewProj, v.Position, material, _world.GetSystem<RenderSettings>(), corners, depth))
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.PopMatrix();
                return;
            }
            BeginShaderMode(_floorShader.Shader);
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else Rlgl.DisableDepthTest();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        var c = material.Color;
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        for (int i = 0; i < corners.Length; i++)
        {
            var q = corners[i];
            Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
            // The orthographic projection maps z to normalised depth −z; a floor's corners carry the plane's depth.
            Rlgl.Vertex3f(q.Position.X, q.Position.Y, floor ? -depth[i] : q.Position.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (floor)
        {
            EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        DrawCalls++;
    }

    private static RTexture MakeDot(int size)
    {
        var img = GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // rlgl clears colour and depth together; a depth-only clear goes to GL itself.
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static bool _noGlClear;

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, int* value);

    // GL_MAX_VERTEX_UNIFORM_VECTORS; 256 is what every GL 3.3 driver must offer.
    private static int MaxVertexUniformVectors()
    {
        try
        {
            int n = 0;
            GlGetIntegerv(0x8DFB, &n);
            return n > 0 ? n : 256;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 256; }
    }

    private static void ClearDepth()
    {
        if (_noGlClear) return;
        try { GlClear(0x00000100); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _noGlClear = true; }
    }

    public void Dispose()
    {
        if (_world.TryGetSystem<RenderHooks>() is { } hooks && hooks.Backend == this) hooks.Backend = null;
        _world.Scenes.SceneLoaded -= _onSceneLoaded;
        foreach (var b in _batches) FreeBatch(b);
        _batches.Clear();
        _batchByKey.Clear();
        _gpu.Dispose();
        foreach (var (_, p) in _palettes) p.Dispose();
        _palettes.Clear();
        _shadows.Dispose();
        UnloadTexture(_white);
        UnloadTexture(_dot);
        foreach (var lit in _lit) lit.Dispose();
        foreach (var joined in _joined) joined.Dispose();
        _floorShader.Dispose();
    }
}
