using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Draws a run of meshes placed in world space (the static batches) with the program and matrices set once for the
/// run. raylib's <c>DrawMesh</c> switches the program on and off, sets every matrix and binds and unbinds every
/// texture around each mesh. The uniforms are the ones <c>DrawMesh</c> sets for an identity model matrix, computed the
/// same way, so the picture is the same. (On the software rasteriser that saves little: most of a draw's cost, some
/// 15-25 µs of the calling thread, is the draw itself, whatever state it keeps.) Nothing else may draw while a run is
/// open: <see cref="End"/> it first.
/// </summary>
internal sealed unsafe class MeshRun
{
    private const int MapCount = 12; // raylib's material maps
    private const int LocMvp = 6, LocView = 7, LocProjection = 8, LocModel = 9, LocNormal = 10, LocColorDiffuse = 12, LocMapFirst = 15;

    private uint _shader;
    private int* _locs;
    private RMaterial _material;
    private readonly uint[] _bound = new uint[MapCount];
    private Raylib_cs.Color _color;
    private bool _colorSet;

    /// <summary>
    /// Makes <paramref name="material"/> current: the first time in a run (or with another program) the whole
    /// state; with the run's program already on, only the colour when it differs, and the textures.
    /// </summary>
    public void Use(in RMaterial material)
    {
        uint id = material.Shader.Id;
        _material = material;
        if (id != _shader)
        {
            End();
            _shader = id;
            _locs = material.Shader.Locs;
            Rlgl.EnableShader(id);
            var view = Rlgl.GetMatrixModelview();
            var projection = Rlgl.GetMatrixProjection();
            if (_locs[LocView] != -1) Rlgl.SetUniformMatrix(_locs[LocView], view);
            if (_locs[LocProjection] != -1) Rlgl.SetUniformMatrix(_locs[LocProjection], projection);
            var model = Rlgl.GetMatrixTransform();
            if (_locs[LocModel] != -1) Rlgl.SetUniformMatrix(_locs[LocModel], model);
            var modelView = Raymath.MatrixMultiply(model, view);
            if (_locs[LocNormal] != -1) Rlgl.SetUniformMatrix(_locs[LocNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            Rlgl.SetUniformMatrix(_locs[LocMvp], Raymath.MatrixMultiply(modelView, projection));
            _colorSet = false;
        }
        var c = material.Maps[0].Color;
        if (!_colorSet || c.R != _color.R || c.G != _color.G || c.B != _color.B || c.A != _color.A)
        {
            if (_locs[LocColorDiffuse] != -1)
            {
                var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                Rlgl.SetUniform(_locs[LocColorDiffuse], &v, (int)ShaderUniformDataType.Vec4, 1);
            }
            _color = c;
            _colorSet = true;
        }
        // Bound again each time: making or updating a texture meanwhile (a material's first draw) binds and unbinds
        // on whichever unit is active.
        for (int i = 0; i < MapCount; i++)
        {
            uint tex = material.Maps[i].Texture.Id;
            if (tex == 0 && _bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (tex > 0)
            {
                Rlgl.EnableTexture(tex);
                int unit = i;
                if (_locs[LocMapFirst + i] != -1) Rlgl.SetUniform(_locs[LocMapFirst + i], &unit, (int)ShaderUniformDataType.Int, 1);
            }
            else Rlgl.DisableTexture();
            _bound[i] = tex;
        }
    }

    /// <summary>Draws one mesh (its model matrix the identity) with the current material.</summary>
    public void Draw(in RMesh mesh)
    {
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            return;
        }
        // No vertex array (none on this driver): raylib's own path binds the buffers one by one.
        var material = _material;
        End();
        Raylib_cs.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Use(material);
    }

    /// <summary>Unbinds what the run bound and switches its program off, as <c>DrawMesh</c> leaves things.</summary>
    public void End()
    {
        if (_shader == 0) return;
        for (int i = 0; i < MapCount; i++)
        {
            if (_bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            _bound[i] = 0;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        _shader = 0;
        _locs = null;
    }
}
