using System.Numerics;
using EColor = MechMorph.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// The engine draws in +X right, +Y up, +Z forward; OpenGL looks down -Z. The view mirrors Z, which also turns every
/// triangle's winding around, so meshes are uploaded with their index order reversed.
/// Matrices here are System.Numerics (row vectors); raylib wants column vectors, so they are transposed on the way in
/// unless handed over as raw floats (whose column-major reading already is the transpose).
/// </summary>
internal static class GlMath
{
    /// <summary>
    /// Flushes what rlgl has batched, then pushes <paramref name="projection"/> and loads <paramref name="view"/> as
    /// the model-view, depth test on: the start of a 3D pass. The pass pops the projection when it ends.
    /// </summary>
    public static unsafe void BeginPass(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PushMatrix();
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&projection);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&view);
        Raylib_cs.Rlgl.EnableDepthTest();
    }

    /// <summary>The end of a pass <see cref="BeginPass"/> started: flushes, pops its projection, clears the model-view and turns the depth test off for what is drawn flat after it.</summary>
    public static void EndPass()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PopMatrix();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.DisableDepthTest();
    }

    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Engine world to OpenGL eye space for a camera at <paramref name="pos"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 View(Vector3 pos, Vector3 forward, Vector3 up)
    {
        var m = new Vector3(1, 1, -1);
        return MirrorZ * Matrix4x4.CreateLookAt(pos * m, (pos + forward) * m, up * m);
    }

    /// <summary>A GL perspective (clip z in -1..1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>The six planes (inward normals, row-vector clip matrix) of a view-projection.</summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W;
            float r = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>World-space bounds of a local box placed by a matrix.</summary>
    public static void TransformBounds(Vector3 center, Vector3 extents, in Matrix4x4 m, out Vector3 wc, out Vector3 we)
    {
        wc = Vector3.Transform(center, m);
        we = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
    }
}
