using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.UI;
using MechMorph.Game.Tests.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Menus;

/// <summary>No control, bar or line of text of a screen lies under a banner that screen shows.</summary>
public sealed class BannerLayoutTests
{
    public static TheoryData<string> Screens => new()
    {
        "main menu", "settings", "information", "exit", "leaderboard", "name",
        "character selection", "level selection", "level", "pause", "level complete", "level fail", "time-out offer",
    };

    private static HeadlessHost Open(string screen)
    {
        switch (screen)
        {
            case "main menu": return Menu(null);
            case "settings": return Menu("SettingsButton");
            case "information": return Menu("InfoButton");
            case "exit": return Menu("ExitButton");
            case "leaderboard": return Menu("LeaderboardButton");
            case "name": return Menu("NameButton");
            case "character selection": return Shown(MenuHost.Start("CharacterSelection"));
            case "level selection": return Shown(MenuHost.Start("LevelSelection"));
        }
        var host = GameplayHost.Start(1);
        host.RunFor(7f); // past the objective pop-up
        switch (screen)
        {
            case "pause": host.Click("PauseButton"); break;
            case "level complete": GameplayHost.Ui.OnShowLevelCompletePanel(); break;
            case "level fail": GameplayHost.Ui.OnShowLevelFailPanel(); break;
            case "time-out offer": GameplayHost.Ui.WatchVideoPanel(); break;
        }
        host.CloseAds();
        host.RunFor(1f);
        return host;
    }

    // Coming from the main menu, whose hooks leave the banner up and the big banner hidden.
    private static HeadlessHost Shown(HeadlessHost host)
    {
        TestGame.Manager.MainMenuStart();
        host.Settle(2);
        return host;
    }

    private static HeadlessHost Menu(string? button)
    {
        var host = MenuHost.Start("MainMenu");
        // The banners as the screen before the menu leaves them: the first-loading screen shows both.
        TestGame.Manager.FirstLoadingStart();
        host.Settle(2);
        if (button is not null)
        {
            host.Click(button);
            if (button == "LeaderboardButton" && !host.IsActive("LeaderBoardPannel")) { host.RunFor(1f); host.Click(button); }
        }
        host.Settle(2);
        host.RunFor(1f);
        return host;
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        var c = rt.Canvas!;
        var r = rt.CanvasRect;
        var a = c.CanvasToScreen(r.Min);
        var b = c.CanvasToScreen(r.Max);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    // Where a line's letters fall: a generous 0.62 em a character, placed by the alignment and never wider or
    // taller than its rectangle (a line does not fill a wide label, and the banner may sit beside it).
    private static Rect Inked(Text t, Rect r)
    {
        float scale = r.Height / t.Rect!.CanvasRect.Height;
        float w = MathF.Min(r.Width, t.Value.Length * t.FontSize * 0.62f * scale);
        float h = MathF.Min(r.Height, t.FontSize * 1.2f * scale);
        string a = t.Alignment.ToString();
        float x = a.EndsWith("Left") ? r.X : a.EndsWith("Right") ? r.X + r.Width - w : r.X + (r.Width - w) / 2;
        // Screen rows grow downwards: "Upper" is the smaller y.
        float y = a.StartsWith("Upper") ? r.Y : a.StartsWith("Lower") ? r.Y + r.Height - h : r.Y + (r.Height - h) / 2;
        return new Rect(x, y, w, h);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 1 && b.X < a.X + a.Width - 1 && a.Y < b.Y + b.Height - 1 && b.Y < a.Y + a.Height - 1;

    [Theory]
    [MemberData(nameof(Screens))]
    public void NothingTheScreenOffers_LiesUnderItsBanners(string screen)
    {
        using var host = Open(screen);
        var banners = host.World.FindObjectsOfType<RectTransform>()
            .Where(rt => rt.SceneObject.Name is "AdBanner" or "AdBigBanner" && rt.SceneObject.ActiveInHierarchy)
            .Select(rt => (rt.SceneObject.Name, Rect: ScreenRect(rt)))
            .ToList();
        var screenArea = host.World.Input.ScreenSize.X * host.World.Input.ScreenSize.Y;
        var covered = new List<string>();
        foreach (var g in host.World.FindObjectsOfType<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Rect is not { Canvas: { } canvas } rt || canvas.SortOrder >= AdOverlayLayer.CanvasSortOrder) continue;
            bool control = g.SceneObject.GetComponentInParent<Selectable>() is not null || g.SceneObject.GetComponentInParent<Slider>() is not null;
            bool text = g is Text { Value.Length: > 0 };
            // A plate a label stands on (a title's ribbon, a counter's box) belongs to the text.
            bool plate = g is Image && g.Transform.Children.Any(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<Text>() is { Value.Length: > 0 });
            if (!control && !text && !plate) continue;
            var r = g is Text t ? Inked(t, ScreenRect(rt)) : ScreenRect(rt);
            if (r.Width * r.Height > screenArea * 0.4f) continue; // a backdrop
            foreach (var (name, b) in banners)
                if (Overlap(r, b)) covered.Add($"{g.SceneObject.Name} under {name}");
        }
        Assert.True(banners.Count > 0, "the screen shows a banner");
        Assert.True(covered.Count == 0, string.Join("; ", covered.Distinct()));
    }
}
