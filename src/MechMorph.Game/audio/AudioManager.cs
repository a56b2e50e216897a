using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Audio;

/// <summary>
/// A second, self-contained player: a clip registry of its own that plays on two sources it makes on first use
/// (music and effects), gated by two switches for the whole run and flipped by on-screen buttons that swap their
/// pictures. In the game it plays the pause panel's own music and the tracking missiles' sounds; the level and menu
/// music stay with the sound manager, so the two never play the same track.
/// </summary>
public sealed class AudioManager : AudioClipsSource
{
    public static new AudioManager? Instance;

    public Texture2D? SoundBtnEnabledImage;
    public Texture2D? SoundBtnDisabledImage;
    public Texture2D? MusicBtnEnabledImage;
    public Texture2D? MusicBtnDisabledImage;
    // Made on first use, not configured.
    public AudioSource? SfxSource;
    public AudioSource? SoundSource;
    public static bool IsSoundOn = true;
    public static bool IsMusicOn = true;

    /// <summary>The soft loop this player plays while the level's pause panel is up.</summary>
    public AudioClip? PauseMusic;

    static AudioManager() => App.RunStatics.Register(ResetForNewRun);

    /// <summary>Back to the start-of-run state (a new world is a new run).</summary>
    internal static void ResetForNewRun()
    {
        Instance = null;
        IsSoundOn = true;
        IsMusicOn = true;
    }

    // Takes the place of the registry's own creation step: this player never becomes the registry's Instance.
    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true })
        {
            Instance = this;
            SceneObject.KeepAcrossLoads();
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    public void PlaySingleBg(AudioClip? clip, float v, bool loop)
    {
        SoundSource = CheckNullAudioSource(SoundSource, false);
        if (clip is null) return;
        if (IsMusicOn)
        {
            setAudioPref(SoundSource, clip, loop, v);
            // A source at its very start is played; one that was paused part-way is resumed where it stood.
            if (SoundSource.Time == 0f) SoundSource.Play();
            else SoundSource.UnPause();
        }
        else
        {
            setAudioPref(SoundSource, clip, true, v);
        }
    }

    public void PlaySingleSfx(AudioClip? clip, float v)
    {
        SfxSource = CheckNullAudioSource(SfxSource, false);
        if (clip is null) return;
        if (IsSoundOn)
        {
            setAudioPref(SfxSource, clip, false, v);
            if (!SfxSource.IsPlaying) SfxSource.Play();
        }
        else
        {
            setAudioPref(SfxSource, clip, true, v);
        }
    }

    /// <summary>Plays the clip once at the volume on the given source, over whatever it plays, when effects are on.</summary>
    public void PlayOnShot(AudioClip? clip, float v, AudioSource? source)
    {
        if (!IsSoundOn) return;
        source = CheckNullAudioSource(source, false);
        if (clip is null) return;
        source.PlayOneShot(clip, v);
    }

    public void StopSingle()
    {
        if (SoundSource is { IsAlive: true } s && s.IsPlaying) s.Pause();
    }

    public void StopSFx()
    {
        if (SfxSource is { IsAlive: true } s) s.Stop();
    }

    public void StopExtraSFx(AudioSource? source)
    {
        if (source is { IsAlive: true }) source.Stop();
    }

    public void ResumeBgSound()
    {
        if (!IsMusicOn) return;
        if (SoundSource is { IsAlive: true } s && !s.IsPlaying) ResumeOrPlay(s);
    }

    public void SoundToggling(Button button)
    {
        Texture2D? picture;
        if (IsSoundOn) { IsSoundOn = false; picture = SoundBtnDisabledImage; }
        else { IsSoundOn = true; picture = SoundBtnEnabledImage; }
        SetPicture(button, picture);
    }

    public void MusicToggling(Button button)
    {
        Texture2D? picture;
        if (IsMusicOn)
        {
            IsMusicOn = false;
            picture = MusicBtnDisabledImage;
            StopSingle();
        }
        else
        {
            IsMusicOn = true;
            picture = MusicBtnEnabledImage;
            if (SoundSource is { IsAlive: true } s && !s.IsPlaying) ResumeOrPlay(s);
        }
        SetPicture(button, picture);
    }

    // The engine's play rewinds to the start, so a track paused part-way goes on from where it stood.
    private static void ResumeOrPlay(AudioSource s)
    {
        if (s.IsPaused) s.UnPause();
        else s.Play();
    }

    private static void SetPicture(Button button, Texture2D? picture)
    {
        // A button without an image keeps its look; the switch has flipped already.
        var image = button.GetComponent<Image>() ?? throw new InvalidOperationException($"The button '{button.SceneObject.Name}' has no image for its picture.");
        image.Sprite = picture;
    }

    internal void setAudioPref(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        source.SceneObject.Name = clip.Name;
        // "Play when the object becomes active" is left off: the engine's play-on-start fires on the next frame of a
        // fresh source, which would start a track loaded silently while music is off. These sources' object never
        // goes inactive, so nothing else is lost.
        source.Loop = loop;
        source.Volume = volume;
        // A clip swapped on a source starts from its beginning, not at the old clip's position.
        if (!ReferenceEquals(source.Clip, clip))
        {
            if (source.IsPaused) source.Stop();
            source.Time = 0f;
        }
        source.Clip = clip;
    }

    internal AudioSource CheckNullAudioSource(AudioSource? audio, bool is3D)
    {
        if (audio is { IsAlive: true }) return audio;
        var obj = new SceneObject("AudioSource", SceneObject);
        // The engine's sources are not positioned in space, so is3D changes nothing; every caller passes false.
        _ = is3D;
        return obj.AddComponent<AudioSource>();
    }
}
