using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Content.Ui;

/// <summary>
/// Builds the menus' UI on the engine canvas: every screen is made of these framed panels, large lipped buttons,
/// round icon buttons, labels and icons, so the screens share one look. Positions are canvas units (1280×720
/// reference, y up) relative to the anchor in the parent's rectangle.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty UI element (a group to show, hide or tween).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        return o;
    }

    /// <summary>An element covering its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch(inset);
        return o;
    }

    public static Image Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, float cornerRadius = 12f, bool raycast = false)
    {
        var img = Element(parent, name, anchor, position, size).AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A full-cover image; with <paramref name="texture"/> it is stretched over the parent.</summary>
    public static Image Backdrop(SceneObject parent, string name, Color color, Texture2D? texture = null, bool raycast = false)
    {
        var img = Fill(parent, name).AddComponent<Image>();
        img.Color = color;
        img.Sprite = texture;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool shadow = true)
    {
        var t = Element(parent, name, anchor, position, size).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? UiTheme.Text;
        t.Alignment = align;
        t.Shadow = shadow;
        return t;
    }

    public static Image Icon(SceneObject parent, string name, IconKind icon, Vector2 anchor, Vector2 position, float size,
        Color? color = null)
    {
        var img = Image(parent, name, anchor, position, new Vector2(size), color ?? UiTheme.Text);
        img.Sprite = UiIcons.Get(icon);
        return img;
    }

    /// <summary>
    /// A screen-wide dim layer that swallows the pointer, with a framed card centred on it. The returned layer is the
    /// panel to show and hide; the card is its first child (the part that animates in and out).
    /// </summary>
    public static SceneObject ModalPanel(SceneObject canvas, string name, string title, Vector2 cardSize, out SceneObject body,
        Vector2 cardOffset = default)
    {
        var layer = Fill(canvas, name);
        var dim = layer.AddComponent<Image>();
        dim.Color = UiTheme.Dim;
        dim.RaycastTarget = true;
        var card = Card(layer, name + "Card", Center, cardOffset, cardSize, title, out body);
        card.Transform.SetSiblingIndex(0);
        return layer;
    }

    /// <summary>
    /// A framed card: drop shadow, gold frame, dark fill, a title ribbon across the top. Children go into
    /// <paramref name="body"/>, the area under the ribbon.
    /// </summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string? title, out SceneObject body)
    {
        var card = Element(parent, name, anchor, position, size);
        Image(card, "Shadow", Center, new Vector2(6, -10), size + new Vector2(10, 10), UiTheme.PanelShadow,
            ImageShape.RoundedRectangle, 30f);
        var frame = Image(card, "Frame", Center, Vector2.Zero, size, UiTheme.PanelFrame, ImageShape.RoundedRectangle, 28f, raycast: true);
        frame.OutlineWidth = 3f;
        frame.OutlineColor = Color.FromHex(0x8A5A0C);
        Image(card, "Fill", Center, Vector2.Zero, size - new Vector2(16, 16), UiTheme.PanelFill, ImageShape.RoundedRectangle, 22f);
        var inner = Image(card, "Inner", Center, new Vector2(0, title is null ? 0 : -28), size - new Vector2(40, title is null ? 40 : 96),
            UiTheme.PanelInner, ImageShape.RoundedRectangle, 16f);
        body = inner.SceneObject;
        if (title is not null)
        {
            var ribbon = Image(card, "Ribbon", Top, new Vector2(0, -4), new Vector2(MathF.Min(size.X - 60, 460), 64),
                UiTheme.PanelHeader, ImageShape.RoundedRectangle, 20f);
            ribbon.OutlineWidth = 3f;
            ribbon.OutlineColor = UiTheme.PanelFrame;
            Label(ribbon.SceneObject, "Title", title.ToUpperInvariant(), Center, Vector2.Zero, new Vector2(440, 60), 34f);
        }
        return card;
    }

    /// <summary>
    /// A large button: a darker lip under a rounded face, a gloss band, an optional icon and a label. The
    /// object named <paramref name="name"/> carries the <see cref="Button"/>; clicking anywhere on it presses it.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style, Action? onClick = null, IconKind? icon = null, float fontSize = 34f)
    {
        var root = Element(parent, name, anchor, position, size);
        var lip = root.AddComponent<Image>();
        lip.Shape = ImageShape.RoundedRectangle;
        lip.CornerRadius = MathF.Min(24f, size.Y / 2.2f);
        lip.Color = style.Lip;
        var face = Image(root, "Face", Center, new Vector2(0, 4), size - new Vector2(0, 8), style.Face,
            ImageShape.RoundedRectangle, lip.CornerRadius, raycast: true);
        face.OutlineWidth = 2f;
        face.OutlineColor = style.Lip;
        Image(face.SceneObject, "Gloss", Top, new Vector2(0, -size.Y * 0.16f), new Vector2(size.X - 24, size.Y * 0.26f),
            new Color(1, 1, 1, 0.18f), ImageShape.RoundedRectangle, size.Y * 0.12f);
        float textLeft = 0f;
        if (icon is { } k)
        {
            float s = MathF.Min(size.Y * 0.62f, 64f);
            bool iconOnly = string.IsNullOrEmpty(label);
            Icon(face.SceneObject, "Icon", k, iconOnly ? Center : Left, iconOnly ? Vector2.Zero : new Vector2(18 + s / 2, 0), s, style.Label);
            textLeft = iconOnly ? 0 : s + 12;
        }
        if (!string.IsNullOrEmpty(label))
            Label(face.SceneObject, "Label", label, Center, new Vector2(textLeft / 2, 0), new Vector2(size.X - textLeft - 16, size.Y - 8),
                fontSize, style.Label, shadow: style.Label != UiTheme.TextDark);
        var b = root.AddComponent<Button>();
        b.TargetGraphic = face;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round button holding one icon (settings, info, arrows, switches).</summary>
    public static Button RoundButton(SceneObject parent, string name, IconKind icon, Vector2 anchor, Vector2 position, float diameter,
        ButtonStyle style, Action? onClick = null)
    {
        var root = Element(parent, name, anchor, position, new Vector2(diameter));
        var lip = root.AddComponent<Image>();
        lip.Shape = ImageShape.Circle;
        lip.Color = style.Lip;
        var face = Image(root, "Face", Center, new Vector2(0, 4), new Vector2(diameter - 6), style.Face, ImageShape.Circle, raycast: true);
        face.OutlineWidth = 2f;
        face.OutlineColor = style.Lip;
        Image(face.SceneObject, "Gloss", Top, new Vector2(0, -diameter * 0.2f), new Vector2(diameter * 0.55f, diameter * 0.22f),
            new Color(1, 1, 1, 0.2f), ImageShape.RoundedRectangle, diameter * 0.1f);
        Icon(face.SceneObject, "Icon", icon, Center, Vector2.Zero, diameter * 0.56f, style.Label);
        var b = root.AddComponent<Button>();
        b.TargetGraphic = face;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A pill showing an icon and a value (the coin counter).</summary>
    public static Text Counter(SceneObject parent, string name, IconKind icon, Color iconColor, Vector2 anchor, Vector2 position,
        float width = 220f)
    {
        var pill = Image(parent, name + "Pill", anchor, position, new Vector2(width, 64), new Color(0, 0, 0, 0.45f),
            ImageShape.RoundedRectangle, 32f);
        pill.OutlineWidth = 2f;
        pill.OutlineColor = UiTheme.PanelFrame;
        Icon(pill.SceneObject, name + "Icon", icon, Left, new Vector2(32, 0), 52f, iconColor);
        return Label(pill.SceneObject, name, "0", Center, new Vector2(26, 0), new Vector2(width - 70, 56), 34f, UiTheme.TextGold);
    }
}
