using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>The window host's start: the first scene is built on a worker while the window opens.</summary>
public class StartupWindowTests
{
    private sealed class Probe : Component
    {
        public int StartedOn;
        protected override void OnStart() => StartedOn = Environment.CurrentManagedThreadId;
    }

    private sealed class BuildFailed(string message) : Exception(message);

    [WindowFact]
    public void The_start_scene_is_built_while_the_window_opens_and_Boot_takes_it_over()
    {
        int builds = 0, builtOn = 0;
        int windowThread = Environment.CurrentManagedThreadId;
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Start", () =>
            {
                builds++;
                builtOn = Environment.CurrentManagedThreadId;
                new SceneObject("Probe").AddComponent<Probe>();
            }),
            FirstScene = "Start",
        }, new WindowOptions { Audio = false, StartScene = "Start" });

        Assert.Equal(1, builds);
        Assert.NotEqual(windowThread, builtOn);
        Assert.Equal("Start", host.World.ActiveScene.Name);

        host.Boot();
        host.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(1, builds);
        Assert.Single(host.World.Log.Lines, l => l.Text == "Scene loaded: Start");
        // Components start in the first frame, on the window's thread, as with a scene built there.
        Assert.Equal(windowThread, host.World.FindByName("Probe")!.GetComponent<Probe>()!.StartedOn);

        // Another scene asked for first is built as before, on the window's thread.
        host.World.Scenes.Register("Other", () => { builtOn = Environment.CurrentManagedThreadId; });
        host.LoadScene("Other");
        Assert.Equal(windowThread, builtOn);
    }

    [WindowFact]
    public void A_start_scene_that_fails_to_build_fails_in_Boot_as_itself_and_the_window_still_opens()
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Broken", () => throw new BuildFailed("no such prop")),
            FirstScene = "Broken",
        }, new WindowOptions { Audio = false, StartScene = "Broken" });

        var e = Assert.Throws<BuildFailed>(() => host.Boot());
        Assert.Equal("no such prop", e.Message);
        host.Step(1 / 60f, 1 / 60.0); // the host keeps running
    }

    [WindowFact]
    public void A_setup_that_throws_surfaces_from_the_constructor_as_itself()
    {
        var e = Assert.Throws<BuildFailed>(() => new WindowHost(new HostOptions
        {
            Setup = _ => throw new BuildFailed("bad data"),
        }, new WindowOptions { Audio = false }));
        Assert.Equal("bad data", e.Message);
        // The window was closed again: the next host opens its own.
        using var next = new WindowHost(new HostOptions { Setup = w => w.Scenes.Register("S", () => { }), FirstScene = "S" }, new WindowOptions { Audio = false });
        next.Boot().Step(1 / 60f, 1 / 60.0);
    }
}
