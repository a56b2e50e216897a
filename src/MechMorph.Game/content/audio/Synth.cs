/*
 * Builds a mono clip by summing layers into one float buffer at a fixed sample rate. Tone and
 * NoiseBurst add their samples to what is already there, so layers may overlap and their sum may
 * pass 1 until Normalised scales it. Waves take a phase in cycles and envelopes a time in seconds
 * from the layer's start; callers pass both in as functions. Call Normalised after the last layer,
 * since it rescales the shared buffer in place.
 */
namespace MechMorph.Game.Content.Audio;

/// <summary>A small additive synthesiser for the game's procedural clips: oscillators, envelopes, noise, filters.</summary>
internal sealed class Synth
{
    public const int Rate = 22050;
    public readonly float[] Buffer;
    private readonly Random _rng;

    public Synth(float seconds, int seed)
    {
        Buffer = new float[(int)(seconds * Rate)];
        _rng = new Random(seed);
    }

    public float Seconds => (float)Buffer.Length / Rate;

    /// <summary>
    /// Each call advances the seeded generator, so the order and length of noise layers decide what
    /// later ones sound like.
    /// </summary>
    public float Noise() => (float)(_rng.NextDouble() * 2 - 1);

    public static float Sine(double phase) => (float)Math.Sin(phase * 2 * Math.PI);
    public static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;
    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase)) - 1);
    public static float Triangle(double phase) { double f = phase - Math.Floor(phase); return (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f); }

    /// <summary>Attack and exponential decay; zero outside the note.</summary>
    public static float Pluck(float t, float length, float attack = 0.005f, float decay = 6f)
    {
        if (t < 0 || t > length) return 0f;
        float a = t < attack ? t / attack : 1f;
        // Brings the last 10 ms down to zero, since the exponential alone may still be audible
        // there: decay 4 over 0.5 s leaves about 0.14.
        float tail = Math.Clamp((length - t) / 0.01f, 0f, 1f);
        return a * MathF.Exp(-decay * t) * tail;
    }

    /// <summary>Linear attack, hold, linear release.</summary>
    public static float Ahr(float t, float attack, float hold, float release)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        if (t < attack + hold) return 1;
        float r = t - attack - hold;
        return r < release ? 1 - r / release : 0;
    }

    /// <summary>Adds a tone whose frequency follows <paramref name="freq"/>(t) from <paramref name="start"/>, shaped by <paramref name="env"/>(t).</summary>
    public void Tone(float start, float length, Func<float, double> freq, Func<double, float> wave, Func<float, float> env, float gain)
    {
        int i0 = Math.Max(0, (int)(start * Rate));
        int i1 = Math.Min(Buffer.Length, (int)((start + length) * Rate));
        double phase = 0;
        for (int i = i0; i < i1; i++)
        {
            float t = (float)(i - i0) / Rate;
            // Summing cycles per sample keeps the wave continuous while the pitch moves; 441 Hz
            // adds 0.02 each step.
            phase += freq(t) / Rate;
            Buffer[i] += wave(phase) * env(t) * gain;
        }
    }

    public void Note(float start, float length, double hz, Func<double, float> wave, float gain, float decay = 4f) =>
        Tone(start, length, _ => hz, wave, t => Pluck(t, length, 0.008f, decay), gain);

    /// <summary>Adds noise through a one-pole low-pass whose cutoff (Hz) may move with time.</summary>
    public void NoiseBurst(float start, float length, Func<float, float> cutoff, Func<float, float> env, float gain, bool highPass = false)
    {
        int i0 = Math.Max(0, (int)(start * Rate));
        int i1 = Math.Min(Buffer.Length, (int)((start + length) * Rate));
        float y = 0;
        for (int i = i0; i < i1; i++)
        {
            float t = (float)(i - i0) / Rate;
            // Share of the gap to the new noise value closed per sample: a 1000 Hz cutoff gives
            // about 0.25, and 0 Hz freezes y.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(t) / Rate);
            float n = Noise();
            y += a * (n - y);
            Buffer[i] += (highPass ? n - y : y) * env(t) * gain;
        }
    }

    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak = 0.85f)
    {
        float max = 0;
        foreach (var s in Buffer) max = MathF.Max(max, MathF.Abs(s));
        // A silent clip is returned as it is, which avoids dividing by zero.
        if (max < 1e-6f) return Buffer;
        float k = peak / max;
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] = Math.Clamp(Buffer[i] * k, -1f, 1f);
        return Buffer;
    }

    /// <summary>
    /// Twelve steps double the frequency: 69 gives 440 Hz, 81 gives 880.
    /// </summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
