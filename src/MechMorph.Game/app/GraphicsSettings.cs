using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;

namespace MechMorph.Game.App;

/// <summary>
/// The graphics switch of the settings panel: the sun's shadows on or off (off for slow machines), kept in the
/// preferences under a key of its own and applied to every scene of the run.
/// </summary>
public sealed class GraphicsSettings : Component
{
    public const string ShadowsKey = "shadows_settings_key";

    public Button? ShadowsButtonOn, ShadowsButtonOff;

    /// <summary>The stored choice (on unless the player turned it off), applied to the world's shadows.</summary>
    public static bool ApplyStored(World world)
    {
        bool on = !string.Equals(world.Prefs.GetString(ShadowsKey, bool.TrueString), bool.FalseString, StringComparison.OrdinalIgnoreCase);
        world.GetSystem<ShadowSettings>().Enabled = on;
        return on;
    }

    protected override void OnStart() => Show(ApplyStored(SceneObject.World));

    public void ShadowsToggle()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        var shadows = SceneObject.World.GetSystem<ShadowSettings>();
        shadows.Enabled = !shadows.Enabled;
        Prefs.SetString(ShadowsKey, shadows.Enabled ? bool.TrueString : bool.FalseString);
        Show(shadows.Enabled);
    }

    private void Show(bool on)
    {
        ShadowsButtonOn?.SceneObject.SetActive(on);
        ShadowsButtonOff?.SceneObject.SetActive(!on);
    }
}
