using System.Numerics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Ui;

/// <summary>Generated backdrop art for the menus: gradients, soft glows, light rays, diagonal stripes.</summary>
public static class UiTextures
{
    private static readonly Dictionary<string, Texture2D> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Top colour to bottom colour.</summary>
    public static Texture2D VerticalGradient(Color top, Color bottom) => Cached($"gradient {top} {bottom}", () =>
    {
        var t = new Texture2D(4, 256, "vertical gradient");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Lerp(top, bottom, y / 255f));
        return t;
    });

    /// <summary>A white spot fading out to the edge (tint it).</summary>
    public static Texture2D RadialGlow => Cached("radial glow", () => Paint(128, 128, p =>
    {
        float d = Vector2.Distance(p, new Vector2(0.5f)) * 2f;
        float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f);
        return new Color(1, 1, 1, a);
    }));

    /// <summary>A soft bright line along the long axis, for the drifting glow strips.</summary>
    public static Texture2D GlowStrip(bool vertical) => Cached(vertical ? "glow strip v" : "glow strip h", () =>
        vertical
            ? Paint(64, 8, p => Strip(p.X, p.Y))
            : Paint(8, 64, p => Strip(p.Y, p.X)));

    private static Color Strip(float across, float along)
    {
        float core = MathF.Exp(-MathF.Pow((across - 0.5f) * 7f, 2f));
        float ends = MathF.Sin(MathF.PI * Math.Clamp(along, 0f, 1f));
        return new Color(1, 1, 1, core * MathF.Pow(ends, 0.7f));
    }

    /// <summary>Sun rays from the centre, for behind title art and prizes.</summary>
    public static Texture2D Rays => Cached("rays", () => Paint(256, 256, p =>
    {
        var d = p - new Vector2(0.5f);
        float ang = MathF.Atan2(d.Y, d.X);
        float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(ang * 9f)), 3f);
        float fade = Math.Clamp(1f - d.Length() * 2f, 0f, 1f);
        return new Color(1, 1, 1, ray * fade * 0.55f);
    }));

    /// <summary>Faint diagonal stripes to lay over a backdrop.</summary>
    public static Texture2D Stripes => Cached("stripes", () =>
    {
        var t = new Texture2D(128, 128, "stripes");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                t.SetPixel(x, y, new Color(1, 1, 1, (x + y) % 32 < 12 ? 0.06f : 0f));
        return t;
    });

    /// <summary>A locked level tile: a dark slate square with a lock in the middle (the tile's lock art).</summary>
    public static Texture2D LockedTile => Cached("locked tile", () => Paint(192, 192, p =>
    {
        var q = new Vector2(p.X, 1f - p.Y);
        float box = Sdf.Box(q, new Vector2(0.5f), new Vector2(0.47f), 0.12f);
        float inside = Math.Clamp(0.5f - box * 192f, 0f, 1f);
        float rim = Math.Clamp(0.5f - MathF.Abs(box + 0.02f) * 192f + 4f, 0f, 1f);
        var lockP = (q - new Vector2(0.5f, 0.44f)) / 0.5f + new Vector2(0.5f);
        float lockA = Math.Clamp(0.5f - UiIcons.Distance(IconKind.Lock, lockP) * 96f, 0f, 1f);
        var fill = Color.Lerp(Color.FromHex(0x4A5568), Color.FromHex(0x2A3140), p.Y);
        var c = Color.Lerp(fill, Color.FromHex(0x8C97A8), rim * 0.8f);
        c = Color.Lerp(c, Color.FromHex(0xB8C2D0), lockA);
        return c with { A = inside };
    }));

    private static Texture2D Paint(int w, int h, Func<Vector2, Color> f)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, f(new Vector2((x + 0.5f) / w, (y + 0.5f) / h)));
        return t;
    }

    private static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            t = make();
            t.Apply();
            Cache[key] = t;
            return t;
        }
    }
}
