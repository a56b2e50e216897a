namespace MechMorph.Game.Data;

/// <summary>One selectable character: whether it may be chosen and what it costs.</summary>
public sealed class PlayerDetails
{
    public bool unlocked;
    public int price;
}
