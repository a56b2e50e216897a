using System.Numerics;
using MechMorph.Engine.Audio;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Hosting;

/// <summary>
/// Runs the game loop with no window and no sound device, at a fixed frame time, as fast as the machine allows.
/// It is the harness of every game test and the engine of bots and benchmarks. Input goes in through the same
/// input state the window fills, so a click here walks the same path as a click with the mouse.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;
    private bool _disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        World = HostWorld.Create(Options, headless: true, out _ownsDataFolder);
        Stats.Attach(World);
        Options.Setup?.Invoke(World);
    }

    public HostOptions Options { get; }
    public World World { get; }
    public RunStats Stats { get; } = new();
    public string DataFolder => World.DataFolder;
    public EngineLog Log => World.Log;
    public IReadOnlyList<LogLine> LogLines => World.Log.Lines;
    public PrefsStore Prefs => World.Prefs;
    public string SceneName => World.ActiveScene.Name;
    public float FrameTime => Options.FrameTime;

    /// <summary>Loads the first scene.</summary>
    public HeadlessHost Boot()
    {
        World.MakeCurrent();
        World.Scenes.SwitchTo(Options.FirstScene);
        return this;
    }

    /// <summary>Goes straight to a scene, as a test or the --scene option does.</summary>
    public HeadlessHost LoadScene(string name)
    {
        World.MakeCurrent();
        World.Scenes.SwitchTo(name);
        return this;
    }

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames && !World.IsShutDown; i++)
        {
            Stats.BeginFrame();
            World.Frame(Options.FrameTime, Options.FrameTime);
            Stats.EndFrame();
            if (World.QuitRequested) { World.Shutdown(); break; }
        }
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of frame time (game time when not paused).</summary>
    public void RunFor(float seconds) => Step(FramesFor(seconds));

    /// <summary>Runs frames until the condition holds; fails with a message when it does not within the bound.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string? what = null)
    {
        int max = FramesFor(maxSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            if (World.IsShutDown) break;
            Step();
        }
        if (condition()) return;
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxSeconds} s (scene '{SceneName}').");
    }

    private int FramesFor(float seconds) => Math.Max(0, (int)Math.Round(seconds / Options.FrameTime));

    public SceneObject? Find(string objectName) => World.FindByName(objectName, includeInactive: true);
    public T? Find<T>() where T : class => World.FindObjectOfType<T>(includeInactive: true);
    public List<T> FindAll<T>() where T : class => World.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>
    /// Presses and releases the pointer at the centre of the named active UI element: one frame down, one frame up.
    /// Fails when the element is missing, inactive, or covered by another element.
    /// </summary>
    public void Click(string objectName)
    {
        var obj = World.FindByName(objectName, includeInactive: false)
                  ?? throw new InvalidOperationException($"No active object named '{objectName}' in scene '{SceneName}'.");
        var rt = obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{objectName}' is not a UI element.");
        var canvas = rt.Canvas ?? throw new InvalidOperationException($"'{objectName}' is not on a canvas.");
        Vector2 screen = canvas.CanvasToScreen(rt.CanvasRect.Center);
        ClickAt(screen);
    }

    /// <summary>Presses and releases the pointer at a window position.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        World.Input.SetPointer(screenPoint, true);
        Step();
        World.Input.SetPointer(screenPoint, false);
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
    }

    public void HoldKey(KeyCode key, bool on) => World.Input.SetKey(key, on);
    public void SetAxis(string name, float? value) => World.Input.SetAxisOverride(name, value);
    public void TypeText(string text) => World.Input.AddTypedText(text);
    public void Focus(bool focused) => World.SetFocus(focused);

    /// <summary>Quits as the player would: the quit notification reaches every component, then the world shuts down.</summary>
    public void Quit()
    {
        World.RequestQuit();
        World.Shutdown();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        if (_ownsDataFolder) HostWorld.RemoveDataFolder(World.DataFolder);
    }
}
