namespace MechMorph.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture, and named texture and float properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Matrix4x4> _matrices = new(StringComparer.Ordinal);

    public Material(string name, Color color, Texture2D? texture = null)
    {
        Name = name;
        Color = color;
        MainTexture = texture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }

    /// <summary>Light the surface gives off regardless of lighting (muzzle flashes, lit windows).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>
    /// A glow along the silhouette, strongest where the surface turns away from the viewer: it picks a model out of
    /// busy scenery (the enemies' red edge). Black for none.
    /// </summary>
    public Color Rim { get; set; } = Color.Black;

    /// <summary>Unlit surfaces ignore the light and fog (sky, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended rather than opaque.</summary>
    public bool Transparent { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetTexture(string name, Texture2D? texture) => _textures[name] = texture;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public void SetMatrix(string name, System.Numerics.Matrix4x4 value) => _matrices[name] = value;
    public System.Numerics.Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : System.Numerics.Matrix4x4.Identity;

    /// <summary>
    /// Which of the backend's shaders draws this material when it is not the lit default: "ReflectiveFloor" for the
    /// floor that receives a planar reflection through an immediate quad. Null for the lit shader.
    /// </summary>
    public string? Shader { get; set; }

    public Material Clone(string? name = null) => CopyTo(new Material(name ?? Name, Color, MainTexture));

    private Material CopyTo(Material m)
    {
        m.Emission = Emission;
        m.Rim = Rim;
        m.Unlit = Unlit;
        m.Transparent = Transparent;
        m.Shader = Shader;
        foreach (var (k, v) in _matrices) m._matrices[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        return m;
    }

    public override string ToString() => Name;
}
