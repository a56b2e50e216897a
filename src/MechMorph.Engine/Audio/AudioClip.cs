namespace MechMorph.Engine.Audio;

/// <summary>Mono or stereo PCM samples in -1..1 at a sample rate; the game's content makes them procedurally.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Lazy<float[]>? _make;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels) => _samples = samples;

    /// <summary>
    /// A clip whose samples are made on first use (any thread; once): a game can register every clip at start and
    /// make them later, ahead of time on a worker (<see cref="Prepare"/>) or when first played.
    /// </summary>
    public AudioClip(string name, Func<float[]> makeSamples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels) => _make = new Lazy<float[]>(makeSamples, LazyThreadSafetyMode.ExecutionAndPublication);

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples => _samples ??= _make!.Value;
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Makes the samples now if they are made on first use.</summary>
    public void Prepare() => _ = Samples;

    public override string ToString() => Name;
}
