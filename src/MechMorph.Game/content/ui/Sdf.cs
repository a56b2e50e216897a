/*
 * Measures how far a point lies from a shape's outline and merges such distances into one shape.
 * The functions keep no state and answer in the units of the points, so a caller scales the result
 * by its pixel size to soften an edge. Star only makes corners, which Polygon then measures.
 */
using System.Numerics;

namespace MechMorph.Game.Content.Ui;

/// <summary>Signed distances in icon space (0..1, y up); negative inside. Icons are unions and cuts of these.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>
    /// The half extents include the rounding: with half 0.15 and radius 0.05, a point 0.2 right of
    /// centre has q.X 0.1 and gets 0.05.
    /// </summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        // Clamping to the ends gives round caps; a and b must differ, or this divides zero by
        // zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Any simple polygon, convex or not.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // One end counts as level with the point and the other does not, so a ray through a
            // shared corner crosses once; an odd number of crossings leaves s negative, whichever
            // way the corners run.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Vector2 Rotate(Vector2 p, Vector2 c, float radians)
    {
        float cs = MathF.Cos(radians), sn = MathF.Sin(radians);
        var d = p - c;
        return c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b turns it inside out, so only points in a and outside b stay negative.
    /// </summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
