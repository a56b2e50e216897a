using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;
using MechMorph.Game.Content.Audio;
using MechMorph.Game.Content.Ui;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The level's second player and where a player meets it: the pause panel plays its own soft loop through the
/// <see cref="AudioManager"/>, and the panel's music and sound buttons flip that player's switches with their
/// pictures. The level's and the menus' music and effects stay with the sound manager and its settings switches.
/// </summary>
internal static class PauseAudio
{
    public const float PauseMusicVolume = 0.5f;

    /// <summary>Makes the player for the run (a later one, from the next level, removes itself at creation).</summary>
    public static void Build()
    {
        var obj = new SceneObject("AudioManager");
        var audio = obj.AddComponent<AudioManager>();
        LongLivedObjects.FillClips(audio);
        audio.PauseMusic = ProceduralClips.Get("PauseMusic");
        audio.SoundBtnEnabledImage = UiIcons.Get(IconKind.Speaker);
        audio.SoundBtnDisabledImage = UiIcons.Get(IconKind.Muted);
        audio.MusicBtnEnabledImage = UiIcons.Get(IconKind.Music);
        audio.MusicBtnDisabledImage = UiIcons.Get(IconKind.Cross);
    }

    /// <summary>The music and sound buttons in the pause panel's top corners, and its loop while the panel is up.</summary>
    public static void AddTo(SceneObject panel, SceneObject card)
    {
        Toggle(card, "PauseMusicButton", new(0, 1), new(58, -58), music: true);
        Toggle(card, "PauseSoundButton", new(1, 1), new(-58, -58), music: false);
        panel.AddComponent<PanelLoop>();
    }

    private static void Toggle(SceneObject card, string name, Vector2 anchor, Vector2 at, bool music)
    {
        var o = Hud.Element(card, name, anchor, at, new(76, 76));
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.Rectangle;
        img.Color = Hud.Frame;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        // The live player answers (the one made by the first level), and the picture shows the switch as it stands.
        b.OnClick.AddListener(() =>
        {
            if (AudioManager.Instance is not { IsAlive: true } audio) return;
            if (music) audio.MusicToggling(b);
            else audio.SoundToggling(b);
        });
        img.Sprite = music
            ? UiIcons.Get(AudioManager.IsMusicOn ? IconKind.Music : IconKind.Cross)
            : UiIcons.Get(AudioManager.IsSoundOn ? IconKind.Speaker : IconKind.Muted);
    }

    /// <summary>Plays the pause loop while the panel is up and pauses it (to go on from there) when it closes.</summary>
    private sealed class PanelLoop : Component
    {
        protected override void OnEnabled()
        {
            if (AudioManager.Instance is { IsAlive: true } audio) audio.PlaySingleBg(audio.PauseMusic, PauseMusicVolume, true);
        }

        protected override void OnDisabled()
        {
            if (AudioManager.Instance is { IsAlive: true } audio) audio.StopSingle();
        }
    }
}
