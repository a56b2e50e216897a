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

    protected override void OnStart()
    {
        timeLeft = GameplayHandler.instance!.GameLevels[GameManager.instance!.levelSelected - 1].Time;
    }

    protected override void OnUpdate()
    {
        if (!LevelCompleteOrFailed && timeLeft > 0f && !clock)
        {
            clock = true;
            StartRoutine(Wait());
        }
    }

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
        float minutes = MathF.Floor(timeLeft / 60f);
        float seconds = MathF.Floor(timeLeft % 60f);
        text!.Value = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (timeLeft < 10f) text.Color = new Color(1f, 0f, 0f, 1f);
    }
}
