namespace MechMorph.Game.Data;

/// <summary>A level's counters; the level is won when every one is completed.</summary>
public sealed class Objectives
{
    public List<MiniObjectives> miniObjectives = new();
}
