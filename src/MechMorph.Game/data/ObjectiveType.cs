namespace MechMorph.Game.Data;

/// <summary>The enemy kinds that objectives count.</summary>
public enum ObjectiveType
{
    Robot = 0,
    Car = 1,
    Helicopter = 2,
}
