using System.Numerics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Levels;

/// <summary>How a level looks: its ground, sky, fog, light and the colours of its props, and the arena's size.</summary>
internal sealed record LevelTheme
{
    public required string Name { get; init; }
    public float HalfSize { get; init; } = 45f;
    public Color Ground { get; init; }
    public Color GroundLines { get; init; }
    public Color Sky { get; init; }
    public Color Fog { get; init; }
    public float FogStart { get; init; } = 60f;
    public float FogEnd { get; init; } = 200f;
    public Color Ambient { get; init; } = new(0.38f, 0.4f, 0.46f);
    public Color SunColor { get; init; } = Color.White;
    public Vector3 SunEuler { get; init; } = new(50, 30, 0);
    public Color Wall { get; init; }
    public Color Building { get; init; }
    public Color Window { get; init; } = Look.Hex(0x2C3E50);
    public bool LitWindows { get; init; }
    public Color Crate { get; init; } = Look.Hex(0xB07A3C);
    public Color Barrel { get; init; } = Look.Hex(0x2E7D5B);
    /// <summary>Ground markings: a grid (training yard), streets (city) or yard lanes (industrial).</summary>
    public GroundPattern Pattern { get; init; }

    /// <summary>A glossy ground that mirrors the level (the night city).</summary>
    public bool ReflectiveFloor { get; init; }

    /// <summary>Shows the reflective ground on any level (the window checks and the reflection bench use it).</summary>
    internal static bool ForceReflectiveFloor;

    public static LevelTheme For(int level)
    {
        var theme = level switch
        {
            1 => TrainingYard,
            2 => CityBlock,
            3 => IndustrialPark,
            8 => TrainingYard with { Name = "Night city", ReflectiveFloor = true },
            _ => TrainingYard with { Name = $"Arena {level}" },
        };
        return ForceReflectiveFloor && !theme.ReflectiveFloor ? theme with { ReflectiveFloor = true } : theme;
    }

    public static readonly LevelTheme TrainingYard = new()
    {
        Name = "Training yard",
        HalfSize = 40f,
        Ground = Look.Hex(0xB9A57E),
        GroundLines = Look.Hex(0xE8DFC8),
        Sky = Look.Hex(0x8DB9E2),
        Fog = Look.Hex(0xC9DCEB),
        SunEuler = new(52, 35, 0),
        Wall = Look.Hex(0x8F8A80),
        Building = Look.Hex(0x9C8F7A),
        Pattern = GroundPattern.Grid,
    };

    public static readonly LevelTheme CityBlock = new()
    {
        Name = "City block",
        HalfSize = 46f,
        Ground = Look.Hex(0x6F7275),
        GroundLines = Look.Hex(0xF2D64B),
        Sky = Look.Hex(0xA9B8C9),
        Fog = Look.Hex(0xB4BECA),
        FogStart = 45f,
        FogEnd = 170f,
        Ambient = new(0.42f, 0.42f, 0.46f),
        SunEuler = new(40, -60, 0),
        SunColor = new(1f, 0.95f, 0.86f),
        Wall = Look.Hex(0x7C7F84),
        Building = Look.Hex(0xA89A8C),
        Window = Look.Hex(0x7FA7C9),
        Pattern = GroundPattern.Streets,
    };

    public static readonly LevelTheme IndustrialPark = new()
    {
        Name = "Industrial park",
        HalfSize = 50f,
        Ground = Look.Hex(0x58544C),
        GroundLines = Look.Hex(0xE0A030),
        Sky = Look.Hex(0xD8B48A),
        Fog = Look.Hex(0xD9BE9C),
        FogStart = 50f,
        FogEnd = 180f,
        Ambient = new(0.45f, 0.4f, 0.36f),
        SunEuler = new(28, 120, 0),
        SunColor = new(1f, 0.86f, 0.68f),
        Wall = Look.Hex(0x6D6A63),
        Building = Look.Hex(0x8A8178),
        Crate = Look.Hex(0x8E6B3E),
        Barrel = Look.Hex(0xC0542B),
        Pattern = GroundPattern.Lanes,
    };
}

internal enum GroundPattern { Grid, Streets, Lanes }
