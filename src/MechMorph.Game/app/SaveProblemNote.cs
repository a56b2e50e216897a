using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using System.Numerics;
using MechMorph.Game.Content.Ui;

namespace MechMorph.Game.App;

/// <summary>
/// Tells the player once, on screen, when the run cannot keep their progress (a data folder that is missing, locked
/// by another copy, or unwritable): "Progress cannot be saved: …". The game plays on; the log has the same reason.
/// </summary>
public sealed class SaveProblemNote : Component
{
    public const string Prefix = "Progress cannot be saved: ";

    /// <summary>How long the note stays up, in real seconds.</summary>
    public float ShowSeconds = 15f;

    private SceneObject? _note;
    private double _shownAt;

    /// <summary>The text on screen, or null while no note is up.</summary>
    public string? Shown { get; private set; }

    protected override void OnCreate() => SceneObject.KeepAcrossLoads();

    protected override void OnUpdate()
    {
        if (_note is null)
        {
            if (SceneObject.World.Prefs.SaveProblem is not { } problem) return;
            Shown = Prefix + problem + ".";
            _note = Build(Shown);
            _shownAt = Time.RealTime;
            return;
        }
        if (Time.RealTime - _shownAt < ShowSeconds) return;
        // Said once: the component goes with its note.
        Destroy(_note);
        Shown = null;
        Destroy(SceneObject);
    }

    private static SceneObject Build(string text)
    {
        var canvas = UiKit.Canvas("(note) Progress", sortOrder: 9000);
        canvas.KeepAcrossLoads();
        // A strip along the bottom edge, below the menus' buttons and clear of the banners' top corners; it takes no clicks.
        var band = UiKit.Image(canvas, "SaveProblemBand", UiKit.Bottom, new Vector2(0, 32), new Vector2(900, 36),
            new Color(0.45f, 0.08f, 0.06f, 0.92f), ImageShape.RoundedRectangle, 10f);
        UiKit.Label(band.SceneObject, "SaveProblemText", text, UiKit.Center, Vector2.Zero, new Vector2(880, 32), 16f);
        return canvas;
    }
}
