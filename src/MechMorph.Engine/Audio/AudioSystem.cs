namespace MechMorph.Engine.Audio;

/// <summary>What plays the sources: the silent backend keeps state only, the window's backend makes sound.</summary>
public interface IAudioBackend
{
    /// <summary>Called once a frame after positions advanced, with every live source.</summary>
    void Sync(IReadOnlyList<AudioSource> sources, float masterVolume);

    void Shutdown();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Sync(IReadOnlyList<AudioSource> sources, float masterVolume) { }
    public void Shutdown() { }
}

/// <summary>Advances every source in real time each frame and hands them to the backend.</summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    protected internal override void OnFrameUpdate(float deltaTime)
    {
        float real = World.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].IsActiveAndEnabled) _sources[i].Advance(real);
        Backend.Sync(_sources, MasterVolume);
    }

    protected internal override void OnShutdown() => Backend.Shutdown();
}
