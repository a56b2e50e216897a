using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = MechMorph.Engine.Rendering.Color;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;

namespace MechMorph.Bench;

/// <summary>
/// Frame time of 2,000 lit boxes (half static, half moving) through our whole frame in the window, against a
/// competent bare Raylib-cs version of the same boxes with the same shader in the same window (rounds interleaved;
/// BENCH_RENDER_SHOTS=DIR saves both sides' pictures at one moment, BENCH_RENDER_ONLY=ours|bare runs one side alone
/// for a profiler). Needs a display: run under xvfb-run. Mesa's software renderer thread count is set explicitly (LP_NUM_THREADS, default 8).
/// </summary>
public static class RenderBench
{
    private const int Count = 2000;
    private const int Columns = 50;
    private const float Spacing = 2.2f;

    public sealed class Mover : Component
    {
        public int Index;
        protected override void OnUpdate()
        {
            Transform.Position = Place(Index, Time.GameTime);
            Transform.Rotation = Spin(Index, Time.GameTime);
        }
    }

    private static Vector3 Place(int i, double t)
    {
        float x = (i % Columns - Columns / 2f) * Spacing, z = (i / Columns) * Spacing;
        float y = 0.5f + (i % 2 == 1 ? 0.6f * MathF.Sin((float)t * 2f + i * 0.37f) + 0.6f : 0f);
        return new Vector3(x, y, z);
    }

    private static Quaternion Spin(int i, double t) => Quaternion.CreateFromYawPitchRoll((float)t * 1.3f + i, 0, 0);

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    public static void Run(string[] args)
    {
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } lp ? lp : "8";
        setenv("LP_NUM_THREADS", threads, 1);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("  no display (run under xvfb-run)");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;

        using var host = new WindowHost(new HostOptions
        {
            // The bare side draws no shadow map, so neither does ours: the same work on both sides (bench shadows
            // measures what shadows cost).
            Setup = w =>
            {
                w.GetSystem<ShadowSettings>().Enabled = false;
                w.Scenes.Register("Boxes", Build);
            },
            FirstScene = "Boxes",
        }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 60; i++) host.Step(1 / 60f, 1 / 60.0);
        using var bare = new BareBoxes(host);
        bare.Frames(30);
        // One side alone for a while (BENCH_RENDER_ONLY=ours or bare), for a profiler.
        if (Environment.GetEnvironmentVariable("BENCH_RENDER_ONLY") is { Length: > 0 } only)
        {
            var alone = Stopwatch.StartNew();
            for (int i = 0; i < 1500; i++)
                if (only == "ours") host.Step(1 / 60f, 1 / 60.0);
                else bare.Frames(1);
            Console.WriteLine($"  {only} alone: {alone.Elapsed.TotalMilliseconds / 1500:0.00} ms a frame over 1500 frames");
            return;
        }
        var ours = new Spread();
        var plain = new Spread();
        var ratio = new Spread();
        long allocated = 0;
        var times = new List<double>(frames);
        var sections = new Sections(4, rounds * frames);
        // Processor time a frame (every thread, and the main thread alone): the work done, which other load on the
        // machine disturbs far less than wall time.
        Spread oursCpu = new(), plainCpu = new(), oursMain = new(), plainMain = new();
        var process = Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            long main0 = ThreadCpuNs();
            // The two sides take turns in the same window, so both see the same load on the machine.
            times.Clear();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // Timestamps, not a Stopwatch object: the bench's own timing must not count as the frame's garbage.
                long start = Stopwatch.GetTimestamp();
                host.Step(1 / 60f, 1 / 60.0);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                long end = Stopwatch.GetTimestamp(), renderStart = end - host.LastRenderTicks;
                sections.Add(0, host.LastWorldTicks);
                sections.Add(1, host.LastSceneTicks - renderStart);
                sections.Add(2, host.LastUiTicks - host.LastSceneTicks);
                sections.Add(3, host.LastPresentTicks - host.LastUiTicks);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            oursMain.Add((ThreadCpuNs() - main0) / 1e6 / frames);
            process.Refresh();
            oursCpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
            double mo = Median(times);
            cpu0 = process.TotalProcessorTime;
            main0 = ThreadCpuNs();
            double mp = Median(bare.Frames(frames));
            plainMain.Add((ThreadCpuNs() - main0) / 1e6 / frames);
            process.Refresh();
            plainCpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
            ours.Add(mo);
            plain.Add(mp);
            ratio.Add(mo / mp);
        }
        int drawCalls = host.Scene.DrawCalls, batches = host.Scene.StaticBatchCount;
        // Both sides' pictures at the same moment, to see that they draw the same scene.
        if (Environment.GetEnvironmentVariable("BENCH_RENDER_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            host.SaveScreenshotOfNextFrame(Path.Combine(dir, "ours.png"));
            host.Step(1 / 60f, 1 / 60.0);
            bare.ShotAt(host.World.Clock.GameTime, Path.Combine(dir, "bare.png"));
        }
        Console.WriteLine($"boxes: {Count} ({Count / 2} static, {Count / 2} moving), {frames} frames a round, {rounds} rounds, LP_NUM_THREADS={threads}, renderer: {GetRendererName()}");
        Console.WriteLine($"  our frame (world + draw + present), median: {ours.Show()} ms; {drawCalls} draw calls, {batches} static batches");
        Console.WriteLine($"  bare Raylib-cs (static boxes merged once, moving ones streamed), median: {plain.Show()} ms; {bare.DrawCalls} draw calls");
        Console.WriteLine($"  our frame's parts, median ms: world {sections.Median(0):0.00}, scene {sections.Median(1):0.00}, UI {sections.Median(2):0.00}, present {sections.Median(3):0.00}");
        Console.WriteLine($"  bare frame's parts, median ms: placing and upload {bare.Parts.Median(0):0.00}, drawing {bare.Parts.Median(1):0.00}, present {bare.Parts.Median(2):0.00}");
        Console.WriteLine($"  processor time a frame, all threads: ours {oursCpu.Show()} ms, bare {plainCpu.Show()} ms");
        Console.WriteLine($"  processor time a frame, main thread: ours {oursMain.Show()} ms, bare {plainMain.Show()} ms");
        Console.WriteLine($"  our frame allocates {allocated / ((double)rounds * frames):0} bytes on the main thread");
        Console.WriteLine($"  ratio (ours / bare): {ratio.Show()}   (goal: under 1.15; median goal: under 16.7 ms)");
        Figures.Record("render boxes ours/bare", ratio, "ratio", "< 1.15");
    }

    /// <summary>
    /// The competent bare version of the scene, drawn like for like with ours: the same camera (view and
    /// projection), the same lit shader build ours picks for these surfaces (untextured, no rim, no sun's map: the
    /// lean one without it), the same uniforms, clear and UI. The static boxes are merged once into one world-space
    /// mesh (one colour); the moving ones are placed on the CPU each frame into one streamed mesh (the other colour),
    /// whose indices go up once.
    /// </summary>
    private sealed unsafe class BareBoxes : IDisposable
    {
        private readonly WindowHost _host;
        private readonly World _world;
        private readonly LitShader _shader;
        private readonly Raylib_cs.Material _mat;
        private readonly GpuMesh _static;
        private Raylib_cs.Mesh _moving;
        private readonly Raylib_cs.Mesh[] _movingParts;
        private readonly EMaterial _staticMaterial, _movingMaterial;
        private readonly Raylib_cs.Texture2D _white;
        private readonly MechMorph.Engine.Rendering.Camera _camera;
        private readonly Light? _sun;
        private double _t;

        public int DrawCalls => 2;
        private string? _shot;

        /// <summary>Draws one frame with the movers placed at <paramref name="time"/> and saves it.</summary>
        public void ShotAt(double time, string file)
        {
            _t = time - 1 / 60.0;
            _shot = file;
            Frames(1);
        }

        /// <summary>Placing and upload, drawing, present: ticks of every measured frame.</summary>
        public readonly Sections Parts = new(3, 1024);

        public BareBoxes(WindowHost host)
        {
            _host = host;
            _world = host.World;
            _shader = new LitShader(shadows: false, lean: true);
            _mat = LoadMaterialDefault();
            _mat.Shader = _shader.Shader;
            var img = GenImageColor(2, 2, Raylib_cs.Color.White);
            _white = LoadTextureFromImage(img);
            UnloadImage(img);
            _camera = _world.FindObjectOfType<MechMorph.Engine.Rendering.Camera>()!;
            _sun = _world.FindObjectOfType<Light>();
            var boxes = _world.FindObjectsOfType<MeshRenderer>();
            _staticMaterial = boxes.First(r => r.IsStatic).Material!;
            _movingMaterial = boxes.First(r => !r.IsStatic).Material!;
            _t = _world.Clock.GameTime;
            var box = Primitives.Box;
            var parts = new List<(EMesh, Matrix4x4, EColor?)>();
            for (int i = 0; i < Count; i += 2) parts.Add((box, Matrix4x4.CreateTranslation(Place(i, 0)), null));
            _static = GpuCache.UploadOwned(EMesh.Combine("bare static", parts));
            int movers = Count / 2, nv = box.Vertices.Length, ni = box.Indices.Length;
            _moving = new Raylib_cs.Mesh(movers * nv, movers * ni / 3);
            _moving.AllocVertices();
            _moving.AllocNormals();
            _moving.AllocTexCoords();
            _moving.AllocIndices();
            var ids = _moving.IndicesAs<ushort>();
            var uvs = _moving.TexCoordsAs<Vector2>();
            for (int b = 0; b < movers; b++)
            {
                box.Uvs.AsSpan().CopyTo(uvs.Slice(b * nv, nv));
                // Reversed winding, as ours uploads (the view mirrors Z).
                for (int t = 0; t < ni; t += 3)
                {
                    ids[b * ni + t] = (ushort)(box.Indices[t] + b * nv);
                    ids[b * ni + t + 1] = (ushort)(box.Indices[t + 2] + b * nv);
                    ids[b * ni + t + 2] = (ushort)(box.Indices[t + 1] + b * nv);
                }
            }
            PlaceMovers();
            UploadMesh(ref _moving, true);
            _movingParts = new[] { _moving };
        }

        // The moving boxes are the odd ones, placed as the engine's movers place theirs.
        private void PlaceMovers()
        {
            var box = Primitives.Box;
            var vs = _moving.VerticesAs<Vector3>();
            var ns = _moving.NormalsAs<Vector3>();
            int nv = box.Vertices.Length, b = 0;
            for (int i = 1; i < Count; i += 2, b++)
            {
                var m = Matrix4x4.CreateFromQuaternion(Spin(i, _t)) * Matrix4x4.CreateTranslation(Place(i, _t));
                int vo = b * nv;
                for (int v = 0; v < nv; v++)
                {
                    vs[vo + v] = Vector3.Transform(box.Vertices[v], m);
                    ns[vo + v] = Vector3.TransformNormal(box.Normals[v], m);
                }
            }
        }

        public List<double> Frames(int frames)
        {
            var times = new List<double>(frames);
            var settings = _world.GetSystem<RenderSettings>();
            for (int f = 0; f < frames; f++)
            {
                long p0 = Stopwatch.GetTimestamp();
                _t += 1 / 60.0;
                PlaceMovers();
                UpdateMeshBuffer(_moving, 0, _moving.Vertices, _moving.VertexCount * 12, 0);
                UpdateMeshBuffer(_moving, 2, _moving.Normals, _moving.VertexCount * 12, 0);
                long p1 = Stopwatch.GetTimestamp();
                BeginDrawing();
                ClearBackground(GlMath.ToRl(_camera.ClearColor));
                var t = _camera.Transform;
                int w = GetScreenWidth(), h = GetScreenHeight();
                var view = GlMath.View(t.Position, t.Forward, t.Up);
                var proj = GlMath.Perspective(_camera.FieldOfView, (float)w / h, _camera.NearClip, _camera.FarClip);
                GlMath.BeginPass(proj, view);
                _shader.SetFrame(settings, _sun, t.Position);
                _shader.SetShadows(null, 1, 0);
                Draw(_static.Parts, _staticMaterial);
                Draw(_movingParts, _movingMaterial);
                GlMath.EndPass();
                _host.Ui.Draw();
                long p2 = Stopwatch.GetTimestamp();
                if (_shot is not null)
                {
                    var img = LoadImageFromScreen();
                    ExportImage(img, _shot);
                    UnloadImage(img);
                    _shot = null;
                }
                EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
                Parts.Add(0, p1 - p0);
                Parts.Add(1, p2 - p1);
                Parts.Add(2, Stopwatch.GetTimestamp() - p2);
            }
            return times;
        }

        private void Draw(Raylib_cs.Mesh[] meshes, EMaterial m)
        {
            _mat.Maps[0].Color = GlMath.ToRl(m.Color);
            _mat.Maps[0].Texture = _white;
            _shader.SetMaterial(m);
            foreach (var part in meshes) DrawMesh(part, _mat, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            GpuCache.Free(_static);
            UnloadMesh(_moving);
            UnloadTexture(_white);
            _shader.Dispose();
        }
    }

    private static void Build()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<MechMorph.Engine.Rendering.Camera>();
        c.FarClip = 400;
        cam.Transform.Position = new Vector3(0, 30, -25);
        cam.Transform.LookAt(new Vector3(0, 0, 40));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50, 30, 0);
        var mats = new[] { new EMaterial("a", new EColor(0.8f, 0.5f, 0.3f)), new EMaterial("b", new EColor(0.3f, 0.6f, 0.8f)) };
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("box " + i);
            o.Transform.Position = Place(i, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box;
            r.Material = mats[i % 2];
            if (i % 2 == 0) r.IsStatic = true;
            else o.AddComponent<Mover>().Index = i;
        }
    }

    /// <summary>Stopwatch ticks of a frame's parts, one list a part, for their medians.</summary>
    private sealed class Sections(int parts, int capacity)
    {
        private readonly List<double>[] _ms = Enumerable.Range(0, parts).Select(_ => new List<double>(capacity)).ToArray();

        public void Add(int part, long ticks) => _ms[part].Add(ticks * 1000.0 / Stopwatch.Frequency);

        public double Median(int part) => _ms[part].Count == 0 ? 0 : RenderBench.Median(_ms[part]);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    // CLOCK_THREAD_CPUTIME_ID: the calling thread's processor time.
    private static long ThreadCpuNs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    private static string GetRendererName()
    {
        try { return Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? "?"; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return "?"; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    private static double Median(List<double> xs) => Percentile(xs, 50);

    private static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[(int)Math.Clamp(Math.Ceiling(p / 100 * s.Length) - 1, 0, s.Length - 1)];
    }
}
