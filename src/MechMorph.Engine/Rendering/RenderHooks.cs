using System.Numerics;

namespace MechMorph.Engine.Rendering;

/// <summary>One corner of an immediate-mode quad: a position in viewport units (0..1, y up) and a texture coordinate.</summary>
public readonly record struct QuadCorner(Vector3 Position, Vector2 Uv);

/// <summary>What a window backend offers the rendering model while it draws; headless worlds have none.</summary>
public interface IRenderBackend
{
    /// <summary>True between the start and end of the backend's drawing of a frame.</summary>
    bool IsRendering { get; }

    /// <summary>Draws the camera now, into its target texture or the window.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Draws one quad over the current viewport with the material (orthographic 0..1 on both axes).</summary>
    void DrawQuad(Material material, ReadOnlySpan<QuadCorner> corners);
}

/// <summary>
/// Links the rendering model to whichever backend draws it, and counts what was asked of it so headless runs can
/// check on-demand cameras and immediate quads.
/// </summary>
public sealed class RenderHooks : EngineSystem
{
    public IRenderBackend? Backend { get; set; }

    /// <summary>Immediate quads asked for since the world started (drawn or not).</summary>
    public int QuadsRequested { get; private set; }

    internal void RequestQuad(Material material, ReadOnlySpan<QuadCorner> corners)
    {
        QuadsRequested++;
        if (Backend is { IsRendering: true } b) b.DrawQuad(material, corners);
    }
}

/// <summary>Immediate-mode drawing for effects: a quad over the viewport, drawn at once while a frame is being drawn.</summary>
public static class ImmediateQuad
{
    /// <summary>The corners (0,0,0) (0,1,0) (1,1,0) (1,0,0) with texture coordinates mapped straight across.</summary>
    public static readonly QuadCorner[] FullScreen =
    {
        new(new Vector3(0, 0, 0), new Vector2(0, 0)),
        new(new Vector3(0, 1, 0), new Vector2(0, 1)),
        new(new Vector3(1, 1, 0), new Vector2(1, 1)),
        new(new Vector3(1, 0, 0), new Vector2(1, 0)),
    };

    /// <summary>Draws four corners in order as one quad with the material, over the viewport mapped to 0..1.</summary>
    public static void Draw(Material material, ReadOnlySpan<QuadCorner> corners)
    {
        if (corners.Length != 4) throw new ArgumentException("A quad has four corners.", nameof(corners));
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        world.GetSystem<RenderHooks>().RequestQuad(material, corners);
    }
}
