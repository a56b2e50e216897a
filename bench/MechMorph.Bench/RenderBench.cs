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
/// Frame time of 2,000 lit boxes (half static, half moving) through our whole frame in the window, against plain
/// Raylib-cs drawing the same boxes one call each with the same shader in the same window. Needs a display:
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
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;

        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Boxes", Build),
            FirstScene = "Boxes",
        }, new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 60; i++) host.Step(1 / 60f, 1 / 60.0);
        var ours = new List<double>(frames);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(1 / 60f, 1 / 60.0);
            ours.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
        int drawCalls = host.Scene.DrawCalls, batches = host.Scene.StaticBatchCount;

        var plain = PlainRaylib(frames, host.World);

        double mo = Median(ours), mp = Median(plain);
        Console.WriteLine($"boxes: {Count} ({Count / 2} static, {Count / 2} moving), frames: {frames}, LP_NUM_THREADS={threads}, renderer: {GetRendererName()}");
        Console.WriteLine($"our frame (world + draw + present): median {mo,7:0.00} ms, p95 {Percentile(ours, 95):0.00} ms, {drawCalls} draw calls, {batches} static batches");
        Console.WriteLine($"plain Raylib-cs, one call a box:    median {mp,7:0.00} ms, p95 {Percentile(plain, 95):0.00} ms, {Count} draw calls");
        Console.WriteLine($"our frame allocates {allocPerFrame} bytes on the main thread (timing list preallocated)");
        Console.WriteLine($"ratio (ours / plain):               {mo / mp,7:0.00}   (goal: under 1.3; median goal: under 16.7 ms)");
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

    private static unsafe List<double> PlainRaylib(int frames, World world)
    {
        var shader = LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        var mat = LoadMaterialDefault();
        mat.Shader = shader;
        var mesh = GenMeshCube(1, 1, 1);
        var settings = world.GetSystem<RenderSettings>();
        var sunDir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(50, 30, 0)));
        SetShaderValue(shader, GetShaderLocation(shader, "lightDirection"), sunDir * new Vector3(1, 1, -1), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "ambientColor"), new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "fogParams"), new Vector3(settings.FogStart, settings.FogEnd, 1), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "viewPosition"), new Vector3(0, 30, 25), ShaderUniformDataType.Vec3);
        var camera = new Camera3D(new Vector3(0, 30, 25), new Vector3(0, 0, -40), Axes.Up, 60, CameraProjection.Perspective);
        var colors = new[] { new Raylib_cs.Color(204, 128, 77, 255), new Raylib_cs.Color(77, 153, 204, 255) };
        var times = new List<double>();
        double t = world.Clock.GameTime;
        for (int f = -60; f < frames; f++)
        {
            var sw = Stopwatch.StartNew();
            t += 1 / 60.0;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(115, 166, 230, 255));
            BeginMode3D(camera);
            for (int i = 0; i < Count; i++)
            {
                // The same boxes, in OpenGL's axes (z mirrored).
                var p = Place(i, i % 2 == 1 ? t : 0);
                var q = i % 2 == 1 ? Spin(i, t) : Quaternion.Identity;
                var m = Matrix4x4.CreateFromQuaternion(new Quaternion(-q.X, -q.Y, q.Z, q.W)) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                mat.Maps[0].Color = colors[i % 2];
                DrawMesh(mesh, mat, Matrix4x4.Transpose(m));
            }
            EndMode3D();
            EndDrawing();
            if (f >= 0) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        UnloadMesh(mesh);
        UnloadShader(shader);
        return times;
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
