using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.Enemies;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Gives the tank's turret its aim: the nearest live enemy within reach in front of the hull (a half-turn either
/// side), else straight ahead. Looked up a few times a second, not every frame.
/// </summary>
public sealed class TankAim : Component
{
    public float Reach = 60f;
    public float Interval = 0.2f;

    private TankController? _tank;
    private float _clock;

    /// <summary>The enemy aimed at, if any.</summary>
    public Component? Target { get; private set; }

    protected override void OnCreate() => _tank = GetComponent<TankController>();

    protected override void OnUpdate()
    {
        if (_tank is null) return;
        _clock -= Time.DeltaTime;
        if (_clock <= 0f || (Target is not null && !IsLive(Target)))
        {
            _clock = Interval;
            Target = Nearest();
        }
        var me = Transform.Position;
        // A helicopter's origin is the middle of its hull; the others stand on the ground.
        _tank.AimPoint = Target is Enemy_Helicopter ? Target.Transform.Position
            : Target is not null ? Target.Transform.Position + Axes.Up * 1.1f : me + Transform.Forward * 30f + Axes.Up * 1.6f;
    }

    private Component? Nearest()
    {
        var me = Transform.Position;
        var forward = Transform.Forward;
        Component? best = null;
        float bestD = Reach;
        foreach (var r in SceneObject.FindObjectsOfType<Enemy_Robot>()) Consider(r);
        foreach (var c in SceneObject.FindObjectsOfType<Enemy_Car>()) Consider(c);
        foreach (var g in SceneObject.FindObjectsOfType<EnemyGuard>()) Consider(g);
        foreach (var h in SceneObject.FindObjectsOfType<Enemy_Helicopter>()) Consider(h);
        return best;

        void Consider(Component c)
        {
            if (!IsLive(c)) return;
            var d = c.Transform.Position - me;
            float dist = d.Length();
            if (dist >= bestD || Vector3.Dot(d, forward) < -0.2f * dist) return;
            bestD = dist;
            best = c;
        }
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
