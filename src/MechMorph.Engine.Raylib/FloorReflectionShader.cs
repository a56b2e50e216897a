using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// The shader of a "ReflectiveFloor" material drawn as a full-screen quad: it paints the reflection texture only where
/// the floor itself is the nearest surface. Each pixel's view ray meets the floor plane; pixels whose ray misses it,
/// or meets it outside the floor's extent, are dropped, and the rest are written at the plane's depth with the depth
/// test on, so anything standing on or above the floor keeps its own colour. The reflection is blended in by the
/// global "_reflectionFactor" and faded by the scene's fog.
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 viewProj;
        uniform mat4 invViewProj;
        uniform mat4 worldToPlane;
        uniform vec2 floorHalf;
        uniform vec2 viewport;
        uniform vec3 viewPosition;
        uniform vec3 fogParams;
        uniform float _reflectionFactor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
            vec4 n = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 f = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 o = n.xyz / n.w;
            vec3 d = normalize(f.xyz / f.w - o);
            vec3 ol = (worldToPlane * vec4(o, 1.0)).xyz;
            vec3 dl = (worldToPlane * vec4(d, 0.0)).xyz;
            if (dl.y > -1e-5 || ol.y <= 0.0) discard;
            float t = -ol.y / dl.y;
            vec3 hl = ol + dl * t;
            if (floorHalf.x > 0.0 && (abs(hl.x) > floorHalf.x || abs(hl.z) > floorHalf.y)) discard;
            // The plane's depth, pulled a little towards the eye so the floor's own pixels pass the test.
            vec3 hit = o + d * max(t - (0.003 + 0.0006 * t), 0.0);
            vec4 clip = viewProj * vec4(hit, 1.0);
            gl_FragDepth = clamp(clip.z / clip.w * 0.5 + 0.5, 0.0, 1.0);
            float fade = 1.0;
            if (fogParams.z > 0.5)
            {
                float dist = length(o + d * t - viewPosition);
                fade = 1.0 - clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            }
            vec4 refl = texture(texture0, fragTexCoord);
            finalColor = vec4(refl.rgb * fragColor.rgb, clamp(_reflectionFactor, 0.0, 1.0) * fade * fragColor.a);
        }
        """;

    private readonly int _viewProj, _invViewProj, _worldToPlane, _floorHalf, _viewport, _viewPos, _fogParams, _factor;

    public FloorReflectionShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The floor reflection shader did not compile.");
        _viewProj = GetShaderLocation(Shader, "viewProj");
        _invViewProj = GetShaderLocation(Shader, "invViewProj");
        _worldToPlane = GetShaderLocation(Shader, "worldToPlane");
        _floorHalf = GetShaderLocation(Shader, "floorHalf");
        _viewport = GetShaderLocation(Shader, "viewport");
        _viewPos = GetShaderLocation(Shader, "viewPosition");
        _fogParams = GetShaderLocation(Shader, "fogParams");
        _factor = GetShaderLocation(Shader, "_reflectionFactor");
    }

    public Shader Shader { get; }

    /// <summary>The plane's matrix and extent come from the material ("_WorldToPlane", "_FloorHalfX", "_FloorHalfZ").</summary>
    public void Set(in Matrix4x4 viewProj, Vector3 viewPosition, int width, int height, Rendering.Material floor, RenderSettings settings)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        // Row-vector matrices reach GLSL transposed (see GlMath).
        SetShaderValueMatrix(Shader, _viewProj, Matrix4x4.Transpose(viewProj));
        SetShaderValueMatrix(Shader, _invViewProj, Matrix4x4.Transpose(inv));
        SetShaderValueMatrix(Shader, _worldToPlane, Matrix4x4.Transpose(floor.GetMatrix("_WorldToPlane")));
        SetShaderValue(Shader, _floorHalf, new Vector2(floor.GetFloat("_FloorHalfX"), floor.GetFloat("_FloorHalfZ")), ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _viewport, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogParams, new Vector3(settings.FogStart, settings.FogEnd, settings.FogEnabled ? 1 : 0), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _factor, settings.GetGlobalFloat("_reflectionFactor"), ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
