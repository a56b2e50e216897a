using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The bot against patrolling guards and enemy helicopters. Guards are fought like robots. A helicopter is only in
/// reach of the robot's level fire while its body spans the muzzle height: the bot walks in until it comes, backs
/// off while it hovers too high (so it chases again and comes down its line), and fires when a shot at muzzle
/// height meets it.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Flat distance the bot keeps from a helicopter that hovers in its fire.</summary>
    public const float HelicopterStandOff = 9f;


    private static bool IsLivePatrolOrAirEnemy(Component c) => c switch
    {
        EnemyGuard g => g.SingleHit && g.Brain is { EnemyAlive: true },
        Enemy_Helicopter h => h.SingleHit && h.EnemyAlive,
        _ => false,
    };

    private void FightHelicopter(Transform me, BulletShooting? weapons, Enemy_Helicopter heli, float dt)
    {
        var muzzle = weapons?.BulletSpawnPosition?.Position ?? me.Position + Axes.Up * 1.25f;
        var at = heli.Transform.Position;
        var toHeli = Flat(at - me.Position);
        float distance = toHeli.Length();
        if (heli != _fought) { _fought = heli; _fightClock = 0f; }

        // Out of its chase radius it hovers where it is: walk in until it comes.
        if (Vector3.Distance(at, me.Position) > heli.AreaToChase - 2f)
        {
            SetActivity(ActivityWords.HeliAt, heli, distance);
            Approach(me.Position, at, dt);
            return;
        }

        var box = heli.GetComponent<BoxCollider>();
        float half = box is null ? 1f : box.Size.Y * 0.5f;
        float centre = at.Y + (box?.Center.Y ?? 0f);
        bool inBand = centre - half < muzzle.Y - 0.1f && centre + half > muzzle.Y + 0.1f;
        bool hovering = heli.rb is { } rb && rb.Velocity.LengthSquared() < 0.01f;
        if (!inBand && hovering)
        {
            // Too high for level fire: step back out of its catch radius so it chases and comes down.
            SetActivity(ActivityWords.HeliDrawing, heli, distance, at.Y);
            var away = distance > 1e-3f ? -toHeli / distance : -Flat(me.Forward);
            Approach(me.Position, me.Position + away * 8f, dt);
            return;
        }

        var aimPoint = at with { Y = muzzle.Y };
        var aim = Flat(aimPoint - muzzle);
        float aimError = aim.LengthSquared() > 1e-6f ? MathEx.Angle(Flat(me.Forward), aim) : 0f;
        bool clear = inBand && HitsAtMuzzleHeight(muzzle, aimPoint, heli.SceneObject);
        if (!clear)
        {
            // Flying in, or behind cover: let it come, keeping a line to it.
            SetActivity(ActivityWords.HeliWaiting, heli, distance);
            if (_sidestepClock > 0f || distance > HelicopterStandOff + 6f) Approach(me.Position, at, dt);
            else if (aimError > FaceTolerance * 0.5f) Steer(aim, 0.1f);
            return;
        }

        _fightClock += dt;
        SetActivity(ActivityWords.HeliFighting, heli, distance, at.Y, aimError: aimError);
        if (aimError > FaceTolerance * 0.5f) Steer(aim, 0.1f);
        _volleyClock -= dt;
        _missileClock -= dt;
        if (aimError <= FaceTolerance && _volleyClock <= 0f)
        {
            Press(ControlAction.GunVolley);
            _volleyClock = 0.3f;
        }
        if (aimError <= FaceTolerance && _missileClock <= 0f)
        {
            Press(ControlAction.Missiles);
            _missileClock = 1.4f;
        }
    }

    /// <summary>Whether a level shot from the muzzle meets the helicopter before anything else.</summary>
    private static bool HitsAtMuzzleHeight(Vector3 from, Vector3 to, SceneObject heli)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int mask = Physics.DefaultRaycastLayers & ~(1 << PlayerManager.ProjectileLayer);
        if (!Physics.Raycast(from, d / length, out var hit, length + 4f, mask)) return false;
        var hitObject = hit.Rigidbody?.SceneObject ?? hit.SceneObject;
        return hitObject == heli || hitObject.Transform.IsChildOf(heli.Transform);
    }
}
