using System.Numerics;

namespace MechMorph.Engine.Rendering;

public enum ClearMode { Color, Sky, DepthOnly, Nothing }

/// <summary>
/// A perspective camera. Enabled cameras draw every frame in depth order; a camera with a target texture draws into
/// it, and one set to render on demand draws only when <see cref="Render"/> is called.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color ClearColor = new(0.45f, 0.65f, 0.9f);
    public ClearMode Clear = ClearMode.Color;
    public int CullingMask = -1;
    public float Depth;
    public RenderTexture? TargetTexture;
    public bool RenderOnDemand;

    /// <summary>Whether the sun's shadows are drawn in this camera's view (a blurred mirror image can do without).</summary>
    public bool ReceiveShadows = true;

    internal int RenderRequests;

    /// <summary>
    /// Draws this camera once more: at once when called while the window backend draws a frame (after-render
    /// callbacks), else at the start of the next drawing. Headless worlds only count the requests.
    /// </summary>
    public void Render()
    {
        RenderCount++;
        if (SceneObject.World.TryGetSystem<RenderHooks>()?.Backend is { IsRendering: true } backend) backend.RenderCamera(this);
        else RenderRequests++;
    }

    /// <summary>How many times <see cref="Render"/> was called.</summary>
    public int RenderCount { get; private set; }

    internal int TakeRenderRequests()
    {
        int n = RenderRequests;
        RenderRequests = 0;
        return n;
    }

    [ThreadStatic] private static List<Camera>? _scratch;

    /// <summary>The first enabled camera tagged "MainCamera", or else the enabled one with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            // A kept list: the look-up costs a walk of the objects but no allocation.
            var all = _scratch ??= new List<Camera>();
            all.Clear();
            SceneObject.FindObjectsOfType(all);
            Camera? best = null;
            foreach (var c in all)
                if (c.IsActiveAndEnabled && c.Tag == "MainCamera") { best = c; break; }
            if (best is null)
                foreach (var c in all)
                    if (c.IsActiveAndEnabled && c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            all.Clear();
            return best;
        }
    }

    /// <summary>Takes every setting of another camera (projection, clipping, clear mode, mask, depth, target, on-demand).</summary>
    public void CopyFrom(Camera other)
    {
        FieldOfView = other.FieldOfView;
        NearClip = other.NearClip;
        FarClip = other.FarClip;
        ClearColor = other.ClearColor;
        Clear = other.Clear;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        TargetTexture = other.TargetTexture;
        RenderOnDemand = other.RenderOnDemand;
        ReceiveShadows = other.ReceiveShadows;
    }

    /// <summary>
    /// The ray from the camera through a point of the screen in pixels (origin top-left, y down, as the pointer
    /// reports it), for a screen of <paramref name="screenSize"/>. Returns the origin, on the near clipping plane (what
    /// lies nearer is not drawn, so it cannot be picked), and a unit direction.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPixel, Vector2 screenSize)
    {
        float w = MathF.Max(screenSize.X, 1f), h = MathF.Max(screenSize.Y, 1f);
        float x = screenPixel.X / w * 2f - 1f, y = 1f - screenPixel.Y / h * 2f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var t = Transform;
        var dir = t.Forward + t.Right * (x * tan * w / h) + t.Up * (y * tan);
        // The unnormalised direction has a forward length of one, so it reaches the near plane at NearClip times it.
        return (t.Position + dir * NearClip, Vector3.Normalize(dir));
    }

    /// <summary>Where a world point appears on a screen of <paramref name="screenSize"/>, in pixels (y down); null behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var t = Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= 1e-5f) return null;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float w = MathF.Max(screenSize.X, 1f), h = MathF.Max(screenSize.Y, 1f);
        float x = Vector3.Dot(d, t.Right) / (z * tan * w / h), y = Vector3.Dot(d, t.Up) / (z * tan);
        return new Vector2((x + 1f) * 0.5f * w, (1f - y) * 0.5f * h);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>
/// A texture a camera draws into; the game may read its size and use it as a material texture. Its GPU image lives
/// until <see cref="Release"/> (the backend frees it before its next frame) or the window closes.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, string name = "render texture") : base(width, height, name, pixels: false) { }

    /// <summary>True once released: cameras no longer draw into it and the backend has freed (or will free) it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gives the GPU image back. A released texture is not drawn into again; make a new one to draw again.</summary>
    public void Release() => IsReleased = true;
}

public enum LightKind { Directional, Point }

/// <summary>The scene's light. The lit shader uses the brightest directional light.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}

/// <summary>Per-scene look: ambient light, fog and sky. Reset when a scene switches.</summary>
public sealed class RenderSettings : EngineSystem
{
    public Color Ambient = new(0.35f, 0.38f, 0.45f);
    public Color FogColor = new(0.7f, 0.78f, 0.88f);
    public float FogStart = 60f;
    public float FogEnd = 220f;
    public bool FogEnabled = true;
    public Color SkyTop = new(0.35f, 0.55f, 0.9f);
    public Color SkyHorizon = new(0.75f, 0.85f, 0.95f);

    private readonly Dictionary<string, float> _globalFloats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _globalVectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _globalTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _globalMatrices = new(StringComparer.Ordinal);

    /// <summary>Global shader values every material's shader may read.</summary>
    public void SetGlobalFloat(string name, float v) => _globalFloats[name] = v;
    public void SetGlobalVector(string name, Vector4 v) => _globalVectors[name] = v;
    public void SetGlobalTexture(string name, Texture2D? t) => _globalTextures[name] = t;
    public void SetGlobalMatrix(string name, Matrix4x4 m) => _globalMatrices[name] = m;
    public float GetGlobalFloat(string name) => _globalFloats.TryGetValue(name, out var v) ? v : 0f;
    public Vector4 GetGlobalVector(string name) => _globalVectors.TryGetValue(name, out var v) ? v : default;
    public Texture2D? GetGlobalTexture(string name) => _globalTextures.TryGetValue(name, out var v) ? v : null;
    public Matrix4x4 GetGlobalMatrix(string name) => _globalMatrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;
    public IReadOnlyDictionary<string, float> GlobalFloats => _globalFloats;
    public IReadOnlyDictionary<string, Vector4> GlobalVectors => _globalVectors;
    public IReadOnlyDictionary<string, Texture2D?> GlobalTextures => _globalTextures;
    public IReadOnlyDictionary<string, Matrix4x4> GlobalMatrices => _globalMatrices;

    protected internal override void OnSceneSwitching(string newScene)
    {
        var fresh = new RenderSettings();
        Ambient = fresh.Ambient; FogColor = fresh.FogColor; FogStart = fresh.FogStart; FogEnd = fresh.FogEnd;
        FogEnabled = fresh.FogEnabled; SkyTop = fresh.SkyTop; SkyHorizon = fresh.SkyHorizon;
        _globalFloats.Clear(); _globalVectors.Clear(); _globalTextures.Clear(); _globalMatrices.Clear();
    }
}
