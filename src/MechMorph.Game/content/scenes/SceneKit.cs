/*
 * Builds the plain objects a screen is made of and hands them back for the caller to adjust; it
 * keeps no state of its own. A scene makes a canvas first, because the other UI builders need a
 * parent object to hang from. Each of those creates a child, gives it a RectTransform, then adds
 * the visible component and returns that component, not the object. The progress bar and the
 * button reuse the panel and label builders for their track and caption.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Content;

/// <summary>Small builders the screen scenes share: a camera, a canvas, labels, panels, bars and buttons.</summary>
internal static class SceneKit
{
    /// <summary>
    /// Sets only the clear colour, so position, field of view and clear mode stay at the
    /// component's defaults until the caller changes them.
    /// </summary>
    public static Camera Camera(Color clear)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.ClearColor = clear;
        return c;
    }

    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    public static Image Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        // Left out of raycasts so that a decorative panel does not take pointer hits meant for a
        // button.
        img.RaycastTarget = false;
        return img;
    }

    public static Image Backdrop(SceneObject parent, Color color)
    {
        var o = new SceneObject("Background", parent);
        o.AddComponent<RectTransform>().Stretch();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, bool shadow = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Shadow = shadow;
        return t;
    }

    /// <summary>A rounded track with a filled bar inside; returns the bar, whose fill amount starts at 0.</summary>
    public static Image ProgressBar(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color track, Color fill)
    {
        var back = Panel("BarBack", parent, anchor, position, size, track, ImageShape.RoundedRectangle);
        // Half the height turns the ends into half circles: a track 40 high gets a radius of 20.
        back.CornerRadius = size.Y / 2f;
        back.OutlineWidth = 2f;
        back.OutlineColor = new Color(1, 1, 1, 0.35f);
        var o = new SceneObject("Fill", back.SceneObject);
        o.AddComponent<RectTransform>().Stretch(4f);
        var bar = o.AddComponent<Image>();
        bar.Color = fill;
        bar.Shape = ImageShape.RoundedRectangle;
        // The 4 unit inset at top and bottom takes 8 off the height, so a 40 high track holds a 32
        // high bar with radius 16. Change this together with the Stretch value above; a track must
        // be higher than 8 to keep the radius positive.
        bar.CornerRadius = (size.Y - 8f) / 2f;
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        return bar;
    }

    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color color, Action onClick)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = ImageShape.RoundedRectangle;
        img.CornerRadius = 16f;
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        // The caption is a child with the button's own size, centred on it, so it moves with the
        // button. The font size is fixed at 30 and does not follow the button's size.
        Label(name + "Label", o, new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, 30, Color.White);
        return b;
    }
}
