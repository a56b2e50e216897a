using MechMorph.Engine;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;

namespace MechMorph.Game.App;

/// <summary>
/// The settings panel's mouse row: a slider for the look speed (in steps of 25 %, stored as it changes) and the
/// invert-Y switch. The level reads both when it starts.
/// </summary>
public sealed class MouseSettingsRow : Component
{
    public const int Step = 25;

    public Slider? Speed;
    public Text? SpeedLabel;
    public Button? InvertOn, InvertOff;

    protected override void OnStart()
    {
        var prefs = SceneObject.World.Prefs;
        if (Speed is not null)
        {
            Speed.MinValue = MouseSettings.MinPercent;
            Speed.MaxValue = MouseSettings.MaxPercent;
            Speed.Value = MouseSettings.Percent(prefs);
            Speed.OnValueChanged.AddListener(SpeedChanged);
        }
        ShowSpeed(MouseSettings.Percent(prefs));
        ShowInvert(MouseSettings.InvertY(prefs));
    }

    /// <summary>The slider moved: the nearest step is stored (a drag writes only when the step changes).</summary>
    public void SpeedChanged(float value)
    {
        var prefs = SceneObject.World.Prefs;
        int percent = Math.Clamp((int)MathF.Round(value / Step) * Step, MouseSettings.MinPercent, MouseSettings.MaxPercent);
        if (percent != MouseSettings.Percent(prefs)) MouseSettings.SetPercent(prefs, percent);
        ShowSpeed(percent);
    }

    public void InvertToggle()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        var prefs = SceneObject.World.Prefs;
        bool on = !MouseSettings.InvertY(prefs);
        MouseSettings.SetInvertY(prefs, on);
        ShowInvert(on);
    }

    private void ShowSpeed(int percent)
    {
        if (SpeedLabel is not null) SpeedLabel.Value = percent + " %";
    }

    private void ShowInvert(bool on)
    {
        InvertOn?.SceneObject.SetActive(on);
        InvertOff?.SceneObject.SetActive(!on);
    }
}
