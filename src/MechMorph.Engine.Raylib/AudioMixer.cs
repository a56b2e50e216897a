/*
 * Produces the sound output by adding clips into a buffer, one block per Mix call. Each source has
 * a Track that remembers, between calls, how far its clip and each of its one-shots have been
 * read. Mix lines the track up with the source, has MixClip resample and add the audio, drops
 * tracks and voices that are no longer needed, and finally clamps the sum. MixClip hands over to
 * Advance when there is nothing to hear, so positions keep moving.
 */
using MechMorph.Engine.Audio;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Mixes every source's clip and one-shots into a stereo float buffer. It follows the state each source holds:
/// a new play generation restarts from the source's position, a paused or stopped source is silent, and a cursor
/// that drifts from the source's own clock is pulled back to it.
/// </summary>
internal sealed class AudioMixer
{
    public const int OutputRate = 44100;
    private const double DriftSeconds = 0.15;

    internal sealed class Track
    {
        /// <summary>
        /// Starts at a value a source is not expected to hold, so the first Mix with a clip takes
        /// its position from the source.
        /// </summary>
        public int Generation = int.MinValue;
        public double Cursor; // in clip frames
        public bool Playing;
        /// <summary>
        /// One-shot id to its cursor, in frames of that one-shot's clip.
        /// </summary>
        public readonly Dictionary<int, double> Voices = new();
    }

    private readonly Dictionary<AudioSource, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _live = new();
    private readonly List<int> _dead = new();
    private readonly List<AudioSource> _gone = new();

    /// <summary>What the mixer is doing for a source: playing, position in seconds, voices sounding.</summary>
    public (bool Playing, double Time, int Voices) Mirror(AudioSource s) =>
        _tracks.TryGetValue(s, out var t) && s.Clip is { } c ? (t.Playing, t.Cursor / c.SampleRate, t.Voices.Count)
        : _tracks.TryGetValue(s, out t) ? (t.Playing, 0, t.Voices.Count) : (false, 0, 0);

    public void Mix(IReadOnlyList<AudioSource> sources, float master, Span<float> stereo)
    {
        // MixClip adds to what is there, so the buffer has to start at zero.
        stereo.Clear();
        int frames = stereo.Length / 2;
        _gone.Clear();
        foreach (var s in _tracks.Keys) if (!s.IsAlive) _gone.Add(s);
        foreach (var s in _gone) _tracks.Remove(s);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_tracks.TryGetValue(s, out var t)) _tracks[s] = t = new Track();
            bool active = s.IsActiveAndEnabled;
            float vol = s.Volume * master;
            // A negative pitch plays forwards at the same speed.
            double pitch = Math.Abs(s.Pitch);

            // The generation is adopted only once a clip is present, so a play begun without one
            // still sets the cursor when the clip arrives.
            if (s.Generation != t.Generation && s.Clip is { } startClip)
            {
                t.Generation = s.Generation;
                t.Cursor = s.Time * startClip.SampleRate;
            }
            t.Playing = active && s.IsPlaying && s.Clip is not null;
            if (t.Playing)
            {
                var clip = s.Clip!;
                double expected = s.Time * clip.SampleRate;
                // A gap close to the whole clip length means one clock has looped and the other
                // has not yet, so it is left alone. For a 2-second clip at 44100 Hz (88200 frames)
                // the margin is 6615, and only gaps between 6615 and 81585 are corrected. Clips of
                // 0.3 seconds or less are never corrected.
                if (Math.Abs(t.Cursor - expected) > DriftSeconds * clip.SampleRate && Math.Abs(t.Cursor - expected) < clip.Frames - DriftSeconds * clip.SampleRate)
                    t.Cursor = expected;
                t.Cursor = MixClip(clip, t.Cursor, s.Loop, vol, pitch, stereo, frames, out bool ended);
                if (ended) t.Playing = false;
            }

            _live.Clear();
            foreach (var v in s.OneShots)
            {
                // Recorded before the active test, so a disabled source keeps its voices' cursors
                // and they resume where they stopped.
                _live.Add(v.Id);
                if (!active) continue;
                double cur = t.Voices.TryGetValue(v.Id, out var c0) ? c0 : v.Position * v.Clip.SampleRate;
                cur = MixClip(v.Clip, cur, false, vol * v.VolumeScale, pitch, stereo, frames, out _);
                t.Voices[v.Id] = cur;
            }
            _dead.Clear();
            foreach (var id in t.Voices.Keys) if (!_live.Contains(id)) _dead.Add(id);
            foreach (var id in _dead) t.Voices.Remove(id);
        }
        // Clamped once, after all sources are summed; clamping earlier would change the balance
        // between them.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static double MixClip(AudioClip clip, double cursor, bool loop, float volume, double pitch, Span<float> stereo, int frames, out bool ended)
    {
        ended = false;
        int n = clip.Frames;
        // A muted clip still moves on, so raising the volume later finds it at the right place.
        if (n == 0 || volume <= 0f) return Advance(clip, cursor, loop, pitch, frames, out ended);
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 steps by 0.5, and the values
        // between frames are interpolated.
        double step = pitch * clip.SampleRate / OutputRate;
        var data = clip.Samples;
        int ch = clip.Channels;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= n)
            {
                if (!loop) { ended = true; break; }
                cursor %= n;
            }
            int i0 = (int)cursor;
            // The last frame blends towards frame 0 when looping, to join the ends, and otherwise
            // towards itself.
            int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            float k = (float)(cursor - i0);
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * k;
            }
            else
            {
                // Any channel count other than 1 is read as interleaved left and right pairs.
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * k;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * k;
            }
            stereo[f * 2] += l * volume;
            stereo[f * 2 + 1] += r * volume;
            cursor += step;
        }
        return cursor;
    }

    /// <summary>
    /// Moves the cursor as a whole block would, without touching the buffer. An empty clip reports
    /// its end even when looping, which avoids a remainder by zero.
    /// </summary>
    private static double Advance(AudioClip clip, double cursor, bool loop, double pitch, int frames, out bool ended)
    {
        ended = false;
        cursor += pitch * clip.SampleRate / OutputRate * frames;
        if (cursor >= clip.Frames)
        {
            if (loop && clip.Frames > 0) cursor %= clip.Frames;
            else ended = true;
        }
        return cursor;
    }
}
