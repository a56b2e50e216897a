namespace MechMorph.Kits.Ads;

/// <summary>Where a banner stands on the screen.</summary>
public enum AdScreenPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner's size in canvas units (the 1280×720 reference).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize Large = new(300, 250);
}
