using MechMorph.Engine;

namespace MechMorph.Game.Data;

/// <summary>One level: countdown, objective text, where the player starts, and the scene objects it switches on.</summary>
public sealed class Levels
{
    public float Time;
    public string Objective = "";

    /// <summary>The start point and facing; null leaves the player where the scene put it.</summary>
    public Transform? PlayerPosition;

    public List<SceneObject> ItemInLevel = new();
}
