using MechMorph.Engine.Hosting;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;

namespace MechMorph.Game.Tests.Menus;

/// <summary>The settings panel's shadows switch: it acts at once and is remembered across starts.</summary>
public sealed class GraphicsSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mm-graphics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
            host.Click("ShadowsButtonOn");
            Assert.False(host.World.GetSystem<ShadowSettings>().Enabled);
            Assert.True(host.IsActive("ShadowsButtonOff") && !host.IsActive("ShadowsButtonOn"));
            Assert.Equal("False", host.Prefs.GetString(GraphicsSettings.ShadowsKey));
        }
        using (var again = Start())
        {
            Assert.False(again.World.GetSystem<ShadowSettings>().Enabled);
            again.Click("SettingsButton");
            Assert.True(again.IsActive("ShadowsButtonOff"));
            again.Click("ShadowsButtonOff");
            Assert.True(again.World.GetSystem<ShadowSettings>().Enabled);
        }
    }
}
