/*
 * Checks when the opening scenes do their work, by running a headless host to just before and just
 * after a moment and reading the ad journal, the analytics lines and the scene name on both sides.
 * In the first scene ads load at two seconds, banners and events come at three, and the main menu
 * follows at seven. That scene waits in game time while the loading scene waits in real time, so
 * the tests slow the game clock to tell the two apart. The second class samples the logo, the fill
 * bar and the title step by step to check their animation.
 */
using MechMorph.Engine;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests;

public sealed class BootFlowTests
{
    /// <summary>
    /// The journal also records other ad calls. Filtering by these prefixes leaves just the loading
    /// steps, so their order can be compared exactly.
    /// </summary>
    private static readonly string[] LoadStepPrefixes = { "video.init", "interstitial.load", "video.banner.position", "rewarded.load" };

    [Fact]
    public void Boot_PreparesEveryAdKindAtTwoSeconds_InTheHookOrder()
    {
        using var host = TestGame.Host();
        // Stops at 1.95 seconds, and the next run ends at 2.05, so the ads must be prepared inside
        // that tenth of a second around two.
        host.Boot().RunFor(1.95f);
        Assert.DoesNotContain(host.Ads().Journal, c => LoadStepPrefixes.Any(c.StartsWith));

        host.RunFor(0.1f);
        var loads = host.Ads().Journal.Where(c => LoadStepPrefixes.Any(c.StartsWith)).ToArray();
        // The comparison is ordered: interstitials and rewarded videos are requested from the high
        // tier down to the low one, and the banner position falls between the two groups.
        Assert.Equal(new[]
        {
            "video.init mmsim-video-4417 test=False",
            "interstitial.load mmsim/high/interstitial", "interstitial.load mmsim/med/interstitial", "interstitial.load mmsim/low/interstitial",
            "video.banner.position TopLeft",
            "rewarded.load mmsim/high/rewarded", "rewarded.load mmsim/med/rewarded", "rewarded.load mmsim/low/rewarded",
        }, loads);
        // The big-banner step only assigns positions: index 0 is top-left on every tier.
        var m = TestGame.Mediation;
        Assert.All(new[] { m.High!, m.Med!, m.Low! }, t => Assert.Equal(AdScreenPosition.TopLeft, t.BigBannerAdPositions));
        Assert.All(new[] { m.High!, m.Med!, m.Low! }, t => Assert.Equal(AdScreenPosition.TopLeft, t.BannerAdPositions));
    }

    [Fact]
    public void Boot_ShowsTheFirstLoadingPlacementsAndEventsAtThreeSeconds_AndTheMainMenuAtSeven()
    {
        using var host = TestGame.Host();
        // The same bracket around three seconds: nothing may be created or sent by 2.95, and
        // everything below must be there by 3.05.
        host.Boot().RunFor(2.95f);
        Assert.DoesNotContain(host.Ads().Journal, c => c.StartsWith("banner.create"));
        Assert.Empty(host.AnalyticsLines());

        host.RunFor(0.1f);
        host.Settle();
        var m = TestGame.Mediation;
        Assert.Equal(AdScreenPosition.TopRight, m.High!.bannerAd!.Position);
        Assert.True(m.High.bannerAd.IsShowing);
        Assert.Equal(new AdSize(320, 50), m.High.bannerAd.Size);
        Assert.Equal(AdScreenPosition.TopLeft, m.High.bigbannerAd!.Position);
        Assert.Equal(new AdSize(300, 250), m.High.bigbannerAd.Size);
        Assert.True(m.High.bigbannerAd.IsShowing);
        var lines = host.AnalyticsLines();
        Assert.Equal(2, lines.Length);
        // Looks for a part of the line only, because other fields come before the kind.
        Assert.Contains("\"kind\":\"design\",\"event\":\"First Loading\"", lines[0]);
        Assert.Contains("\"kind\":\"progression\",\"status\":\"start\",\"part1\":\"First Loading\"", lines[1]);

        // 2.95, 0.1 and 3.9 add up to 6.95 seconds, so the first scene must still be up, and the
        // menu has to follow within the next 0.3.
        host.RunFor(3.9f);
        Assert.Equal("FirstLoading", host.SceneName);
        host.RunUntil(() => host.SceneName == "MainMenu", 0.3f, "The main menu");
        Assert.InRange(host.World.Clock.GameTime, 7.0, 7.1);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void FirstLoadingWait_FollowsTheTimeScale_SoItStandsAlmostStillOutOfFocus()
    {
        using var host = TestGame.Host();
        host.Boot().RunFor(1f);
        // Out of focus the time scale is 0.0001, so ten seconds add only about 0.001 to the game
        // time. Some six seconds of the wait are then left, which the limit of 6.5 below just
        // covers.
        host.Focus(false);
        host.RunFor(10f);
        Assert.Equal("FirstLoading", host.SceneName);
        host.Focus(true);
        host.RunUntil(() => host.SceneName == "MainMenu", 6.5f, "The main menu after focus came back");
    }

    [Theory]
    [InlineData(true, "CharacterSelection", 4.0)]
    [InlineData(false, "Gameplay", 2.0)]
    public void LoadingScreen_GoesOnByMainToLevel_AfterItsWaitInRealTime(bool mainToLevel, string next, double seconds)
    {
        using var host = TestGame.Host();
        host.LoadScene("MainMenu").Step();
        var gm = TestGame.Manager;
        gm.MainToLevel = mainToLevel;
        // Paused game time must not stretch the loading screen's wait.
        gm.isGamePaused(true);
        gm.ChangeScene("Loading");
        host.Step();
        Assert.Equal("Loading", host.SceneName);
        // Measured from when the loading scene is up, not from the scene change, so the tolerance
        // of 0.1 seconds has to cover only a few frames.
        double start = host.World.Clock.RealTime;
        host.Step();
        // The flag serves one trip. It is already cleared here, yet the true row still ends in
        // character selection, so the loading screen has to read it before clearing it.
        Assert.False(gm.MainToLevel);
        // The limit is loose so that a late change still arrives; the range check on the next line
        // is what holds the wait to its length.
        host.RunUntil(() => host.SceneName == next, (float)seconds + 1f, next);
        Assert.InRange(host.World.Clock.RealTime - start, seconds, seconds + 0.1);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Fact]
    public void LoadingScreen_ShowsTheBigBannerAndSendsSecondLoading()
    {
        using var host = TestGame.Host();
        host.LoadScene("Loading").Step(2);
        host.Settle();
        Assert.True(TestGame.Mediation.High!.bigbannerAd!.IsShowing);
        Assert.Contains(host.AnalyticsLines(), l => l.Contains("\"event\":\"Second Loading\""));
    }
}

public sealed class LoadingLookTests
{
    [Fact]
    public void FirstLoading_ShakesTheLogoAroundItsPlace_AndFillsTheBarBySevenSeconds()
    {
        using var host = TestGame.Host();
        host.Boot().Step();
        var handler = host.Find<MechMorph.Game.App.FirstLoadingHandler>()!;
        var origin = System.Numerics.Vector2.Zero; // where the scene places it
        var offsets = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            offsets.Add((handler.CompanyLogo.AnchoredPosition - origin).Length());
        }
        Assert.True(offsets.Max() > 1f, "The logo does not shake.");
        // The strength is 5, and the extra 0.01 allows for float rounding in the length.
        Assert.True(offsets.Max() <= 5.01f, "The logo shakes further than its strength.");
        Assert.InRange(handler.Fill.FillAmount, 0.1f, 0.6f);
        host.RunFor(6f);
        Assert.Equal(1f, handler.Fill.FillAmount, 3);
        // The shake must end exactly on the starting place, or the logo would stay slightly off.
        Assert.Equal(origin, handler.CompanyLogo.AnchoredPosition);
    }

    [Fact]
    public void Loading_PulsesTheTitleBetweenFullAndNinetyFivePercent()
    {
        using var host = TestGame.Host();
        host.LoadScene("Loading").Step();
        var title = host.Find<MechMorph.Game.App.LoadingHandler>()!.GameTitle.Transform;
        var scales = new List<float>();
        // The samples must run past the smallest size and into the growth after it, because the
        // last one is compared with the minimum below.
        for (int i = 0; i < 110; i++)
        {
            host.Step();
            scales.Add(title.LocalScale.X);
        }
        // Rounding may take the scale a little under 0.95, and a step may miss the exact turning
        // point, so the lowest sample may lie up to 0.96.
        Assert.InRange(scales.Min(), 0.949f, 0.96f);
        Assert.True(scales[^1] > scales.Min(), "The title does not scale back up.");
    }
}
