/*
 * Builds in-level screen pieces as scene objects under a parent the caller passes in. Element
 * creates and places the object; Label, Button, Bar and the card in Modal start from it and add
 * their own components, while Box puts an Image on an object that already exists. Apart from the
 * shared colours nothing is kept here, so a caller must hold on to what is returned to change it
 * later.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Content.Levels;

/// <summary>Small UI building blocks for the in-level screen: panels, labels, buttons and bars.</summary>
internal static class Hud
{
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.13f, 0.92f);
    public static readonly Color Frame = Color.FromHex(0xFFC21A);
    public static readonly Color ButtonBlue = Color.FromHex(0x2F6FD6);
    public static readonly Color ButtonGreen = Color.FromHex(0x2E9E4F);
    public static readonly Color ButtonRed = Color.FromHex(0xC83A32);
    public static readonly Color ButtonGrey = Color.FromHex(0x4A5260);

    /// <summary>
    /// A null pivot is handed on as it is, leaving the choice to Place.
    /// </summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return o;
    }

    public static Image Box(SceneObject o, Color color, ImageShape shape = ImageShape.RoundedRectangle, float corner = 14f, bool raycast = true)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Element(parent, name, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        // Color.White is not a compile-time constant, so it cannot be the parameter's default;
        // null stands for it.
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Shadow = true;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float fontSize = 30f)
    {
        var o = Element(parent, name, anchor, position, size);
        // The corner radius follows the height, so buttons of different sizes keep the same look:
        // a height of 60 gives 18.
        var img = Box(o, color, corner: size.Y * 0.3f);
        img.OutlineWidth = 3f;
        img.OutlineColor = new Color(1, 1, 1, 0.35f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var label = Label(o, "Label", caption, new(0.5f, 0.5f), Vector2.Zero, size, fontSize);
        // The caption covers the whole button, so it must not be a raycast target, or it could
        // take the pointer in place of the image behind it.
        label.RaycastTarget = false;
        return b;
    }

    /// <summary>A centred modal panel over a dimmed screen; content goes under the returned card.</summary>
    public static (SceneObject Panel, SceneObject Card) Modal(SceneObject canvas, string name, string title, Color titleColor, Vector2 cardSize)
    {
        var panel = new SceneObject(name, canvas);
        panel.AddComponent<RectTransform>().Stretch();
        // The raycast default stays on here, which makes the dim sheet a pointer target over the
        // whole stretched area and not just a tint.
        Box(panel, new Color(0, 0, 0, 0.55f), ImageShape.Rectangle);
        var card = Element(panel, "Card", new(0.5f, 0.5f), Vector2.Zero, cardSize);
        var img = Box(card, PanelColor, corner: 24f);
        img.OutlineWidth = 4f;
        img.OutlineColor = titleColor;
        // Hung from the card's top edge and 40 narrower than it: a card 600 wide gets a title 560
        // wide.
        Label(card, "Title", title, new(0.5f, 1f), new(0, -52), new(cardSize.X - 40, 70), 52, titleColor);
        // The card is a child of the panel, so switching the panel off hides both.
        return (panel, card);
    }

    /// <summary>A horizontal bar with a label on the left; returns its slider.</summary>
    public static Slider Bar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Vector2? pivot = null)
    {
        var o = Element(parent, name, anchor, position, size, pivot);
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        // Value is read on a 0 to 100 scale and starts full; a caller with another range has to
        // change MaxValue too.
        s.MaxValue = 100;
        s.Value = 100;
        s.Interactable = false;
        s.FillColor = fill;
        s.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        return s;
    }
}
