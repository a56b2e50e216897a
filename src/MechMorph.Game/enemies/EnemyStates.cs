namespace MechMorph.Game.Enemies;

/// <summary>What a patrolling enemy is doing. <see cref="Idle"/> is declared but never entered.</summary>
public enum EnemyStates
{
    Patrolling = 0,
    Chasing = 1,
    Catch = 2,
    Idle = 3,
}
