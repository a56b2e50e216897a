using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// The shader of a "ReflectiveFloor" material drawn as a full-screen quad: it paints the reflection texture only where
/// the floor itself is the nearest surface. The quad's corners are laid at the floor plane's own depth (just in front
/// of it) and drawn with the depth test on and depth writes off, so anything standing on or above the floor keeps its
/// own colour and what lies beyond the horizon is clipped away; pixels outside the floor's extent are dropped. The
/// reflection is blended in by the global "_reflectionFactor" and faded by the scene's fog.
/// </summary>
internal sealed class FloorReflectionShader : IDisposable
{
    public const string ShaderName = "ReflectiveFloor";

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 ndcToPlane;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 planeH;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The floor point under this corner, homogeneous: affine over the screen, so the interpolation is exact.
            planeH = ndcToPlane * vec4(gl_Position.xyz / gl_Position.w, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 planeH;
        uniform sampler2D texture0;
        uniform vec3 eyeInPlane;
        uniform vec2 floorHalf;
        uniform vec3 fogParams;
        uniform float _reflectionFactor;
        out vec4 finalColor;
        void main()
        {
            // The quad lies at the floor plane's own depth, so the depth test has already kept only the floor's pixels.
            vec3 p = planeH.xyz / planeH.w;
            if (floorHalf.x > 0.0 && (abs(p.x) > floorHalf.x || abs(p.z) > floorHalf.y)) discard;
            float fade = 1.0;
            if (fogParams.z > 0.5)
            {
                float dist = length(p - eyeInPlane);
                fade = 1.0 - clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            }
            vec4 refl = texture(texture0, fragTexCoord);
            finalColor = vec4(refl.rgb * fragColor.rgb, clamp(_reflectionFactor, 0.0, 1.0) * fade * fragColor.a);
        }
        """;

    /// <summary>How far in front of the floor the quad is laid (normalised depth), so the floor's own pixels pass.</summary>
    private const float DepthLead = 4e-6f;

    private readonly int _ndcToPlane, _eyeInPlane, _floorHalf, _fogParams, _factor;

    public FloorReflectionShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The floor reflection shader did not compile.");
        _ndcToPlane = GetShaderLocation(Shader, "ndcToPlane");
        _eyeInPlane = GetShaderLocation(Shader, "eyeInPlane");
        _floorHalf = GetShaderLocation(Shader, "floorHalf");
        _fogParams = GetShaderLocation(Shader, "fogParams");
        _factor = GetShaderLocation(Shader, "_reflectionFactor");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Sets the uniforms for a camera's view and gives the plane's normalised depth at the quad's four corners
    /// (viewport units 0..1), or false when the camera sees the plane edge-on or from below. Over a plane the depth
    /// is an affine function of the screen position, so a quad with these corner depths lies exactly on the floor.
    /// </summary>
    public bool Set(in Matrix4x4 viewProj, Vector3 viewPosition, Rendering.Material floor, RenderSettings settings,
        ReadOnlySpan<QuadCorner> corners, Span<float> cornerDepth)
    {
        if (!Matrix4x4.Invert(viewProj, out var inv)) return false;
        var worldToPlane = floor.GetMatrix("_WorldToPlane");
        if (!Matrix4x4.Invert(worldToPlane, out var planeToWorld)) return false;
        var origin = Vector3.Transform(Vector3.Zero, planeToWorld);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Axes.Up, planeToWorld));
        if (Vector3.Dot(viewPosition - origin, normal) <= 0f) return false;
        // The plane as a row of clip space: q . (x, y, z, 1) = 0 for every point of the plane.
        var plane = new Vector4(normal, -Vector3.Dot(normal, origin));
        var q = Vector4.Transform(plane, Matrix4x4.Transpose(inv));
        if (MathF.Abs(q.Z) < 1e-12f) return false;
        for (int i = 0; i < corners.Length; i++)
        {
            float x = corners[i].Position.X * 2f - 1f, y = corners[i].Position.Y * 2f - 1f;
            cornerDepth[i] = -(q.X * x + q.Y * y + q.W) / q.Z - DepthLead;
        }
        // Row-vector matrices reach GLSL transposed (see GlMath).
        SetShaderValueMatrix(Shader, _ndcToPlane, Matrix4x4.Transpose(inv * worldToPlane));
        SetShaderValue(Shader, _eyeInPlane, Vector3.Transform(viewPosition, worldToPlane), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _floorHalf, new Vector2(floor.GetFloat("_FloorHalfX"), floor.GetFloat("_FloorHalfZ")), ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _fogParams, new Vector3(settings.FogStart, settings.FogEnd, settings.FogEnabled ? 1 : 0), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _factor, settings.GetGlobalFloat("_reflectionFactor"), ShaderUniformDataType.Float);
        return true;
    }

    public void Dispose() => UnloadShader(Shader);
}
