/*
 * Builds the headless world that the kit tests run in and gives them ways to watch it. Create
 * boots a host with its ad networks configured, Settle waits for reports from network threads and
 * then steps a frame, and EventLog records callbacks from several threads under one lock.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Kits.Ads;

namespace MechMorph.Kits.Tests;

internal static class KitHost
{
    /// <summary>A world with one empty scene and the ad networks set up as given.</summary>
    public static HeadlessHost Create(AdSimulationSettings? ads = null, string? dataFolder = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = dataFolder,
            Setup = w =>
            {
                w.GetSystem<AdNetworkSystem>().Configure(ads ?? AdSimulationSettings.ForTests());
                w.Scenes.Register("FirstLoading", () => { });
            },
        });
        // The host comes back booted and one step in, so a test can use its systems at once.
        host.Boot().Step();
        return host;
    }

    public static AdNetworkSystem Ads(this HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>();

    public static void Settle(this HeadlessHost host)
    {
        // Reports still outstanding after five seconds fail the calling test here.
        Assert.True(host.Ads().WaitForReports(TimeSpan.FromSeconds(5)));
        host.Step();
    }
}

/// <summary>Collects SDK events with the thread each arrived on.</summary>
internal sealed class EventLog
{
    private readonly List<(string Name, int Thread)> _events = new();
    public void Add(string name) { lock (_events) _events.Add((name, Environment.CurrentManagedThreadId)); }
    /// <summary>
    /// Copies under the lock, so an assertion never reads the list while a network thread adds to
    /// it.
    /// </summary>
    public string[] Names { get { lock (_events) return _events.Select(e => e.Name).ToArray(); } }
    public int[] Threads { get { lock (_events) return _events.Select(e => e.Thread).ToArray(); } }
}
