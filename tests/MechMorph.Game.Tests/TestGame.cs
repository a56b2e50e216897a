/*
 * Gives the game tests a headless host with simulated ad networks and short ways to reach its
 * managers, logs and analytics. Host builds the game, and Settle bridges the networks' own threads
 * and the stepped frames, so it belongs between an ad action and the checks on its outcome.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game;
using MechMorph.Game.App;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

/// <summary>Two-line set-ups for game tests: a headless host running the real game with deterministic ad networks.</summary>
internal static class TestGame
{
    public static HeadlessHost Host(GameLaunchOptions? launch = null, string? dataFolder = null, Func<string, bool>? fill = null)
    {
        launch ??= new GameLaunchOptions();
        // Ad settings supplied by the caller win, and fill is then ignored. The with expression
        // makes a copy, so the caller's options stay unchanged.
        if (launch.Ads is null) launch = launch with { Ads = AdSimulationSettings.ForTests(fill) };
        return new HeadlessHost(new HostOptions { DataFolder = dataFolder, Setup = w => GameSetup.Register(w, launch) });
    }

    public static AdNetworkSystem Ads(this HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>();

    public static MonetizationManager Mediation => MonetizationManager.instance!;
    public static GameManager Manager => GameManager.instance!;

    public static int Count(this IEnumerable<string> journal, string call) => journal.Count(c => c == call);

    /// <summary>Lets the networks' threads report, then runs a frame so the dispatcher hands their work over.</summary>
    public static void Settle(this HeadlessHost host, int frames = 1)
    {
        // Waits at most five seconds and fails the test with a clear message rather than hanging.
        Assert.True(host.Ads().WaitForReports(TimeSpan.FromSeconds(5)), "The ad networks' reports did not arrive.");
        host.Step(frames);
    }

    public static string[] AnalyticsLines(this HeadlessHost host)
    {
        string path = Path.Combine(host.DataFolder, "analytics.jsonl");
        // No file means no event has been written, which reads as an empty list.
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    public static bool HasLog(this HeadlessHost host, string text) => host.Log.Contains(text);
}
