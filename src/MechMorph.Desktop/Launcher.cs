using MechMorph.Engine;
using MechMorph.Engine.Hosting;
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

    public static int Run(LaunchSettings s)
    {
        if (s.Scene is not null && Array.IndexOf(GameSetup.SceneNames, s.Scene) < 0)
        {
            Console.Error.WriteLine($"Unknown scene '{s.Scene}'. Scenes: {string.Join(", ", GameSetup.SceneNames)}.");
            return 2;
        }
        var launch = new GameLaunchOptions
        {
            AdsConfigAddress = s.AdsConfig,
            Level = s.Level,
            Character = s.Character,
            Autoplay = s.Autoplay,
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
        Console.Error.WriteLine("The window backend is not built yet; run with --headless.");
        return 2;
    }
}
