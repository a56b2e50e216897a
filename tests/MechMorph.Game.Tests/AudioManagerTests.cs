/*
 * Checks how the audio player creates its sources, reacts to the music and effects switches, and
 * outlives scene loads. Each check builds a Fixture, which boots a headless host, loads a scene
 * holding the player and a button, and collects four clips from the player. Most behaviour sits in
 * a table of named actions run by one theory; two separate tests cover the single instance and the
 * reset of the switches. The player instance and its switches are static, so they are not confined
 * to one fixture.
 */
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;
using MechMorph.Game.Content;

namespace MechMorph.Game.Tests;

/// <summary>The second audio player: its lazily made sources, its two switches and the buttons that flip them.</summary>
public sealed class AudioManagerTests
{
    /// <summary>A scene with the sound manager's registry, one audio player with pictures, and a button to toggle with.</summary>
    public sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Looks up the static instance at each use, so it is valid only once the scene holding the
        /// player has been loaded.
        /// </summary>
        public AudioManager Audio => AudioManager.Instance!;
        public Button Button = null!;
        public AudioClip Track = null!, Other = null!, Click = null!, Chime = null!;
        /// <summary>
        /// The pictures are compared by reference, so each state needs its own object; being
        /// static, they are shared by all fixtures.
        /// </summary>
        public static readonly Texture2D SoundOn = new(1, 1, "sound on"), SoundOff = new(1, 1, "sound off");
        public static readonly Texture2D MusicOn = new(1, 1, "music on"), MusicOff = new(1, 1, "music off");

        public Fixture()
        {
            Host = new HeadlessHost(new HostOptions
            {
                Setup = w =>
                {
                    GameSetup.Register(w, new GameLaunchOptions());
                    w.Scenes.Register("Blank", () =>
                    {
                        LongLivedObjects.FillClips(new SceneObject("Clips").AddComponent<AudioClipsSource>());
                        var a = new SceneObject("AudioManager").AddComponent<AudioManager>();
                        LongLivedObjects.FillClips(a);
                        a.SoundBtnEnabledImage = SoundOn;
                        a.SoundBtnDisabledImage = SoundOff;
                        a.MusicBtnEnabledImage = MusicOn;
                        a.MusicBtnDisabledImage = MusicOff;
                        var b = new SceneObject("ToggleButton");
                        // The toggles show their state through this Image, and Picture reads it
                        // from the same object, so the button needs one.
                        b.AddComponent<Image>();
                        Button = b.AddComponent<Button>();
                    });
                    w.Scenes.Register("Other", () => { });
                },
            });
            // The scene has to be loaded and stepped before the lines below, which read their
            // clips from the live player.
            Host.LoadScene("Blank").Step();
            Track = Audio.BackgroundMusic!;
            Other = Audio.WinSound!;
            Click = Audio.TimeOver!;
            Chime = Audio.Unlocked!;
        }

        public Texture2D? Picture => Button.GetComponent<Image>()!.Sprite;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row pairs a description with a check that receives a fresh fixture, so rows do not
    /// depend on their order.
    /// </summary>
    public static TheoryData<string, Action<Fixture>> Rows => new()
    {
        {
            "the first track makes a child source and loops it at its volume from the start", f =>
            {
                // No source exists until something is played; the first call creates it as a child
                // object named after the clip.
                Assert.Null(f.Audio.SoundSource);
                f.Audio.PlaySingleBg(f.Track, 0.6f, true);
                var s = f.Audio.SoundSource!;
                Assert.Same(f.Audio.SceneObject, s.SceneObject.Parent);
                Assert.Equal((true, true, 0.6f, 0f), (s.IsPlaying, s.Loop, s.Volume, s.Time));
                Assert.Same(f.Track, s.Clip);
                Assert.Equal(f.Track.Name, s.SceneObject.Name);
            }
        },
        {
            "music toggled twice pauses the track, then resumes it from the same point, with the pictures", f =>
            {
                f.Audio.PlaySingleBg(f.Track, 0.6f, true);
                f.Host.RunFor(1.5f);
                var s = f.Audio.SoundSource!;
                f.Audio.MusicToggling(f.Button);
                float at = s.Time;
                Assert.Equal((false, true, false), (s.IsPlaying, s.IsPaused, AudioManager.IsMusicOn));
                Assert.Same(Fixture.MusicOff, f.Picture);
                // The track ran for 1.5 seconds; the margin allows for time advancing in whole
                // frames.
                Assert.InRange(at, 1.4f, 1.6f);
                f.Host.RunFor(1f);
                // A further second has passed on the host, so an equal time shows that the pause
                // really holds the position.
                Assert.Equal(at, s.Time);
                f.Audio.MusicToggling(f.Button);
                Assert.Equal((true, at), (s.IsPlaying, s.Time));
                Assert.Same(Fixture.MusicOn, f.Picture);
            }
        },
        {
            "music off loads the track looping and silent, through the next frames too; music on then starts it", f =>
            {
                f.Audio.MusicToggling(f.Button);
                f.Audio.PlaySingleBg(f.Track, 0.6f, false);
                var s = f.Audio.SoundSource!;
                // Several frames pass so that a start delayed to a later frame would be caught as
                // well.
                f.Host.Step(3);
                Assert.Equal((true, false), (s.Loop, s.IsPlaying));
                Assert.Same(f.Track, s.Clip);
                f.Audio.MusicToggling(f.Button);
                Assert.True(s.IsPlaying);
            }
        },
        {
            "a track paused part-way and then swapped starts the new track from its beginning", f =>
            {
                f.Audio.PlaySingleBg(f.Track, 0.6f, true);
                f.Host.RunFor(1f);
                f.Audio.StopSingle();
                f.Audio.PlaySingleBg(f.Other, 0.6f, true);
                var s = f.Audio.SoundSource!;
                // The first track stopped about one second in, so a time of 0 proves that its
                // position was not handed to the new clip.
                Assert.Equal((true, 0f), (s.IsPlaying, s.Time));
                Assert.Same(f.Other, s.Clip);
            }
        },
        {
            "a second effect on a playing source is set on it and starts no new play", f =>
            {
                f.Audio.PlaySingleSfx(f.Click, 0.9f);
                var s = f.Audio.SfxSource!;
                // Six frames move the clip past its beginning while it is still playing, which the
                // comparison with before relies on.
                f.Host.Step(6);
                Assert.True(s.IsPlaying);
                float before = s.Time;
                f.Audio.PlaySingleSfx(f.Chime, 0.7f);
                Assert.Same(f.Chime, s.Clip);
                Assert.True(s.IsPlaying);
                Assert.False(s.Loop);
                // Not restarted by a play: it runs on, now with the second clip from that clip's own beginning.
                Assert.True(before > 0f && s.Time == 0f);
                f.Host.Step();
                // One more step moves the time by about a frame, which shows that the swapped clip
                // is really running and not stuck at 0.
                Assert.InRange(s.Time, 0.001f, 0.05f);
            }
        },
        {
            "effects off load the effect looping and play nothing; playing effects go on through a toggle", f =>
            {
                f.Audio.PlaySingleSfx(f.Click, 0.9f);
                f.Audio.SoundToggling(f.Button);
                Assert.Same(Fixture.SoundOff, f.Picture);
                // Switching effects off affects later plays only; the click already sounding goes
                // on.
                Assert.True(f.Audio.SfxSource!.IsPlaying);
                // Stops the click, so that IsPlaying below speaks only for the chime requested
                // with effects off.
                f.Audio.StopSFx();
                f.Audio.PlaySingleSfx(f.Chime, 0.9f);
                // With effects off the source is left looping, unlike an effect that is played,
                // where Loop is false.
                Assert.Equal((false, true), (f.Audio.SfxSource.IsPlaying, f.Audio.SfxSource.Loop));
                f.Audio.SoundToggling(f.Button);
                Assert.Same(Fixture.SoundOn, f.Picture);
            }
        },
        {
            "resuming the music with music off does nothing, even with effects on", f =>
            {
                f.Audio.PlaySingleBg(f.Track, 0.6f, true);
                f.Audio.StopSingle();
                f.Audio.MusicToggling(f.Button); // off: already paused
                f.Audio.ResumeBgSound();
                Assert.False(f.Audio.SoundSource!.IsPlaying);
                Assert.True(AudioManager.IsSoundOn);
            }
        },
        {
            "the stop operations with no source do nothing", f =>
            {
                f.Audio.StopExtraSFx(null);
                f.Audio.StopSFx();
                f.Audio.StopSingle();
                f.Audio.ResumeBgSound();
                Assert.Null(f.Audio.SoundSource);
                Assert.Null(f.Audio.SfxSource);
                // Looks at the log too, so an exception recorded there instead of being thrown
                // would still fail the row.
                Assert.Equal(0, f.Host.Log.ExceptionCount);
            }
        },
        {
            "a one-shot plays the given clip at the given volume once on the given source, over what it plays", f =>
            {
                f.Audio.PlaySingleBg(f.Track, 0.6f, true);
                var s = f.Audio.SoundSource!;
                f.Audio.PlayOnShot(f.Chime, 0.3f, s);
                Assert.Equal((1, true), (s.OneShotCount, s.IsPlaying));
                // The source keeps its own clip: a one-shot is laid over the track and does not
                // replace it.
                Assert.Same(f.Track, s.Clip);
                f.Audio.SoundToggling(f.Button);
                f.Audio.PlayOnShot(f.Chime, 0.3f, s);
                // Effects are now off, so the second request is dropped and the count stays at 1,
                // even though this source carries music.
                Assert.Equal(1, s.OneShotCount);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AudioPlayer_Behaves_AsARowOfTheTable(string row, Action<Fixture> check)
    {
        // The description serves only to name the row in the test results.
        _ = row;
        using var f = new Fixture();
        check(f);
    }

    [Fact]
    public void ThePlayer_IsNotTheRegistry_SurvivesLoads_AndALaterOneRemovesItself()
    {
        using var f = new Fixture();
        var first = f.Audio;
        Assert.NotSame(first, AudioClipsSource.Instance);
        Assert.IsNotType<AudioManager>(AudioClipsSource.Instance);

        // The Other scene builds nothing, so the player can be alive here only by having survived
        // the load.
        f.Host.LoadScene("Other").Step();
        Assert.True(first.IsAlive);
        var later = new SceneObject("Later").AddComponent<AudioManager>();
        f.Host.Step();
        // The step gives the newcomer a frame in which to remove its whole object, while the first
        // player stays the instance.
        Assert.False(later.SceneObject.IsAlive);
        Assert.Same(first, AudioManager.Instance);
    }

    [Fact]
    public void TheSwitches_StartOnInEveryNewRun()
    {
        using (var f = new Fixture()) f.Audio.MusicToggling(f.Button);
        // The switch is still off after the first fixture is disposed, so it is the building of
        // the next one that must turn it on again.
        Assert.False(AudioManager.IsMusicOn);
        using var next = new Fixture();
        Assert.True(AudioManager.IsMusicOn && AudioManager.IsSoundOn);
    }
}
