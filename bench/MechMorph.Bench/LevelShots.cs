using MechMorph.Engine.Raylib;
using MechMorph.Game.Gameplay;

namespace MechMorph.Bench;

/// <summary>
/// `levelshots DIR [levels…]`: screenshots of levels in the window at fixed frame steps, so two builds show the same
/// moment: standing at the start, then after five seconds with every enemy engaged (the last level's bench driver).
/// Default levels 1, 3, 8 and 10.
/// </summary>
public static class LevelShots
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length < 1 || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("levelshots DIR [levels…]: needs a display (run under xvfb-run)");
            return;
        }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        var levels = args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [1, 3, 8, 10];
        foreach (int level in levels)
        {
            using var host = new WindowHost(LastLevelBench.Options(level), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
            host.Boot();
            Steps(host, 3);
            GameplayHandler.instance!.SkipCinematic();
            Steps(host, 120);
            Save(host, Path.Combine(dir, $"level{level}-start.png"));
            var driver = LastLevelBench.Engage(host.World);
            for (int i = 0; i < 300; i++) { driver.Tick(); host.Step(Frame, Frame); }
            Save(host, Path.Combine(dir, $"level{level}-fight.png"));
        }
    }

    private static void Save(WindowHost host, string file)
    {
        host.SaveScreenshotOfNextFrame(file);
        Steps(host, 1);
    }

    private static void Steps(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(Frame, Frame);
    }
}
