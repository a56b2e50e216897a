/*
 * Plays scripted commands on audio sources and checks that the backends agree about the result.
 * The first test runs each script in two headless worlds, one with the backend it starts with and
 * one with the window's mixer in offline form, and compares the sources after every step, then the
 * mixer with its source. The second mixes a source's samples directly and looks at their peak.
 * Both build one speaker per world with Build and carry out each word of a script through Apply.
 */
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>The same calls on a source give the same state with the silent backend and with the window's mixer.</summary>
public class AudioAgreementTests
{
    /// <summary>
    /// A sine of peak 0.5 at 44100 samples per second: 0.8 s gives 35280 samples. It advances 0.05
    /// radians per sample, so one cycle takes about 126 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(44100 * seconds)).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray());

    // Steps: play, shot, stop, pause, resume, loop, pitch2, disable, enable, wait:N (frames), vol0
    public static TheoryData<string, string> Cases => new()
    {
        { "plays then ends on its own", "play wait:30 wait:40" },
        { "loops past its end", "loop play wait:40 wait:40" },
        { "pause holds the position", "play wait:10 pause wait:20 resume wait:5" },
        { "stop rewinds", "play wait:10 stop wait:5 play wait:3" },
        { "one-shots overlap the main clip", "play shot wait:5 shot wait:5 shot wait:10" },
        { "one-shots end by themselves", "shot wait:20 shot wait:50" },
        { "double pitch runs twice as fast", "pitch2 play wait:20" },
        { "disabling falls silent", "play shot wait:5 disable wait:5 enable wait:5" },
        { "silent volume still advances", "vol0 play wait:15" },
        { "resume without pause does nothing", "resume play wait:5 resume wait:5" },
    };

    /// <summary>
    /// Comparing after every step, not just at the end, lets the failure message name the first
    /// command where the two part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Silent_and_window_backends_agree_on_source_state(string what, string steps)
    {
        var main = Tone("main", 0.8f);
        var shot = Tone("shot", 0.3f);
        using var silent = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("A", () => Build(main)), FirstScene = "A" });
        using var window = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("A", () => Build(main)), FirstScene = "A" });
        var mixer = RaylibAudioBackend.Offline();
        // The backend is swapped before Boot, so the source built by the first scene meets the
        // mixer from its first frame.
        window.World.GetSystem<AudioSystem>().Backend = mixer;
        silent.Boot().Step();
        window.Boot().Step();
        var a = silent.Find<AudioSource>()!;
        var b = window.Find<AudioSource>()!;

        foreach (var step in steps.Split(' '))
        {
            Apply(silent, a, step, shot);
            Apply(window, b, step, shot);
            string at = $"{what}: after '{step}'";
            Assert.True(a.IsPlaying == b.IsPlaying, $"{at}: playing {a.IsPlaying} vs {b.IsPlaying}");
            Assert.True(a.IsPaused == b.IsPaused, $"{at}: paused {a.IsPaused} vs {b.IsPaused}");
            // The two sources must agree almost exactly, to 0.0001 s. The mixer's own position
            // below is given 0.05 s of room and is compared only while the source plays.
            Assert.True(Math.Abs(a.Time - b.Time) < 1e-4, $"{at}: time {a.Time} vs {b.Time}");
            Assert.True(a.OneShotCount == b.OneShotCount, $"{at}: one-shots {a.OneShotCount} vs {b.OneShotCount}");
            // What the mixer is actually sounding follows the source.
            var m = mixer.Mirror(b);
            // Mirror gives the mixer's own view of this source, which catches a mixer still
            // sounding after the source has stopped, or the other way round.
            Assert.True(m.Playing == b.IsPlaying, $"{at}: mixer playing {m.Playing}, source {b.IsPlaying}");
            Assert.True(m.Voices == b.OneShotCount, $"{at}: mixer voices {m.Voices}, source one-shots {b.OneShotCount}");
            if (b.IsPlaying) Assert.True(Math.Abs(m.Time - b.Time) < 0.05, $"{at}: mixer at {m.Time:0.000} s, source at {b.Time:0.000} s");
        }
    }

    private static void Build(AudioClip clip)
    {
        var o = new SceneObject("Speaker");
        o.AddComponent<AudioSource>().Clip = clip;
    }

    private static void Apply(HeadlessHost host, AudioSource s, string step, AudioClip shot)
    {
        // Two worlds take turns in one test, so the host's own world is made current before the
        // source is touched.
        host.World.MakeCurrent();
        // Only "wait" carries a number: "wait:30" splits into "wait" and "30". A word that matches
        // no case changes nothing and just steps one frame.
        switch (step.Split(':')[0])
        {
            case "play": s.Play(); break;
            case "shot": s.PlayOneShot(shot, 0.8f); break;
            case "stop": s.Stop(); break;
            case "pause": s.Pause(); break;
            case "resume": s.UnPause(); break;
            case "loop": s.Loop = true; break;
            case "pitch2": s.Pitch = 2f; break;
            case "vol0": s.Volume = 0f; break;
            case "disable": s.Enabled = false; break;
            case "enable": s.Enabled = true; break;
            // Returns at once, so "wait:5" runs exactly five frames and not a sixth from the step
            // below.
            case "wait": host.Step(int.Parse(step.Split(':')[1])); return;
        }
        host.Step();
    }

    [Theory]
    [InlineData("play", true)]
    [InlineData("play pause", false)]
    [InlineData("play vol0", false)]
    [InlineData("shot", true)]
    [InlineData("play stop", false)]
    [InlineData("play disable", false)]
    public void The_mixer_sounds_only_what_the_source_says_is_playing(string steps, bool audible)
    {
        var main = Tone("main", 0.8f);
        var shot = Tone("shot", 0.3f);
        using var host = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("A", () => Build(main)), FirstScene = "A" });
        host.Boot().Step();
        var s = host.Find<AudioSource>()!;
        // Every command here is followed by one frame, so the mix below sees the state after that
        // frame.
        foreach (var step in steps.Split(' ')) Apply(host, s, step, shot);
        var mixer = new AudioMixer();
        // Long enough for several cycles of the tone, so the peak does not depend on where in a
        // cycle the mixing starts.
        var buffer = new float[2048];
        mixer.Mix(host.World.GetSystem<AudioSystem>().Sources, 1f, buffer);
        float peak = buffer.Max(MathF.Abs);
        // Audible needs a peak above 0.1, well under the tone's 0.5 and the shot's 0.4 at volume
        // 0.8. Silent means exactly zero, so even a short fade after a pause or stop would fail.
        Assert.True(audible ? peak > 0.1f : peak == 0f, $"'{steps}': peak {peak}");
    }
}
