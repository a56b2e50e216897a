/*
 * Puts a full-screen ad over the game in four different ways and checks that the level stands
 * still until it closes. Each case first drives the game to the point where an ad is up, then all
 * share one ending: step 90 frames with the clock text and time scale held, close the ad, and
 * compare the state with what it was. The helpers find objects by name in the host's world, so the
 * names must match those in the game's scenes.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.UI;
using MechMorph.Game;
using MechMorph.Game.App;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Window.Tests;

/// <summary>
/// The full-screen ad cases through the window host, whose every frame reports the window's focus: while the ad is
/// up the level stands; when it closes the game is as it would have been.
/// </summary>
public sealed class FullScreenAdWindowTests
{
    /// <summary>
    /// With no close delay, the shared ending can close an interstitial at once and expect true
    /// from CloseFullScreen.
    /// </summary>
    private static readonly AdSimulationSettings Ads =
        AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f, RewardedLength = 1f };

    // Screenshots of the rewarded case go here when MM_SHOTS names a folder (to look at them).
    private static readonly string? Shots = Environment.GetEnvironmentVariable("MM_SHOTS");

    private static void Step(WindowHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Step(1 / 60f, 1 / 60.0);
    }

    /// <summary>
    /// Tests the condition before each step, so nothing is stepped if it already holds, and once
    /// more after the loop, so a change on the last allowed frame still counts. The condition runs
    /// many times and must not change anything.
    /// </summary>
    private static void StepUntil(WindowHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Step(host);
        Assert.True(condition(), what);
    }

    /// <summary>
    /// A missing object counts as not active, since null == true is false.
    /// </summary>
    private static bool Active(WindowHost host, string name) => host.World.FindByName(name, includeInactive: true)?.ActiveInHierarchy == true;
    private static string Clock(WindowHost host) => host.World.FindByName("Countdown", includeInactive: true)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Calls the button's click handlers directly, with no pointer involved, so an ad covering the
    /// button would not stop it.
    /// </summary>
    private static void Press(WindowHost host, string button) => host.World.FindByName(button)!.GetComponent<Button>()!.OnClick.Invoke();
    private static AdOverlayLayer Overlay(WindowHost host) => host.World.GetSystem<AdNetworkSystem>().Overlay;

    private static string Xdotool(params string[] args) => TestDisplay.Xdotool(args);

    [WindowTheory]
    [InlineData("rewarded video")]
    [InlineData("level-button interstitial")]
    [InlineData("Esc under the pause interstitial")]
    [InlineData("interstitial over a running level")]
    public void A_full_screen_ad_stands_the_level_in_the_window(string @case)
    {
        Assert.True(TestDisplay.Which("xdotool") is not null, "xdotool is not installed (apt-get install xdotool).");
        using var host = new WindowHost(new HostOptions
        {
            FirstScene = @case.StartsWith("level-button") ? "LevelSelection" : "Gameplay",
            Setup = w => GameSetup.Register(w, new GameLaunchOptions { Ads = Ads, Level = 1 }),
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        TestDisplay.FocusGameWindow();
        Step(host, 10);
        // Needed for the later check to mean anything: World.IsFocused must turn false because of
        // the ad, not because the window never had the focus.
        Assert.True(host.World.Focus.WindowFocused, "the window has the focus");

        // Whether the game should still be paused once the ad has closed; it decides the last two
        // checks.
        bool paused = false;
        switch (@case)
        {
            case "rewarded video":
                MonetizationManager.instance!.MData.FirstPriorityRewarded = 1;
                UIManager.instance!.WatchVideoPanel();
                Step(host);
                Press(host, "WatchVideoButton");
                StepUntil(host, () => Overlay(host).Current is not null, 120, "the rewarded video");
                // The panel going away is the sign that the reward was given. The ad is not closed
                // here, so the shared checks run with it still up.
                StepUntil(host, () => !Active(host, "WatchVideoPannel"), 600, "the reward, with the ad still up");
                break;
            case "level-button interstitial":
                Step(host, 30);
                Press(host, "Level1Unlocked");
                StepUntil(host, () => Overlay(host).Current is not null, 120, "the interstitial");
                StepUntil(host, () => host.World.ActiveScene.Name == "Gameplay" && Active(host, "Countdown"), 1200, "the level under the ad");
                Step(host, 5);
                break;
            case "Esc under the pause interstitial":
                Step(host, 30);
                Press(host, "PauseButton");
                StepUntil(host, () => Overlay(host).Current is not null, 120, "the pause interstitial");
                // A real key press sent to the window, unlike Press. The ten frames after it give
                // the host time to read it. The pause menu must survive it, hence paused = true.
                Xdotool("key", "--delay", "100", "Escape");
                Step(host, 10);
                paused = true;
                break;
            case "interstitial over a running level":
                Step(host, 30);
                MonetizationManager.instance!.ShowInterstitial(true);
                StepUntil(host, () => Overlay(host).Current is not null, 120, "the interstitial");
                break;
        }

        if (Shots is not null) host.SaveScreenshotOfNextFrame(Path.Combine(Shots, $"ad-{@case.Replace(' ', '-')}-up.png"));
        string before = Clock(host);
        // 90 frames are 1.5 seconds of game time, enough for a running clock of whole seconds to
        // change. The time scale is checked on each frame, so even a one-frame slip fails.
        for (int frame = 0; frame < 90; frame++)
        {
            Step(host);
            Assert.True(GameManager.PausedTimeScale == host.World.Clock.TimeScale, $"time scale {host.World.Clock.TimeScale} under the ad at frame {frame}");
        }
        Assert.Equal(before, Clock(host));
        Assert.False(host.World.IsFocused);

        Assert.True(Overlay(host).CloseFullScreen());
        host.World.GetSystem<AdNetworkSystem>().WaitForReports(TimeSpan.FromSeconds(5));
        // Two frames, about 0.03 seconds, let the game react to the closing while leaving the
        // countdown next to no time to move on.
        Step(host, 2);
        string after = Clock(host);
        if (Shots is not null)
        {
            host.SaveScreenshotOfNextFrame(Path.Combine(Shots, $"ad-{@case.Replace(' ', '-')}-closed.png"));
            // The extra frame writes the picture. The clock text was read before it, so saving
            // shots does not alter the comparison.
            Step(host);
            File.AppendAllText(Path.Combine(Shots, "countdown.txt"), $"{@case}: under the ad {before}, after it closed {after}\n");
        }
        Assert.Equal(before, after);
        Assert.True(host.World.IsFocused);
        Assert.Equal(paused ? GameManager.PausedTimeScale : 1f, host.World.Clock.TimeScale);
        Assert.Equal(paused, Active(host, "PauseMenuPanel"));
    }
}
