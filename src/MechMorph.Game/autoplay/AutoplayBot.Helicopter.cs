using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Game.Vehicles;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The built-in player's helicopter: in a level with enemy cars that the car is not sent to ram (level 3 of the
/// first three) it flies first, since a car in the open is the easiest kill from the air. It hovers where the gun's line meets the car, turns to it and fires gun and rockets when the
/// muzzle's own ray finds it; with no car left it hands back to the robot for the rest.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Horizontal distance it fires from.</summary>
    public const float HeliStandOff = 22f;
    /// <summary>Height it travels at: over the towers.</summary>
    public const float HeliCruise = 18f;
    private const float HeliFaceTolerance = 4f;

    // The current bindings (the player may have changed them).
    private static KeyCode ToHeliKey => ControlTable.Key(ControlAction.RobotToHelicopter);
    private static KeyCode BackKey => ControlTable.Key(ControlAction.HelicopterToRobot);

    private long _toHeliFrame = -1, _backFrame = -1;
    private bool _tiltForward, _tiltBack;
    private bool _gun, _rockets;
    private float _formClock;
    private float _heliStuckClock;
    private Vector3 _heliStuckFrom;
    private Enemy_Car? _heliStuckTarget;
    /// <summary>Seconds without moving or firing after which the helicopter hands back to the robot.</summary>
    public const float HeliStuckPatience = 6f;
    private bool _heliDone;
    /// <summary>A flight that has counted nothing for this long hands back to the robot (a car it cannot reach).</summary>
    public const float HeliPatience = 30f;
    private float _heliProgressClock;
    private int _heliSeen;
    private Enemy_Car? _heliTarget;
    private GameplayHandler? _heliHandler;

    /// <summary>Whether the bot flies the helicopter against cars (tests of the robot alone switch it off).</summary>
    public bool UseHelicopter = true;

    private bool HeliKeyHeld(KeyCode key) => key switch
    {
        KeyCode.I => _tiltForward,
        KeyCode.K => _tiltBack,
        _ => false,
    };

    private bool HeliKeyDown(KeyCode key) =>
        (key == ToHeliKey && _toHeliFrame == Time.FrameCount) || (key == BackKey && _backFrame == Time.FrameCount);

    private float HeliAxis(string name) => name switch
    {
        "Fire1" => _gun ? 1f : 0f,
        "Fire2" => _rockets ? 1f : 0f,
        _ => 0f,
    };

    private void ReleaseHeliInput() => _tiltForward = _tiltBack = _gun = _rockets = false;

    /// <summary>
    /// Plays the frame when the helicopter is (or is about to be) the form in use; false leaves it to the vehicles and
    /// the robot. It flies in a level with enemy cars that the car is not sent to ram, once, before anything else.
    /// </summary>
    private bool FlyHelicopter(GameplayHandler handler, int level, float dt)
    {
        if (handler != _heliHandler)
        {
            // A new level (or the same one again): the helicopter may fly once more.
            _heliHandler = handler;
            _heliDone = false;
            _formClock = 0f;
        }
        if (GameplayHandler.IsTransforming)
        {
            Activity = "transforming";
            return true;
        }
        _formClock -= dt;
        var form = handler.ActiveForm;
        if (form == PlayerForm.Robot)
        {
            if (_heliDone || !UseHelicopter || !HelicopterPaysOff(level) || VehicleFor(level) == PlayerForm.Car || _sceneClock < 1.5f) return false;
            if (NearestCar(handler) is null)
            {
                _heliDone = true;
                return false;
            }
            Activity = "turning into the helicopter";
            _heliProgressClock = 0f;
            _heliSeen = handler.ObjectivesCompletedCount + Kills(handler);
            if (_formClock <= 0f)
            {
                _toHeliFrame = Time.FrameCount + 1;
                _formClock = 1f;
                Log.Info("Autoplay: turning into the helicopter.");
            }
            return true;
        }
        if (form != PlayerForm.Helicopter) return false;
        int counted = handler.ObjectivesCompletedCount + Kills(handler);
        if (counted != _heliSeen) { _heliSeen = counted; _heliProgressClock = 0f; }
        _heliProgressClock += dt;
        var car = NearestCar(handler);
        if (car is null || _heliProgressClock > HeliPatience)
        {
            _heliDone = true;
            Activity = "back to the robot";
            if (_formClock <= 0f) { _backFrame = Time.FrameCount + 1; _formClock = 1f; }
            return true;
        }
        Pilot(handler.HelicopterPlayer!, car);
        // Wedged against something (a tilt past the limit thrusts into what holds it): the robot takes over.
        var at = handler.HelicopterPlayer!.Transform.Position;
        _heliStuckClock += dt;
        if (Vector3.Distance(at, _heliStuckFrom) > 1.5f || car != _heliStuckTarget)
        {
            _heliStuckClock = 0f;
            _heliStuckFrom = at;
            _heliStuckTarget = car;
        }
        else if (_heliStuckClock > HeliStuckPatience && !_gun && !_rockets)
        {
            _heliDone = true;
            Log.Info("Autoplay: the helicopter is stuck; back to the robot.");
            _backFrame = Time.FrameCount + 1;
            _formClock = 1f;
        }
        return true;
    }

    private Enemy_Car? NearestCar(GameplayHandler handler)
    {
        var from = (handler.ActiveForm == PlayerForm.Helicopter ? handler.HelicopterPlayer : handler.RobotPlayer)?.Transform.Position ?? Vector3.Zero;
        Enemy_Car? best = null;
        float bestD = float.MaxValue;
        foreach (var c in FindAll(_cars))
        {
            if (!IsLive(c)) continue;
            float d = Vector3.Distance(from, c.Transform.Position) - (c == _heliTarget ? 6f : 0f);
            if (d < bestD) { bestD = d; best = c; }
        }
        _heliTarget = best;
        return best;
    }

    private void Pilot(SceneObject heli, Enemy_Car car)
    {
        var t = heli.Transform;
        var body = heli.GetComponent<Rigidbody>()!;
        var controller = heli.GetComponent<HeliController>()!;
        var weapons = heli.GetComponentInChildren<HeliWeapons>()!;
        var gun = weapons.WeaponsPivot[0].Transform;
        var pos = t.Position;
        var aim = car.Transform.Position + Axes.Up * 0.7f;
        var toTarget = Flat(aim - pos);
        float distance = toTarget.Length();

        // Turn to the car: full yaw outside a small cone, none inside (the flight model only counts 1, 0 and -1).
        var forward = Flat(t.Forward);
        float error = MathF.Atan2(Vector3.Cross(forward, toTarget).Y, Vector3.Dot(forward, toTarget)) * MathEx.Rad2Deg;
        if (error > HeliFaceTolerance) _h = 1f;
        else if (error < -HeliFaceTolerance) _h = -1f;

        // Far off it travels over the towers; near, it sinks to where the level gun's line meets the car.
        float gunDrop = MathF.Tan(MathEx.ToEuler(gun.LocalRotation).X * MathEx.Deg2Rad);
        float fireHeight = aim.Y + MathF.Max(distance, HeliStandOff) * gunDrop - (gun.Position.Y - pos.Y);
        float wanted = distance > HeliStandOff + 8f ? HeliCruise : Math.Clamp(fireHeight, 1.5f, HeliCruise);
        var v = body.Velocity;
        // A rotor grinding on something: climb clear of it before anything else.
        if (controller.HeliBladesHitting) wanted = MathF.Max(wanted, pos.Y + 3f);
        if (pos.Y < wanted - 0.3f && v.Y < 2f) _v = 1f;
        else if (pos.Y > wanted + 0.6f && v.Y > -2.5f && controller.GetEngineForceValue() > 0.6f) _v = -1f;

        bool facing = MathF.Abs(error) < 15f;
        // Up first, then on: low over the yard it would fly into what stands between.
        bool highEnough = pos.Y > wanted - 3f;
        if (facing && distance > HeliStandOff + 3f && highEnough) _tiltForward = true;
        else if (facing && distance < HeliStandOff - 6f) _tiltBack = true;

        // Fire when the muzzles' own rays find the car.
        _gun = RayFinds(gun, car.SceneObject);
        var pod = weapons.NextRocketRight ? weapons.WeaponsPivot[1] : weapons.WeaponsPivot[2];
        _rockets = RayFinds(pod.Transform, car.SceneObject);
        SetActivity(ActivityWords.Piloting, car, distance, pos.Y, wanted, error);
    }

    private static bool RayFinds(Transform muzzle, SceneObject target)
    {
        if (!Physics.Raycast(muzzle.Position, muzzle.Forward, out var hit, 120f, HeliWeapons.RayLayers)) return false;
        var o = hit.Rigidbody?.SceneObject ?? hit.SceneObject;
        return o == target || o.Transform.IsChildOf(target.Transform);
    }
}
