using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;

namespace MechMorph.Game.App;

/// <summary>
/// The graphics switches of the settings panel: the sun's shadows (off for slow machines), full screen (also F11
/// or Alt+Enter) and anti-aliasing, each kept in the preferences under a key of its own. Shadows and full screen
/// apply to every scene of the run; anti-aliasing is chosen as the window opens, so a change shows from the next
/// start. Until the player chooses, the window host decides it by the renderer (off on a software one).
/// </summary>
public sealed class GraphicsSettings : Component
{
    public const string ShadowsKey = "shadows_settings_key";
    public const string FullscreenKey = "fullscreen_settings_key";
    public const string AntialiasingKey = "antialiasing_settings_key";

    public Button? ShadowsButtonOn, ShadowsButtonOff, FullscreenButtonOn, FullscreenButtonOff, AntialiasingButtonOn, AntialiasingButtonOff;

    /// <summary>The player's anti-aliasing choice, or null when there is none (the window host then decides).</summary>
    public static bool? StoredAntialiasing(World world)
    {
        string v = world.Prefs.GetString(AntialiasingKey, "");
        if (string.Equals(v, bool.TrueString, StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(v, bool.FalseString, StringComparison.OrdinalIgnoreCase)) return false;
        return null;
    }

    /// <summary>What the switch shows: the choice the next start will follow, else what this window got.</summary>
    public static bool AntialiasingShown(World world) =>
        StoredAntialiasing(world) ?? world.GetSystem<DisplaySettings>().Antialiasing;

    /// <summary>
    /// The stored choices (shadows on and windowed unless the player chose otherwise), applied to the world; a later
    /// change of full screen from anywhere (F11) is stored too.
    /// </summary>
    public static bool ApplyStored(World world)
    {
        bool on = Stored(world, ShadowsKey, true);
        world.GetSystem<ShadowSettings>().Enabled = on;
        var display = world.GetSystem<DisplaySettings>();
        display.Fullscreen = Stored(world, FullscreenKey, false);
        display.Changed -= SaveFullscreen(world);
        display.Changed += SaveFullscreen(world);
        return on;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Action<bool>> Savers = new();

    private static Action<bool> SaveFullscreen(World world) =>
        Savers.GetValue(world, w => full => w.Prefs.SetString(FullscreenKey, full ? bool.TrueString : bool.FalseString));

    private static bool Stored(World world, string key, bool fallback)
    {
        string v = world.Prefs.GetString(key, fallback ? bool.TrueString : bool.FalseString);
        return string.Equals(v, bool.TrueString, StringComparison.OrdinalIgnoreCase) ||
               (fallback && !string.Equals(v, bool.FalseString, StringComparison.OrdinalIgnoreCase));
    }

    protected override void OnStart()
    {
        var world = SceneObject.World;
        Show(world.GetSystem<ShadowSettings>().Enabled);
        ShowFullscreen(world.GetSystem<DisplaySettings>().Fullscreen);
        world.GetSystem<DisplaySettings>().Changed += ShowFullscreen;
        ShowAntialiasing(AntialiasingShown(world));
    }

    public void AntialiasingToggle()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        bool on = !AntialiasingShown(SceneObject.World);
        Prefs.SetString(AntialiasingKey, on ? bool.TrueString : bool.FalseString);
        ShowAntialiasing(on);
    }

    private void ShowAntialiasing(bool on)
    {
        AntialiasingButtonOn?.SceneObject.SetActive(on);
        AntialiasingButtonOff?.SceneObject.SetActive(!on);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject?.World.TryGetSystem<DisplaySettings>() is { } d) d.Changed -= ShowFullscreen;
    }

    public void FullscreenToggle()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        SceneObject.World.GetSystem<DisplaySettings>().ToggleFullscreen();
    }

    private void ShowFullscreen(bool on)
    {
        if (!IsAlive) return;
        FullscreenButtonOn?.SceneObject.SetActive(on);
        FullscreenButtonOff?.SceneObject.SetActive(!on);
    }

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
