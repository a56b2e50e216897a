using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Models;

/// <summary>The four shapes the player can take.</summary>
public enum PlayerForm { Robot, Car, Tank, Helicopter }

/// <summary>One character's colour scheme: a display name and a colour per <see cref="SkinRole"/>.</summary>
public sealed record SkinScheme(string Name, Color Primary, Color Secondary, Color Trim, Color Accent, Color Glass,
    Color Light, Color Rubber, Color Metal)
{
    public Color this[SkinRole role] => role switch
    {
        SkinRole.Primary => Primary,
        SkinRole.Secondary => Secondary,
        SkinRole.Trim => Trim,
        SkinRole.Accent => Accent,
        SkinRole.Glass => Glass,
        SkinRole.Light => Light,
        SkinRole.Rubber => Rubber,
        _ => Metal,
    };
}

/// <summary>
/// The skin table: six colour schemes, one per character index. A skin is one material per form whose texture is
/// the scheme's palette; model parts sample their role's texel, so assigning that single material to every renderer
/// of a model repaints all of it.
/// </summary>
public static class PlayerSkins
{
    public const int CharacterCount = 6;
    private const int PaletteSize = 8;

    private static readonly Color Glass = Color.FromHex(0x1E3448);
    private static readonly Color Lamp = Color.FromHex(0xFFF6D8);
    private static readonly Color Rubber = Color.FromHex(0x17181A);
    private static readonly Color Steel = Color.FromHex(0x9AA2AC);

    private static readonly SkinScheme[] Schemes =
    {
        new("Vanguard", Color.FromHex(0x2F6FD6), Color.FromHex(0xE6EAF0), Color.FromHex(0x2A2F38), Color.FromHex(0xFFC21A), Glass, Lamp, Rubber, Steel),
        new("Crimson", Color.FromHex(0xD0302C), Color.FromHex(0x33363D), Color.FromHex(0x1C1E22), Color.FromHex(0xFFD23F), Glass, Lamp, Rubber, Steel),
        new("Jungle", Color.FromHex(0x5D7B2F), Color.FromHex(0xC9B27C), Color.FromHex(0x2E3324), Color.FromHex(0xFF7A1A), Glass, Lamp, Rubber, Steel),
        new("Sunburst", Color.FromHex(0xF2B705), Color.FromHex(0x2A2C30), Color.FromHex(0x41444B), Color.FromHex(0xE8412C), Glass, Lamp, Rubber, Steel),
        new("Phantom", Color.FromHex(0x6A3FC2), Color.FromHex(0xB8BEC8), Color.FromHex(0x24202E), Color.FromHex(0x36E2F0), Glass, Lamp, Rubber, Steel),
        new("Arctic", Color.FromHex(0xEEF3F6), Color.FromHex(0x1FA59A), Color.FromHex(0x3B4650), Color.FromHex(0xFF4F8B), Glass, Lamp, Rubber, Steel),
    };

    private static readonly Texture2D?[] Palettes = new Texture2D?[CharacterCount];
    private static readonly object Gate = new();

    /// <summary>The scheme of a character; indexes wrap so a longer character table still gets a skin.</summary>
    public static SkinScheme Scheme(int characterIndex) => Schemes[Wrap(characterIndex)];

    /// <summary>The palette texel a role samples.</summary>
    public static Vector2 PaletteUv(SkinRole role) => new(((int)role + 0.5f) / PaletteSize, 0.5f);

    /// <summary>The 8×1 palette texture of a character (made once, shared).</summary>
    public static Texture2D Palette(int characterIndex)
    {
        int i = Wrap(characterIndex);
        lock (Gate)
        {
            if (Palettes[i] is { } t) return t;
            t = new Texture2D(PaletteSize, 1, $"skin palette {Schemes[i].Name}") { Smooth = false };
            for (int r = 0; r < PaletteSize; r++) t.SetPixel(r, 0, Schemes[i][(SkinRole)r]);
            t.Apply();
            Palettes[i] = t;
            return t;
        }
    }

    /// <summary>A new skin material for one form and character.</summary>
    public static Material Material(PlayerForm form, int characterIndex)
    {
        var m = new Material($"{form} Skin {Scheme(characterIndex).Name}", Color.White, Palette(characterIndex));
        m.SetFloat("Glossiness", form == PlayerForm.Robot ? 0.55f : 0.45f);
        return m;
    }

    /// <summary>One skin material per character for a form, indexed by character (the selection screen's arrays).</summary>
    public static Material[] Materials(PlayerForm form)
    {
        var list = new Material[CharacterCount];
        for (int i = 0; i < CharacterCount; i++) list[i] = Material(form, i);
        return list;
    }

    /// <summary>The material parts wear until a skin is applied: character 0.</summary>
    public static Material Default => _default ??= Material(PlayerForm.Robot, 0);
    private static Material? _default;

    /// <summary>
    /// Gives <paramref name="skin"/> to every renderer under <paramref name="model"/>, inactive parts included, and
    /// returns the renderers it painted. The robot's parts are skinned renderers; other forms use plain ones.
    /// </summary>
    public static List<MeshRenderer> Apply(SceneObject model, Material skin)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers) r.Material = skin;
        return renderers;
    }

    /// <summary>Paints a model of <paramref name="form"/> with a character's skin.</summary>
    public static List<MeshRenderer> Paint(SceneObject model, PlayerForm form, int characterIndex) =>
        Apply(model, Material(form, characterIndex));

    private static int Wrap(int index) => ((index % CharacterCount) + CharacterCount) % CharacterCount;
}
