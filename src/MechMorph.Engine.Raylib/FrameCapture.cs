using System.Numerics;
using MechMorph.Engine.Rendering;
using EMaterial = MechMorph.Engine.Rendering.Material;
using EMesh = MechMorph.Engine.Rendering.Mesh;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// What one frame drew, for measuring against the bare cost of the same picture: every mesh the first window
/// camera drew (after culling and level of detail) with its material and placement, the shadow map's casters,
/// and the views of both. Handed to <see cref="SceneRenderer.CaptureNext"/>; filled by the next frame.
/// </summary>
internal sealed class FrameCapture
{
    public readonly List<(EMesh Mesh, EMaterial Material, Matrix4x4 World)> Drawn = new();
    public readonly List<(EMesh Mesh, Matrix4x4 World)> Casters = new();
    public Matrix4x4 View, Projection;
    public Vector3 Position;
    public ClearMode Clear;
    public Rendering.Color ClearColor;
    public bool Shadows;
    public Vector3 ShadowFocus, ShadowLight;
    public float ShadowHalfSize;
    public int ShadowResolution;
    public Light? Sun;
    public bool Done;
}
