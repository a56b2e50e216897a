/*
 * Builds and boots a headless host for a test: setup registers the given scenes, the first becomes
 * the opening scene, and an empty one is used when none are given.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;

namespace MechMorph.Engine.Tests;

/// <summary>A headless host with named scenes built by the test.</summary>
internal static class TestWorld
{
    public static HeadlessHost Host(params (string Name, Action Build)[] scenes)
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = scenes.Length > 0 ? scenes[0].Name : "Empty",
            Setup = w =>
            {
                w.Scenes.Register("Empty", () => { });
                foreach (var (name, build) in scenes) w.Scenes.Register(name, build);
            },
        });
        host.Boot();
        return host;
    }
}
