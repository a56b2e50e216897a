using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>What the window host adds to the common host options.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "MechMorph";
    public bool VSync { get; init; } = true;

    /// <summary>A frame-rate cap for displays without vsync (Xvfb); 0 runs uncapped.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many real seconds; null runs until the window closes or the game quits.</summary>
    public double? Seconds { get; init; }

    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAt"/> seconds have passed.</summary>
    public string? Screenshot { get; init; }
    public double ScreenshotAt { get; init; } = 1.0;

    /// <summary>Open the sound device (off in tests that want the silent backend).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// A scene to build on the worker while the window opens (after the game's setup); <see cref="WindowHost.Boot"/>
    /// or <see cref="WindowHost.LoadScene"/> with this name then takes it over. Null builds nothing ahead.
    /// </summary>
    public string? StartScene { get; init; }

    /// <summary>
    /// Whether to multisample the window (4×), asked once the world exists and before the window opens: true or
    /// false as the player chose, null to let the renderer decide (off on a software renderer, where it costs more
    /// than a frame's budget, on elsewhere). Without it the window is not multisampled.
    /// </summary>
    public Func<World, bool?>? Antialiasing { get; init; }
}

/// <summary>
/// Runs the game in a native window: each frame it fills the input state from the devices, runs the world's frame
/// with the real time that passed, then draws the cameras and the UI. Focus changes reach the world; closing the
/// window sends the quit notification before everything is released.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibAudioBackend? _audio;
    private readonly X11PointerTaps? _taps;
    private int _xErrorsAtOpen, _xOthersSeen;
    private bool _ownsDataFolder;
    private bool _disposed;
    private bool _screenshotTaken;

    public WindowHost(HostOptions options, WindowOptions? window = null)
    {
        Options = options;
        Window = window ?? new WindowOptions();
        GlLibraryCache.PreloadInBackground(options.DataFolder);
        // raylib crashes rather than failing when it cannot open the display, so try it first.
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        Trace("display checked");

        // Opening the window is the long step of a launch and needs this thread; everything that needs no window runs
        // beside it: the font's glyphs, the sound device, the world, the game's setup and the first scene.
        var font = Task.Run(() => { var f = PreparedFont.Rasterize(); Trace("font rasterised"); return f; });
        var sound = Window.Audio ? Task.Run(() => { var a = RaylibAudioBackend.TryOpen(); Trace("sound device opened"); return a; }) : Task.FromResult<RaylibAudioBackend?>(null);
        var worldMade = new TaskCompletionSource<Started>(TaskCreationOptions.RunContinuationsAsynchronously);
        var prepared = Task.Run(() => Prepare(worldMade, font, sound));

        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Window.VSync) flags |= ConfigFlags.VSyncHint;
        bool opened;
        try { opened = OpenWindow(flags, worldMade.Task); }
        catch
        {
            // The world could not be made: that failure is the one to report, after the window is closed again.
            if (IsWindowReady()) CloseWindow();
            if (sound.IsCompletedSuccessfully) sound.Result?.Close();
            throw;
        }
        if (!opened)
        {
            // The window's failure is the one to report.
            try { prepared.Wait(); } catch (AggregateException) { }
            if (worldMade.Task.IsCompletedSuccessfully) worldMade.Task.Result.World.Dispose();
            if (sound.IsCompletedSuccessfully) sound.Result?.Close();
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        // An X error (the window destroyed under us) must end the run as a quit, not end the process mid-frame.
        X11Errors.Install();
        _xErrorsAtOpen = X11Errors.Count;
        _xOthersSeen = X11Errors.Others;
        _taps = X11PointerTaps.TryOpen();
        Trace("window open");
        GlLibraryCache.RememberInBackground(options.DataFolder);
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (Window.TargetFps > 0) SetTargetFPS(Window.TargetFps);

        try
        {
            // The world is made first on the worker (quickly); only GPU objects are made here until its setup is done.
            World = worldMade.Task.GetAwaiter().GetResult().World;
            _scene = new SceneRenderer(World, attach: false);
            _ui = new UiRenderer(World, _scene.Gpu, font.GetAwaiter().GetResult());
            Trace("renderers made");
            prepared.GetAwaiter().GetResult(); // a failure in the setup surfaces here as itself
        }
        catch
        {
            _taps?.Dispose();
            if (sound.IsCompletedSuccessfully) sound.Result?.Close();
            if (worldMade.Task.IsCompletedSuccessfully) worldMade.Task.Result.World.Dispose();
            CloseWindow();
            throw;
        }
        _audio = sound.Result;
        World.MakeCurrent();
        _scene.Attach();
        World.Input.ScreenSize = new(GetScreenWidth(), GetScreenHeight());
        World.Input.GamepadSource ??= new RaylibGamepad();
        World.GetSystem<CursorLock>().Supported = true;
        if (_audio is not null) World.GetSystem<AudioSystem>().Backend = _audio;
        Trace("game set up");
    }

    /// <summary>What the worker hands the window's thread once the world is made: the world, the player's
    /// anti-aliasing choice (asked before the setup starts, so the two never use the preferences at once) and the
    /// display settings the window writes what it got into.</summary>
    private readonly record struct Started(World World, bool? Antialias, Rendering.DisplaySettings Display);

    /// <summary>
    /// Opens the window, multisampled when the player's choice says so. Left to the renderer (null), it opens hidden
    /// and plain, reads the driver's renderer name, and on a hardware renderer opens again multisampled (a software or
    /// unnamed one keeps the plain window and shows it); a multisampled window that cannot be had falls back to a
    /// plain one. The choice comes from the world, which the worker makes while this thread gets here; when it is not
    /// in yet, the window opens as for "left to the renderer" and the choice is applied once it is open (a window to
    /// be multisampled is then opened again).
    /// </summary>
    private bool OpenWindow(ConfigFlags flags, Task<Started> started)
    {
        bool asks = Window.Antialiasing is not null;
        bool known = !asks || started.IsCompletedSuccessfully;
        bool? antialias = !asks ? false : known ? started.Result.Antialias : null;
        bool wanted = antialias ?? false;
        SetConfigFlags(flags | (wanted ? ConfigFlags.Msaa4xHint : 0) | (antialias is null ? ConfigFlags.HiddenWindow : 0));
        InitWindow(Window.Width, Window.Height, Window.Title);
        if (!IsWindowReady() && wanted)
        {
            wanted = false;
            SetConfigFlags(flags);
            InitWindow(Window.Width, Window.Height, Window.Title);
        }
        if (!IsWindowReady()) return false;
        var (_, choice, display) = started.GetAwaiter().GetResult();
        if (!known && choice is { } chosen)
        {
            if (!chosen) ClearWindowState(ConfigFlags.HiddenWindow);
            else if (!Reopen(flags, ref wanted)) return false;
            antialias = chosen;
        }
        display.Renderer = GlInfo.Renderer();
        if (antialias is null)
        {
            // A driver that does not say what it is counts as a slow one.
            if (display.Renderer.Length == 0 || Rendering.DisplaySettings.IsSoftwareRenderer(display.Renderer))
                ClearWindowState(ConfigFlags.HiddenWindow);
            else
            {
                if (!Reopen(flags, ref wanted)) return false;
                display.Renderer = GlInfo.Renderer();
            }
        }
        display.Antialiasing = wanted && GlInfo.Samples() > 1;
        Trace($"window: {display.Renderer}, {(display.Antialiasing ? "multisampled" : "not multisampled")}");
        return true;
    }

    /// <summary>Closes the window and opens it again multisampled, or plain when that cannot be had; shown either way.</summary>
    private bool Reopen(ConfigFlags flags, ref bool wanted)
    {
        CloseWindow();
        wanted = true;
        SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        InitWindow(Window.Width, Window.Height, Window.Title);
        if (!IsWindowReady())
        {
            wanted = false;
            SetConfigFlags(flags);
            InitWindow(Window.Width, Window.Height, Window.Title);
        }
        // raylib adds configuration flags to the ones it kept, so the first, hidden, opening's flag comes back too.
        if (IsWindowReady() && IsWindowHidden()) ClearWindowState(ConfigFlags.HiddenWindow);
        return IsWindowReady();
    }

    private bool _firstFrameTraced;

    // MECHMORPH_STARTUP_TRACE=1 prints when each start-up step ended (StartupTrace).
    private static void Trace(string what) => StartupTrace.Mark(what);

    private string? _builtScene;
    private ExceptionDispatchInfo? _buildFailure;

    /// <summary>
    /// The worker's part of the start: the world, the game's setup, then (once the font and the sound device are
    /// settled, so their notes come first in the log, as they did when the window's thread made them) the start scene.
    /// </summary>
    private void Prepare(TaskCompletionSource<Started> worldMade, Task<PreparedFont> font, Task<RaylibAudioBackend?> sound)
    {
        World? world = null;
        try
        {
            world = HostWorld.Create(Options, headless: false, out _ownsDataFolder);
            Stats.Attach(world);
            bool? antialias = Window.Antialiasing is { } ask ? ask(world) : false;
            worldMade.SetResult(new Started(world, antialias, world.GetSystem<Rendering.DisplaySettings>()));
        }
        catch (Exception ex)
        {
            world?.Dispose();
            worldMade.SetException(ex);
            throw;
        }
        Trace("world made");
        world.Input.ScreenSize = new(Window.Width, Window.Height); // the size asked for; the host sets the real one
        Options.Setup?.Invoke(world);
        Trace("setup done");
        if (font.GetAwaiter().GetResult().Path is null) world.Log.Info(PreparedFont.MissingNote);
        if (Window.Audio && sound.GetAwaiter().GetResult() is null) world.Log.Warning(RaylibAudioBackend.NoDeviceWarning);
        if (Window.StartScene is not { } start) return;
        // A failing scene fails where it would have without this head start: in Boot or LoadScene.
        try { world.Scenes.SwitchTo(start); }
        catch (Exception ex) { _buildFailure = ExceptionDispatchInfo.Capture(ex); }
        _builtScene = start;
        Trace("first scene built");
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Why no window can open here, or null when the X display answers.</summary>
    internal static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "There is no display (DISPLAY is not set).";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"The display {display} cannot be opened.";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed.";
        }
    }

    public HostOptions Options { get; }
    public WindowOptions Window { get; }
    public World World { get; }
    public RunStats Stats { get; } = new();
    public bool HasSound => _audio is not null;
    internal SceneRenderer Scene => _scene;
    internal UiRenderer Ui => _ui;

    /// <summary>Stopwatch ticks the last frame spent in the world's frame and in drawing (benchmarks).</summary>
    internal long LastWorldTicks, LastRenderTicks;

    /// <summary>Called after each frame is drawn (tests and benchmarks watch the run through it).</summary>
    public event Action<WindowHost>? FrameDone;

    public WindowHost Boot() => LoadScene(Options.FirstScene);

    /// <summary>Switches to the scene; the start scene, built while the window opened, is only taken over.</summary>
    public WindowHost LoadScene(string name)
    {
        World.MakeCurrent();
        if (_builtScene == name)
        {
            _builtScene = null;
            _buildFailure?.Throw();
            return this;
        }
        _builtScene = null;
        World.Scenes.SwitchTo(name);
        Trace("first scene built");
        return this;
    }

    /// <summary>Runs until the game quits, the window closes, or the time limit passes.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!World.IsShutDown)
        {
            if (WindowShouldClose() || WindowLost()) { Quit(); break; }
            double now = clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            _elapsed = now;
            // The last frame before the time limit takes the screenshot if its moment has not come yet.
            _finalFrame = Window.Seconds is { } lim && now + Math.Max(real, 1.0 / 60) >= lim;
            Step((float)Math.Min(real, 0.25), real);
            if (World.QuitRequested) { World.Shutdown(); break; }
            if (Window.Seconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                // A slow frame can jump past both the screenshot moment and the limit: take one more frame for it.
                if (Window.Screenshot is not null && !_screenshotTaken)
                {
                    _finalFrame = true;
                    double t = clock.Elapsed.TotalSeconds;
                    Step((float)Math.Min(t - last, 0.25), t - last);
                }
                if (!World.IsShutDown) Quit();
                break;
            }
        }
    }

    private double _elapsed;
    private bool _finalFrame;
    private bool _windowLost;

    /// <summary>True once X reported an error for our window (it was destroyed): the run then ends as a quit.</summary>
    private bool WindowLost()
    {
        if (_windowLost) return true;
        if (X11Errors.Others != _xOthersSeen)
        {
            _xOthersSeen = X11Errors.Others;
            World.Log.Warning($"X error {X11Errors.LastCode} ignored.");
        }
        if (X11Errors.Count == _xErrorsAtOpen) return false;
        _windowLost = true;
        World.Log.Warning($"The window is gone (X error {X11Errors.LastCode}); quitting.");
        return true;
    }

    /// <summary>One frame: input, the world's frame, drawing.</summary>
    public void Step(float unscaledDelta, double realDelta)
    {
        World.MakeCurrent();
        long mark = 0;
        AllocationProbe.Mark(ref mark);
        Stats.BeginFrame();
        // The window's focus only: the world combines it with a full-screen ad's hold, so reporting it every frame
        // never undoes the ad's focus loss.
        bool focused = IsWindowFocused();
        if (focused != World.Focus.WindowFocused) World.Log.Info(focused ? "Window gained focus." : "Window lost focus.");
        World.Focus.SetWindow(focused);
        bool held = ApplyCursor();
        RaylibInput.Poll(World, _taps, held, skipMotion: _cursorJustChanged);
        ApplyDisplay();
        AllocationProbe.Record(this, "input", mark);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Frame(unscaledDelta, realDelta);
        if (!_firstFrameTraced) Trace("first frame: world frame run");
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!World.IsShutDown && !_windowLost) Render();
        LastWorldTicks = t1 - t0;
        LastRenderTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        if (!_firstFrameTraced) { _firstFrameTraced = true; Trace("first frame drawn"); }
        Stats.EndFrame();
        FrameDone?.Invoke(this);
    }

    private bool _cursorDisabled, _cursorJustChanged;

    /// <summary>Hides and holds the cursor while the game holds it (mouse look), shows it again when freed.</summary>
    private bool ApplyCursor()
    {
        bool held = World.GetSystem<CursorLock>().IsHeld;
        _cursorJustChanged = held != _cursorDisabled;
        if (_cursorJustChanged)
        {
            if (held) DisableCursor();
            else EnableCursor();
            _cursorDisabled = held;
        }
        return held;
    }

    /// <summary>F11 or Alt+Enter toggle full screen; the window follows the display settings, whoever set them.</summary>
    private void ApplyDisplay()
    {
        var display = World.GetSystem<Rendering.DisplaySettings>();
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))))
            display.ToggleFullscreen();
        // Borderless over the whole monitor rather than a video-mode change: instant, and kind to the desktop.
        if (display.Fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
            World.Log.Info(display.Fullscreen ? "Full screen." : "Windowed.");
        }
    }

    private void Render()
    {
        long mark = 0;
        AllocationProbe.Mark(ref mark);
        BeginDrawing();
        _scene.DrawFrame(GetScreenWidth(), GetScreenHeight());
        if (!_firstFrameTraced) Trace("first frame: scene drawn");
        AllocationProbe.Record(_scene, "scene", mark);
        LastSceneTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        AllocationProbe.Mark(ref mark);
        _ui.Draw();
        if (!_firstFrameTraced) Trace("first frame: ui drawn");
        AllocationProbe.Record(_ui, "ui", mark);
        AllocationProbe.Mark(ref mark);
        LastUiTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Window.Screenshot is { } file && !_screenshotTaken && (_elapsed >= Window.ScreenshotAt || _finalFrame))
        {
            _screenshotTaken = true;
            SaveScreenshot(file);
        }
        if (_nextShot is { } next)
        {
            _nextShot = null;
            SaveScreenshot(next);
        }
        EndDrawing();
        AllocationProbe.Record(this, "present", mark);
        LastPresentTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Timestamps of the last frame's end of scene drawing, of UI drawing and of presenting.</summary>
    internal long LastSceneTicks, LastUiTicks, LastPresentTicks;

    /// <summary>Writes the frame being drawn to a PNG (call between drawing and presenting).</summary>
    private void SaveScreenshot(string file)
    {
        string full = Path.GetFullPath(file);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // the UI is still batched until presented
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        UnloadImage(img);
        if (ok) World.Log.Info($"Screenshot saved to {full}");
        else World.Log.Error($"Could not save the screenshot to {full}");
    }

    public bool ScreenshotTaken => _screenshotTaken;

    private string? _nextShot;

    /// <summary>Saves a PNG of the next frame drawn (for tests that step the host themselves).</summary>
    public void SaveScreenshotOfNextFrame(string file) => _nextShot = file;

    /// <summary>GPU images of render textures alive after the last frame's clean-up.</summary>
    public int LiveRenderTargets => _scene.Gpu.LiveTargets;

    /// <summary>Quits as the player would: the quit notification reaches every component, then the world shuts down.</summary>
    public void Quit()
    {
        World.RequestQuit();
        World.Shutdown();
        Trace("shut down");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _audio?.Close();
        _taps?.Dispose();
        CloseWindow();
        Trace("window closed");
        if (_ownsDataFolder) HostWorld.RemoveDataFolder(World.DataFolder);
    }
}
