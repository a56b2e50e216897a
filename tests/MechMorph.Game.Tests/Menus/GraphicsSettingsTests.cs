/*
 * Runs the main menu headless, usually twice over one data folder, so that the second host reads
 * what the first one stored. Each test clicks switches in the settings panel and compares the
 * button on show, the engine's setting and the stored preference. The first host is disposed
 * before the second starts on the same folder. A switch is a pair of buttons, named On and Off:
 * the one naming the present state is active, and clicking it flips the state.
 */
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;

namespace MechMorph.Game.Tests.Menus;

/// <summary>The settings panel's graphics switches: they act at once and are remembered across starts.</summary>
public sealed class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder is shared by the
    /// hosts of one test but not between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mm-graphics-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when the hosts in its using statements
    /// are already disposed and have finished with the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Passes its own DataFolder, which MenuHost.Start does not, so preferences outlive the host.
    /// The three steps let the scene start before a test looks for buttons.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = _dir,
            FirstScene = "MainMenu",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = MenuHost.Ads }),
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    [Fact]
    public void TurningShadowsOff_TakesEffect_IsSaved_AndHoldsAfterARestart()
    {
        using (var host = Start())
        {
            Assert.True(host.World.GetSystem<ShadowSettings>().Enabled);
            host.Click("SettingsButton");
            Assert.True(host.IsActive("ShadowsButtonOn") && !host.IsActive("ShadowsButtonOff"));
            // The button named On is visible while shadows are on, so clicking it turns them off.
            host.Click("ShadowsButtonOn");
            Assert.False(host.World.GetSystem<ShadowSettings>().Enabled);
            Assert.True(host.IsActive("ShadowsButtonOff") && !host.IsActive("ShadowsButtonOn"));
            // The choice is stored as text in the form bool.ToString gives, with a capital letter.
            Assert.Equal("False", host.Prefs.GetString(GraphicsSettings.ShadowsKey));
        }
        using (var again = Start())
        {
            Assert.False(again.World.GetSystem<ShadowSettings>().Enabled);
            again.Click("SettingsButton");
            Assert.True(again.IsActive("ShadowsButtonOff"));
            // Switching back on in the second run shows that a restored "off" leaves the switch
            // working, with its Off button as the one to click.
            again.Click("ShadowsButtonOff");
            Assert.True(again.World.GetSystem<ShadowSettings>().Enabled);
        }
    }

    [Fact]
    public void FullScreen_FromTheSwitchOrTheWindowKeys_IsSaved_ShownAndRestored()
    {
        using (var host = Start())
        {
            var display = host.World.GetSystem<DisplaySettings>();
            Assert.False(display.Fullscreen);
            host.Click("SettingsButton");
            Assert.True(host.IsActive("FullscreenButtonOff"));
            host.Click("FullscreenButtonOff");
            Assert.True(display.Fullscreen);
            Assert.True(host.IsActive("FullscreenButtonOn") && !host.IsActive("FullscreenButtonOff"));
            Assert.Equal("True", host.Prefs.GetString(GraphicsSettings.FullscreenKey));
            // F11 in the window toggles the display settings directly: the panel and the saved choice follow.
            display.ToggleFullscreen();
            // The toggle goes past the panel's buttons, so a frame is run before the panel and the
            // stored value are checked.
            host.Step();
            Assert.True(host.IsActive("FullscreenButtonOff"));
            Assert.Equal("False", host.Prefs.GetString(GraphicsSettings.FullscreenKey));
            // Full screen is on again here and the test runs no further step before the host is
            // disposed, yet the restart below expects it on. The change has to reach the store by
            // then.
            display.ToggleFullscreen();
        }
        using var again = Start();
        Assert.True(again.World.GetSystem<DisplaySettings>().Fullscreen);
    }

    [Fact]
    public void AntiAliasing_ShowsWhatTheWindowGot_UntilChosen_ThenTheChoiceForTheNextStart()
    {
        using (var host = Start())
        {
            // No choice yet: the window host decided (a headless world has no multisampling), and nothing is stored.
            Assert.Null(GraphicsSettings.StoredAntialiasing(host.World));
            host.Click("SettingsButton");
            Assert.True(host.IsActive("Anti-aliasingButtonOff") && !host.IsActive("Anti-aliasingButtonOn"));
            host.Click("Anti-aliasingButtonOff");
            Assert.True(host.IsActive("Anti-aliasingButtonOn"));
            Assert.Equal("True", host.Prefs.GetString(GraphicsSettings.AntialiasingKey));
            // The window keeps what it opened with; the choice waits for the next start.
            Assert.False(host.World.GetSystem<DisplaySettings>().Antialiasing);
        }
        using (var again = Start())
        {
            // The stored choice has three states: true, false, and null for no choice. Assert.True
            // fails on null as well, so this also proves that a choice was found.
            Assert.True(GraphicsSettings.StoredAntialiasing(again.World));
            again.Click("SettingsButton");
            Assert.True(again.IsActive("Anti-aliasingButtonOn"));
            again.Click("Anti-aliasingButtonOn");
            Assert.False(GraphicsSettings.StoredAntialiasing(again.World));
            // Anything but a plain true or false leaves the decision to the window host again.
            again.Prefs.SetString(GraphicsSettings.AntialiasingKey, "sometimes");
            Assert.Null(GraphicsSettings.StoredAntialiasing(again.World));
        }
    }
}
