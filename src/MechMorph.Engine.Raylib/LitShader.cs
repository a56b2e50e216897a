using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = MechMorph.Engine.Rendering.Material;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// The one lit shader: a directional light, ambient, emission and distance fog, in engine world space. Any global
/// shader value whose name the shader declares is handed to it each camera.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform float unlit;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = albedo.rgb * (ambientColor + lightColor * diffuse) + emissionColor;
            vec3 rgb = mix(lit, albedo.rgb + emissionColor, unlit);
            if (fogParams.z > 0.5 && unlit < 0.5)
            {
                float d = length(fragPosition - viewPosition);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    private readonly Dictionary<string, int> _globalLocs = new(StringComparer.Ordinal);
    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _viewPos, _fogColor, _fogParams;
    private Vector3 _lastEmission = new(-1);
    private float _lastUnlit = -1;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
        _lightDir = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _emission = GetShaderLocation(Shader, "emissionColor");
        _unlit = GetShaderLocation(Shader, "unlit");
        _viewPos = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogParams = GetShaderLocation(Shader, "fogParams");
    }

    public Shader Shader { get; }

    public void SetFrame(RenderSettings settings, Light? sun, Vector3 viewPosition)
    {
        Vector3 dir = sun is not null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = sun is not null ? sun.Color * sun.Intensity : new Rendering.Color(0, 0, 0);
        Set(_lightDir, dir);
        Set(_lightColor, new Vector3(lc.R, lc.G, lc.B));
        Set(_ambient, new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B));
        Set(_viewPos, viewPosition);
        Set(_fogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        Set(_fogParams, new Vector3(settings.FogStart, settings.FogEnd, settings.FogEnabled ? 1 : 0));
        // Enumerated as dictionaries: through the read-only interface each camera would box three enumerators.
        foreach (var (name, v) in (Dictionary<string, float>)settings.GlobalFloats)
            if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
        foreach (var (name, v) in (Dictionary<string, Vector4>)settings.GlobalVectors)
            if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4);
        foreach (var (name, m) in (Dictionary<string, Matrix4x4>)settings.GlobalMatrices)
            if (Loc(name) is int l and >= 0) SetShaderValueMatrix(Shader, l, Matrix4x4.Transpose(m));
    }

    public void SetMaterial(Material m)
    {
        var e = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        if (e != _lastEmission) { Set(_emission, e); _lastEmission = e; }
        float u = m.Unlit ? 1 : 0;
        if (u != _lastUnlit) { SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float); _lastUnlit = u; }
    }

    private int Loc(string name)
    {
        if (!_globalLocs.TryGetValue(name, out int l)) _globalLocs[name] = l = GetShaderLocation(Shader, name);
        return l;
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => UnloadShader(Shader);
}
