using System.Numerics;

namespace MechMorph.Engine.UI;

/// <summary>
/// The root of a UI tree. Laid out at the 1280×720 reference resolution and scaled to the window keeping the aspect;
/// on a wider or taller window the canvas expands along that side, so anchored elements follow the edges.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>The screen scale the window's drawing last laid out every label of the canvas at, hidden ones included.</summary>
    internal float LabelsPreparedAt = -1f;

    protected override void OnCreate() => SceneObject.World.GetSystem<UiSystem>().Register(this);
    protected override void OnDestroyed() => SceneObject.World.TryGetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Canvas size in reference units for the current window.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = SceneObject.World.Input.ScreenSize;
            float scale = ScreenScale(screen);
            return screen / scale;
        }
    }

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public static float ScreenScale(Vector2 screen) =>
        MathF.Max(0.0001f, MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y));

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var screen = SceneObject.World.Input.ScreenSize;
        float s = ScreenScale(screen);
        return new Vector2(p.X * s, screen.Y - p.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 p)
    {
        var screen = SceneObject.World.Input.ScreenSize;
        float s = ScreenScale(screen);
        return new Vector2(p.X / s, (screen.Y - p.Y) / s);
    }
}
