/*
 * Turns launch settings into one run of the game, with or without a window, and into an exit
 * status. Run has Check refuse bad options with status 2, then builds the launch options and data
 * folder that both kinds of host receive, and passes them to RunHeadless or RunWindow. Each of
 * those boots or loads a scene, runs it, and writes the optional report while the host is still
 * open. Their status is 1 if the log counted an exception or the report failed, otherwise 0.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;

namespace MechMorph.Desktop;

/// <summary>
/// A null means the option was not given, and the default is chosen where the value is used: 60
/// seconds for a headless run, 1.0 second for ScreenshotAt. Seed instead carries its default, 1,
/// from the start.
/// </summary>
public sealed record LaunchSettings
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public int? Character { get; init; }
    public double? Seconds { get; init; }
    public bool Autoplay { get; init; }
    public string? Screenshot { get; init; }
    public double? ScreenshotAt { get; init; }
    public string? AdsConfig { get; init; }
    public string? StatsFile { get; init; }
    public int Seed { get; init; } = 1;
    public string? LevelsFile { get; init; }
}

/// <summary>Picks the host, hands the game its launch options, and runs until quit or the time limit.</summary>
public static class Launcher
{
    /// <summary>
    /// An empty XDG_DATA_HOME counts as unset. With it set to /srv/data the result is
    /// /srv/data/MechMorph; otherwise it is .local/share/MechMorph under the user's profile folder.
    /// </summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "MechMorph");
    }

    /// <summary>An address as given, or a local path (relative or absolute) turned into a file: address.</summary>
    public static string? AdsConfigAddress(string? given)
    {
        if (string.IsNullOrWhiteSpace(given)) return null;
        // Parsing alone is not enough, since other schemes also form absolute URIs; only these
        // three are passed through. A relative name such as ads.json does not parse, so it is
        // resolved against the working directory below.
        if (Uri.TryCreate(given, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file") return given;
        return new Uri(Path.GetFullPath(given)).AbsoluteUri;
    }

    /// <summary>
    /// Why the options cannot start a sound run (exit status 2), or null; notes about options that do nothing in this
    /// run go to <paramref name="notes"/>.
    /// </summary>
    public static string? Check(LaunchSettings s, TextWriter notes)
    {
        // The comparison is exact, so a scene name in the wrong letter case is refused.
        if (s.Scene is not null && Array.IndexOf(GameSetup.SceneNames, s.Scene) < 0)
            return $"Unknown scene '{s.Scene}'. Scenes: {string.Join(", ", GameSetup.SceneNames)}.";
        if (s.Level is { } level)
        {
            int levels = GameSetup.LevelCount();
            if (level < 1 || level > levels) return $"--level {level} is not a level: the level file defines levels 1 to {levels}.";
        }
        // Characters count from 0 while levels count from 1: with a CharacterCount of 4, index 3
        // passes and 4 is refused.
        if (s.Character is { } character && (character < 0 || character >= GameSetup.CharacterCount))
            return $"--character {character} is not a character: characters 0 to {GameSetup.CharacterCount - 1} have a skin.";
        // The finite test matters because parsing a double accepts NaN and infinity, and the
        // headless run derives its frame count from this value. Zero is refused here, though --at
        // allows it.
        if (s.Seconds is { } seconds && !(double.IsFinite(seconds) && seconds > 0))
            return $"--seconds must be a positive number of seconds, not {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}.";
        if (s.ScreenshotAt is { } at && !(double.IsFinite(at) && at >= 0))
            return $"--at must be zero or a positive number of seconds, not {at.ToString(System.Globalization.CultureInfo.InvariantCulture)}.";
        if (s.StatsFile is { } stats && StatsFileProblem(stats) is { } problem) return problem;
        // From here on the options are merely pointless, not wrong, so a note is written and the
        // run goes ahead.
        if (s.Headless && s.Screenshot is not null)
            notes.WriteLine("Note: --screenshot needs the window; it is ignored with --headless.");
        if (s.ScreenshotAt is not null && s.Screenshot is null)
            notes.WriteLine("Note: --at only matters with --screenshot; it is ignored.");
        return null;
    }

    /// <summary>Tried before the run, so a report that cannot be written fails at once rather than after a long run.</summary>
    private static string? StatsFileProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"--stats {path} is a folder; give a file name.";
            // Must be read before the probe below, which creates the file when it is missing; it
            // decides whether the probe's file is deleted again.
            bool existed = File.Exists(full);
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            // Opening for writing is the whole test. OpenOrCreate does not truncate, so a report
            // left by an earlier run keeps its contents if this run never gets to write one.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--stats {path} cannot be written: {ex.Message}";
        }
    }

    public static int Run(LaunchSettings s)
    {
        if (Check(s, Console.Error) is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        StartupTrace.Mark("options checked");
        // The ads address and levels path are resolved against the working directory here, before
        // a host exists; a null stays null.
        var launch = new GameLaunchOptions
        {
            AdsConfigAddress = AdsConfigAddress(s.AdsConfig),
            Level = s.Level,
            Character = s.Character,
            Autoplay = s.Autoplay,
            LevelsFile = s.LevelsFile is null ? null : Path.GetFullPath(s.LevelsFile),
        };
        string data = s.DataDir ?? DefaultDataFolder();
        return s.Headless ? RunHeadless(s, launch, data) : RunWindow(s, launch, data);
    }

    /// <summary>
    /// Steps the host for a fixed number of frames instead of watching a clock, so the time limit
    /// is game time and the run goes as fast as the machine allows.
    /// </summary>
    private static int RunHeadless(LaunchSettings s, GameLaunchOptions launch, string data)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            DataFolder = data,
            Seed = s.Seed,
            EchoLogToStderr = true,
            Setup = w => GameSetup.Register(w, launch),
        });
        if (s.Scene is null) host.Boot(); else host.LoadScene(s.Scene);
        double limit = s.Seconds ?? 60.0;
        // Rounded to the nearest whole frame: with a frame time of 0.02, a limit of 1 second gives
        // 50 steps. The loop ends sooner if the game shuts itself down.
        int frames = (int)Math.Round(limit / host.FrameTime);
        for (int i = 0; i < frames && !host.World.IsShutDown; i++) host.Step();
        // Reaching the limit leaves the world running, so it is told to quit before the report is
        // written.
        if (!host.World.IsShutDown) host.Quit();
        if (s.StatsFile is not null && !WriteStats(host.Stats, s.StatsFile, host.World)) return 1;
        return host.Log.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// The host enforces the time limit and takes the screenshot itself, so this method only passes
    /// both on and inspects the outcome after Run returns.
    /// </summary>
    private static int RunWindow(LaunchSettings s, GameLaunchOptions launch, string data)
    {
        WindowHost host;
        // Only construction is guarded: an InvalidOperationException thrown later, during the run,
        // is not reported as a window that failed to open.
        try
        {
            host = new WindowHost(new HostOptions
            {
                DataFolder = data,
                Seed = s.Seed,
                EchoLogToStderr = true,
                AddressOpener = World.OpenWithDesktop,
                Setup = w => GameSetup.Register(w, launch),
            }, new WindowOptions
            {
                StartScene = s.Scene ?? new HostOptions().FirstScene,
                Seconds = s.Seconds,
                Screenshot = s.Screenshot,
                ScreenshotAt = s.ScreenshotAt ?? 1.0,
                Antialiasing = Game.App.GraphicsSettings.StoredAntialiasing,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Could not open the game window: {ex.Message} Run with --headless to play without one.");
            return 1;
        }
        using (host)
        {
            if (s.Scene is null) host.Boot(); else host.LoadScene(s.Scene);
            host.Run();
            // Written before the status is worked out, so a run that logged exceptions still
            // leaves its report.
            bool statsWritten = s.StatsFile is null || WriteStats(host.Stats, s.StatsFile, host.World);
            // A missed screenshot is only reported; it does not change the exit status.
            if (s.Screenshot is not null && !host.ScreenshotTaken) Console.Error.WriteLine("The run ended before the screenshot was taken.");
            return host.World.Log.ExceptionCount > 0 || !statsWritten ? 1 : 0;
        }
    }

    /// <summary>
    /// Turns I/O and access failures into a message and false, which both callers map to status 1.
    /// Other exceptions pass through to the caller.
    /// </summary>
    private static bool WriteStats(RunStats stats, string path, World world)
    {
        try
        {
            stats.Write(path, world);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the run's report to {path}: {ex.Message}");
            return false;
        }
    }
}
