namespace MechMorph.Game.Content.Models;

/// <summary>
/// Which colour of a skin a model part wears. Each role is one texel of the skin's palette texture, and every part
/// samples only its own texel, so one material per character paints a whole model in several colours.
/// </summary>
public enum SkinRole
{
    Primary = 0,
    Secondary = 1,
    Trim = 2,
    Accent = 3,
    Glass = 4,
    Light = 5,
    Rubber = 6,
    Metal = 7,
}
