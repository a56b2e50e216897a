/*
 * Polls the selected level's mini objectives every frame and rewrites the label only when a count
 * differs from the last one seen. The first sight of a list, or a list of another length, builds a
 * table of ready texts; later changes look their text up there and fall back to building it when
 * the table has no entry. A count that rises also shows a kill word through the pop. Update, table
 * building and lookup share the scratch fields, so they rely on running one after another.
 */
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
    /// <summary>
    /// No list has -1 entries, so the first pass always refreshes the label, and kills already
    /// counted by then pop nothing.
    /// </summary>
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
            // Needs an unchanged list length, as otherwise the old counts may belong to other
            // objectives. If two counters rise in one frame, the later one's word replaces the
            // earlier.
            if (_seenCount == counters.Count && now > _seen[i]) Pop?.Show(KillWord(counters[i].objType));
            _seen[i] = now;
            changed = true;
        }
        if (!changed) return;
        // Must run before the new length is stored, since the comparison needs the old one.
        if (_seenCount != counters.Count) Prepare(counters);
        _seenCount = counters.Count;
        Label.Value = TextFor(counters);
    }

    // The strip's every text for the level's counters is made when they are first seen (a few hundred short strings
    // at most), so a kill in the fight costs no new string. Keyed by the shown counts, a byte each.
    private readonly Dictionary<long, string> _texts = new();
    /// <summary>
    /// Eight slots because the key packs one byte per count into a 64-bit long.
    /// </summary>
    private readonly int[] _shown = new int[8];
    private const int MaxPrepared = 2048;

    private void Prepare(List<MiniObjectives> counters)
    {
        _texts.Clear();
        int n = Math.Min(counters.Count, _shown.Length);
        long states = 1;
        // Each counter can show 0 up to its total, so totals of 3 and 2 give 4 * 3 = 12 texts.
        for (int i = 0; i < n; i++) states *= Math.Clamp(counters[i].totalCount, 0, 255) + 1;
        if (states > MaxPrepared || counters.Count > _shown.Length) return;
        Array.Clear(_shown);
        for (long k = 0; k < states; k++)
        {
            // Reads k as digits of mixed base: with totals 3 and 2, k = 5 gives 5 % 4 = 1, then 1
            // % 3 = 1, so "1/3" and "1/2".
            long rest = k;
            for (int i = 0; i < n; i++)
            {
                int span = Math.Clamp(counters[i].totalCount, 0, 255) + 1;
                _shown[i] = (int)(rest % span);
                rest /= span;
            }
            _texts[Key(_shown, n)] = Describe(counters, _shown);
        }
    }

    private string TextFor(List<MiniObjectives> counters)
    {
        int n = Math.Min(counters.Count, _shown.Length);
        // Kills past the total show as the total, matching the prepared states.
        for (int i = 0; i < n; i++) _shown[i] = Math.Clamp(Math.Min(counters[i].currentCount, counters[i].totalCount), 0, 255);
        if (counters.Count <= _shown.Length && _texts.TryGetValue(Key(_shown, n), out var text)) return text;
        return Describe(counters);
    }

    /// <summary>
    /// Counts must lie in 0 to 255 or they would spill into their neighbour's byte. Two counters at
    /// 1 and 0 give 2, then 513, then 131328.
    /// </summary>
    private static long Key(int[] shown, int n)
    {
        long key = n;
        for (int i = 0; i < n; i++) key = (key << 8) | (uint)shown[i];
        return key;
    }

    private string Describe(IReadOnlyList<MiniObjectives> counters, int[] shown)
    {
        _text.Clear();
        for (int i = 0; i < counters.Count; i++)
        {
            var c = counters[i];
            if (i > 0) _text.Append(" · ");
            _text.Append(PluralName(c.objType)).Append(' ').Append(shown[i]).Append('/').Append(c.totalCount);
        }
        return _text.ToString();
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
        // Levels are numbered from 1, so a selection of 0 gives -1 and no counters.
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
