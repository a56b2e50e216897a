/*
 * Advances one float over game time and shapes its progress with easing curves. A tween is built
 * with a getter, setter and end value, configured through chained calls, then handed to
 * TweenSystem, which calls Step once a frame and drops the tween when it goes inactive. Step turns
 * elapsed time into a loop index and a 0 to 1 position, passes that through Easing.Apply, and
 * writes the blended value or hands raw progress to Custom.
 */
namespace MechMorph.Engine.Tweening;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, InBounce, OutBounce, InOutBounce, InOutSine, OutBack }
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running animation of one value. Tweens run in game time, start from the value they find on their first step,
/// and are killed with their target object. The default ease is out-quad.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private float _from;
    private bool _started;
    private Action? _onComplete;
    internal readonly SceneObject? Target;

    internal Tween(SceneObject? target, Func<float> get, Action<float> set, float to, float duration)
    {
        Target = target;
        _get = get;
        _set = set;
        _to = to;
        Duration = MathF.Max(0f, duration);
    }

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Custom per-step behaviour (shakes) that replaces the from→to interpolation.</summary>
    internal Action<float>? Custom;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Loops the tween; -1 loops forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero becomes one loop; any negative count runs forever, since Step finishes only when
        // Loops is above zero.
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>
    /// Leaves the value where it stands and skips the completion callback.
    /// </summary>
    public void Kill() => IsActive = false;

    /// <summary>Returns false once the tween is finished or killed.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Target is not null && !Target.IsAlive) { IsActive = false; return false; }
        if (!_started)
        {
            _started = true;
            if (Custom is null) _from = _get();
        }
        Elapsed += dt;
        float d = Duration <= 0f ? 1e-6f : Duration;
        int loopIndex = (int)(Elapsed / d);
        bool finished = Loops > 0 && loopIndex >= Loops;
        float local;
        if (finished)
        {
            // Pins the last loop at its exact end despite overshoot. With two Yoyo loops the index
            // is 1, so local flips from 1 to 0 and the value ends at its start.
            loopIndex = Loops - 1;
            local = 1f;
        }
        else local = (Elapsed - loopIndex * d) / d;
        if (LoopType == LoopType.Yoyo && loopIndex % 2 == 1) local = 1f - local;
        float eased = Easing.Apply(Ease, local);
        // Progress here spans the loops together, without easing: 0.5 s into two 1 s loops gives
        // 0.25.
        if (Custom is not null) Custom(finished ? 1f : Elapsed / (d * Math.Max(1, Loops)));
        else _set(_from + (_to - _from) * eased);
        if (!finished) return true;
        // Cleared before the callback, so a throwing handler cannot make the tween complete twice.
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
        return false;
    }
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Only the input is clamped; OutBack still overshoots, giving about 1.088 at 0.5.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutBounce => OutBounce(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolic arcs, each shifted to its own centre: 0.5 falls in the second, becomes about
    /// -0.045 and yields 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
