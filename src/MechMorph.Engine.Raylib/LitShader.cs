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
        uniform mat4 shadowVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            // The sun's map is an orthographic view, affine in the position: placed per vertex, exact between them.
            fragShadow = (shadowVP * vec4(fragPosition + fragNormal * 0.04, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage for joined moving meshes: the vertex is in its member's own space and the second texture
    /// coordinate names the member's slot, whose three rows (of its world matrix) place it. Normals go through the
    /// matrix's cofactors, the inverse transpose up to scale, so stretched parts keep true normals.
    /// </summary>
    public static string PaletteVertexSource(int slots) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 palette[{{slots * 3}}];
        uniform mat4 shadowVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragShadow;
        void main()
        {
            int k = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 r0 = palette[k], r1 = palette[k + 1], r2 = palette[k + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 a0 = vec3(r0.x, r1.x, r2.x), a1 = vec3(r0.y, r1.y, r2.y), a2 = vec3(r0.z, r1.z, r2.z);
            vec3 c0 = cross(a1, a2), c1 = cross(a2, a0), c2 = cross(a0, a1);
            vec3 n = c0 * vertexNormal.x + c1 * vertexNormal.y + c2 * vertexNormal.z;
            n *= sign(dot(a0, c0));
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(n);
            fragColor = vertexColor;
            fragShadow = (shadowVP * vec4(world + fragNormal * 0.04, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The fragment stage; <paramref name="shadows"/> false leaves the sun's map out altogether, for surfaces that lie
    /// wholly outside it, and <paramref name="lean"/> true the main texture and the rim light, for the plain
    /// materials of the scenery. The software rasteriser runs both sides of a branch, even one on a uniform, so only
    /// a shader without the work saves its cost.
    /// </summary>
    public static string FragmentSourceFor(bool shadows, bool lean = false) => FragmentTemplate
        .Replace("{{SUNLIGHT}}", shadows ? ShadowLookup : NoShadowLookup, StringComparison.Ordinal)
        .Replace("{{TEXTURE}}", lean ? "" : TextureLookup, StringComparison.Ordinal)
        .Replace("{{RIM}}", lean ? "" : RimLight, StringComparison.Ordinal);

    // Most surfaces have no texture; the flag is the same for the whole draw.
    private const string TextureLookup = "if (textured > 0.5) albedo *= texture(texture0, fragTexCoord);";

    // An edge light where the surface turns away from the viewer (the enemies' red edge).
    private const string RimLight = """
        float facing = clamp(dot(n, normalize(viewPosition - fragPosition)), 0.0, 1.0);
        float away = 1.0 - facing;
        lit += rimColor * (away * away * away);
        """;

    private const string NoShadowLookup = "float sunlight(float ndl) { return 1.0; }";

    private const string ShadowLookup = """
        float sunlight(float ndl)
        {
            if (shadowParams.x < 0.5 || ndl <= 0.0) return 1.0;
            vec3 c = fragShadow;
            if (c.x <= 0.001 || c.x >= 0.999 || c.y <= 0.001 || c.y >= 0.999 || c.z >= 1.0) return 1.0;
            float z = c.z - shadowParams.z * (1.0 + 3.0 * (1.0 - ndl));
            // The comparing sampler with linear filtering: four texels compared, blended by position.
            float lit = texture(texture1, vec3(c.xy, z));
            // Fade out towards the map's border, so its edge never shows as a line.
            vec2 e = min(c.xy, 1.0 - c.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return 1.0 - shadowParams.w * (1.0 - lit) * edge;
        }
        """;

    /// <summary>The fragment stage with the sun's map.</summary>
    public static readonly string FragmentSource = FragmentSourceFor(true);

    private const string FragmentTemplate = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform vec3 rimColor;
        uniform float unlit;
        uniform float textured;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2DShadow texture1;
        uniform vec4 shadowParams;
        out vec4 finalColor;

        // 1 where the sun reaches the point, down to 1 - strength in full shadow. The four texels round the point
        // are compared and blended by where the point falls between them, so edges are smooth, not stair-stepped.
        {{SUNLIGHT}}

        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            {{TEXTURE}}
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            diffuse *= sunlight(diffuse);
            vec3 lit = albedo.rgb * (ambientColor + lightColor * diffuse) + emissionColor;
            {{RIM}}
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
    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _textured, _viewPos, _fogColor, _fogParams, _shadowVP, _shadowParams, _rim;
    private Vector3 _lastEmission = new(-1), _lastRim = new(-1);
    private float _lastUnlit = -1, _lastTextured = -1;

    /// <summary>The slot array of the joined-mesh form; -1 in the plain form.</summary>
    public int PaletteLoc { get; }

    /// <param name="paletteSlots">0 for the plain form (one mesh, one model matrix); else the number of member
    /// slots of the joined-mesh form.</param>
    /// <param name="shadows">false for the form without the sun's map (surfaces outside it).</param>
    /// <param name="lean">true for the form without texture and rim (materials with neither).</param>
    public LitShader(int paletteSlots = 0, bool shadows = true, bool lean = false)
    {
        Shader = LoadShaderFromMemory(paletteSlots > 0 ? PaletteVertexSource(paletteSlots) : VertexSource, FragmentSourceFor(shadows, lean));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
        PaletteLoc = paletteSlots > 0 ? GetShaderLocation(Shader, "palette") : -1;
        if (paletteSlots > 0 && PaletteLoc < 0) throw new InvalidOperationException("The joined-mesh lit shader has no slot array.");
        _lightDir = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _emission = GetShaderLocation(Shader, "emissionColor");
        _unlit = GetShaderLocation(Shader, "unlit");
        _textured = GetShaderLocation(Shader, "textured");
        _viewPos = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogParams = GetShaderLocation(Shader, "fogParams");
        _shadowVP = GetShaderLocation(Shader, "shadowVP");
        _rim = GetShaderLocation(Shader, "rimColor");
        _shadowParams = GetShaderLocation(Shader, "shadowParams");
    }

    /// <summary>The shadow map's world-to-clip matrix (row-vector form) and its use; null turns shadows off.</summary>
    public void SetShadows(in Matrix4x4? viewProjection, int size, float strength)
    {
        if (viewProjection is { } vp)
        {
            if (_shadowVP >= 0) SetShaderValueMatrix(Shader, _shadowVP, Matrix4x4.Transpose(vp));
            // Depth bias in the map's 0..1 range: about two texels' worth of slope at the default fit.
            Set4(_shadowParams, new Vector4(1f, 1f / Math.Max(1, size), 0.0015f, Math.Clamp(strength, 0f, 1f)));
        }
        else Set4(_shadowParams, Vector4.Zero);
    }

    private void Set4(int loc, Vector4 v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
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
        // Enumerated as dictionaries: through the read-only interface each camera would box three enumerators. Empty
        // ones (most scenes set none) are not enumerated at all: their enumerators' code, over value types, is not
        // precompiled, and the first frame would compile it for nothing.
        var floats = (Dictionary<string, float>)settings.GlobalFloats;
        if (floats.Count > 0)
            foreach (var (name, v) in floats)
                if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
        var vectors = (Dictionary<string, Vector4>)settings.GlobalVectors;
        if (vectors.Count > 0)
            foreach (var (name, v) in vectors)
                if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4);
        var matrices = (Dictionary<string, Matrix4x4>)settings.GlobalMatrices;
        if (matrices.Count > 0)
            foreach (var (name, m) in matrices)
                if (Loc(name) is int l and >= 0) SetShaderValueMatrix(Shader, l, Matrix4x4.Transpose(m));
    }

    public void SetMaterial(Material m)
    {
        var e = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        if (e != _lastEmission) { Set(_emission, e); _lastEmission = e; }
        var rim = new Vector3(m.Rim.R, m.Rim.G, m.Rim.B);
        if (rim != _lastRim) { Set(_rim, rim); _lastRim = rim; }
        float u = m.Unlit ? 1 : 0;
        if (u != _lastUnlit) { SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float); _lastUnlit = u; }
        float t = m.MainTexture is null ? 0 : 1;
        if (t != _lastTextured && _textured >= 0) { SetShaderValue(Shader, _textured, t, ShaderUniformDataType.Float); _lastTextured = t; }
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
