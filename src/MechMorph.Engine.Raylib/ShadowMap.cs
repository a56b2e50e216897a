using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// A depth map from the sun over a square round the main camera's view. Depth is packed into the colour channels
/// of an ordinary render texture (raylib's targets have no depth texture); the lit shader samples it with a small
/// percentage-closer filter. The square moves in whole texels, so shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The depth pass for joined moving meshes (see <see cref="LitShader.PaletteVertexSource"/>).</summary>
    public static string PaletteVertexSource(int slots) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 palette[{{slots * 3}}];
        void main()
        {
            int k = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(palette[k], p), dot(palette[k + 1], p), dot(palette[k + 2], p), 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            float d = gl_FragCoord.z;
            vec3 enc = fract(d * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;

    private RenderTexture2D _target;
    private int _size;
    private readonly Shader _shader;
    private readonly Shader _paletteShader;

    public ShadowMap(int paletteSlots)
    {
        _shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The shadow depth shader did not compile.");
        Material = LoadMaterialDefault();
        Material.Shader = _shader;
        _paletteShader = LoadShaderFromMemory(PaletteVertexSource(paletteSlots), FragmentSource);
        if (!IsShaderValid(_paletteShader)) throw new InvalidOperationException("The joined-mesh depth shader did not compile.");
        PaletteMaterial = LoadMaterialDefault();
        PaletteMaterial.Shader = _paletteShader;
        PaletteLoc = GetShaderLocation(_paletteShader, "palette");
    }

    /// <summary>The material every caster draws with in the depth pass.</summary>
    public Raylib_cs.Material Material;

    /// <summary>The depth pass's material for joined moving meshes, and its slot array.</summary>
    public Raylib_cs.Material PaletteMaterial;
    public int PaletteLoc { get; }
    public Shader PaletteShader => _paletteShader;

    /// <summary>World to the map's clip space, row-vector form; valid after <see cref="Begin"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Raylib_cs.Texture2D Texture => _target.Texture;
    public int Size => _size;
    public bool Ready { get; private set; }

    /// <summary>
    /// Fits the map round <paramref name="focus"/> for a sun shining along <paramref name="lightDir"/> and starts
    /// drawing into it. Returns false when the map cannot be made.
    /// </summary>
    public bool Begin(Vector3 focus, Vector3 lightDir, float halfSize, int resolution)
    {
        Ready = false;
        resolution = Math.Clamp(resolution, 256, 4096);
        if (_size != resolution)
        {
            if (_size != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(resolution, resolution);
            if (_target.Id == 0) { _size = 0; return false; }
            SetTextureFilter(_target.Texture, TextureFilter.Point);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _size = resolution;
        }

        var dir = lightDir.LengthSquared() > 1e-6f ? Vector3.Normalize(lightDir) : new Vector3(0, -1, 0);
        var up = MathF.Abs(dir.Y) > 0.95f ? Axes.Forward : Axes.Up;
        // Snap the focus to the texel grid in the light's own axes.
        var basis = GlMath.View(Vector3.Zero, dir, up);
        Matrix4x4.Invert(basis, out var toWorld);
        var local = Vector3.Transform(focus, basis);
        float texel = 2f * halfSize / resolution;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, toWorld);

        float depth = halfSize * 4f;
        var eye = snapped - dir * depth * 0.5f;
        View = GlMath.View(eye, dir, up);
        Projection = Ortho(halfSize, 0.5f, depth);
        ViewProjection = View * Projection;

        BeginTextureMode(_target);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = Projection;
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = View;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableColorBlend();
        EndTextureMode();
        Ready = true;
    }

    /// <summary>A GL orthographic projection (clip z in -1..1), row-vector form.</summary>
    private static Matrix4x4 Ortho(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public void Dispose()
    {
        if (_size != 0) UnloadRenderTexture(_target);
        _size = 0;
        UnloadShader(_shader);
        UnloadShader(_paletteShader);
    }
}
