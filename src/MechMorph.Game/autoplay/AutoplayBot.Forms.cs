using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Enemies;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Vehicles;

namespace MechMorph.Game.Autoplay;

/// <summary>
/// The built-in player's use of the car and the tank: the car where enemy cars are to be rammed (level 2), the tank
/// against a mixed group it can shell from beyond the enemies' reach (level 3). Keys come from the control table,
/// so it presses what a player would. Back in the robot once the vehicle's work is done or it gets nowhere.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>The tank shells from inside this range, and beyond the enemy robots' follow radius where it can.</summary>
    public const float TankRange = 42f;
    public const float TankStandOff = 34f;
    /// <summary>A vehicle that has taken nothing for this long goes back to the robot.</summary>
    public const float VehiclePatience = 25f;

    private KeyCode _formKey = KeyCode.None;
    private long _formKeyFrame = -1;
    private bool _formsDone;
    private float _vehicleClock, _progressClock, _driveStuck, _reverseClock, _shotClock;
    private Vector3 _driveFrom;
    private int _objectivesSeen, _killsAtStart;
    private readonly List<Vector3> _drivePath = new(64);
    private float _driveRepath;
    private float _reverseSteer;

    /// <summary>How many times it took each vehicle in this run (for logs and tests).</summary>
    public int CarsTaken { get; private set; }
    public int TanksTaken { get; private set; }

    private bool FormKeyDown(KeyCode key) => key != KeyCode.None && key == _formKey && _formKeyFrame == Time.FrameCount;

    // A press waits out the frame it is seen in, whichever order the readers update in.
    private void PressForm(KeyCode key)
    {
        if (_formKeyFrame >= Time.FrameCount) return;
        _formKey = key;
        _formKeyFrame = Time.FrameCount + 1;
    }

    private void ResetForms()
    {
        _formsDone = false;
        _vehicleClock = _progressClock = _driveStuck = _reverseClock = _shotClock = 0f;
        _objectivesSeen = 0;
        _drivePath.Clear();
        _scanned = null;
        _sighted = null;
        _unreachable.Clear();
        _stuckOnTarget = _allUnreachable = 0;
        _closing = null;
        _noSightClock = 0f;
    }

    private static PlayerForm? VehicleFor(int level) => level switch
    {
        2 => PlayerForm.Car,
        3 => PlayerForm.Tank,
        _ => null,
    };

    /// <summary>Plays the level in a vehicle, or starts or ends one; false leaves the turn to the robot's fight.</summary>
    private bool PlayForms(GameplayHandler h, int level, float dt)
    {
        if (GameplayHandler.IsTransforming)
        {
            Activity = "transforming";
            return true;
        }
        var form = h.ActiveForm;
        if (form is null) return true;
        if (form == PlayerForm.Robot)
        {
            if (_formsDone || VehicleFor(level) is not { } want || _sceneClock < 1.5f) return false;
            var action = want == PlayerForm.Car ? ControlAction.RobotToCar : ControlAction.RobotToTank;
            PressForm(ControlTable.Key(action));
            if (want == PlayerForm.Car) CarsTaken++; else TanksTaken++;
            _vehicleClock = _progressClock = 0f;
            _objectivesSeen = Kills(h);
            _killsAtStart = _objectivesSeen;
            Log.Info(want == PlayerForm.Car ? "Autoplay: turning into the car." : "Autoplay: turning into the tank.");
            // One go per level: after it the robot finishes what is left.
            _formsDone = true;
            return true;
        }

        _vehicleClock += dt;
        _progressClock += dt;
        int kills = Kills(h);
        if (kills != _objectivesSeen) { _objectivesSeen = kills; _progressClock = 0f; }

        switch (form)
        {
            case PlayerForm.Car:
                return DriveCar(h, dt);
            case PlayerForm.Tank:
                return DriveTank(h, dt);
            default:
                PressForm(ControlTable.Key(ControlAction.HelicopterToRobot));
                return true;
        }
    }

    /// <summary>Enemies counted so far in the level's objectives.</summary>
    private static int Kills(GameplayHandler h)
    {
        int level = App.GameManager.instance?.levelSelected ?? 1;
        if (level - 1 >= h.LevelObjectives.Count) return 0;
        int n = 0;
        foreach (var c in h.LevelObjectives[level - 1].miniObjectives) n += c.currentCount;
        return n;
    }

    private float _scanClock;
    private Component? _scanned;
    private float _scannedDistance;

    /// <summary>The nearest live enemy (cars only, or any), looked up twice a second.</summary>
    private Component? Scan(Vector3 from, bool carsOnly, float dt, out float distance)
    {
        _scanClock -= dt;
        if (_scanClock <= 0f || _scanned is null || !TankAim.IsLive(_scanned))
        {
            _scanClock = 0.5f;
            _scanned = null;
            _scannedDistance = float.MaxValue;
            foreach (var c in FindAll(_cars)) Consider(c);
            if (!carsOnly) foreach (var r in FindAll(_robots)) Consider(r);
            // Every one left is out of the vehicle's way: try them all again rather than none.
            if (_scanned is null && _unreachable.Count > 0)
            {
                _unreachable.Clear();
                _scanClock = 0f;
                _allUnreachable++;
            }
        }
        distance = _scanned is null ? float.MaxValue : Vector3.Distance(from, _scanned.Transform.Position);
        return _scanned;

        void Consider(Component c)
        {
            if (!TankAim.IsLive(c) || _unreachable.Contains(c)) return;
            float d = Vector3.Distance(from, c.Transform.Position);
            if (d < _scannedDistance) { _scannedDistance = d; _scanned = c; }
        }
    }

    private Component? _closing;
    private float _closest, _closingClock;

    /// <summary>An enemy the vehicle has come no nearer to for six seconds goes on the list it leaves for later.</summary>
    private void GettingCloser(Component target, float distance, float dt)
    {
        if (target != _closing || distance < _closest - 2f)
        {
            _closing = target;
            _closest = distance;
            _closingClock = 0f;
            return;
        }
        _closingClock += dt;
        if (_closingClock < 6f) return;
        _unreachable.Add(target);
        _scanned = null;
        _closing = null;
        _drivePath.Clear();
    }

    // Enemies the vehicle kept getting caught on the way to; it goes for others first.
    private readonly HashSet<Component> _unreachable = new();
    private int _stuckOnTarget, _allUnreachable;

    private void BackToRobot(ControlAction action, string why)
    {
        // The seconds as a whole number: a float's custom format made an object of its own besides the line.
        if (_formKeyFrame < Time.FrameCount)
            Log.Info($"Autoplay: back to the robot ({why}) after {(int)MathF.Round(_vehicleClock, MidpointRounding.AwayFromZero)} s, {_objectivesSeen - _killsAtStart} enemies counted meanwhile.");
        PressForm(ControlTable.Key(action));
    }

    // ---- the car: rams enemy cars --------------------------------------------------------------------

    private bool DriveCar(GameplayHandler h, float dt)
    {
        var car = h.CarPlayer!.Transform;
        var target = Scan(car.Position, carsOnly: true, dt, out float best);
        if (target is null || _progressClock > VehiclePatience)
        {
            BackToRobot(ControlAction.CarToRobot, target is null ? "no car left to ram" : "the car got nowhere");
            return true;
        }
        SetActivity(ActivityWords.Driving, target, best);
        GettingCloser(target, best, dt);
        DriveTowards(car, target.Transform.Position, dt, ram: true);
        return true;
    }

    // ---- the tank: shells the group from beyond its reach ---------------------------------------------

    private bool DriveTank(GameplayHandler h, float dt)
    {
        var tankBody = h.TankPlayer!;
        var tank = tankBody.GetComponent<TankController>();
        var aim = tankBody.GetComponent<TankAim>();
        var me = tankBody.Transform;
        var nearest = Scan(me.Position, carsOnly: false, dt, out float nearestD);
        if (tank is null || aim is null || nearest is null || _progressClock > VehiclePatience || _allUnreachable >= 2
            || (tank.CurrentAmmunition is { Count: 0 } && !SwitchAmmunition(tank)))
        {
            BackToRobot(ControlAction.TankToRobot, nearest is null ? "nothing left to shell" : "the tank got nowhere");
            return true;
        }

        // Aim at whichever enemy in range the gun can see; with none, drive towards the nearest.
        aim.Preferred = Visible(tank, me.Position, dt);
        // The tank pays off where it can shell from afar; with nothing in sight for a while the robot goes on.
        _noSightClock = aim.Preferred is null ? _noSightClock + dt : 0f;
        if (_noSightClock > NoSightPatience)
        {
            BackToRobot(ControlAction.TankToRobot, "nothing in sight");
            return true;
        }
        var target = aim.Target;
        _shotClock -= dt;
        if (target is not null && tank.Muzzle is { } muzzle)
        {
            var aimPoint = target.Transform.Position + Axes.Up * 1.1f;
            float d = Flat(aimPoint - me.Position).Length();
            bool clear = ClearShot(muzzle.Position, aimPoint, target.SceneObject);
            float off = MathEx.Angle(Flat(muzzle.Forward), Flat(aimPoint - muzzle.Position));
            if (clear && d <= TankRange)
            {
                SetActivity(ActivityWords.Shelling, target, d, off);
                if (off < 2.5f && tank.ReloadLeft <= 0f && _shotClock <= 0f)
                {
                    PressForm(ControlTable.Key(ControlAction.TankFire));
                    _shotClock = 0.3f;
                }
                // Too close to the group: back off while the gun works.
                if (d < TankStandOff - 10f) Drive(-0.6f, 0f);
                return true;
            }
        }
        SetActivity(ActivityWords.TankDriving, nearest, nearestD);
        GettingCloser(nearest, nearestD, dt);
        DriveTowards(me, nearest.Transform.Position, dt, ram: false);
        return true;
    }

    /// <summary>How long the tank looks (and drives) for something to shell before the robot takes over.</summary>
    public const float NoSightPatience = 8f;

    private float _noSightClock;
    private float _sightClock;
    private Component? _sighted;

    /// <summary>The nearest live enemy within the tank's range with a clear line from the turret, looked up twice a second.</summary>
    private Component? Visible(TankController tank, Vector3 from, float dt)
    {
        _sightClock -= dt;
        if (_sightClock > 0f && (_sighted is null || TankAim.IsLive(_sighted))) return _sighted;
        _sightClock = 0.5f;
        _sighted = null;
        var eye = (tank.Turret?.Position ?? from) + Axes.Up * 0.6f;
        float best = TankRange;
        foreach (var r in FindAll(_robots)) Consider(r);
        foreach (var c in FindAll(_cars)) Consider(c);
        return _sighted;

        void Consider(Component c)
        {
            if (!TankAim.IsLive(c)) return;
            var at = c.Transform.Position + Axes.Up * 1.1f;
            float d = Flat(at - from).Length();
            if (d >= best || !ClearShot(eye, at, c.SceneObject)) return;
            best = d;
            _sighted = c;
        }
    }

    private static bool SwitchAmmunition(TankController tank)
    {
        foreach (var a in tank.Ammunition) if (a.Count > 0) { tank.Run(TankAction.AmmunitionChange); return true; }
        return false;
    }

    // ---- driving a vehicle along the walking grid's paths ---------------------------------------------

    /// <summary>Throttle and steering, as the stick gives them to the vehicle kits.</summary>
    private void Drive(float throttle, float steer)
    {
        _v = Math.Clamp(throttle, -1f, 1f);
        _h = Math.Clamp(steer, -1f, 1f);
    }

    private void DriveTowards(Transform me, Vector3 goal, float dt, bool ram)
    {
        var from = me.Position;
        if (_reverseClock > 0f)
        {
            // Backing out of a corner, wheels turned the other way.
            _reverseClock -= dt;
            Drive(-1f, -_reverseSteer);
            return;
        }
        _driveRepath -= dt;
        if (_driveRepath <= 0f || _drivePath.Count == 0)
        {
            _driveRepath = 0.5f;
            _drivePath.Clear();
            var nav = SceneObject.World.GetSystem<NavigationSystem>();
            if (!nav.FindPath(from, goal, _drivePath)) _drivePath.Clear();
        }
        var next = goal;
        foreach (var corner in _drivePath)
            if (Flat(corner - from).Length() > 3f) { next = corner; break; }
        var want = Flat(next - from);
        var f = Flat(me.Forward);
        float err = 0f;
        if (want.LengthSquared() > 1e-4f && f.LengthSquared() > 1e-4f)
        {
            want = Vector3.Normalize(want);
            f = Vector3.Normalize(f);
            err = MathF.Atan2(Vector3.Cross(f, want).Y, Vector3.Dot(f, want)) * MathEx.Rad2Deg;
        }
        float throttle = MathF.Abs(err) < 25f ? 1f : MathF.Abs(err) < 70f ? 0.6f : ram ? 0.35f : 0f;
        Drive(throttle, err / 25f);

        _driveStuck += dt;
        if (_driveStuck >= 1.5f)
        {
            if (Flat(from - _driveFrom).Length() < 1.5f && throttle > 0f)
            {
                // Caught three times on the way to one enemy: leave it for later.
                if (++_stuckOnTarget >= 3 && _scanned is not null)
                {
                    _unreachable.Add(_scanned);
                    _scanned = null;
                    _stuckOnTarget = 0;
                }
                _reverseClock = 1.2f;
                _reverseSteer = err >= 0f ? 1f : -1f;
                _drivePath.Clear();
            }
            _driveStuck = 0f;
            _driveFrom = from;
        }
    }
}
