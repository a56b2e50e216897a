/*
 * Builds the start-up screen in a single pass and leaves the running of it to a handler component.
 * The objects that outlive the scene are made first, then the camera and canvas, then the logo,
 * labels and loading bar. At the end the handler receives the three things it works with: the
 * logo's rectangle, the bar's fill and the game data.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.App;

namespace MechMorph.Game.Content;

/// <summary>The first screen: the studio's logo shaking over a night-blue field, the game's name and the loading bar.</summary>
internal static class FirstLoadingScene
{
    public static void Build()
    {
        // Runs with no check for a living game manager, unlike EnsureForDirectStart, so this scene
        // counts on being the first of its run.
        LongLivedObjects.Build();

        SceneKit.Camera(new Color(0.04f, 0.06f, 0.12f));
        var canvas = SceneKit.Canvas();
        SceneKit.Backdrop(canvas, new Color(0.05f, 0.08f, 0.16f));
        // Two soft glows give the field some depth.
        var glow = SceneKit.Panel("Glow", canvas, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(760, 760), new Color(0.15f, 0.3f, 0.6f, 0.12f), ImageShape.Circle);
        glow.RaycastTarget = false;
        SceneKit.Panel("GlowInner", canvas, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(460, 460), new Color(0.25f, 0.45f, 0.85f, 0.12f), ImageShape.Circle);

        // The studio logo: an emblem and its name, moved as one by the shake.
        var logo = new SceneObject("CompanyLogo", canvas);
        var logoRect = logo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(420, 300));
        // Ring, core and monogram share one anchor and so stay concentric. In the 300-high logo,
        // 0.62 puts their centre 186 up; the ring spans 91 to 281, clear of the studio name, which
        // spans 5 to 55.
        var ring = SceneKit.Panel("Ring", logo, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(190, 190), new Color(1f, 0.55f, 0.1f), ImageShape.Circle);
        ring.OutlineWidth = 8f;
        ring.OutlineColor = new Color(1f, 0.85f, 0.4f);
        SceneKit.Panel("Core", logo, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(120, 120), new Color(0.1f, 0.12f, 0.2f), ImageShape.RoundedRectangle).CornerRadius = 24f;
        SceneKit.Label("Monogram", logo, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(120, 120), "TF", 64, new Color(1f, 0.75f, 0.25f));
        SceneKit.Label("StudioName", logo, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(420, 50), "TIN FOX STUDIO", 34, Color.White, shadow: true);

        SceneKit.Label("GameName", canvas, new Vector2(0.5f, 0.26f), Vector2.Zero, new Vector2(800, 60), "MECHMORPH", 54, new Color(0.95f, 0.97f, 1f), shadow: true);
        var fill = SceneKit.ProgressBar(canvas, new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(640, 30),
            new Color(0.08f, 0.1f, 0.18f), new Color(1f, 0.62f, 0.12f));
        SceneKit.Label("Hint", canvas, new Vector2(0.5f, 0.09f), Vector2.Zero, new Vector2(800, 30), "Loading the hangar…", 22, new Color(0.7f, 0.78f, 0.92f));

        var handler = new SceneObject("FirstLoadingHandler").AddComponent<FirstLoadingHandler>();
        // The parent rectangle is handed over, not the emblem, so moving it carries all four
        // children.
        handler.CompanyLogo = logoRect;
        handler.Fill = fill;
        handler.Gdata = GameAssets.Current.GameData;
    }
}
