using System.Text;
using MechMorph.Engine;
using MechMorph.Engine.UI;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Feedback;

/// <summary>
/// The level's objective counters in one short line under the countdown ("Robots 1/3 · Cars 0/2"), so the player
/// never has to open the objective card to know what is left. A counter that goes up pops a kill marker.
/// </summary>
public sealed class ObjectiveStrip : Component
{
    public Text? Label;
    public KillPop? Pop;

    private readonly int[] _seen = new int[8];
    private int _seenCount = -1;
    private readonly StringBuilder _text = new();

    protected override void OnUpdate()
    {
        var counters = Counters();
        if (counters is null || Label is null) return;
        bool changed = counters.Count != _seenCount;
        for (int i = 0; i < counters.Count && i < _seen.Length; i++)
        {
            int now = counters[i].currentCount;
            if (now == _seen[i] && !changed) continue;
            if (_seenCount == counters.Count && now > _seen[i]) Pop?.Show(KillWord(counters[i].objType));
            _seen[i] = now;
            changed = true;
        }
        if (!changed) return;
        _seenCount = counters.Count;
        Label.Value = Describe(counters);
    }

    /// <summary>The strip's text for a list of counters.</summary>
    public string Describe(IReadOnlyList<MiniObjectives> counters)
    {
        _text.Clear();
        for (int i = 0; i < counters.Count; i++)
        {
            var c = counters[i];
            if (i > 0) _text.Append(" · ");
            _text.Append(PluralName(c.objType)).Append(' ')
                .Append(Math.Min(c.currentCount, c.totalCount)).Append('/').Append(c.totalCount);
        }
        return _text.ToString();
    }

    private static List<MiniObjectives>? Counters()
    {
        var h = GameplayHandler.instance;
        var gm = GameManager.instance;
        if (h is not { IsAlive: true } || gm is not { IsAlive: true }) return null;
        int i = gm.levelSelected - 1;
        return i >= 0 && i < h.LevelObjectives.Count ? h.LevelObjectives[i].miniObjectives : null;
    }

    public static string PluralName(ObjectiveType t) => t switch
    {
        ObjectiveType.Robot => "Robots",
        ObjectiveType.Car => "Cars",
        ObjectiveType.Helicopter => "Helicopters",
        _ => t.ToString(),
    };

    private static string KillWord(ObjectiveType t) => t switch
    {
        ObjectiveType.Robot => "ROBOT DOWN",
        ObjectiveType.Car => "CAR DESTROYED",
        ObjectiveType.Helicopter => "HELICOPTER DOWN",
        _ => "TARGET DOWN",
    };
}
