using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Effects;

/// <summary>
/// A mirror image of the scene in a flat floor. After the camera on this object has drawn its frame, a hidden camera
/// mirrored through the floor plane draws the scene into an off-screen texture, and one full-screen quad with the
/// floor material hands that texture to the floor's shader, which shows it only where the floor is.
/// </summary>
public sealed class Reflection : Component
{
    public const string FactorName = "_reflectionFactor";
    public const string TextureName = "_ReflectionTex";

    public Camera? m_ReflectionCamera;
    public Camera? MainCamera;
    public SceneObject? m_ReflectionPlane;
    public Material? m_FloorMaterial;
    public RenderTexture? m_RenderTarget;
    public float m_ReflectionFactor = 0.5f;

    /// <summary>
    /// Layers the mirrored camera leaves out of the copied mask: the floor itself and the thin markings lying on it,
    /// whose undersides would otherwise cover the mirror.
    /// </summary>
    public int ExcludedLayers;

    /// <summary>
    /// The mirror's texture size as a share of the screen's (1 = the screen's own size). A blurred floor image hides a
    /// lower resolution, and the second drawing of the scene costs far less.
    /// </summary>
    public float TextureScale = 1f;

    /// <summary>Whether the mirrored view draws the sun's shadows (copied from the main camera unless turned off).</summary>
    public bool MirrorShadows = true;

    /// <summary>The floor's corners as the quad lays the texture: u = 1 − x undoes the mirror's side swap.</summary>
    public static readonly QuadCorner[] FlippedQuad =
    {
        new(new Vector3(0, 0, 0), new Vector2(1, 0)),
        new(new Vector3(0, 1, 0), new Vector2(1, 1)),
        new(new Vector3(1, 1, 0), new Vector2(0, 1)),
        new(new Vector3(1, 0, 0), new Vector2(0, 0)),
    };

    protected override void OnStart()
    {
        var camObj = new SceneObject("ReflectionCamera");
        m_ReflectionCamera = camObj.AddComponent<Camera>();
        // The engine has no lens flares, so there is no flare layer to add.
        m_ReflectionCamera.Enabled = false;
        MainCamera = Camera.Main;
        MakeTarget();
    }

    protected override void OnUpdate()
    {
        SceneObject.World.GetSystem<RenderSettings>().SetGlobalFloat(FactorName, m_ReflectionFactor);
        // A target made at the old size would show a stretched or cut mirror after a resize.
        var (w, h) = TargetSize();
        if (m_RenderTarget is null || m_RenderTarget.Width != w || m_RenderTarget.Height != h)
        {
            m_RenderTarget?.Release();
            MakeTarget();
        }
    }

    protected override void OnDestroyed()
    {
        m_RenderTarget?.Release();
        if (m_ReflectionCamera is { IsAlive: true } cam) Destroy(cam.SceneObject);
    }

    protected override void OnAfterCameraRender(Camera camera)
    {
        // Every component hears of every camera: only the one on this object is mirrored (the mirrored camera's own
        // render would otherwise come back here).
        if (camera.SceneObject != SceneObject) return;
        RenderReflection();
    }

    private (int W, int H) TargetSize()
    {
        var size = SceneObject.World.Input.ScreenSize * Math.Clamp(TextureScale, 0.1f, 1f);
        return (Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y));
    }

    private void MakeTarget()
    {
        var (w, h) = TargetSize();
        m_RenderTarget = new RenderTexture(w, h, "reflection");
    }

    public void RenderReflection()
    {
        if (MainCamera is not { IsAlive: true } main || m_ReflectionCamera is not { IsAlive: true } mirror
            || m_ReflectionPlane is not { IsAlive: true } plane || m_FloorMaterial is null || m_RenderTarget is null) return;
        mirror.CopyFrom(main);
        mirror.CullingMask &= ~ExcludedLayers;
        if (!MirrorShadows) mirror.ReceiveShadows = false;
        var t = main.Transform;
        Mirror(plane.Transform, t.Position, t.Forward, t.Up, out var pos, out var fwd, out var up);
        mirror.Transform.Position = pos;
        mirror.Transform.LookAt(pos + fwd, up);
        mirror.TargetTexture = m_RenderTarget;
        // Drawn only when asked, even if a copied setting would make it draw by itself.
        mirror.RenderOnDemand = true;
        mirror.Render();
        m_FloorMaterial.SetMatrix("_WorldToPlane", WorldToPlane(plane.Transform));
        DrawQuad();
    }

    /// <summary>Mirrors a camera's position and axes through the plane of <paramref name="plane"/> (its local y = 0).</summary>
    public static void Mirror(Transform plane, Vector3 position, Vector3 forward, Vector3 up,
        out Vector3 mirroredPosition, out Vector3 mirroredForward, out Vector3 mirroredUp)
    {
        var flip = new Vector3(1, -1, 1);
        mirroredForward = plane.TransformDirection(plane.InverseTransformDirection(forward) * flip);
        mirroredUp = plane.TransformDirection(plane.InverseTransformDirection(up) * flip);
        mirroredPosition = plane.TransformPoint(plane.InverseTransformPoint(position) * flip);
    }

    /// <summary>World to the plane's frame without its scale, so the shader's extents are in world units.</summary>
    private static Matrix4x4 WorldToPlane(Transform plane)
    {
        var m = Matrix4x4.CreateFromQuaternion(plane.Rotation) * Matrix4x4.CreateTranslation(plane.Position);
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    private void DrawQuad()
    {
        // The engine's quad saves the matrices, draws over the viewport in 0..1 units and restores them. The
        // material has one pass; its texture is set before the draw.
        m_FloorMaterial!.SetTexture(TextureName, m_RenderTarget);
        ImmediateQuad.Draw(m_FloorMaterial, FlippedQuad);
    }
}
