using System.Diagnostics;

namespace MechMorph.Engine;

/// <summary>Settings a host passes when it creates the world.</summary>
public sealed record WorldOptions
{
    /// <summary>Where preferences, the log and analytics live. Created when missing.</summary>
    public required string DataFolder { get; init; }
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    public bool EchoLogToStderr { get; init; } = true;

    /// <summary>Starts the desktop's opener for an address; null records the address only.</summary>
    public Action<string>? AddressOpener { get; init; }
}

/// <summary>
/// Everything one running game holds: clocks, scenes and their objects, the per-frame lists, routines, delayed
/// calls, systems, input, preferences and the log. One world runs at a time and is reachable as <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>Slack in comparisons of game time (waits that end "at" a moment end then).</summary>
    public const double TimeEpsilon = 1e-6;

    private static World? _current;
    public static World? Current => _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly DataFolderLock? _folderLock;

    public World(WorldOptions options)
    {
        Options = options;
        DataFolder = options.DataFolder;
        string? saveProblem = null;
        try { Directory.CreateDirectory(DataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveProblem = $"the data folder {DataFolder} cannot be made ({ex.Message.TrimEnd('.')})";
        }
        // The lock comes first: a copy that does not hold the folder must not rotate the other copy's log either.
        if (saveProblem is null) _folderLock = DataFolderLock.TryTake(DataFolder, out saveProblem);
        Clock = new GameClock();
        Log = new EngineLog(Path.Combine(DataFolder, "game.log"), options.EchoLogToStderr, () => Clock.RealTime, rotate: _folderLock is not null);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Input = new InputState();
        Random = new Random(options.Seed);
        // Without the folder or its lock the game still runs: the store keeps what it reads in memory and says why.
        Prefs = new PrefsStore(Path.Combine(DataFolder, "prefs.json"), Log, saveProblem);
        PersistentScene = new Scene("KeptAcrossLoads", persistent: true);
        ActiveScene = new Scene("", persistent: false);
        Focus = new ApplicationFocus(this);
        _current = this;
    }

    public WorldOptions Options { get; }
    public string DataFolder { get; }
    public GameClock Clock { get; }
    public EngineLog Log { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public InputState Input { get; }
    public PrefsStore Prefs { get; }
    public Random Random { get; }
    public bool IsHeadless => Options.Headless;
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    /// <summary>Whether the application has focus: the window's, unless a full-screen takeover holds it.</summary>
    public ApplicationFocus Focus { get; }
    public bool IsFocused => Focus.IsFocused;
    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Addresses opened through <see cref="OpenAddress"/>, in order.</summary>
    public List<string> OpenedAddresses { get; } = new();

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { World = this };
        _systemsByType[typeof(T)] = sys;
        _systems.Add(sys);
        sys.OnAttached();
        return sys;
    }

    public T? TryGetSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Logs an exception from a callback with the names of the component and its object.</summary>
    internal void ReportFault(Component c, string where, Exception ex)
    {
        string obj = c.SceneObject?.Name ?? "?";
        Log.Exception($"Exception in {where} of {c.GetType().Name} on '{obj}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    internal void ReportFault(string where, Exception ex) =>
        Log.Exception($"Exception in {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- application-level services --------------------------------------------------------------

    /// <summary>Opens a web address with the desktop's opener (an argument list, never a shell). Only http and https.</summary>
    public void OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open address '{address}': only http and https addresses are opened.");
            return;
        }
        // The address goes on as configured: it parsed as an absolute http(s) address and is one argument, never a shell line.
        OpenedAddresses.Add(address);
        Log.Info($"Opening address: {address}");
        try
        {
            Options.AddressOpener?.Invoke(address);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open address: {ex.Message}");
        }
    }

    /// <summary>Starts xdg-open (or open on macOS) with the address as its one argument.</summary>
    public static void OpenWithDesktop(string address)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        using var _ = Process.Start(psi);
    }

    /// <summary>Asks the host to stop after this frame; components are told through <see cref="Component.OnQuit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window gained or lost focus (see <see cref="ApplicationFocus"/> for how holds combine with it).</summary>
    public void SetFocus(bool focused) => Focus.SetWindow(focused);

    /// <summary>The application gained or lost focus: every live component hears of it.</summary>
    internal void NotifyFocus(bool focused) =>
        ForEachCreated(static c => c._traits.Focus, static (c, on) => c.CallFocusChanged(on), focused, "focus callback");

    /// <summary>Sends the quit notification, destroys every object and releases the systems.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        ForEachCreated(static c => c._traits.Quit, static (c, _) => c.CallQuit(), 0, "quit callback");
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        foreach (var root in PersistentScene.Roots.ToArray()) DestroyNow(root);
        foreach (var s in _systems)
        {
            try { s.OnShutdown(); }
            catch (Exception ex) { ReportFault(s.GetType().Name + ".OnShutdown", ex); }
        }
    }

    public void Dispose()
    {
        Shutdown();
        _folderLock?.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>Makes this world the current one (a host that runs several in turn, as tests do).</summary>
    public void MakeCurrent() => _current = this;
}
