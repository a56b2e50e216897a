using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Gameplay;

/// <summary>One of the scene's health bars; every bar shows the same value, pushed by the controller.</summary>
public sealed class HealthBar : Component
{
    public Slider? slider;

    /// <summary>The last value handed to the bar (the slider itself clamps below its minimum).</summary>
    public int ShownHealth { get; private set; }

    public void SetMaxHealth(int health)
    {
        ShownHealth = health;
        slider!.MaxValue = health;
        slider.Value = health;
    }

    public void SetHealth(int health)
    {
        ShownHealth = health;
        slider!.Value = health;
    }
}
