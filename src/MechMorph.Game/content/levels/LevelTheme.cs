using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// How a level looks: its ground, sky, fog, light and the colours of its props, and the arena's size. Each level's
/// "Theme" in levels.json is read into one of these (colours as "#RRGGBB", the sun's angles as [x, y, z] degrees);
/// a member the file leaves out keeps the default below.
/// </summary>
public sealed record LevelTheme
{
    public string Name { get; init; } = "Arena";
    public float HalfSize { get; init; } = 45f;
    public Color Ground { get; init; } = Look.Hex(0xB9A57E);
    public Color GroundLines { get; init; } = Look.Hex(0xE8DFC8);
    public Color Sky { get; init; } = Look.Hex(0x8DB9E2);
    public Color Fog { get; init; } = Look.Hex(0xC9DCEB);
    public float FogStart { get; init; } = 60f;
    public float FogEnd { get; init; } = 200f;
    public Color Ambient { get; init; } = new(0.38f, 0.4f, 0.46f);
    public Color SunColor { get; init; } = Color.White;
    public float SunIntensity { get; init; } = 1.1f;
    public Vector3 SunEuler { get; init; } = new(50, 30, 0);
    public Color Wall { get; init; } = Look.Hex(0x8F8A80);
    public Color Building { get; init; } = Look.Hex(0x9C8F7A);
    public Color Window { get; init; } = Look.Hex(0x2C3E50);
    public bool LitWindows { get; init; }
    public Color Crate { get; init; } = Look.Hex(0xB07A3C);
    public Color Barrel { get; init; } = Look.Hex(0x2E7D5B);
    public Color Foliage { get; init; } = Look.Hex(0x3F7A3A);
    public Color Rock { get; init; } = Look.Hex(0x8C6E52);
    public Color Water { get; init; } = Look.Hex(0x2F6E8E);
    /// <summary>Ground markings drawn by the arena.</summary>
    public GroundPattern Pattern { get; init; }
    /// <summary>The floor mirrors the scene (the night city's wet streets).</summary>
    public bool ReflectiveFloor { get; init; }

    /// <summary>Shows the reflective ground on any level (the window checks and the reflection bench use it).</summary>
    internal static bool ForceReflectiveFloor;

    public static readonly LevelTheme Default = new();
}

/// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var s = reader.GetString() ?? "";
        var hex = s.StartsWith('#') ? s[1..] : s;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new JsonException($"'{s}' is not a colour (#RRGGBB).");
        return Color.FromHex(v, withAlpha: hex.Length == 8);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        string alpha = B(value.A) == 255 ? "" : $"{B(value.A):X2}";
        writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{alpha}");
    }
}

internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
        if (v.Length != 3) throw new JsonException("expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z });
}

/// <summary>The ground markings an arena draws.</summary>
public enum GroundPattern { Grid, Streets, Lanes, Dunes, Quay, Road, Base, Canyon, Flagstones }
