/*
 * Tests the sound manager's singleton lookup, stored setting, volumes and switches, and the clips
 * it plays. Host builds a headless game on a private data folder, optionally with a saved setting
 * and with managers already placed in the scene, and loads a scene holding the filled clip source.
 * Tests then reach the manager through SoundManager.Instance, whose first read may create it. The
 * last test compares the clips' samples by means of Fingerprint and Distance.
 */
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Audio;
using MechMorph.Game.Content;
using MechMorph.Game.Content.Audio;

namespace MechMorph.Game.Tests;

public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and no saved setting carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-sound-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // The folder may not exist if nothing was written to it, which is not an error here.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private HeadlessHost Host(string? storedSetting = null, int managersInScene = 0)
    {
        // Written before the host is built, so the value is already on disk when the game first
        // reads its settings.
        if (storedSetting is not null) new PrefsStore(Path.Combine(_dir, "prefs.json"), null).SetString("sounds_settings_key", storedSetting);
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = _dir,
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions());
                w.Scenes.Register("Blank", () =>
                {
                    LongLivedObjects.FillClips(new SceneObject("Clips").AddComponent<AudioClipsSource>());
                    // Placed managers exist before the first read of SoundManager.Instance, so
                    // that read has to find them instead of creating one.
                    for (int i = 0; i < managersInScene; i++) new SceneObject($"Placed{i}").AddComponent<SoundManager>();
                });
                w.Scenes.Register("Other", () => { });
            },
        });
        host.LoadScene("Blank").Step();
        return host;
    }

    private static AudioClipsSource Clips => AudioClipsSource.Instance!;

    [Fact]
    public void FirstRequest_MakesAKeptManagerWithTwoSources_AndTheNextRequestReusesItQuietly()
    {
        using var host = Host();
        var sound = SoundManager.Instance!;
        Assert.Equal("(singleton) SoundManager", sound.SceneObject.Name);
        Assert.Equal(2, sound.SceneObject.GetComponents<AudioSource>().Count);
        Assert.True(sound.SceneObject.Scene!.IsPersistent);
        Assert.Contains(host.LogLines, l => l.Text ==
            "[Singleton] An instance of SoundManager is needed in the scene, so '(singleton) SoundManager' was created with KeepAcrossLoads.");

        // The count is taken after the first request, so an equal count later proves that the
        // reuse logged nothing, even though a scene load came between.
        int lines = host.LogLines.Count(l => l.Text.StartsWith("[Singleton]"));
        host.LoadScene("Other").Step();
        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(lines, host.LogLines.Count(l => l.Text.StartsWith("[Singleton]")));
    }

    [Theory]
    [InlineData(1, "[Singleton] Using instance already created: (AudioSource)BG")]
    [InlineData(2, "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.")]
    public void PlacedManagers_AreFoundInTheScene(int placed, string logged)
    {
        using var host = Host(managersInScene: placed);
        var found = SoundManager.Instance;
        // With two managers the lookup logs its complaint but still returns the first one found.
        Assert.Same(host.FindAll<SoundManager>()[0], found);
        Assert.Contains(host.LogLines, l => l.Text == logged);
    }

    [Fact]
    public void AfterTheManagerIsDestroyed_EveryRequestWarnsAndGivesNothing()
    {
        using var host = Host();
        // Reading Instance here creates the manager, so there is one to destroy; the step then
        // completes the destruction.
        SceneObject.Destroy(SoundManager.Instance!.SceneObject);
        host.Step();
        Assert.Null(SoundManager.Instance);
        Assert.Null(SoundManager.Instance);
        // Two reads give two warnings: the message is repeated for each request, not logged once.
        Assert.Equal(2, host.LogLines.Count(l => l.Text ==
            "[Singleton] Instance 'SoundManager' already destroyed on application quit. Won't create again - returning null."));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, so "  false " turns sound off. "off" is not a
    /// valid value: it logs a warning and leaves sound on.
    /// </summary>
    [Theory]
    [InlineData("False", false)]
    [InlineData("  false ", false)]
    [InlineData("TRUE", true)]
    [InlineData("off", true)]
    public void StoredSetting_SetsTheMasterSwitch_ButLeavesBothSourcesEnabled(string stored, bool soundOn)
    {
        using var host = Host(stored);
        var sound = SoundManager.Instance!;
        Assert.Equal(soundOn, sound.EnableSounds);
        // A stored False leaves the sources enabled, unlike setting EnableSounds at run time,
        // which disables both. The silence checked below therefore comes from the play calls
        // honouring the switch.
        Assert.True(sound.MusicSource.Enabled && sound.EffectsSource.Enabled);
        sound.PlayEffect(Clips.GenericButtonClip);
        sound.PlayBackgroundMusic(Clips.BackgroundMusic);
        Assert.Equal(soundOn, sound.EffectsSource.OneShotCount == 1);
        Assert.Equal(soundOn, sound.MusicSource.IsPlaying);
        Assert.Equal(stored == "off", host.HasLog("is not True or False"));
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    /// <summary>
    /// Only the lower limit applies to the stored value: 1.7 is kept as 1.7 while the source gets
    /// 1, whereas -0.3 becomes 0 in both.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1.7f, 1f)]
    [InlineData(-0.3f, 0f, 0f)]
    [InlineData(0.4f, 0.4f, 0.4f)]
    public void Volumes_StoreTheLowerLimit_AndClampTheSource(float set, float stored, float source)
    {
        using var host = Host();
        var sound = SoundManager.Instance!;
        sound.MusicVolume = set;
        sound.EffectsVolume = set;
        Assert.Equal((stored, source), (sound.StoredMusicVolume, sound.MusicSource.Volume));
        Assert.Equal((stored, source), (sound.StoredEffectsVolume, sound.EffectsSource.Volume));
    }

    [Fact]
    public void Switches_GateTheirOwnSourceOnly()
    {
        using var host = Host();
        var sound = SoundManager.Instance!;
        sound.EffectsEnabled = false;
        sound.PlayEffect(Clips.GenericButtonClip);
        sound.PlayBackgroundMusic(Clips.BackgroundMusic);
        Assert.Equal(0, sound.EffectsSource.OneShotCount);
        Assert.True(sound.MusicSource.IsPlaying && sound.MusicSource.Loop);

        sound.EffectsEnabled = true;
        sound.MusicEnabled = false;
        // Turning music off stops the track that is already playing, not just later requests.
        Assert.False(sound.MusicSource.IsPlaying);
        sound.PlayEffect(Clips.GenericButtonClip);
        Assert.Equal(1, sound.EffectsSource.OneShotCount);

        sound.MusicEnabled = true;
        sound.EnableSounds = false;
        Assert.False(sound.MusicSource.Enabled || sound.EffectsSource.Enabled);
        sound.PlayBackgroundMusic(Clips.BackgroundMusic);
        Assert.False(sound.MusicSource.IsPlaying);
        // Asking to stop a clip other than the current one must leave the background track
        // assigned to the source.
        sound.StopBackgroundMusic(Clips.WinSound);
        Assert.Same(Clips.BackgroundMusic, sound.MusicSource.Clip);

        sound.EnableSounds = true;
        Assert.True(sound.MusicSource.Enabled && sound.EffectsSource.Enabled && sound.EnableSounds);
    }

    [Fact]
    public void Play_WithoutADefaultTrack_Warns()
    {
        using var host = Host();
        SoundManager.Instance!.Play();
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text == "Default Audio Clip is required for SoundManager ");
    }

    [Fact]
    public void ClipRegistry_HasEveryNamedClip_EachClearlyDistinct_AndALoopingTuneOfTwentySeconds()
    {
        using var host = Host();
        // Each name must match a public field of AudioClipsSource, since the lookup is by
        // reflection; a name without a field fails here.
        var clips = AudioClipsSource.ClipNames
            .Select(n => (n, c: (AudioClip?)typeof(AudioClipsSource).GetField(n)!.GetValue(Clips)))
            .ToArray();
        Assert.All(clips, x => Assert.NotNull(x.c));
        Assert.True(Clips.BackgroundMusic!.Length >= 20f);
        Assert.True(Clips.BackgroundMusic.Length > 5 * clips.Where(x => x.n != "BackgroundMusic").Max(x => x.c!.Length));

        // Fingerprint: loudness over ten slices and how often the wave crosses zero; every pair must differ clearly.
        var prints = clips.Select(x => (x.n, f: Fingerprint(x.c!))).ToArray();
        for (int i = 0; i < prints.Length; i++)
            for (int j = i + 1; j < prints.Length; j++)
                Assert.True(Distance(prints[i].f, prints[j].f) > 0.05, $"{prints[i].n} and {prints[j].n} sound alike.");

        var sound = SoundManager.Instance!;
        sound.PlayBackgroundMusic(Clips.BackgroundMusic);
        // A tune of between 20 and 25 seconds would have ended by now, so it is looping that keeps
        // it playing.
        host.RunFor(25f);
        Assert.True(sound.MusicSource.IsPlaying);
    }

    /// <summary>
    /// Builds twelve numbers: root mean square loudness for ten slices, then the zero crossing
    /// rate, then the length.
    /// </summary>
    private static float[] Fingerprint(AudioClip c)
    {
        var s = c.Samples;
        var f = new float[12];
        for (int k = 0; k < 10; k++)
        {
            // Multiplying before dividing spreads the remainder, so the slices cover every sample
            // once. With 25 samples the first two slices are 0 to 2 and 2 to 5, end excluded, and
            // the last one ends at 25.
            int a = s.Length * k / 10, b = s.Length * (k + 1) / 10;
            double sum = 0;
            for (int i = a; i < b; i++) sum += s[i] * s[i];
            // A clip with fewer than ten samples has empty slices; the minimum of 1 avoids
            // dividing by zero and gives them loudness 0.
            f[k] = (float)Math.Sqrt(sum / Math.Max(1, b - a));
        }
        int crossings = 0;
        // Zero counts as not negative, so -0.1, 0, 0.2, -0.3 has two crossings.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
        // Crossings per sample, scaled by ten to weigh against the loudness values: 500 in 10000
        // samples gives 0.5.
        f[10] = crossings / (float)s.Length * 10f;
        // Length counts up to 3 seconds: 1.5 seconds gives 0.5, and anything from 3 seconds up
        // gives 1.
        f[11] = MathF.Min(c.Length, 3f) / 3f;
        return f;
    }

    /// <summary>
    /// Euclidean distance: differences of 0.06 and 0.08 in two entries, with the rest equal, give
    /// 0.1, which passes the 0.05 limit.
    /// </summary>
    private static double Distance(float[] a, float[] b) => Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());
}
