/*
 * Builds the screen shown between scenes: a camera, a canvas with the title and progress bar, and
 * a LoadingHandler that is given the title object, the bar's fill and the game data. All the work
 * here is layout; what changes while the screen is up is left to that handler.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.App;

namespace MechMorph.Game.Content;

/// <summary>The loading screen: the game's title pulsing over a dusk field, a tag line and the bar.</summary>
internal static class LoadingScene
{
    /// <summary>
    /// The hazard band is 32 stripes of 40 units centred at 20 + 40 * i, from 20 to 1260, so it
    /// covers 0 to 1280 without gaps. Their y of 14 is half the height of 28, which rests the band
    /// on the bottom edge.
    /// </summary>
    public static void Build()
    {
        SceneKit.Camera(new Color(0.08f, 0.05f, 0.1f));
        var canvas = SceneKit.Canvas();
        SceneKit.Backdrop(canvas, new Color(0.11f, 0.07f, 0.14f));
        // A hazard band along the bottom edge, like a hangar door.
        for (int i = 0; i < 32; i++)
            SceneKit.Panel($"Stripe{i}", canvas, new Vector2(0, 0), new Vector2(20 + i * 40, 14), new Vector2(40, 28),
                i % 2 == 0 ? new Color(1f, 0.75f, 0.1f, 0.9f) : new Color(0.08f, 0.08f, 0.08f, 0.9f));

        // Parent of shadow, text and tag line, so the handler's pulse acts on them together.
        var title = new SceneObject("GameTitle", canvas);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(900, 200));
        // The same words at the same size, 4 right and 4 down; change both labels together.
        SceneKit.Label("TitleShadow", title, new Vector2(0.5f, 0.5f), new Vector2(4, -4), new Vector2(900, 120), "MECHMORPH", 110, new Color(0, 0, 0, 0.5f));
        SceneKit.Label("TitleText", title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120), "MECHMORPH", 110, new Color(1f, 0.7f, 0.15f));
        SceneKit.Label("TagLine", title, new Vector2(0.5f, 0.05f), Vector2.Zero, new Vector2(900, 40), "Robot · Car · Tank · Helicopter", 28, new Color(0.9f, 0.9f, 1f));

        var fill = SceneKit.ProgressBar(canvas, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(700, 28),
            new Color(0.05f, 0.04f, 0.07f), new Color(0.35f, 0.85f, 1f));
        SceneKit.Label("LoadingLabel", canvas, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(400, 30), "LOADING", 24, new Color(0.8f, 0.85f, 0.95f));

        var handler = new SceneObject("LoadingHandler").AddComponent<LoadingHandler>();
        handler.GameTitle = title;
        handler.Fill = fill;
        handler.Gdata = GameAssets.Current.GameData;
    }
}
