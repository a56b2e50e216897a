namespace MechMorph.Engine.Audio;

/// <summary>
/// Plays a clip on its object. The source holds the playing state and position itself, so the silent backend
/// (headless, or no audio device) and the real one behave the same; the backend only mirrors what it says.
/// Playback runs in real time, scaled by the pitch, untouched by the game's time scale.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;
    private float _volume = 1f;
    private float _pitch = 1f;

    internal readonly List<Voice> OneShots = new();
    internal int Generation; // bumped on Play/Stop so the backend restarts its stream

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Play position of the main clip in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Number of one-shots still sounding over the main clip.</summary>
    public int OneShotCount => OneShots.Count;

    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Position;
        public float VolumeScale;
        public int Id;
    }

    private static int _nextVoiceId;

    // Voices that ended serve the next one-shots: a fight's shots and blasts cost nothing.
    [KeepOnReuse] private readonly Stack<Voice> _spareVoices = new();

    protected override void OnCreate()
    {
        OnPrepareKept();
        SceneObject.World.GetSystem<AudioSystem>().Register(this);
    }

    // Voices come with the source, so its first one-shots in a fight make none: a gun firing into every enemy at once
    // overlaps five or more of its shots' sounds, and four grew the lists in a fight.
    private const int ReadyVoices = 8;

    protected override void OnPrepareKept()
    {
        if (OneShots.Capacity >= ReadyVoices) return;
        OneShots.Capacity = ReadyVoices;
        _spareVoices.EnsureCapacity(ReadyVoices);
        for (int i = 0; i < ReadyVoices; i++) _spareVoices.Push(new Voice());
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDestroyed() => SceneObject.World.TryGetSystem<AudioSystem>()?.Unregister(this);

    protected override void OnDisabled()
    {
        // A disabled source falls silent, as a player would expect.
        Stop();
        foreach (var v in OneShots) _spareVoices.Push(v);
        OneShots.Clear();
    }

    public void Play()
    {
        if (Clip is null) return;
        if (!IsActiveAndEnabled) { Log.Warning($"Audio source on '{Name}' is disabled; it cannot play."); return; }
        Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        Generation++;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var voice = _spareVoices.TryPop(out var spare) ? spare : new Voice();
        voice.Clip = clip;
        voice.Position = 0f;
        voice.VolumeScale = Math.Clamp(volumeScale, 0f, 1f);
        voice.Id = Interlocked.Increment(ref _nextVoiceId);
        OneShots.Add(voice);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        Generation++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>Advances play positions by real seconds; ends a non-looping clip at its end.</summary>
    internal void Advance(float realSeconds)
    {
        float step = realSeconds * MathF.Abs(_pitch);
        if (IsPlaying && Clip is not null)
        {
            Time += step;
            if (Time >= Clip.Length)
            {
                if (Loop && Clip.Length > 0) Time %= Clip.Length;
                else { IsPlaying = false; Time = 0f; }
            }
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            OneShots[i].Position += step;
            if (OneShots[i].Position >= OneShots[i].Clip.Length)
            {
                _spareVoices.Push(OneShots[i]);
                OneShots.RemoveAt(i);
            }
        }
    }
}
