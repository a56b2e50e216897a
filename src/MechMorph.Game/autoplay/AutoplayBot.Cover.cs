using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The bot against an enemy in cover (a car gun behind a bunker, a robot behind a wall or another enemy): walking
/// straight at it ends against the cover, so within reach of a fight it looks for a spot at its fighting distance
/// with clear sight lines, nearest itself first, and goes there. A spot reached without a clear line is left out of
/// the next search; one chosen against an enemy that has since walked on is sought afresh.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>How much farther than its stand-off an enemy may be for the bot to look for a firing spot.</summary>
    public const float FlankSearchRange = 14f;
    /// <summary>A firing spot is given up (and another sought) after this long.</summary>
    public const float FlankPatience = 8f;
    /// <summary>A spot chosen against a moving enemy (a guard on its beat) is sought afresh once it has moved this far.</summary>
    public const float FlankTargetDrift = 4f;

    // The rings' offsets from the stand-off, by index: a static array was made at the first flank, in a fight (the
    // class's static set-up), and a span of constants made one per search in a debug build.
    private const int FlankRings = 3;
    private static float FlankRing(int i) => i switch { 1 => 5f, 2 => -5f, _ => 0f };
    private const int FlankBearings = 16;

    private Component? _flankFor;
    private bool _hasFlankSpot;
    private Vector3 _flankSpot, _flankTargetAt, _badFlankSpot = new(float.NaN);
    private float _flankClock;

    /// <summary>Leads the bot to a firing spot on a hidden enemy; false when none is needed or none is found.</summary>
    private bool Flank(Transform me, Vector3 muzzle, Component target, Vector3 aimPoint, float standOff, float distance, float dt)
    {
        if (distance > standOff + FlankSearchRange) return false;
        _flankClock -= dt;
        if (_flankFor != target) { _flankFor = target; _hasFlankSpot = false; _badFlankSpot = new(float.NaN); }
        if (_hasFlankSpot && Flat(_flankSpot - me.Position).Length() < 1f)
        {
            // Here, and still no line: this spot does not do.
            _badFlankSpot = _flankSpot;
            _hasFlankSpot = false;
        }
        if (!_hasFlankSpot || _flankClock <= 0f || Flat(target.Transform.Position - _flankTargetAt).Length() > FlankTargetDrift)
        {
            _flankClock = FlankPatience;
            _flankTargetAt = target.Transform.Position;
            _hasFlankSpot = FindFiringSpot(me.Position, muzzle.Y - me.Position.Y, target, aimPoint, standOff, out _flankSpot);
            _path.Clear();
            if (!_hasFlankSpot) return false;
        }
        SetActivity("flanking", target, distance);
        Approach(me.Position, _flankSpot, dt);
        return true;
    }

    /// <summary>The walkable spot nearest the bot, on rings round the target at about its stand-off, from which a shot is clear.</summary>
    private bool FindFiringSpot(Vector3 from, float muzzleHeight, Component target, Vector3 aimPoint, float standOff, out Vector3 spot)
    {
        var nav = SceneObject.World.GetSystem<NavigationSystem>();
        var centre = target.Transform.Position;
        spot = default;
        float best = float.MaxValue;
        for (int ring = 0; ring < FlankRings; ring++)
        {
            float radius = standOff + FlankRing(ring);
            for (int k = 0; k < FlankBearings; k++)
            {
                float a = k * MathF.Tau / FlankBearings;
                var p = new Vector3(centre.X + MathF.Cos(a) * radius, from.Y, centre.Z + MathF.Sin(a) * radius);
                float cost = Flat(p - from).Length();
                if (cost >= best || !nav.IsWalkable(p)) continue;
                if (Flat(p - _badFlankSpot).Length() < 3f) continue;
                if (!ClearShot(p + Axes.Up * muzzleHeight, aimPoint, target.SceneObject)) continue;
                best = cost;
                spot = p;
            }
        }
        return best < float.MaxValue;
    }
}
