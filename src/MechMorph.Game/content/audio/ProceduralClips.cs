/*
 * Synthesises the game's sounds and hands them out by name. MakeAll pairs each name with a maker
 * method, and the lazily built dictionary holds clips that carry only a delegate, so a maker runs
 * when its clip's samples are first needed or when PrepareInBackground asks for them. A maker
 * creates a Synth of fixed length and seed, layers tones, notes and noise bursts on it and returns
 * it. Start times count from the start of the clip, while the frequency and envelope functions get
 * the time since their own layer began.
 */
using MechMorph.Engine.Audio;

namespace MechMorph.Game.Content.Audio;

/// <summary>
/// Makes every named clip of the game from code. Clips are immutable, so they are made once per process and shared.
/// Each has its own shape: clicks and chimes are short tones, blasts are filtered noise, the six transformations
/// are whooshes that rise or fall over a signature of their form (a clank, tracks, rotor chop).
/// </summary>
internal static class ProceduralClips
{
    /// <summary>
    /// The first access from any thread runs MakeAll once and the others wait for it, so all
    /// callers share the same clip objects.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> All = new(MakeAll, isThreadSafe: true);

    public static IReadOnlyDictionary<string, AudioClip> Clips => All.Value;

    /// <summary>
    /// The lookup is ordinal, so case counts ("keys" is lower case), and an unknown name throws
    /// KeyNotFoundException.
    /// </summary>
    public static AudioClip Get(string name) => All.Value[name];

    /// <summary>
    /// 0 until the first PrepareInBackground call, then 1 for the rest of the process; it is an int
    /// so that Interlocked can swap it.
    /// </summary>
    private static int _preparing;

    /// <summary>
    /// Makes every clip's samples on one thread-pool thread (about 0.1 s of work), so none is made when first played.
    /// The clips are registered at once and made on first use, so nothing of this stands before the first frame.
    /// </summary>
    public static void PrepareInBackground()
    {
        // Exchange returns the old value, so just the first caller sees 0 and goes on, even if two
        // threads call at the same moment.
        if (Interlocked.Exchange(ref _preparing, 1) == 1) return;
        // Nothing waits for this task; the caller goes straight on while the clips are prepared
        // one after another.
        Task.Run(() => { foreach (var clip in All.Value.Values) clip.Prepare(); });
    }

    private static IReadOnlyDictionary<string, AudioClip> MakeAll()
    {
        // The names are the lookup keys used by Get, so renaming one here breaks its callers at
        // run time, not at compile time. Makers that take arguments are wrapped in a lambda to fit
        // Func<Synth>.
        var makers = new (string Name, Func<Synth> Make)[]
        {
            ("RocketLaunch", RocketLaunch), ("Shotgun", Shotgun), ("FlowerRub", FlowerRub), ("CoinPick", CoinPick),
            ("GenericButtonClip", Click), ("TyreBreak", TyreBreak), ("BackgroundMusic", BackgroundMusic), ("PowerUp", PowerUp),
            ("EnemyFire", EnemyFire), ("CarBlast", () => Blast(1.2f, 1400, 11, 0)), ("HelicopterBlast", HelicopterBlast),
            ("RobotBlast", RobotBlast), ("TrashCanBreak", TrashCan),
            ("RobotToCar", () => Whoosh(0.9f, 300, 2400, 21, Signature.Clank)),
            ("CarToRobot", () => Whoosh(0.9f, 2400, 300, 22, Signature.Servo)),
            ("RobotToTank", () => Whoosh(1.1f, 120, 900, 23, Signature.Tracks)),
            ("TankToRobot", () => Whoosh(1.1f, 900, 120, 24, Signature.Servo)),
            ("RobotToHelicopter", () => Whoosh(1.2f, 400, 3200, 25, Signature.Rotor)),
            ("HelicopterToRobot", () => Whoosh(1.2f, 3200, 400, 26, Signature.RotorDown)),
            ("EatingSoup", Slurp), ("EatingApple", Crunch), ("DogHit", Bark), ("WinSound", Win), ("FailSound", Fail),
            ("TimeOver", TimeOver), ("keys", Keys), ("Boots", Boots), ("Locked", Locked), ("Unlocked", Unlocked),
            ("PauseMusic", PauseMusic),
            ("HelicopterRotor", HelicopterRotor),
        };
        // Each clip has its own synthesiser and seed, so whenever and on whichever thread it is made it comes out the same.
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The lambda only captures this iteration's maker; synthesis and Normalised() run when the
        // clip calls it. A name listed twice would silently keep the later maker.
        foreach (var (name, make) in makers) d[name] = new AudioClip(name, () => make().Normalised(), Synth.Rate);
        return d;
    }

    /// <summary>
    /// A tone falling from 1900 to 1600 Hz in 0.05 s, with a 0.01 s noise tick on its front whose
    /// envelope reaches zero just as the burst ends.
    /// </summary>
    private static Synth Click()
    {
        var s = new Synth(0.06f, 1);
        s.Tone(0, 0.05f, t => 1900 - 6000 * t, Synth.Sine, t => Synth.Pluck(t, 0.05f, 0.001f, 70), 1f);
        s.NoiseBurst(0, 0.01f, _ => 6000, t => 1 - t / 0.01f, 0.4f, highPass: true);
        return s;
    }

    /// <summary>24 s at 120 beats a minute: A minor, F, C, G, three times round; every note ends inside the loop.</summary>
    private static Synth BackgroundMusic()
    {
        const float beat = 0.5f;
        var s = new Synth(24f, 2);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] lead = { 76, 74, 72, 71, 72, 74, 76, 79, 77, 76, 74, 72, 71, 72, 74, 71 };
        // 12 bars of 4 beats at 0.5 s fill the 24 s exactly; changing the beat or the bar count
        // means changing the Synth length too.
        for (int bar = 0; bar < 12; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                // Each beat has the chord's root two octaves down, a thump gliding from 110 to 62
                // Hz, and a noise tick half a beat later.
                s.Note(t, beat * 0.95f, Synth.Midi(chord[0] - 24), Synth.Saw, 0.22f, 3f);
                s.Tone(t, 0.12f, x => 110 - 400 * x, Synth.Sine, x => Synth.Pluck(x, 0.12f, 0.001f, 25), 0.5f);
                s.NoiseBurst(t + beat / 2, 0.05f, _ => 7000, x => Synth.Pluck(x, 0.05f, 0.001f, 60), 0.12f, highPass: true);
                // Four notes a beat walk through the chord an octave up. Starting from b shifts
                // the pattern each beat: beat 0 plays chord tones 0, 1, 2, 0 and beat 1 plays 1,
                // 2, 0, 1. The last note starts at 23.875 s and ends at 23.9875 s, inside the
                // loop.
                for (int k = 0; k < 4; k++)
                    s.Note(t + k * beat / 4, beat / 4 * 0.9f, Synth.Midi(chord[(b + k) % 3] + 12), Synth.Triangle, 0.09f, 8f);
            }
            // The first round of chords plays without the melody. After that the 16 lead notes,
            // one a beat, cover four bars, so bar 5 takes notes 4 to 7 and bar 9 takes them again.
            if (bar >= 4)
            {
                int phrase = (bar % 4) * 4;
                for (int k = 0; k < 4; k++)
                    s.Note(t0 + k * beat, beat * 0.9f, Synth.Midi(lead[phrase + k]), Synth.Square, 0.06f, 3f);
            }
        }
        return s;
    }

    /// <summary>8 s of slow soft chords for the pause panel: A minor, F, C, G, one bar each, every note inside the loop.</summary>
    private static Synth PauseMusic()
    {
        var s = new Synth(8f, 31);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        // Bars start 2 s apart and notes last 1.9 s, so the last chord ends at 7.9 s, before the
        // loop point.
        for (int bar = 0; bar < 4; bar++)
            foreach (int note in chords[bar])
                s.Note(bar * 2f, 1.9f, Synth.Midi(note), Synth.Sine, 0.18f, 1.2f);
        return s;
    }

    private static Synth Win()
    {
        var s = new Synth(1.6f, 3);
        int[] notes = { 72, 76, 79, 84 };
        // Notes start every 0.15 s but last 0.3 s, so neighbours overlap; the fourth is held until
        // 1.35 s. Each is doubled an octave higher.
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == 3 ? 0.9f : 0.3f;
            s.Note(i * 0.15f, len, Synth.Midi(notes[i]), Synth.Square, 0.3f, 2.5f);
            s.Note(i * 0.15f, len, Synth.Midi(notes[i] + 12), Synth.Sine, 0.2f, 3f);
        }
        s.Note(0.6f, 0.9f, Synth.Midi(67), Synth.Triangle, 0.25f, 2f);
        return s;
    }

    private static Synth Fail()
    {
        var s = new Synth(1.8f, 4);
        int[] notes = { 67, 66, 65 };
        // Three falling semitones, 0.35 s apart, lead straight into the long note at 3 × 0.35 =
        // 1.05 s.
        for (int i = 0; i < 3; i++) s.Note(i * 0.35f, 0.33f, Synth.Midi(notes[i]), Synth.Saw, 0.3f, 1.5f);
        // The last note sags by about 4% over its 0.7 s while a 2% wobble of about 6 Hz runs on
        // top. The three envelope times add up to the tone's length, so it fades out fully.
        s.Tone(1.05f, 0.7f, t => Synth.Midi(64) * (1 - 0.06 * t) * (1 + 0.02 * Math.Sin(t * 40)), Synth.Saw, t => Synth.Ahr(t, 0.02f, 0.4f, 0.28f), 0.3f);
        return s;
    }

    private static Synth TimeOver()
    {
        var s = new Synth(1.6f, 5);
        float t = 0, gap = 0.22f;
        // The gap shrinks by a fifth after each tick: they start at 0, 0.22, 0.396, 0.537, 0.649
        // and 0.740 s, so the last is over well before the buzzer at 0.95 s.
        for (int i = 0; i < 6; i++, t += gap, gap *= 0.8f)
            s.Tone(t, 0.04f, _ => 2600, Synth.Square, x => Synth.Pluck(x, 0.04f, 0.001f, 40), 0.3f);
        s.Tone(0.95f, 0.6f, _ => 180, Synth.Square, x => Synth.Ahr(x, 0.01f, 0.45f, 0.14f), 0.35f);
        // 7 Hz above the tone before it, so the two beat against each other seven times a second
        // and sound rough.
        s.Tone(0.95f, 0.6f, _ => 187, Synth.Square, x => Synth.Ahr(x, 0.01f, 0.45f, 0.14f), 0.35f);
        return s;
    }

    private enum Signature { Clank, Servo, Tracks, Rotor, RotorDown }

    /// <summary>
    /// Noise whose cutoff sweeps from fromHz to toHz, with a signature laid over it. Both
    /// frequencies must be above zero because of the logarithm. The signatures mix fixed times with
    /// shares of the length: the clank, for one, starts at 70% and lasts 0.25 s, so it needs a clip
    /// of at least about 0.84 s.
    /// </summary>
    private static Synth Whoosh(float length, float fromHz, float toHz, int seed, Signature sig)
    {
        var s = new Synth(length, seed);
        // An exponential sweep moves by equal musical steps in equal times: 300 to 2400 Hz passes
        // about 849 Hz halfway, not 1350. A negative k gives the falling sweeps.
        float k = MathF.Log(toHz / fromHz) / length;
        // The half sine is zero at both ends, so the noise swells and dies away without a click.
        s.NoiseBurst(0, length, t => fromHz * MathF.Exp(k * t), t => MathF.Sin(MathF.PI * t / length), 0.9f);
        switch (sig)
        {
            case Signature.Clank:
                s.Tone(length * 0.7f, 0.25f, _ => 1250, Synth.Square, t => Synth.Pluck(t, 0.25f, 0.001f, 18), 0.25f);
                s.Tone(length * 0.7f, 0.25f, _ => 1730, Synth.Sine, t => Synth.Pluck(t, 0.25f, 0.001f, 14), 0.25f);
                break;
            case Signature.Servo:
                s.Tone(0.05f, length * 0.8f, t => 500 + 300 * Math.Sin(t * 9), Synth.Saw, t => Synth.Ahr(t, 0.05f, length * 0.5f, 0.2f), 0.12f);
                s.Tone(length * 0.85f, 0.12f, _ => 90, Synth.Sine, t => Synth.Pluck(t, 0.12f, 0.001f, 30), 0.6f);
                break;
            case Signature.Tracks:
                for (float t = 0; t < length; t += 0.07f)
                    s.Tone(t, 0.05f, _ => 70, Synth.Square, x => Synth.Pluck(x, 0.05f, 0.001f, 50), 0.25f);
                break;
            case Signature.Rotor:
                // Chops speed up by 10% each, down to a gap of 0.045 s. The floor also ends the
                // loop: unfloored gaps from 0.12 s would add up to only 1.2 s, the length of the
                // rotor clip, so t would creep up to the end without passing it.
                for (float t = 0, gap = 0.12f; t < length; t += gap, gap = MathF.Max(0.045f, gap * 0.9f))
                    s.NoiseBurst(t, 0.04f, _ => 500, x => Synth.Pluck(x, 0.04f, 0.002f, 40), 0.8f);
                break;
            case Signature.RotorDown:
                // The reverse: gaps grow by 10% from 0.045 s, and the closing tone is timed to end
                // with the clip. In 1.2 s the gap gets to about 0.155 s, so the 0.16 cap matters
                // only for longer clips.
                for (float t = 0, gap = 0.045f; t < length; t += gap, gap = MathF.Min(0.16f, gap * 1.1f))
                    s.NoiseBurst(t, 0.04f, _ => 500, x => Synth.Pluck(x, 0.04f, 0.002f, 40), 0.8f);
                s.Tone(length - 0.2f, 0.2f, _ => 1100, Synth.Square, t => Synth.Pluck(t, 0.2f, 0.001f, 20), 0.2f);
                break;
        }
        return s;
    }

    /// <summary>
    /// The helicopter's engine loop: 1.2 s of blade slaps at 13⅓ a second over a turbine hum. Every slap ends inside
    /// the loop and the tones fit it in whole cycles, so it repeats without a click; pitch follows the engine.
    /// </summary>
    private static Synth HelicopterRotor()
    {
        const float length = 1.2f;
        const int slaps = 16;
        var s = new Synth(length, 27);
        // Slaps are 0.075 s apart and 0.045 s long, so the last one runs from 1.125 to 1.17 s.
        for (int i = 0; i < slaps; i++)
            s.NoiseBurst(i * length / slaps, 0.045f, _ => 380, x => Synth.Pluck(x, 0.045f, 0.003f, 30), 0.9f);
        // The hum has a constant envelope, as a fade would be heard at every repeat. Over 1.2 s
        // the tones make 66, 132 and 1740 cycles; a new length or frequency must keep these whole.
        s.Tone(0, length, _ => 55, Synth.Sine, _ => 1f, 0.35f);
        s.Tone(0, length, _ => 110, Synth.Triangle, _ => 1f, 0.12f);
        s.Tone(0, length, _ => 1450, Synth.Sine, _ => 1f, 0.04f);
        return s;
    }

    private static Synth Shotgun()
    {
        var s = new Synth(0.35f, 6);
        // The cutoff drops from 4200 to about 440 Hz, so a bright crack turns into a dull tail.
        s.NoiseBurst(0, 0.35f, t => 4000 * MathF.Exp(-8 * t) + 200, t => Synth.Pluck(t, 0.35f, 0.001f, 14), 1f);
        s.Tone(0, 0.1f, t => 150 - 600 * t, Synth.Sine, t => Synth.Pluck(t, 0.1f, 0.001f, 30), 0.5f);
        return s;
    }

    private static Synth RocketLaunch()
    {
        var s = new Synth(1.1f, 7);
        // Hiss that opens from 900 to 3650 Hz lies over a steady low rumble. The envelope times in
        // each layer add up to that layer's length.
        s.NoiseBurst(0, 1.1f, t => 900 + 2500 * t, t => Synth.Ahr(t, 0.15f, 0.6f, 0.35f), 0.8f);
        s.NoiseBurst(0, 1.1f, _ => 120, t => Synth.Ahr(t, 0.05f, 0.7f, 0.35f), 0.6f);
        s.Tone(0, 0.9f, t => 300 + 700 * t, Synth.Saw, t => Synth.Ahr(t, 0.1f, 0.5f, 0.3f) * 0.3f, 0.3f);
        return s;
    }

    private static Synth EnemyFire()
    {
        var s = new Synth(0.3f, 8);
        // The pitch falls exponentially from 1400 to about 200 Hz.
        s.Tone(0, 0.28f, t => 1400 * MathF.Exp(-7 * t), Synth.Square, t => Synth.Pluck(t, 0.28f, 0.002f, 9), 0.6f);
        return s;
    }

    /// <summary>
    /// Shared base of the explosions: noise closing down towards 60 Hz over a thump gliding from 70
    /// to 40 Hz. The thump lasts 0.5 s whatever the length, so length should not be shorter. A ring
    /// above zero is the frequency of an added metallic tone; zero leaves it out.
    /// </summary>
    private static Synth Blast(float length, float cutoff, int seed, float ring)
    {
        var s = new Synth(length, seed);
        s.NoiseBurst(0, length, t => cutoff * MathF.Exp(-3 * t) + 60, t => Synth.Pluck(t, length, 0.004f, 3.2f), 1f);
        s.Tone(0, 0.5f, t => 70 - 60 * t, Synth.Sine, t => Synth.Pluck(t, 0.5f, 0.002f, 6), 0.8f);
        if (ring > 0) s.Tone(0.02f, length * 0.8f, _ => ring, Synth.Sine, t => Synth.Pluck(t, length * 0.8f, 0.002f, 4), 0.25f);
        return s;
    }

    private static Synth HelicopterBlast()
    {
        var s = Blast(1.6f, 2200, 12, 0);
        // Chops that slow down by 12% each, like a rotor running down. The envelope reads the
        // loop's own t, not a copy, so each chop gets its own fade (1.3 for the first, falling
        // towards 0) only if NoiseBurst evaluates it before the loop moves on.
        for (float t = 0.1f, gap = 0.06f; t < 1.4f; t += gap, gap *= 1.12f)
            s.NoiseBurst(t, 0.04f, _ => 450, x => Synth.Pluck(x, 0.04f, 0.002f, 40) * (1.4f - t), 0.6f);
        return s;
    }

    private static Synth RobotBlast()
    {
        var s = Blast(1.3f, 900, 13, 620);
        // A second partial at about one and a half times the 620 Hz ring makes the metal sound
        // less pure.
        s.Tone(0.05f, 0.9f, _ => 933, Synth.Sine, t => Synth.Pluck(t, 0.9f, 0.002f, 5), 0.2f);
        return s;
    }

    private static Synth TrashCan()
    {
        var s = new Synth(0.8f, 14);
        float[] hits = { 0, 0.12f, 0.26f, 0.45f };
        foreach (var h in hits)
        {
            s.NoiseBurst(h, 0.2f, _ => 5000, t => Synth.Pluck(t, 0.2f, 0.001f, 22), 0.5f, highPass: true);
            // Later hits ring higher: 780, 888, 1014 and 1185 Hz. The last ends at 0.75 s, inside
            // the clip.
            s.Tone(h, 0.3f, _ => 780 + h * 900, Synth.Square, t => Synth.Pluck(t, 0.3f, 0.001f, 15), 0.15f);
        }
        return s;
    }

    private static Synth FlowerRub()
    {
        var s = new Synth(0.6f, 15);
        // The cutoff swings between 1000 and 4000 Hz nearly five times a second, which gives about
        // three rubbing strokes.
        s.NoiseBurst(0, 0.6f, t => 2500 + 1500 * MathF.Sin(t * 30), t => Synth.Ahr(t, 0.1f, 0.3f, 0.2f), 0.5f, highPass: true);
        return s;
    }

    private static Synth CoinPick()
    {
        var s = new Synth(0.45f, 16);
        s.Note(0, 0.08f, Synth.Midi(83), Synth.Square, 0.35f, 10);
        // Starts exactly where the first note ends, five semitones higher, and fills the rest of
        // the 0.45 s.
        s.Note(0.08f, 0.37f, Synth.Midi(88), Synth.Square, 0.35f, 7);
        return s;
    }

    private static Synth TyreBreak()
    {
        var s = new Synth(0.9f, 17);
        // A squeal swinging 120 Hz either side of 1900 about 11 times a second; the noise below
        // shares its envelope so both fade together.
        s.Tone(0, 0.9f, t => 1900 + 120 * Math.Sin(t * 70), Synth.Saw, t => Synth.Ahr(t, 0.03f, 0.6f, 0.27f), 0.3f);
        s.NoiseBurst(0, 0.9f, _ => 3000, t => Synth.Ahr(t, 0.03f, 0.6f, 0.27f), 0.4f, highPass: true);
        return s;
    }

    private static Synth PowerUp()
    {
        var s = new Synth(0.7f, 18);
        // Climbs in steps of three semitones, from 60 to 81. Notes last 0.09 s but start 0.07 s
        // apart, so each runs into the next.
        for (int i = 0; i < 8; i++) s.Note(i * 0.07f, 0.09f, Synth.Midi(60 + i * 3), Synth.Square, 0.3f, 8);
        return s;
    }

    private static Synth Slurp()
    {
        var s = new Synth(0.7f, 19);
        // The noise opens from 300 to 2050 Hz while the tone rises from 200 to 550 Hz under the
        // same envelope, so they are heard as one sound.
        s.NoiseBurst(0, 0.7f, t => 300 + 2500 * t, t => Synth.Ahr(t, 0.05f, 0.45f, 0.2f), 0.7f);
        s.Tone(0, 0.7f, t => 200 + 500 * t, Synth.Sine, t => Synth.Ahr(t, 0.05f, 0.45f, 0.2f), 0.2f);
        return s;
    }

    private static Synth Crunch()
    {
        var s = new Synth(0.5f, 20);
        // Nine bursts, from 0 to 0.36 s, with 0.01 s of silence between them to keep the crackle
        // separate.
        for (float t = 0; t < 0.4f; t += 0.045f)
            s.NoiseBurst(t, 0.035f, _ => 3500, x => Synth.Pluck(x, 0.035f, 0.001f, 60), 0.8f, highPass: true);
        return s;
    }

    private static Synth Bark()
    {
        var s = new Synth(0.5f, 27);
        for (int i = 0; i < 2; i++)
        {
            float t0 = i * 0.22f;
            // Each bark drops from 520 to 376 Hz, and the second starts 0.06 s after the first has
            // ended.
            s.Tone(t0, 0.16f, t => 520 - 900 * t, Synth.Saw, t => Synth.Pluck(t, 0.16f, 0.005f, 12), 0.5f);
            s.NoiseBurst(t0, 0.1f, _ => 1200, t => Synth.Pluck(t, 0.1f, 0.002f, 25), 0.3f);
        }
        return s;
    }

    private static Synth Keys()
    {
        var s = new Synth(0.6f, 28);
        // Given directly in hertz, not as MIDI numbers; they jump up and down so that the jingle
        // forms no tune.
        double[] bells = { 3520, 4186, 3951, 4699, 3729, 4434 };
        for (int i = 0; i < bells.Length; i++) s.Note(i * 0.07f, 0.2f, bells[i], Synth.Sine, 0.25f, 18);
        return s;
    }

    private static Synth Boots()
    {
        var s = new Synth(0.7f, 29);
        // The second step falls at half of the 0.7 s, so the steps stay even if the clip is
        // repeated.
        foreach (var t in new[] { 0f, 0.35f })
        {
            s.Tone(t, 0.12f, x => 90 - 200 * x, Synth.Sine, x => Synth.Pluck(x, 0.12f, 0.001f, 30), 0.8f);
            s.NoiseBurst(t, 0.06f, _ => 900, x => Synth.Pluck(x, 0.06f, 0.001f, 50), 0.4f);
        }
        return s;
    }

    private static Synth Locked()
    {
        var s = new Synth(0.5f, 30);
        s.Tone(0, 0.18f, _ => 140, Synth.Square, t => Synth.Ahr(t, 0.005f, 0.15f, 0.025f), 0.4f);
        // A second, lower buzz after a 0.06 s pause; its hold is longer by the same 0.04 s as the
        // tone, so the fade still ends with it.
        s.Tone(0.24f, 0.22f, _ => 110, Synth.Square, t => Synth.Ahr(t, 0.005f, 0.19f, 0.025f), 0.4f);
        return s;
    }

    private static Synth Unlocked()
    {
        var s = new Synth(0.9f, 31);
        s.Note(0, 0.3f, Synth.Midi(79), Synth.Sine, 0.4f, 5);
        // Two notes enter together over the first one, 7 and 12 semitones above it, and ring on
        // until 0.82 s.
        s.Note(0.12f, 0.7f, Synth.Midi(86), Synth.Sine, 0.4f, 4);
        s.Note(0.12f, 0.7f, Synth.Midi(91), Synth.Triangle, 0.2f, 5);
        return s;
    }
}
