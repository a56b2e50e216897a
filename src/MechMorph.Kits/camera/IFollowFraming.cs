namespace MechMorph.Kits.Cameras;

/// <summary>How the follow camera frames a body: distance behind, height above and the height looked at.</summary>
public readonly record struct Framing(float Distance, float Height, float LookHeight);

/// <summary>A component on a followed body that chooses its own framing (a vehicle with camera views).</summary>
public interface IFollowFraming
{
    Framing Framing { get; }
}
