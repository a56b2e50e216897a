using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.Enemies;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Gives the tank's turret its aim: the nearest live enemy within reach in front of the hull (a half-turn either
/// side), else straight ahead; while the mouse is held, the crosshair's aim point. Looked up a few times a second,
/// not every frame.
/// </summary>
public sealed class TankAim : Component
{
    public float Reach = 60f;
    public float Interval = 0.2f;

    private TankController? _tank;
    private float _clock;

    /// <summary>The enemy aimed at, if any.</summary>
    public Component? Target { get; private set; }

    /// <summary>An enemy to aim at before the nearest one, while it lives and is within reach (a helper's pick).</summary>
    public Component? Preferred;

    protected override void OnCreate() => _tank = GetComponent<TankController>();

    protected override void OnUpdate()
    {
        if (_tank is null) return;
        // With the mouse held the turret follows the crosshair instead (no enemy is looked for meanwhile).
        if (MouseLook.TryAim(out var aimed))
        {
            _tank.AimPoint = aimed;
            return;
        }
        _clock -= Time.DeltaTime;
        if (Preferred is not null && IsLive(Preferred) && Vector3.Distance(Preferred.Transform.Position, Transform.Position) < Reach)
            Target = Preferred;
        else if (_clock <= 0f || (Target is not null && (!IsLive(Target) || Target == Preferred)))
        {
            _clock = Interval;
            Target = Nearest();
        }
        var me = Transform.Position;
        // A helicopter's origin is the middle of its hull; the others stand on the ground.
        _tank.AimPoint = Target is Enemy_Helicopter ? Target.Transform.Position
            : Target is not null ? Target.Transform.Position + Axes.Up * 1.1f : me + Transform.Forward * 30f + Axes.Up * 1.6f;
    }

    // The level's enemies, gathered now and then: walking every object of the scene is too dear for each look-up.
    // Gathered into kept lists, sized as the level loads: a gathering every few seconds in the tank makes no garbage.
    private readonly List<Component> _enemies = new();
    private readonly List<Enemy_Robot> _robots = new();
    private readonly List<Enemy_Car> _cars = new();
    private readonly List<EnemyGuard> _guards = new();
    private readonly List<Enemy_Helicopter> _helicopters = new();
    private float _gatherClock;

    protected override void OnPrepareKept()
    {
        if (_enemies.Capacity > 0) return;
        Gather(_robots);
        Gather(_cars);
        Gather(_guards);
        Gather(_helicopters);
        _enemies.Clear();
    }

    private void Gather<T>(List<T> found) where T : Component
    {
        found.Clear();
        SceneObject.FindObjectsOfType(found, includeInactive: true);
        for (int i = 0; i < found.Count; i++) _enemies.Add(found[i]);
    }

    private Component? Nearest()
    {
        _gatherClock -= Interval;
        if (_gatherClock <= 0f)
        {
            _gatherClock = 5f;
            _enemies.Clear();
            Gather(_robots);
            Gather(_cars);
            Gather(_guards);
            Gather(_helicopters);
        }
        var me = Transform.Position;
        var forward = Transform.Forward;
        Component? best = null;
        float bestD = Reach;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var c = _enemies[i];
            if (!IsLive(c)) continue;
            var d = c.Transform.Position - me;
            float dist = d.Length();
            if (dist >= bestD || Vector3.Dot(d, forward) < -0.2f * dist) continue;
            bestD = dist;
            best = c;
        }
        return best;
    }

    internal static bool IsLive(Component c) => c.IsAlive && c.IsActiveAndEnabled && c switch
    {
        Enemy_Robot r => r.SingleHit,
        Enemy_Car car => car.singleTime,
        EnemyGuard g => g.SingleHit,
        Enemy_Helicopter h => h.SingleHit,
        _ => false,
    };
}
