/*
 * Drives the menus through headless hosts to check that the player's name and the music and
 * effects switches outlive a scene change and a restart. The start helper boots each host on one
 * temporary folder owned by the test instance, so a second host in the same test finds what the
 * first one stored. Button clicks change the state, and the checks then compare the visible
 * buttons, the static SoundManager and the stored preference strings.
 */
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Menus;

/// <summary>The name the player stored and the sound switches come back after a level and after a restart.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-stored-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each call makes a new host that the caller must dispose; the folder stays the same, so
    /// stored values carry over between calls.
    /// </summary>
    private HeadlessHost Start(string scene = "MainMenu")
    {
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = scene,
            DataFolder = _folder,
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = MenuHost.Ads }),
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    private static string Shown(HeadlessHost host) =>
        host.Find("NameButton")!.GetComponentsInChildren<Text>()[0].Value;

    /// <summary>
    /// Expects both switches to be on, because pressing the On buttons is what turns them off. The
    /// name dialog gets game time before its field is filled and again after OK.
    /// </summary>
    private static void SetUp(HeadlessHost host)
    {
        host.Click("NameButton");
        host.RunFor(0.6f);
        host.Find("NameInput")!.GetComponent<InputField>()!.Text = "Ace";
        host.Click("NameOkButton");
        host.RunFor(0.7f);
        host.Click("SettingsButton");
        host.Click("MusicButtonOn");
        host.Click("EffectsButtonOn");
        host.Click("SettingBackButton");
    }

    [Theory]
    [InlineData("after a level")]
    [InlineData("after a restart")]
    public void TheStoredName_AndTheSwitches_AreShownAndApplied(string when)
    {
        var host = Start();
        SetUp(host);
        if (when == "after a level")
        {
            host.LoadScene("Gameplay");
            host.Step(5);
            Assert.False(SoundManager.Instance!.MusicEnabled, "music stays off in the level");
            host.LoadScene("MainMenu");
            host.Step(3);
        }
        else
        {
            host.Quit();
            host.Dispose();
            // Entering at FirstLoading shows that the stored switches apply before any menu has
            // been loaded.
            host = Start("FirstLoading");
            Assert.False(SoundManager.Instance!.MusicEnabled, "music is off from the first screen on");
            Assert.False(SoundManager.Instance.EffectsEnabled);
            host.LoadScene("MainMenu");
            host.Step(3);
        }
        // The restart branch has replaced the variable by now, so this disposes whichever host is
        // current.
        using (host)
        {
            Assert.Equal("Ace", Shown(host));
            host.Click("SettingsButton");
            Assert.True(host.IsActive("MusicButtonOff") && !host.IsActive("MusicButtonOn"));
            Assert.True(host.IsActive("EffectsButtonOff") && !host.IsActive("EffectsButtonOn"));
            Assert.False(SoundManager.Instance!.MusicEnabled);
            Assert.False(SoundManager.Instance.EffectsEnabled);

            // One press turns music on again (not off a second time), and that is stored too.
            host.Click("MusicButtonOff");
            Assert.True(SoundManager.Instance.MusicEnabled);
            Assert.True(host.IsActive("MusicButtonOn"));
            Assert.Equal("True", host.Prefs.GetString("music_settings_key"));
            // Only the music button was pressed, so the effects value must still be the one stored
            // during set-up.
            Assert.Equal("False", host.Prefs.GetString("effects_settings_key"));
            // The fallback is "True", so this passes when the key is absent as well as when it
            // holds "True"; any other stored value fails.
            Assert.Equal("True", host.Prefs.GetString(SoundManager.SettingsKey, "True"));
        }
    }

    [Theory]
    [InlineData("False", false)]
    [InlineData(" false ", false)]
    [InlineData("TRUE", true)]
    [InlineData("garbage", true)]
    public void AStoredSwitch_IsReadAsABoolean_AndAnUnreadableOneLeavesItOn(string stored, bool on)
    {
        // The first host is disposed before the second one starts, so the value can only arrive
        // through the folder.
        using (var first = Start()) first.Prefs.SetString("music_settings_key", stored);
        using var host = Start();
        Assert.Equal(on, SoundManager.Instance!.MusicEnabled);
        Assert.True(SoundManager.Instance.EffectsEnabled);
    }
}
