using System.Numerics;
using MechMorph.Engine;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Feedback;

/// <summary>The countdown beats once a second in its last ten seconds (its red colour is the timer's own).</summary>
public sealed class CountdownPulse : Component
{
    public TimerScript? Timer;

    protected override void OnUpdate()
    {
        if (Timer is null) return;
        float scale = 1f;
        if (Timer.timeLeft is > 0f and < 10f && !Timer.LevelCompleteOrFailed)
        {
            float phase = (float)(Time.GameTime % 1.0);
            float beat = MathF.Max(0f, 1f - phase * 3f);
            scale = 1f + 0.22f * beat * beat;
        }
        var s = new Vector3(scale);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
    }
}
