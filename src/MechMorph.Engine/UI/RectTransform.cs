using System.Numerics;

namespace MechMorph.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), an anchored position of
/// the pivot relative to the anchors, a size added to the anchors' span, and the transform's uniform scale about the
/// pivot. Canvas units are the 1280×720 reference, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Places the element at a fixed size around an anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The element's rectangle before its own scale, in its parent's unscaled space.</summary>
    public Rect LocalRect(Rect parent)
    {
        Vector2 aMin = parent.Min + parent.Size * AnchorMin;
        Vector2 aMax = parent.Min + parent.Size * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Where the element lies on its canvas, scales of it and its ancestors applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            Layout(out var u, out var k, out var o);
            return Rect.FromMinMax(u.Min * k + o, u.Max * k + o);
        }
    }

    /// <summary>Cumulative uniform scale from the canvas down to this element.</summary>
    public float CanvasScale
    {
        get { Layout(out _, out var k, out _); return k; }
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// The element's unscaled rectangle <paramref name="unscaled"/> (in the space its parent lays children out in) and
    /// the map x → k·x + o from that space to the canvas, which includes this element's own scale about its pivot.
    /// Objects without a rectangle in between pass their parent's rectangle through.
    /// </summary>
    internal void Layout(out Rect unscaled, out float k, out Vector2 o)
    {
        var parentRt = ParentRect(out var canvas);
        Rect parentRect;
        float kp;
        Vector2 op;
        if (parentRt is not null)
        {
            parentRt.Layout(out parentRect, out kp, out op);
        }
        else
        {
            parentRect = canvas is not null ? new Rect(0, 0, canvas.Size.X, canvas.Size.Y) : new Rect(0, 0, 1280, 720);
            kp = 1f;
            op = Vector2.Zero;
        }
        unscaled = LocalRect(parentRect);
        float s = OwnScale;
        Vector2 pivot = unscaled.Min + unscaled.Size * Pivot;
        k = kp * s;
        o = op + kp * (1f - s) * pivot;
    }

    private float OwnScale => Transform.LocalScale.X;

    private RectTransform? ParentRect(out Canvas? canvas)
    {
        canvas = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (t.SceneObject.GetComponent<Canvas>() is { } c) { canvas = c; return null; }
            if (rt is not null) return rt;
        }
        return null;
    }
}
