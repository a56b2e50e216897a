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

namespace MechMorph.Bench;

/// <summary>
/// Frame time of 2,000 lit boxes (half static, half moving) through our whole frame in the window, against a
/// competent bare Raylib-cs version of the same boxes with the same shader in the same window. Needs a display:
/// run under xvfb-run. Mesa's software renderer thread count is set explicitly (LP_NUM_THREADS, default 8).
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
        using var bare = new BareBoxes(host.World);
        bare.Frames(30);
        var ours = new Spread();
        var plain = new Spread();
        var ratio = new Spread();
        long allocated = 0;
        var times = new List<double>(frames);
        for (int round = 0; round < 3; round++)
        {
            // The two sides take turns in the same window, so both see the same load on the machine.
            times.Clear();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Step(1 / 60f, 1 / 60.0);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            double mo = Median(times);
            double mp = Median(bare.Frames(frames));
            ours.Add(mo);
            plain.Add(mp);
            ratio.Add(mo / mp);
        }
        int drawCalls = host.Scene.DrawCalls, batches = host.Scene.StaticBatchCount;
        Console.WriteLine($"boxes: {Count} ({Count / 2} static, {Count / 2} moving), {frames} frames a round, LP_NUM_THREADS={threads}, renderer: {GetRendererName()}");
        Console.WriteLine($"  our frame (world + draw + present), median: {ours.Show()} ms; {drawCalls} draw calls, {batches} static batches");
        Console.WriteLine($"  bare Raylib-cs (static boxes merged once, moving ones streamed), median: {plain.Show()} ms; {bare.DrawCalls} draw calls");
        Console.WriteLine($"  our frame allocates {allocated / (3.0 * frames):0} bytes on the main thread");
        Console.WriteLine($"  ratio (ours / bare): {ratio.Show()}   (goal: under 1.3; median goal: under 16.7 ms)");
        Figures.Record("render boxes ours/bare", ratio, "ratio", "< 1.3");
    }

    /// <summary>
    /// The competent bare version of the scene: the static boxes merged into one mesh per colour once, the
    /// moving ones placed on the CPU into one streamed mesh per colour each frame, drawn with the same shader.
    /// </summary>
    private sealed unsafe class BareBoxes : IDisposable
    {
        private readonly World _world;
        private readonly Shader _shader;
        private readonly Raylib_cs.Material _mat;
        private readonly Raylib_cs.Mesh[] _static = new Raylib_cs.Mesh[2];
        private readonly Raylib_cs.Mesh[] _moving = new Raylib_cs.Mesh[2];
        private readonly Raylib_cs.Mesh _cube;
        private readonly Raylib_cs.Color[] _colors = { new(204, 128, 77, 255), new(77, 153, 204, 255) };
        private readonly Camera3D _camera = new(new Vector3(0, 30, 25), new Vector3(0, 0, -40), Axes.Up, 60, CameraProjection.Perspective);
        private double _t;

        public int DrawCalls => 4;

        public BareBoxes(World world)
        {
            _world = world;
            _shader = LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
            _mat = LoadMaterialDefault();
            _mat.Shader = _shader;
            _cube = GenMeshCube(1, 1, 1);
            var settings = world.GetSystem<RenderSettings>();
            var sunDir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(50, 30, 0)));
            SetShaderValue(_shader, GetShaderLocation(_shader, "lightDirection"), sunDir * new Vector3(1, 1, -1), ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, GetShaderLocation(_shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, GetShaderLocation(_shader, "ambientColor"), new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B), ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, GetShaderLocation(_shader, "fogColor"), new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B), ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, GetShaderLocation(_shader, "fogParams"), new Vector3(settings.FogStart, settings.FogEnd, 1), ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, GetShaderLocation(_shader, "viewPosition"), new Vector3(0, 30, 25), ShaderUniformDataType.Vec3);
            _t = world.Clock.GameTime;
            for (int k = 0; k < 2; k++)
            {
                _static[k] = Alloc(Count / 4);
                Fill(_static[k], staticSide: true, k);
                UploadMesh(ref _static[k], false);
                _moving[k] = Alloc(Count / 4);
                UploadMesh(ref _moving[k], true);
            }
        }

        private Raylib_cs.Mesh Alloc(int boxes)
        {
            var m = new Raylib_cs.Mesh(boxes * _cube.VertexCount, boxes * _cube.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            return m;
        }

        // Static boxes are the even ones, moving the odd ones; colour k takes every other box of its side.
        private void Fill(Raylib_cs.Mesh into, bool staticSide, int k)
        {
            var vs = into.VerticesAs<Vector3>();
            var ns = into.NormalsAs<Vector3>();
            var uvs = into.TexCoordsAs<Vector2>();
            var ids = into.IndicesAs<ushort>();
            var cv = _cube.VerticesAs<Vector3>();
            var cn = _cube.NormalsAs<Vector3>();
            var cuv = _cube.TexCoordsAs<Vector2>();
            var ci = _cube.IndicesAs<ushort>();
            int box = 0;
            for (int i = staticSide ? 0 : 1; i < Count; i += 2)
            {
                if ((i / 2) % 2 != k) continue;
                var p = RenderBench.Place(i, staticSide ? 0 : _t);
                var q = staticSide ? Quaternion.Identity : Spin(i, _t);
                // In OpenGL's axes (z mirrored).
                var m = Matrix4x4.CreateFromQuaternion(new Quaternion(-q.X, -q.Y, q.Z, q.W)) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                int vo = box * cv.Length;
                for (int v = 0; v < cv.Length; v++)
                {
                    vs[vo + v] = Vector3.Transform(cv[v], m);
                    ns[vo + v] = Vector3.TransformNormal(cn[v], m);
                    uvs[vo + v] = cuv[v];
                }
                int io = box * ci.Length;
                for (int t = 0; t < ci.Length; t++) ids[io + t] = (ushort)(ci[t] + vo);
                box++;
            }
        }

        public List<double> Frames(int frames)
        {
            var times = new List<double>(frames);
            for (int f = 0; f < frames; f++)
            {
                var sw = Stopwatch.StartNew();
                _t += 1 / 60.0;
                for (int k = 0; k < 2; k++)
                {
                    Fill(_moving[k], staticSide: false, k);
                    var m = _moving[k];
                    UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 12, 0);
                    UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 12, 0);
                }
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(115, 166, 230, 255));
                BeginMode3D(_camera);
                for (int k = 0; k < 2; k++)
                {
                    _mat.Maps[0].Color = _colors[k];
                    DrawMesh(_static[k], _mat, Matrix4x4.Identity);
                    DrawMesh(_moving[k], _mat, Matrix4x4.Identity);
                }
                EndMode3D();
                EndDrawing();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            return times;
        }

        public void Dispose()
        {
            for (int k = 0; k < 2; k++)
            {
                UnloadMesh(_static[k]);
                UnloadMesh(_moving[k]);
            }
            UnloadMesh(_cube);
            UnloadShader(_shader);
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
