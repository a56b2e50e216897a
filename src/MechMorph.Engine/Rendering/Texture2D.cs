namespace MechMorph.Engine.Rendering;

/// <summary>
/// An RGBA8 image the game makes in code (generated textures, icons). The backend uploads it on first use and
/// again when <see cref="Version"/> changes.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height, string name = "texture") : this(width, height, name, pixels: true) { }

    /// <summary>Render textures live on the GPU only, so they carry no pixel array.</summary>
    private protected Texture2D(int width, int height, string name, bool pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels ? new byte[width * height * 4] : Array.Empty<byte>();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, four bytes (R, G, B, A) a pixel.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Whether the backend samples with linear filtering (else nearest).</summary>
    public bool Smooth = true;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
