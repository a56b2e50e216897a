using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>Multisampling is settled as the window opens: the player's choice, else the renderer decides.</summary>
public class AntialiasingWindowTests
{
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public void The_window_is_multisampled_as_chosen_and_left_to_itself_only_off_a_software_renderer(bool? choice)
    {
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () => new SceneObject("Camera").AddComponent<Camera>()),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, Antialiasing = _ => choice });
        host.Boot();
        host.Step(1 / 60f, 1 / 60.0);
        var display = host.World.GetSystem<DisplaySettings>();
        Assert.NotEqual("", display.Renderer);
        bool software = DisplaySettings.IsSoftwareRenderer(display.Renderer);
        Assert.Equal(choice ?? !software, display.Antialiasing);
        // Left to the renderer, the window opens hidden while it looks: it must be shown in the end.
        Assert.False(IsWindowHidden());
    }
}
