using System.Collections;
using System.Globalization;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using MechMorph.Game.App;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// The level countdown: one tick a second of game time, shown as mm:ss. The first time-out offers a rewarded video
/// for 80 more seconds; the next one fails the level.
/// </summary>
public sealed class TimerScript : Component
{
    public float timeLeft;
    public Text? text;
    public bool clock;
    private bool isCheck;
    public bool LevelCompleteOrFailed;

    // The tick of the second under way: it ends as a routine waiting a second would, from the next frame on, after
    // the frame's updates; deactivation ends it as it would end that routine. Kept in fields so a tick costs nothing.
    private bool _ticking;
    private long _tickFrame;
    private double _tickEnds;

    protected override void OnStart()
    {
        timeLeft = GameplayHandler.instance!.GameLevels[GameManager.instance!.levelSelected - 1].Time;
        // Every value the countdown can show (a reward adds 80 s) is written once, before play.
        for (int t = 0; t <= (int)timeLeft + 80; t++) Shown(t);
    }

    protected override void OnUpdate()
    {
        if (!LevelCompleteOrFailed && timeLeft > 0f && !clock)
        {
            clock = true;
            timeLeft -= 1f;
            UpdateTimer();
            _ticking = true;
            _tickFrame = Time.FrameCount;
            _tickEnds = SceneObject.World.Clock.GameTime + 1.0;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!_ticking || Time.FrameCount <= _tickFrame || SceneObject.World.Clock.GameTime + World.TimeEpsilon < _tickEnds) return;
        _ticking = false;
        SecondPassed();
    }

    protected override void OnDisabled() => _ticking = false;

    private void SecondPassed()
    {
        if (timeLeft != 1f)
        {
            clock = false;
            return;
        }
        // Time is up: the countdown holds still (clock stays set) until a reward restarts it.
        if (!isCheck)
        {
            isCheck = true;
            UIManager.instance!.WatchVideoPanel();
        }
        else
        {
            isCheck = false;
            UIManager.instance!.OnShowLevelFailPanel();
        }
    }

    private static readonly string?[] Texts = new string?[6000];

    private static string Shown(float time)
    {
        float minutes = MathF.Floor(time / 60f);
        float seconds = MathF.Floor(time % 60f);
        int whole = (int)time;
        if (whole == time && whole >= 0 && whole < Texts.Length && Texts[whole] is { } known) return known;
        string text = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (whole == time && whole >= 0 && whole < Texts.Length) Texts[whole] = text;
        return text;
    }

    /// <summary>One tick as a routine: a second off the clock, then on or the time-out after a second.</summary>
    public IEnumerator Wait()
    {
        timeLeft -= 1f;
        UpdateTimer();
        yield return new WaitSeconds(1f);
        if (timeLeft != 1f)
        {
            clock = false;
            yield break;
        }
        // Time is up: the countdown holds still (clock stays set) until a reward restarts it.
        if (!isCheck)
        {
            isCheck = true;
            UIManager.instance!.WatchVideoPanel();
        }
        else
        {
            isCheck = false;
            UIManager.instance!.OnShowLevelFailPanel();
        }
    }

    public void UpdateTimer()
    {
        text!.Value = Shown(timeLeft);
        if (timeLeft < 10f) text.Color = new Color(1f, 0f, 0f, 1f);
    }
}
