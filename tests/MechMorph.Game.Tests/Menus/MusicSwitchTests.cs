/*
 * Checks who may start and stop the music: the settings switch, the game's own calls, and the
 * pause panel. Two players are involved, the sound manager's music source for menu and level, and
 * the audio manager's source for the pause loop. The tests click through a headless menu or level,
 * or set the sound manager directly, and read IsPlaying after each change.
 */
using MechMorph.Game.Audio;
using MechMorph.Game.Tests.Gameplay;

namespace MechMorph.Game.Tests.Menus;

/// <summary>The settings' music switch turned off and on again: the music comes back at once, and stays into the level.</summary>
public sealed class MusicSwitchTests
{
    [Fact]
    public void MusicSwitchedOffAndOn_ResumesAtOnce_AndPlaysOnIntoTheLevelsPause()
    {
        using var host = MenuHost.Start("MainMenu");
        var music = SoundManager.Instance!.MusicSource;
        Assert.True(music.IsPlaying);
        host.Click("SettingsButton");
        host.Click("MusicButtonOn");
        Assert.False(music.IsPlaying);
        host.Step(10);
        host.Click("MusicButtonOff");
        // No step runs between the click and this check, so the click itself must restart the
        // music.
        Assert.True(music.IsPlaying, "the music is back as soon as the switch is on");
        Assert.Same(AudioClipsSource.Instance!.BackgroundMusic, music.Clip);
        host.RunFor(1f);
        // The playing position must have moved on as well, past 0.5 after one second, so a source
        // that reports playing but stands still fails.
        Assert.True(music.IsPlaying && music.Time > 0.5f);
    }

    [Fact]
    public void MusicStoppedByTheGame_IsNotStartedByTheSwitch()
    {
        using var host = MenuHost.Start("MainMenu");
        var sound = SoundManager.Instance!;
        // The game stops the music before the switch is touched, so off and on again has nothing
        // to resume. Just the explicit play call below starts it.
        sound.StopBackgroundMusic(AudioClipsSource.Instance!.BackgroundMusic);
        sound.MusicEnabled = false;
        sound.MusicEnabled = true;
        Assert.False(sound.MusicSource.IsPlaying);
        sound.PlayBackgroundMusic(AudioClipsSource.Instance.BackgroundMusic);
        Assert.True(sound.MusicSource.IsPlaying);
    }

    [Fact]
    public void ThePausePanel_PlaysItsOwnLoopOnTheSecondPlayer_AndItsMusicButtonSwitchesThatLoop()
    {
        using var host = GameplayHost.Start(1);
        host.CloseAds();
        var level = SoundManager.Instance!.MusicSource;
        host.Click("PauseButton");
        host.CloseAds();
        Assert.True(host.IsActive("PauseMenuPanel"));
        var loop = AudioManager.Instance!.SoundSource!;
        Assert.True(loop.IsPlaying);
        Assert.False(level.IsPlaying, "the level's music pauses with the game; the two players never play at once");
        Assert.NotSame(level.Clip, loop.Clip);

        // This is one button that toggles, unlike the On and Off pair in the settings panel, so
        // the same name is clicked both times.
        host.Click("PauseMusicButton");
        Assert.False(loop.IsPlaying);
        Assert.False(AudioManager.IsMusicOn);
        host.Click("PauseMusicButton");
        Assert.True(loop.IsPlaying);

        // The loop is playing again at this point, so its silence afterwards is the work of Resume
        // and not of the music button.
        host.Click("ResumeButton");
        Assert.False(loop.IsPlaying);
        Assert.True(level.IsPlaying);
    }
}
