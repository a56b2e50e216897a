using MechMorph.Engine;
using MechMorph.Game.Content.Models;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Sits on the in-play overlay and shows the control group of the form that is on, and none while a transformation
/// plays or after the level ended, so a button is only ever there while it works.
/// </summary>
public sealed class FormControls : Component
{
    /// <summary>One group per form, in the order of <see cref="PlayerForm"/>.</summary>
    public SceneObject?[] Groups = new SceneObject?[4];

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        var h = GameplayHandler.instance;
        PlayerForm? form = h is { IsAlive: true } && h.RunningTransformation is null ? h.ActiveForm : null;
        for (int i = 0; i < Groups.Length; i++)
        {
            var g = Groups[i];
            if (g is null) continue;
            bool show = form is { } f && (int)f == i;
            if (g.ActiveSelf != show) g.SetActive(show);
        }
    }
}
