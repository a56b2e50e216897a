/*
 * Holds the fixed colours and button styles that UiKit applies when it builds panels, labels and
 * buttons, so a change here reaches the screens made with it. ButtonStyle takes its label colours
 * from UiTheme, which must not read ButtonStyle back, or static initialisation would become
 * circular.
 */
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Ui;

/// <summary>The menus' shared palette: deep steel-blue backdrops, warm gold frames, bright candy buttons.</summary>
public static class UiTheme
{
    public static readonly Color BackdropTop = Color.FromHex(0x0E1B33);
    public static readonly Color BackdropBottom = Color.FromHex(0x1F3F6B);
    /// <summary>
    /// Its alpha of 0.72 lets 28% of the screen behind a modal panel show through.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);

    public static readonly Color PanelFill = Color.FromHex(0x16284A);
    public static readonly Color PanelInner = Color.FromHex(0x1F365F);
    public static readonly Color PanelFrame = Color.FromHex(0xF5B82E);
    public static readonly Color PanelHeader = Color.FromHex(0x2C5FA8);
    public static readonly Color PanelShadow = new(0, 0, 0, 0.45f);

    /// <summary>
    /// Also the default tint for UiKit labels and icons when the caller passes no colour.
    /// </summary>
    public static readonly Color Text = Color.FromHex(0xFFFFFF);
    public static readonly Color TextSoft = Color.FromHex(0xC7D6EE);
    public static readonly Color TextGold = Color.FromHex(0xFFD25A);
    /// <summary>
    /// UiKit.Button compares a style's label colour with this one and drops the text shadow on a
    /// match, so changing a style's label colour can also switch its shadow.
    /// </summary>
    public static readonly Color TextDark = Color.FromHex(0x14213A);

    public static readonly Color Coin = Color.FromHex(0xFFC93C);
    public static readonly Color Glow = Color.FromHex(0x59D8FF);
}

/// <summary>Colours of a large button: its face and the darker lip under it.</summary>
public readonly record struct ButtonStyle(Color Face, Color Lip, Color Label)
{
    /// <summary>
    /// In each style the lip also outlines the face, and the label colour tints the button's icon.
    /// </summary>
    public static readonly ButtonStyle Green = new(Color.FromHex(0x4CC93F), Color.FromHex(0x2A7D22), UiTheme.Text);
    public static readonly ButtonStyle Orange = new(Color.FromHex(0xFF9A1F), Color.FromHex(0xB45F08), UiTheme.Text);
    public static readonly ButtonStyle Blue = new(Color.FromHex(0x2F8CFF), Color.FromHex(0x1A4FA3), UiTheme.Text);
    public static readonly ButtonStyle Red = new(Color.FromHex(0xF0453A), Color.FromHex(0x9A2019), UiTheme.Text);
    public static readonly ButtonStyle Purple = new(Color.FromHex(0x9B5CF0), Color.FromHex(0x5B2DA3), UiTheme.Text);
    public static readonly ButtonStyle Grey = new(Color.FromHex(0x6D7A8C), Color.FromHex(0x3C4654), UiTheme.Text);
    /// <summary>
    /// The only style here with dark text, so its label is drawn without a shadow.
    /// </summary>
    public static readonly ButtonStyle Gold = new(Color.FromHex(0xFFC93C), Color.FromHex(0xB07E12), UiTheme.TextDark);
}
