using MechMorph.Engine;
using MechMorph.Engine.Audio;

namespace MechMorph.Game.Audio;

/// <summary>
/// The game's one player of music and effects: a looping music source and an effects source for one-shots, on its
/// own long-lived object. The master switch is read from the preferences store at creation.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string SettingsKey = "sounds_settings_key";

    /// <summary>The settings screen's music and effects switches, each under a key of its own ("True" or "False").</summary>
    public const string MusicSettingKey = "music_settings_key";
    public const string EffectsSettingKey = "effects_settings_key";

    private AudioClip? _defaultBGClip;
    private bool _soundEnabled = true;
    private bool _effectEnabled = true;
    private bool _musicEnabled = true;
    private AudioSource _BGAudioSource = null!;
    private AudioSource _FGAudioSource = null!;
    private float _effectsVolume;
    private float _musicVolume;

    // Whether the game last asked for the music to play (and not to stop): a music switch turned back on resumes it.
    private bool _musicWanted;

    /// <summary>The music source (for tests and the audio backend's mixers).</summary>
    public AudioSource MusicSource => _BGAudioSource;

    /// <summary>The effects source.</summary>
    public AudioSource EffectsSource => _FGAudioSource;

    /// <summary>Last volumes set, after the lower limit.</summary>
    public float StoredEffectsVolume => _effectsVolume;
    public float StoredMusicVolume => _musicVolume;

    protected override void OnCreate()
    {
        _FGAudioSource = AddComponent<AudioSource>();
        SceneObject.Name = "(AudioSource)FG";
        _BGAudioSource = AddComponent<AudioSource>();
        SceneObject.Name = "(AudioSource)BG";
        string stored = Prefs.GetString(SettingsKey, _soundEnabled.ToString());
        // Accepts "true"/"false" in any letter case with blanks around; anything else is reported and the switch stays on.
        if (bool.TryParse(stored, out bool enabled)) _soundEnabled = enabled;
        else Log.Error($"The stored sound setting '{stored}' is not True or False; sound stays on.");
        RestoreSwitches();
    }

    // The switches a player set on an earlier visit or run; a missing or unreadable value leaves the switch on.
    private void RestoreSwitches()
    {
        if (!Stored(MusicSettingKey)) MusicEnabled = false;
        if (!Stored(EffectsSettingKey)) EffectsEnabled = false;
        static bool Stored(string key) => !bool.TryParse(Prefs.GetString(key, "True"), out bool on) || on;
    }

    /// <summary>Stores the music and effects switches as they are now (the prefs store writes through to disk).</summary>
    public void SaveSwitches()
    {
        Prefs.SetString(MusicSettingKey, _musicEnabled.ToString());
        Prefs.SetString(EffectsSettingKey, _effectEnabled.ToString());
    }

    public void PlayEffect(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _FGAudioSource.PlayOneShot(clip);
    }

    public void PlayEffect(AudioClip? clip, bool status)
    {
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Loop = status;
        _FGAudioSource.Play();
    }

    public void PlayVocal(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _FGAudioSource.Stop();
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Play();
    }

    public void StopEffect(AudioClip? clip) => _FGAudioSource.Stop();

    public bool IsEffectsPlaying() => _FGAudioSource.IsPlaying;

    public void PlayBackgroundMusic(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _BGAudioSource.Clip = clip;
        _BGAudioSource.Loop = true;
        _musicWanted = true;
        _BGAudioSource.Play();
    }

    public void StopBackgroundMusic(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _BGAudioSource.Clip = clip;
        _BGAudioSource.Loop = true;
        _musicWanted = false;
        _BGAudioSource.Stop();
    }

    public void Play()
    {
        if (_defaultBGClip is null)
        {
            Log.Warning("Default Audio Clip is required for SoundManager ");
            return;
        }
        PlayBackgroundMusic(_defaultBGClip);
    }

    public bool EnableSounds
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            _BGAudioSource.Enabled = value;
            _FGAudioSource.Enabled = value;
        }
    }

    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            bool wasEnabled = _BGAudioSource.Enabled;
            _musicEnabled = value;
            _BGAudioSource.Enabled = value;
            // Disabling the source stopped the track; switching music back on starts it again at once rather than
            // leaving the menus and the level silent until something next plays the music.
            if (value && !wasEnabled && _soundEnabled && _musicWanted && _BGAudioSource.Clip is not null && !_BGAudioSource.IsPlaying)
                _BGAudioSource.Play();
        }
    }

    public bool EffectsEnabled
    {
        get => _effectEnabled;
        set
        {
            _effectEnabled = value;
            _FGAudioSource.Enabled = value;
        }
    }

    public float EffectsVolume
    {
        set
        {
            _effectsVolume = MathF.Max(value, 0f);
            _FGAudioSource.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public float MusicVolume
    {
        set
        {
            _musicVolume = MathF.Max(value, 0f);
            _BGAudioSource.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public AudioClip? DefaultBGClip
    {
        get => _defaultBGClip;
        set => _defaultBGClip = value;
    }

    public void Pause() => EnableSounds = false;
    public void Resume() => EnableSounds = true;

    internal void PersistSetting()
    {
        // Every write of the store is already flushed to disk, so there is no separate flush step.
        Prefs.SetString(SettingsKey, _soundEnabled.ToString());
    }
}
