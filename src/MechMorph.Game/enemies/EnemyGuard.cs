using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Enemies;

/// <summary>
/// Makes a patrolling <see cref="EnemyScript"/> a real enemy without touching its rules: keeps its target on the
/// level's chase target (which follows the player's transformations), fires its missile pair while it has caught
/// the target and may shoot, and dies at the first touch of a projectile (layer 17) or of the player's body,
/// leaving an explosion and a wreck and counting for the objectives when the level says so.
/// </summary>
public sealed class EnemyGuard : Component
{
    public EnemyScript? Brain;
    public Template? ExplosionPrefab;
    public Template? WreckPrefab;

    /// <summary>What its death counts for the objectives; null counts nothing.</summary>
    public ObjectiveType? CountsAs;

    public bool SingleHit = true;

    protected override void OnStart()
    {
        Brain ??= GetComponent<EnemyScript>();
        BindTarget();
        // A waypoint off the walking grid is never reached (the agent stops as near as it can): say which.
        var nav = SceneObject.World.GetSystem<NavigationSystem>();
        if (Brain is null) return;
        foreach (var w in Brain.EnemyWaypoints)
            if (!nav.IsWalkable(w.Transform.Position))
                Log.Warning($"{SceneObject.Name}: waypoint '{w.Name}' at {w.Transform.Position} is not on walkable ground.");
    }

    protected override void OnUpdate()
    {
        var brain = Brain;
        if (brain is null || !brain.EnemyAlive) return;
        BindTarget();
        if (brain.currentState == EnemyStates.Catch && brain.canShootMissile && !brain.PlayerCaptured)
            brain.BeginShot();
    }

    private void BindTarget()
    {
        if (Brain is not null && GameplayHandler.instance is { IsAlive: true } h && h.ObjectToChase is { } target)
            Brain.objectToChase = target;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!SingleHit) return;
        if (contact.OtherLayer != PlayerManager.ProjectileLayer && !contact.Other.Transform.SceneObject.CompareTag("Player")) return;
        SingleHit = false;
        if (Brain is not null) Brain.EnemyAlive = false;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (ExplosionPrefab is not null) Create(ExplosionPrefab, position + new System.Numerics.Vector3(0, 2f, 0), rotation);
        SceneObject.SetActive(false);
        if (WreckPrefab is not null) Create(WreckPrefab, position, rotation);
        if (CountsAs is { } kind) GameplayHandler.instance?.UpdateObjectives(kind);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.RobotBlast);
    }
}
