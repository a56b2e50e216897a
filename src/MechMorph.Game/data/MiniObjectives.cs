namespace MechMorph.Game.Data;

/// <summary>One counter of a level's objectives: so many enemies of one kind destroyed.</summary>
public sealed class MiniObjectives
{
    public ObjectiveType objType;
    public int currentCount;
    public int totalCount;
    public bool isCompleted;
}
