/*
 * Turns each icon kind into a white texture whose alpha follows a signed distance function. Get
 * looks in the shared Cache under Gate; on a miss, Shape picks the function and Render samples it
 * once per pixel. Distance evaluates the same function without making a texture, which lets
 * UiTextures draw the lock into its own tile. The larger shapes have their own methods, built from
 * the Sdf helpers like the inline ones.
 */
using System.Numerics;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Ui.Sdf;

namespace MechMorph.Game.Content.Ui;

/// <summary>
/// Icons drawn in code from signed distance shapes: white with soft edges on transparent, so an image's colour
/// tints them. Each is made once and shared.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Both the texture's side in pixels and the factor that turns icon-space distances into
    /// pixels, so edges stay one pixel soft if it changes.
    /// </summary>
    public const int Size = 128;
    private static readonly Dictionary<IconKind, Texture2D> Cache = new();
    private static readonly object Gate = new();

    public static Texture2D Get(IconKind kind)
    {
        // Drawing happens inside the lock, so two threads asking for the same kind get one
        // texture; the second waits and then finds it cached. The entry is stored only after
        // drawing succeeds, so a failure leaves nothing behind.
        lock (Gate)
        {
            if (Cache.TryGetValue(kind, out var t)) return t;
            t = Render($"icon {kind}", Shape(kind));
            Cache[kind] = t;
            return t;
        }
    }

    /// <summary>Signed distance to the icon shape at a point in icon space (0..1, y up); negative inside.</summary>
    public static float Distance(IconKind kind, Vector2 p) => Shape(kind)(p);

    private static Texture2D Render(string name, Func<Vector2, float> sdf)
    {
        var tex = new Texture2D(Size, Size, name) { Smooth = true };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples pixel centres and flips y, since icon space runs upward: row 0 reads y =
                // 1 - 0.5/128, about 0.996, the top of the icon.
                var p = new Vector2((x + 0.5f) / Size, 1f - (y + 0.5f) / Size);
                // The distance in pixels becomes coverage: 0.5 on the outline, 0.25 a quarter
                // pixel outside, and 0 from half a pixel out.
                float a = Math.Clamp(0.5f - sdf(p) * Size, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return tex;
    }

    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// Coordinates are fractions of the icon, y up. Subtracting a little from a Polygon grows it
    /// and rounds its corners. Intersect with a plain difference keeps one side of a line: in Lock,
    /// 0.55 - p.Y is negative above 0.55, leaving only the upper arc of the ring. The last arm
    /// draws the Person, and a kind without its own arm gets it too.
    /// </summary>
    private static Func<Vector2, float> Shape(IconKind kind) => kind switch
    {
        IconKind.Play => p => Polygon(p, [new(0.32f, 0.18f), new(0.32f, 0.82f), new(0.84f, 0.5f)]) - 0.02f,
        IconKind.Gear => Gear,
        IconKind.Info => p => Union(Union(Circle(p, new(0.5f, 0.78f), 0.085f), Box(p, new(0.5f, 0.42f), new(0.075f, 0.2f), 0.03f)),
            Union(Box(p, new(0.5f, 0.2f), new(0.16f, 0.045f), 0.02f), Box(p, new(0.44f, 0.6f), new(0.13f, 0.04f), 0.02f))),
        IconKind.Trophy => Trophy,
        IconKind.Star => p => Polygon(p, Star(new(0.5f, 0.47f), 0.44f, 0.19f)) - 0.01f,
        IconKind.Shield => p => Cut(Polygon(p, [new(0.5f, 0.9f), new(0.82f, 0.77f), new(0.78f, 0.42f), new(0.5f, 0.1f), new(0.22f, 0.42f), new(0.18f, 0.77f)]),
            Union(Segment(p, new(0.35f, 0.5f), new(0.46f, 0.37f), 0.05f), Segment(p, new(0.46f, 0.37f), new(0.67f, 0.65f), 0.05f))),
        IconKind.Grid => p => MathF.Min(MathF.Min(Box(p, new(0.3f, 0.3f), new(0.15f), 0.05f), Box(p, new(0.7f, 0.3f), new(0.15f), 0.05f)),
            MathF.Min(Box(p, new(0.3f, 0.7f), new(0.15f), 0.05f), Box(p, new(0.7f, 0.7f), new(0.15f), 0.05f))),
        IconKind.Power => p => Union(Cut(Ring(p, new(0.5f, 0.45f), 0.28f, 0.06f), Box(p, new(0.5f, 0.82f), new(0.15f, 0.25f))),
            Segment(p, new(0.5f, 0.48f), new(0.5f, 0.86f), 0.06f)),
        IconKind.Music => p => MathF.Min(MathF.Min(Circle(p, new(0.32f, 0.26f), 0.11f), Circle(p, new(0.7f, 0.34f), 0.11f)),
            MathF.Min(MathF.Min(Box(p, new(0.405f, 0.54f), new(0.032f, 0.28f)), Box(p, new(0.785f, 0.62f), new(0.032f, 0.28f))),
                Polygon(p, [new(0.373f, 0.84f), new(0.817f, 0.92f), new(0.817f, 0.78f), new(0.373f, 0.7f)]))),
        IconKind.Speaker => p => Union(SpeakerBody(p), Waves(p)),
        IconKind.Muted => p => Union(SpeakerBody(p),
            Union(Segment(p, new(0.64f, 0.36f), new(0.88f, 0.64f), 0.045f), Segment(p, new(0.64f, 0.64f), new(0.88f, 0.36f), 0.045f))),
        IconKind.Lock => p => Cut(Union(Box(p, new(0.5f, 0.35f), new(0.27f, 0.21f), 0.05f),
                Intersect(Ring(p, new(0.5f, 0.58f), 0.17f, 0.055f), 0.55f - p.Y)),
            Union(Circle(p, new(0.5f, 0.4f), 0.055f), Box(p, new(0.5f, 0.3f), new(0.024f, 0.08f)))),
        IconKind.Coin => p => Cut(Cut(Circle(p, C, 0.44f), Ring(p, C, 0.34f, 0.025f)), Polygon(p, Star(new(0.5f, 0.49f), 0.2f, 0.085f))),
        IconKind.Video => p => Cut(Union(Box(p, new(0.4f, 0.5f), new(0.27f, 0.21f), 0.06f), Polygon(p, [new(0.62f, 0.5f), new(0.9f, 0.72f), new(0.9f, 0.28f)]) - 0.01f),
            Polygon(p, [new(0.32f, 0.37f), new(0.32f, 0.63f), new(0.52f, 0.5f)])),
        IconKind.ArrowLeft => p => Union(Segment(p, new(0.62f, 0.84f), new(0.33f, 0.5f), 0.085f), Segment(p, new(0.33f, 0.5f), new(0.62f, 0.16f), 0.085f)),
        IconKind.ArrowRight => p => Union(Segment(p, new(0.38f, 0.84f), new(0.67f, 0.5f), 0.085f), Segment(p, new(0.67f, 0.5f), new(0.38f, 0.16f), 0.085f)),
        IconKind.Back => p => MathF.Min(Segment(p, new(0.24f, 0.5f), new(0.8f, 0.5f), 0.07f),
            MathF.Min(Segment(p, new(0.24f, 0.5f), new(0.48f, 0.75f), 0.07f), Segment(p, new(0.24f, 0.5f), new(0.48f, 0.25f), 0.07f))),
        IconKind.Check => p => Union(Segment(p, new(0.2f, 0.5f), new(0.42f, 0.27f), 0.08f), Segment(p, new(0.42f, 0.27f), new(0.82f, 0.72f), 0.08f)),
        IconKind.Cross => p => Union(Segment(p, new(0.26f, 0.26f), new(0.74f, 0.74f), 0.08f), Segment(p, new(0.26f, 0.74f), new(0.74f, 0.26f), 0.08f)),
        _ => p => Union(Circle(p, new(0.5f, 0.68f), 0.17f), Box(p, new(0.5f, 0.2f), new(0.31f, 0.17f), 0.15f)),
    };

    private static float Gear(Vector2 p)
    {
        float d = Circle(p, C, 0.29f);
        for (int k = 0; k < 8; k++)
        {
            // Turning the point back by k eighths lets the one box at the top serve as every
            // tooth; for k = 2 it appears a quarter turn anticlockwise, at the left. The box
            // starts at y 0.70, inside the disc's edge at 0.79, so each tooth joins the body.
            var q = Rotate(p, C, -MathF.PI * 2 * k / 8);
            d = Union(d, Box(q, new(0.5f, 0.79f), new(0.075f, 0.09f), 0.025f));
        }
        return Cut(d, Circle(p, C, 0.12f));
    }

    private static float Trophy(Vector2 p)
    {
        // The box forms the upper cup; the circle, kept only below y 0.74, adds a bowl reaching
        // down to 0.39, where it overlaps the stem's top at 0.42.
        float cup = Union(Box(p, new(0.5f, 0.74f), new(0.23f, 0.1f), 0.02f), Intersect(Circle(p, new(0.5f, 0.62f), 0.23f), p.Y - 0.74f));
        // Each ring is cut 0.03 inside the cup's side (0.3 against 0.27 on the left), so its ends
        // meet the cup without showing inside it.
        float handles = Union(Intersect(Ring(p, new(0.27f, 0.64f), 0.1f, 0.032f), p.X - 0.3f),
            Intersect(Ring(p, new(0.73f, 0.64f), 0.1f, 0.032f), 0.7f - p.X));
        float stem = Box(p, new(0.5f, 0.33f), new(0.055f, 0.09f));
        float foot = Box(p, new(0.5f, 0.18f), new(0.19f, 0.055f), 0.02f);
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    }

    /// <summary>
    /// Shared by Speaker and Muted so both show the same body; the box runs to x 0.31 and the cone
    /// starts at 0.28, so they overlap.
    /// </summary>
    private static float SpeakerBody(Vector2 p) => Union(Box(p, new(0.22f, 0.5f), new(0.09f, 0.13f), 0.02f),
        Polygon(p, [new(0.28f, 0.63f), new(0.52f, 0.84f), new(0.52f, 0.16f), new(0.28f, 0.37f)]));

    private static float Waves(Vector2 p)
    {
        // Negative only right of x 0.6 and within a widening fan, 0.22 either side of the middle
        // at x 0.7. This trims both rings to arcs and keeps them clear of the cone, which ends at
        // 0.52.
        float wedge = MathF.Max(0.6f - p.X, MathF.Abs(p.Y - 0.5f) - (p.X - 0.5f) * 1.1f);
        return Intersect(Union(Ring(p, new(0.5f, 0.5f), 0.17f, 0.04f), Ring(p, new(0.5f, 0.5f), 0.32f, 0.04f)), wedge);
    }
}
