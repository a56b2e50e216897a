using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Autoplay;

// The bot runs every frame of a level: what it looks up and what it reports must cost no allocation once warm.
public sealed partial class AutoplayBot
{
    private readonly List<Enemies.Enemy_Robot> _robots = new();
    private readonly List<Enemies.Enemy_Car> _cars = new();
    private readonly List<Enemies.EnemyGuard> _guards = new();
    private readonly List<Enemies.Enemy_Helicopter> _helicopters = new();
    private string _activity = "";
    private ActivityWords _activityWords;
    private string? _activityVerb;
    private Component? _activityTarget;
    private float _activityDistance, _activityAim = float.NaN, _activityA, _activityB;

    /// <summary>How a fight's figures are put into words when <see cref="Activity"/> is read.</summary>
    private enum ActivityWords { Plain, Verb, HeliAt, HeliDrawing, HeliWaiting, HeliFighting, Driving, Shelling, TankDriving, Piloting }

    /// <summary>What the bot is doing, for logs and tests (the fight's figures are put into words when read).</summary>
    public string Activity
    {
        get
        {
            if (_activityWords == ActivityWords.Plain) return _activity;
            string name = _activityTarget?.SceneObject.Name ?? "?";
            float d = _activityDistance, a = _activityA, b = _activityB, aim = _activityAim;
            _activity = _activityWords switch
            {
                ActivityWords.Verb => float.IsNaN(aim)
                    ? $"{_activityVerb} {name} at {d:0.0} m"
                    : $"{_activityVerb} {name} at {d:0.0} m, aim error {aim:0.0}",
                ActivityWords.HeliAt => $"approaching {name} at {d:0.0} m",
                ActivityWords.HeliDrawing => $"drawing {name} down from {a:0.0} m",
                ActivityWords.HeliWaiting => $"waiting for {name} at {d:0.0} m",
                ActivityWords.HeliFighting => $"fighting {name} at {d:0.0} m, {a:0.0} m up, aim error {aim:0.0}",
                ActivityWords.Driving => $"driving at {name} at {d:0.0} m",
                ActivityWords.Shelling => $"shelling {name} at {d:0.0} m, turret off by {a:0.0}",
                ActivityWords.TankDriving => $"driving the tank towards {name} at {d:0.0} m",
                _ => $"helicopter: {name} at {d:0} m, height {a:0.0} of {b:0.0}, aim error {aim:0}",
            };
            _activityWords = ActivityWords.Plain;
            return _activity;
        }
        private set
        {
            _activity = value;
            _activityWords = ActivityWords.Plain;
        }
    }

    private void SetActivity(string verb, Component target, float distance, float aimError = float.NaN)
    {
        SetActivity(ActivityWords.Verb, target, distance, aimError: aimError);
        _activityVerb = verb;
    }

    private void SetActivity(ActivityWords words, Component target, float distance, float a = 0f, float b = 0f, float aimError = float.NaN)
    {
        _activityWords = words;
        _activityTarget = target;
        _activityDistance = distance;
        _activityA = a;
        _activityB = b;
        _activityAim = aimError;
    }

    /// <summary>The enemies of a type in the loaded scenes, into a list the bot keeps.</summary>
    private static List<T> FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        SceneObject.FindObjectsOfType(into);
        return into;
    }

    /// <summary>The five sight lines of a shot: the centre, either side and above and below it.</summary>
    private static Vector3 SightOffset(int k, Vector3 side) => k switch
    {
        1 => side * 0.25f,
        2 => -side * 0.25f,
        3 => Axes.Up * 0.15f,
        4 => -Axes.Up * 0.15f,
        _ => Vector3.Zero,
    };
}
