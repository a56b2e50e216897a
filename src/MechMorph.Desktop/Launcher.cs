using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game;

namespace MechMorph.Desktop;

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
        if (Uri.TryCreate(given, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file") return given;
        return new Uri(Path.GetFullPath(given)).AbsoluteUri;
    }

    public static int Run(LaunchSettings s)
    {
        if (s.Scene is not null && Array.IndexOf(GameSetup.SceneNames, s.Scene) < 0)
        {
            Console.Error.WriteLine($"Unknown scene '{s.Scene}'. Scenes: {string.Join(", ", GameSetup.SceneNames)}.");
            return 2;
        }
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
        int frames = (int)Math.Round(limit / host.FrameTime);
        for (int i = 0; i < frames && !host.World.IsShutDown; i++) host.Step();
        if (!host.World.IsShutDown) host.Quit();
        if (s.StatsFile is not null) host.Stats.Write(s.StatsFile, host.World);
        return host.Log.ExceptionCount > 0 ? 1 : 0;
    }

    private static int RunWindow(LaunchSettings s, GameLaunchOptions launch, string data)
    {
        WindowHost host;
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
                Seconds = s.Seconds,
                Screenshot = s.Screenshot,
                ScreenshotAt = s.ScreenshotAt ?? 1.0,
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
            if (s.StatsFile is not null) host.Stats.Write(s.StatsFile, host.World);
            if (s.Screenshot is not null && !host.ScreenshotTaken) Console.Error.WriteLine("The run ended before the screenshot was taken.");
            return host.World.Log.ExceptionCount > 0 ? 1 : 0;
        }
    }
}
