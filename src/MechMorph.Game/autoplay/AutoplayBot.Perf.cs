using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Autoplay;

// The bot runs every frame of a level: what it looks up and what it reports must cost no allocation once warm.
public sealed partial class AutoplayBot
{
    private readonly List<Enemies.Enemy_Robot> _robots = new();
    private readonly List<Enemies.Enemy_Car> _cars = new();
    private string _activity = "";
    private string? _activityVerb;
    private Component? _activityTarget;
    private float _activityDistance, _activityAim = float.NaN;

    /// <summary>What the bot is doing, for logs and tests (the fight's figures are put into words when read).</summary>
    public string Activity
    {
        get
        {
            if (_activityVerb is null) return _activity;
            string name = _activityTarget?.SceneObject.Name ?? "?";
            _activity = float.IsNaN(_activityAim)
                ? $"{_activityVerb} {name} at {_activityDistance:0.0} m"
                : $"{_activityVerb} {name} at {_activityDistance:0.0} m, aim error {_activityAim:0.0}";
            _activityVerb = null;
            return _activity;
        }
        private set
        {
            _activity = value;
            _activityVerb = null;
        }
    }

    private void SetActivity(string verb, Component target, float distance, float aimError = float.NaN)
    {
        _activityVerb = verb;
        _activityTarget = target;
        _activityDistance = distance;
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
