namespace MechMorph.Engine.Rendering;

/// <summary>
/// Shadows from the scene's sun (its brightest directional light) over a square round the main camera's view.
/// The window backend draws them; headless worlds keep the values only.
/// </summary>
public sealed class ShadowSettings : EngineSystem
{
    /// <summary>Off for slow machines: nothing is drawn into the shadow map and surfaces are lit as before.</summary>
    public bool Enabled = true;
    /// <summary>Half the side of the shadowed square, metres.</summary>
    public float Distance = 32f;
    /// <summary>How dark a fully shadowed surface is, 0 (no shadow) to 1 (ambient only).</summary>
    public float Strength = 0.7f;
    /// <summary>Side of the shadow map in texels.</summary>
    public int Resolution = 1024;
    /// <summary>
    /// The map is redrawn every this many frames: at 60 frames a second a shadow a frame late does not show, and
    /// the depth pass is the larger part of the cost on a software renderer.
    /// </summary>
    public int RedrawEveryFrames = 2;
}
