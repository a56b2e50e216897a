using System.Numerics;
using MechMorph.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// A depth map from the sun over a square round the main camera's view: a depth texture alone (no colour), read by
/// the lit shader through a comparing sampler with linear filtering, which compares the four texels round a point
/// and blends the results by the point's place between them. The square moves in whole texels, so shadow edges do
/// not crawl as the camera moves.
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

    // Depth only: the target has no colour, so the stage writes nothing (the depth comes from the rasteriser).
    public const string FragmentSource = """
        #version 330
        void main() { }
        """;

    private RenderTexture2D _target;
    private uint _fbo, _depth, _blank;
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
        // What the lit shader's comparing sampler reads while there is no map: a 1x1 depth texture.
        _blank = Rlgl.LoadTextureDepth(1, 1, false);
        MakeComparing(_blank);
    }

    /// <summary>A depth texture the lit shader can be given when shadows are off.</summary>
    public Raylib_cs.Texture2D Blank => new() { Id = _blank, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    private const uint GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601,
        GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F, GlTextureCompareMode = 0x884C,
        GlCompareRefToTexture = 0x884E, GlTextureCompareFunc = 0x884D, GlLequal = 0x0203;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(uint target, uint name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static extern void GlDrawBuffer(uint mode);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static extern void GlReadBuffer(uint mode);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteTextures")]
    private static extern void GlDeleteTextures(int n, uint* textures);

    private static void MakeComparing(uint texture)
    {
        GlBindTexture(GlTexture2D, texture);
        GlTexParameteri(GlTexture2D, GlTextureMinFilter, (int)GlLinear);
        GlTexParameteri(GlTexture2D, GlTextureMagFilter, (int)GlLinear);
        GlTexParameteri(GlTexture2D, GlTextureWrapS, (int)GlClampToEdge);
        GlTexParameteri(GlTexture2D, GlTextureWrapT, (int)GlClampToEdge);
        GlTexParameteri(GlTexture2D, GlTextureCompareMode, (int)GlCompareRefToTexture);
        GlTexParameteri(GlTexture2D, GlTextureCompareFunc, (int)GlLequal);
        GlBindTexture(GlTexture2D, 0);
    }

    private static void DeleteTexture(uint id)
    {
        if (id != 0) GlDeleteTextures(1, &id);
    }

    private void FreeTarget()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        DeleteTexture(_depth);
        _fbo = _depth = 0;
        _size = 0;
    }

    private bool MakeTarget(int resolution)
    {
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        _depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.EnableFramebuffer(_fbo);
        GlDrawBuffer(0);
        GlReadBuffer(0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || _depth == 0)
        {
            FreeTarget();
            return false;
        }
        MakeComparing(_depth);
        var tex = new Raylib_cs.Texture2D { Id = _depth, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _target = new RenderTexture2D { Id = _fbo, Texture = tex, Depth = tex };
        _size = resolution;
        return true;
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
            FreeTarget();
            if (!MakeTarget(resolution)) return false;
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
        GlMath.BeginPass(Projection, View);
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
        FreeTarget();
        DeleteTexture(_blank);
        _blank = 0;
        UnloadShader(_shader);
        UnloadShader(_paletteShader);
    }
}
