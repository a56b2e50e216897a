using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Feedback;

/// <summary>A short marker in the middle of the screen when a kill counts: it pops in large, settles and fades.</summary>
public sealed class KillPop : Component
{
    public const float Seconds = 1.3f;

    public Text? Label;
    private float _age = Seconds;

    /// <summary>Seconds since the last pop (at least <see cref="Seconds"/> when nothing shows).</summary>
    public float Age => _age;

    public void Show(string text)
    {
        if (Label is null) return;
        Label.Value = text;
        _age = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_age >= Seconds) return;
        _age += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Label is null) return;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // Overshoot in the first tenth, then hold, then fade over the last third.
        float scale = t < 0.1f ? 1.6f - 6f * t : 1f;
        float alpha = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        Label.Transform.LocalScale = new Vector3(scale);
        var c = Label.Color;
        Label.Color = new Engine.Rendering.Color(c.R, c.G, c.B, Math.Clamp(alpha, 0f, 1f));
    }
}
