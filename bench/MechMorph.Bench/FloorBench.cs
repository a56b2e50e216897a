/*
 * Compares the time of the game's full frame with a bare redraw of the same picture. Run boots the
 * last level in an unthrottled window, lets a scripted driver keep the fight going, and in each
 * round captures one frame, builds a Floor from it, times a batch of game frames and then a batch
 * of the Floor's. The round's medians go into Spread objects, and the ratio is recorded in Figures
 * at the end. The Floor keeps replaying its captured camera and meshes while the game moves on, so
 * it must be rebuilt per round. It holds GPU resources and has to be disposed while the host's
 * window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using MechMorph.Engine;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;

namespace MechMorph.Bench;

/// <summary>
/// The physical floor of the busiest level's frame: with every enemy engaged, one frame's visible triangles (in
/// world space, with their materials) and the shadow map's casters are merged once into static meshes and drawn
/// bare, with the same lit shader, camera, shadow pass (redrawn as often) and the same UI, against the game's whole
/// frame; rounds interleaved. Goal: the game's frame within 1.15x of the floor. Arguments: [rounds] [frames].
/// </summary>
public static class FloorBench
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        // A missing or unparsable argument falls back to the default, here 5 rounds and below 120
        // frames.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 120;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("floor: no display (run under xvfb-run)");
            return;
        }
        int level = LevelTables.LastLevel;
        using var host = new WindowHost(LastLevelBench.Options(level), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Boot();
        for (int i = 0; i < 3; i++) host.Step(Frame, Frame);
        GameplayHandler.instance!.SkipCinematic();
        for (int i = 0; i < 2; i++) host.Step(Frame, Frame);
        var driver = LastLevelBench.Engage(host.World);
        // 120 steps of 1/60 s give two simulated seconds of fighting before the first capture.
        for (int i = 0; i < 120; i++) { driver.Tick(); host.Step(Frame, Frame); }

        string atCapture = "";
        // The fight gathers round the player as it goes on, so each round captures its own floor first.
        Floor? Capture()
        {
            var capture = new FrameCapture();
            // The request has to be set before the step, because that step's drawing is what fills
            // the capture. A capture that is not done or holds no meshes makes the method return
            // null, which ends the run with a message.
            host.Scene.CaptureNext = capture;
            driver.Tick();
            host.Step(Frame, Frame);
            if (!capture.Done || capture.Drawn.Count == 0) return null;
            var j = host.Scene.JoinedStats();
            // The unjoined rest is what remains of the submitted triangles after both batch
            // counts: 50,000 submitted with 30,000 camera and 15,000 shadow leaves 5,000.
            atCapture = $"  at the captured frame: {host.Scene.DrawCalls} draw calls; triangles: static batches {host.Scene.BatchTriangles} camera / {host.Scene.ShadowBatchTriangles} shadow, "
                + $"other unjoined {host.Scene.TrianglesSubmitted - host.Scene.BatchTriangles - host.Scene.ShadowBatchTriangles}, joined {j.Triangles} camera / {j.ShadowTriangles} shadow; captured {capture.Drawn.Count} meshes, {capture.Drawn.Sum(d => d.Mesh.Indices.Length / 3)} triangles";
            var f = new Floor(host, capture);
            // Ten frames whose times are thrown away keep first-use costs of the new meshes and
            // shaders out of the measured batch.
            f.Frames(10);
            return f;
        }

        var game = new Spread();
        var bare = new Spread();
        var ratio = new Spread();
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        var worldMs = new List<double>();
        var sceneMs = new List<double>();
        var uiMs = new List<double>();
        var shadowMs = new List<double>();
        var presentMs = new List<double>();
        // Milliseconds per stopwatch tick: at a frequency of 10,000,000 a tick is 0.0001 ms.
        double ms = 1000.0 / Stopwatch.Frequency;
        var gameCpu = new Spread();
        var bareCpu = new Spread();
        var gameMain = new Spread();
        var bareMain = new Spread();
        Floor? floor = null;
        for (int round = 0; round < rounds; round++)
        {
            // The last round's floor is released before its successor is built. On the early
            // return below nothing is left to dispose, since the old one is already gone and the
            // new one is null.
            floor?.Dispose();
            floor = Capture();
            if (floor is null)
            {
                Console.WriteLine("floor: the frame drew nothing to capture");
                return;
            }
            // Only this list starts afresh, as it feeds a per-round median. The lists for the
            // frame's parts keep growing, so their medians cover the samples of all rounds
            // together.
            times.Clear();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long main0 = ThreadCpuNs();
            for (int i = 0; i < frames; i++)
            {
                // The driver's tick stays outside the stopwatch, but it is inside the
                // processor-time readings taken around the loop.
                driver.Tick();
                sw.Restart();
                long start = Stopwatch.GetTimestamp();
                host.Step(Frame, Frame);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // LastWorldTicks is used as a duration, while the scene, UI and present values are
                // used as timestamps, so each part is the difference from the one before. With
                // start 1000, world 200 and a scene stamp of 1700, rendering starts at 1200 and
                // the scene took 500 ticks.
                long renderStart = start + host.LastWorldTicks;
                worldMs.Add(host.LastWorldTicks * ms);
                shadowMs.Add(host.Scene.LastShadowTicks * ms);
                sceneMs.Add((host.LastSceneTicks - renderStart) * ms);
                uiMs.Add((host.LastUiTicks - host.LastSceneTicks) * ms);
                presentMs.Add((host.LastPresentTicks - host.LastUiTicks) * ms);
            }
            // Nanoseconds to milliseconds per frame: 600,000,000 ns over 120 frames is 5 ms.
            gameMain.Add((ThreadCpuNs() - main0) / 1e6 / frames);
            gameCpu.Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames);
            double g = Median(times);
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            main0 = ThreadCpuNs();
            double b = Median(floor.Frames(frames));
            bareMain.Add((ThreadCpuNs() - main0) / 1e6 / frames);
            bareCpu.Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames);
            game.Add(g);
            bare.Add(b);
            // Dividing within the round compares two batches that ran back to back on nearly the
            // same fight. The median of these ratios need not equal the ratio of the two printed
            // medians.
            ratio.Add(g / b);
        }
        int cameras = host.World.FindObjectsOfType<Engine.Rendering.Camera>().Count(c => c.IsActiveAndEnabled);
        Console.WriteLine($"  the game's frame: {host.Scene.DrawCalls} draw calls, {host.Scene.StaticBatchCount} static batches, {cameras} cameras, {host.Scene.ParticleSystemsDrawn} particle systems, {host.Scene.TrianglesSubmitted} triangles outside the joined meshes ({host.Scene.LastSingles} big moving meshes, {host.Scene.LastTransparent} transparent)");
        var joined = host.Scene.JoinedStats();
        Console.WriteLine($"  moving meshes joined on the GPU: {joined.Members} members in {joined.Chunks} meshes, {joined.Vertices} vertices, {joined.Triangles} triangles drawn by the camera and {joined.ShadowTriangles} by the shadow map");
        Console.WriteLine(atCapture);
        Console.WriteLine($"level {level} floor (the last round's): {floor!.Triangles} visible triangles in {floor.Meshes} merged meshes, {floor.CasterTriangles} caster triangles; {frames} frames a round");
        // The shadow map's share is averaged because the map need not be redrawn on each frame,
        // and a median could then miss its cost.
        Console.WriteLine($"  the game's frame, median:     {game.Show()} ms (medians of its parts: world {Median(worldMs):0.00}, scene drawing {Median(sceneMs):0.00} (shadow map {shadowMs.Average():0.00} on average), UI {Median(uiMs):0.00}, present {Median(presentMs):0.00} ms)");
        Console.WriteLine($"  the bare frame (floor), median: {bare.Show()} ms");
        Console.WriteLine($"  ratio (game / floor):          {ratio.Show()}   (goal: under 1.15)");
        // Processor time is the work done, much less sensitive than wall time to other load on the machine.
        Console.WriteLine($"  processor time a frame, all threads: game {gameCpu.Show()} ms, floor {bareCpu.Show()} ms");
        Console.WriteLine($"  processor time a frame, main thread: game {gameMain.Show()} ms, floor {bareMain.Show()} ms");
        // The name is the key that a saved run is matched by. After a rename the comparison table
        // shows "-" in the before column.
        Figures.Record("floor level 10 game/floor", ratio, "ratio", "< 1.15");
        floor.Dispose();
    }

    /// <summary>
    /// Field order and widths must match what clock_gettime writes, two 64-bit integers here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    // CLOCK_THREAD_CPUTIME_ID: the calling thread's processor time.
    private static long ThreadCpuNs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    /// <summary>
    /// Sorts a copy and needs at least one value. For an even count it takes the upper middle value
    /// (index 60 of 120), where Spread averages the middle two.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    /// <summary>The captured picture merged once per material, drawn the plain way.</summary>
    private sealed unsafe class Floor : IDisposable
    {
        private readonly WindowHost _host;
        private readonly FrameCapture _cap;
        // The lit shader's forms as the game has them: with or without the sun's map, full or lean (no texture or rim).
        private readonly LitShader[] _shaders = new LitShader[4];
        /// <summary>
        /// Indexed like _shaders: bit 0 means with the sun's map, bit 1 means the full form, so 3
        /// is full with shadows.
        /// </summary>
        private readonly Raylib_cs.Material[] _mats = new Raylib_cs.Material[4];
        private readonly ShadowMap _shadows = new(16);
        private readonly Raylib_cs.Texture2D _white;
        // Merged per material and per side of the sun's map; the flat ones (the ground and its paint) drawn after
        // the standing ones, highest first, and the sky after both, as a competent renderer would.
        private readonly List<(GpuMesh Gpu, EMaterial Material, bool Shadowed)> _opaque = new();
        private readonly List<(GpuMesh Gpu, EMaterial Material, bool Shadowed)> _transparent = new();
        /// <summary>
        /// Null when the capture has no shadows or no casters; Frames takes that as "draw without
        /// shadows".
        /// </summary>
        private readonly GpuMesh? _casters;
        /// <summary>
        /// Carries on across calls to Frames, so the shadow redraw rhythm continues from the
        /// warm-up into the measured batch.
        /// </summary>
        private int _frame;

        public int Triangles { get; }
        public int CasterTriangles { get; }
        public int Meshes => _opaque.Count + _transparent.Count;

        public Floor(WindowHost host, FrameCapture cap)
        {
            _host = host;
            _cap = cap;
            for (int i = 0; i < 4; i++)
            {
                _shaders[i] = new LitShader(shadows: (i & 1) != 0, lean: (i & 2) == 0);
                _mats[i] = LoadMaterialDefault();
                _mats[i].Shader = _shaders[i].Shader;
            }
            var img = GenImageColor(2, 2, Raylib_cs.Color.White);
            // Bound in place of a texture for materials that have none. The image in main memory
            // can go once it is uploaded.
            _white = LoadTextureFromImage(img);
            UnloadImage(img);
            // The map's box, to tell the surfaces that reach into it from those that do not.
            var box = new Vector4[6];
            // Nothing is drawn between Begin and End: the pass is opened only to obtain the
            // view-projection that the six planes come from.
            if (cap.Shadows && _shadows.Begin(cap.ShadowFocus, cap.ShadowLight, cap.ShadowHalfSize, cap.ShadowResolution))
            {
                _shadows.End();
                GlMath.FrustumPlanes(_shadows.ViewProjection, box);
            }
            bool InMap(EMesh mesh, Matrix4x4 world)
            {
                if (!cap.Shadows) return false;
                GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, world, out var c, out var e);
                return GlMath.BoxVisible(box, c, e);
            }
            // Extents are half sizes. A surface is flat when its half height is under 0.25 and
            // less than an eighth of its narrower horizontal half size: (10, 0.1, 6) passes since
            // 0.8 < 6, while (1, 0.2, 1) fails since 1.6 > 1.
            bool Flat(EMesh mesh, Matrix4x4 world)
            {
                GlMath.TransformBounds(mesh.BoundsCenter, mesh.BoundsExtents, world, out _, out var e);
                return e.Y < 0.25f && e.Y * 8f < Math.Min(e.X, e.Z);
            }
            // Plain materials (no texture, glow or rim) differ only by colour: their colours go into the vertices.
            var plain = new EMaterial("floor plain", Engine.Rendering.Color.White);
            var flat = new List<(float Top, GpuMesh Gpu, EMaterial Material, bool Shadowed)>();
            foreach (var group in cap.Drawn.GroupBy(d => (SceneRenderer.Bakes(d.Material) ? plain : d.Material, InMap(d.Mesh, d.World), Flat(d.Mesh, d.World))))
            {
                bool baked = group.Key.Item1 == plain;
                // Members of a baked group differ in colour, so each brings its own. The others
                // pass null, and Draw applies their shared material's colour.
                var merged = EMesh.Combine("floor", group.Select(d => (d.Mesh, d.World, baked ? d.Material.Color : (Engine.Rendering.Color?)null)).ToList());
                Triangles += merged.Indices.Length / 3;
                var entry = (GpuCache.UploadOwned(merged), group.Key.Item1, group.Key.Item2);
                float top = merged.BoundsCenter.Y + merged.BoundsExtents.Y;
                // Transparency is tested first, as those meshes need the later pass. A flat
                // surface at or above the camera's height stays with the standing ones, because
                // highest first is near to far only when seen from above.
                if (group.Key.Item1.Transparent) _transparent.Add(entry);
                else if (group.Key.Item3 && top < cap.Position.Y) flat.Add((top, entry.Item1, entry.Item2, entry.Item3));
                else _opaque.Add(entry);
            }
            // Upper layers fill the depth buffer first, so what they cover below can be rejected:
            // paint topping out at 0.02 goes before ground at 0.
            foreach (var f in flat.OrderByDescending(f => f.Top)) _opaque.Add((f.Gpu, f.Material, f.Shadowed));
            if (cap.Shadows && cap.Casters.Count > 0)
            {
                // The shadow pass draws with a single material, so the casters merge without
                // grouping or colours.
                var merged = EMesh.Combine("floor casters", cap.Casters.Select(c => (c.Mesh, c.World, (Engine.Rendering.Color?)null)).ToList());
                CasterTriangles = merged.Indices.Length / 3;
                _casters = GpuCache.UploadOwned(merged);
            }
        }

        public List<double> Frames(int frames)
        {
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            var world = _host.World;
            var settings = world.GetSystem<RenderSettings>();
            var shadowCfg = world.GetSystem<ShadowSettings>();
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                BeginDrawing();
                bool shadows = _casters is not null;
                // With RedrawEveryFrames at 2 the map is drawn on counts 0, 2 and 4; Max keeps a
                // setting of 0 from dividing by zero. The count starts at 0, so the first frame
                // draws the casters even though the constructor already ran an empty pass.
                if (shadows && (_frame++ % Math.Max(1, shadowCfg.RedrawEveryFrames) == 0 || !_shadows.Ready))
                {
                    _shadows.Begin(_cap.ShadowFocus, _cap.ShadowLight, _cap.ShadowHalfSize, _cap.ShadowResolution);
                    foreach (var part in _casters!.Parts) DrawMesh(part, _shadows.Material, Matrix4x4.Identity);
                    _shadows.End();
                }
                ClearBackground(GlMath.ToRl(_cap.Clear == ClearMode.Sky ? settings.SkyHorizon : _cap.ClearColor));
                var view = _cap.View;
                var proj = _cap.Projection;
                GlMath.BeginPass(proj, view);
                for (int i = 0; i < 4; i++)
                {
                    // All four forms are set up before drawing, since Draw may pick any of them
                    // for the next mesh.
                    _shaders[i].SetFrame(settings, _cap.Sun, _cap.Position);
                    _shaders[i].SetShadows((i & 1) != 0 && shadows ? _shadows.ViewProjection : null, _shadows.Size, shadowCfg.Strength);
                }
                foreach (var (gpu, m, inMap) in _opaque) Draw(gpu, m, shadows && inMap);
                if (_cap.Clear == ClearMode.Sky) SceneRenderer.DrawSkyBehind(settings, view, _white.Id);
                // Transparent meshes still test against the opaque depth but do not write their
                // own, so they cannot hide one another. Writing must be restored afterwards, or
                // the next frame's clear would leave the old depth in place.
                Rlgl.DisableDepthMask();
                foreach (var (gpu, m, inMap) in _transparent) Draw(gpu, m, shadows && inMap);
                Rlgl.EnableDepthMask();
                GlMath.EndPass();
                _host.Ui.Draw();
                // Presenting falls inside the timing, as it does in the game's step.
                EndDrawing();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            return times;
        }

        private void Draw(GpuMesh gpu, EMaterial m, bool shadows)
        {
            // Must use the same bits as the constructor. A textured material inside the map gives
            // 1 | 2 = 3; an untextured one with a black rim and no shadow gives 0, the lean form.
            int form = (shadows ? 1 : 0) | (m.MainTexture is null && m.Rim == Engine.Rendering.Color.Black ? 0 : 2);
            ref var mat = ref _mats[form];
            mat.Maps[0].Color = GlMath.ToRl(m.Color);
            mat.Maps[0].Texture = m.MainTexture is { } tex ? _host.Scene.Gpu.Get(tex) : _white;
            // The second map slot carries the sun's map to the shader, with a blank texture when
            // this mesh takes no shadow.
            mat.Maps[1].Texture = shadows ? _shadows.Texture : _shadows.Blank;
            _shaders[form].SetMaterial(m);
            foreach (var part in gpu.Parts) DrawMesh(part, mat, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            foreach (var (g, _, _) in _opaque) GpuCache.Free(g);
            foreach (var (g, _, _) in _transparent) GpuCache.Free(g);
            if (_casters is not null) GpuCache.Free(_casters);
            UnloadTexture(_white);
            foreach (var sh in _shaders) sh.Dispose();
            _shadows.Dispose();
        }
    }
}
