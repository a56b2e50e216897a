/*
 * Builds the engine's six basic shapes as meshes in code, and coarser versions of the round ones.
 * Each shape sits behind a Lazy, so its vertices are computed on first use and the same Mesh is
 * handed out after that. The Make methods compute positions, normals and texture coordinates, feed
 * them to a Builder, and let it settle each triangle's winding from an outward direction. The
 * detail table reuses the full meshes and adds two coarser ones for each round shape.
 */
using System.Numerics;

namespace MechMorph.Engine.Rendering;

public enum PrimitiveKind { Box, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>Unit-sized primitive meshes, made once and shared: scale them with the transform.</summary>
public static class Primitives
{
    /// <summary>
    /// A Lazy made from a factory alone runs it once even if several threads ask together. If the
    /// factory throws, that exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Mesh> BoxMesh = new(() => MakeBox());
    private static readonly Lazy<Mesh> SphereMesh = new(() => MakeSphere(24, 16));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MakeCylinder(24, 0.5f, 0.5f, "cylinder"));
    /// <summary>
    /// A cone is a cylinder whose top radius is 0, which makes MakeCylinder leave out the top cap.
    /// </summary>
    private static readonly Lazy<Mesh> ConeMesh = new(() => MakeCylinder(24, 0.5f, 0f, "cone"));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MakeCapsule(24, 8));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MakePlane());

    /// <summary>A 1×1×1 box centred on the origin.</summary>
    public static Mesh Box => BoxMesh.Value;
    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>A cylinder of diameter 1 and height 1 along Y, centred.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>A cone of base diameter 1 and height 1 along Y (tip up), centred.</summary>
    public static Mesh Cone => ConeMesh.Value;
    /// <summary>A capsule of diameter 1 and height 2 along Y, centred.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;
    /// <summary>A 1×1 plane in XZ facing up.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    // Coarser versions of the round primitives for parts seen small (far away): medium and low detail.
    private static readonly Lazy<(Mesh Full, Mesh Mid, Mesh Low)[]> RoundLevels = new(() => new[]
    {
        (Sphere, MakeSphere(12, 8), MakeSphere(8, 6)),
        (Cylinder, MakeCylinder(12, 0.5f, 0.5f, "cylinder"), MakeCylinder(8, 0.5f, 0.5f, "cylinder")),
        (Cone, MakeCylinder(12, 0.5f, 0f, "cone"), MakeCylinder(8, 0.5f, 0f, "cone")),
        (Capsule, MakeCapsule(12, 4), MakeCapsule(8, 2)),
    });

    /// <summary>
    /// The first read builds all eight coarser meshes, and any full one not yet made. Full is the
    /// same instance the public property returns. For the sphere the steps are 720, 168 and 80
    /// triangles. The array itself is shared, so callers must not write to it.
    /// </summary>
    internal static (Mesh Full, Mesh Mid, Mesh Low)[] RoundDetailLevels => RoundLevels.Value;

    /// <summary>
    /// The last arm takes Plane and also any value without an arm, so a new kind needs its own arm
    /// here or it comes out as a plane.
    /// </summary>
    public static Mesh Get(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box,
        PrimitiveKind.Sphere => Sphere,
        PrimitiveKind.Cylinder => Cylinder,
        PrimitiveKind.Cone => Cone,
        PrimitiveKind.Capsule => Capsule,
        _ => Plane,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle, flipping it if needed so its front faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // Swapping two corners reverses the winding, so callers may list corners in either
            // order. Outward only has to lie on the front side; its length does not matter. A zero
            // outward gives a dot of 0 and leaves the order as given.
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), Uv.ToArray(), I.ToArray());
    }

    private static Mesh MakeBox()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The in-plane axis u must not be parallel to n, or the cross product below would be
            // zero and the face would collapse.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Axes.Up;
            Vector3 t = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            // Corners are not shared between faces, because each face needs its own flat normal: 6
            // faces of 4 give 24 vertices.
            int a0 = b.Add(c - u * 0.5f - t * 0.5f, n, new(0, 1));
            int a1 = b.Add(c + u * 0.5f - t * 0.5f, n, new(1, 1));
            int a2 = b.Add(c + u * 0.5f + t * 0.5f, n, new(1, 0));
            int a3 = b.Add(c - u * 0.5f + t * 0.5f, n, new(0, 0));
            b.Tri(a0, a1, a2, n);
            b.Tri(a0, a2, a3, n);
        }
        return b.Build("box");
    }

    private static Mesh MakePlane()
    {
        var b = new Builder();
        var n = Axes.Up;
        int a0 = b.Add(new(-0.5f, 0, -0.5f), n, new(0, 0));
        int a1 = b.Add(new(0.5f, 0, -0.5f), n, new(1, 0));
        int a2 = b.Add(new(0.5f, 0, 0.5f), n, new(1, 1));
        int a3 = b.Add(new(-0.5f, 0, 0.5f), n, new(0, 1));
        // In this order the edges' cross product is (0, -1, 0), so Tri flips the triangle to a0,
        // a2, a1 to face up.
        b.Tri(a0, a1, a2, n);
        b.Tri(a0, a2, a3, n);
        return b.Build("plane");
    }

    private static Mesh MakeSphere(int slices, int stacks)
    {
        var b = new Builder();
        for (int st = 0; st <= stacks; st++)
        {
            float phi = MathF.PI * st / stacks;
            // The column at sl == slices repeats the first position with u = 1. Without it the
            // last slice would run the texture backwards from near 1 to 0.
            for (int sl = 0; sl <= slices; sl++)
            {
                float th = 2 * MathF.PI * sl / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * 0.5f, n, new((float)sl / slices, (float)st / stacks));
            }
        }
        for (int st = 0; st < stacks; st++)
            for (int sl = 0; sl < slices; sl++)
            {
                // Each row holds slices + 1 vertices, so c lies directly below a. With 24 slices,
                // st = 1 and sl = 2 give a = 27 and c = 52.
                int a = st * (slices + 1) + sl, c = a + slices + 1;
                // The sphere is centred on the origin, so the sum of two opposite corners points
                // out through the quad.
                var outward = b.V[a] + b.V[c + 1];
                // At a pole a whole row falls on one point, so one triangle of each quad there has
                // no area and is skipped.
                if (st != 0) b.Tri(a, c, a + 1, outward);
                if (st != stacks - 1) b.Tri(a + 1, c, c + 1, outward);
            }
        return b.Build("sphere");
    }

    private static Mesh MakeCylinder(int slices, float bottomRadius, float topRadius, string name)
    {
        var b = new Builder();
        float slope = (bottomRadius - topRadius); // over a height of 1
        for (int i = 0; i < slices; i++)
        {
            float t0 = 2 * MathF.PI * i / slices, t1 = 2 * MathF.PI * (i + 1) / slices;
            Vector3 d0 = new(MathF.Cos(t0), 0, MathF.Sin(t0)), d1 = new(MathF.Cos(t1), 0, MathF.Sin(t1));
            // Tilts the side normal up to stand square to the slant. For the cone the slope is
            // 0.5: the side runs (-0.5, 1) in radius and height, the normal (1, 0.5), and their
            // dot product is 0.
            Vector3 n0 = Vector3.Normalize(d0 + Axes.Up * slope), n1 = Vector3.Normalize(d1 + Axes.Up * slope);
            int a = b.Add(d0 * bottomRadius - Axes.Up * 0.5f, n0, new((float)i / slices, 1));
            int c = b.Add(d1 * bottomRadius - Axes.Up * 0.5f, n1, new((float)(i + 1) / slices, 1));
            int e = b.Add(d1 * topRadius + Axes.Up * 0.5f, n1, new((float)(i + 1) / slices, 0));
            int f = b.Add(d0 * topRadius + Axes.Up * 0.5f, n0, new((float)i / slices, 0));
            var outward = d0 + d1;
            b.Tri(a, c, e, outward);
            // With a top radius of 0, e and f are both the tip, so this triangle would have no
            // area.
            if (topRadius > 0) b.Tri(a, e, f, outward);
            // caps
            int bc = b.Add(-Axes.Up * 0.5f, -Axes.Up, new(0.5f, 0.5f));
            // The rim is added again for the cap because its normal points straight down; sharing
            // the side's vertices would shade the edge as if it were round.
            int b0 = b.Add(d0 * bottomRadius - Axes.Up * 0.5f, -Axes.Up, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int b1 = b.Add(d1 * bottomRadius - Axes.Up * 0.5f, -Axes.Up, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.Tri(bc, b0, b1, -Axes.Up);
            if (topRadius > 0)
            {
                int tc = b.Add(Axes.Up * 0.5f, Axes.Up, new(0.5f, 0.5f));
                int t0i = b.Add(d0 * topRadius + Axes.Up * 0.5f, Axes.Up, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int t1i = b.Add(d1 * topRadius + Axes.Up * 0.5f, Axes.Up, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                b.Tri(tc, t0i, t1i, Axes.Up);
            }
        }
        return b.Build(name);
    }

    private static Mesh MakeCapsule(int slices, int capStacks)
    {
        var b = new Builder();
        // The equator is laid down twice, once for each hemisphere. With capStacks = 8, r runs
        // from 0 to 17, rings 8 and 9 share phi = π/2 but sit at y = 0.5 and -0.5, and the band
        // between them is the straight side.
        int rings = capStacks * 2 + 1;
        // Rings from the top pole to the bottom pole; the upper hemisphere sits at +0.5, the lower at -0.5.
        for (int r = 0; r <= rings; r++)
        {
            float phi;
            float yOff;
            if (r <= capStacks) { phi = MathF.PI / 2 * r / capStacks; yOff = 0.5f; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capStacks - 1) / capStacks; yOff = -0.5f; }
            for (int sl = 0; sl <= slices; sl++)
            {
                float th = 2 * MathF.PI * sl / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // v follows the ring number, not the distance along the surface: with 17 rings the
                // straight side gets only 1/17 of the texture's height.
                b.Add(n * 0.5f + new Vector3(0, yOff, 0), n, new((float)sl / slices, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int sl = 0; sl < slices; sl++)
            {
                int a = r * (slices + 1) + sl, c = a + slices + 1;
                var outward = b.N[a] + b.N[c + 1];
                // If the two normals cancel, the other diagonal supplies the direction, since Tri
                // cannot orient a triangle from a near-zero vector.
                if (outward.LengthSquared() < 1e-6f) outward = b.N[a + 1] + b.N[c];
                if (r != 0) b.Tri(a, c, a + 1, outward);
                if (r != rings - 1) b.Tri(a + 1, c, c + 1, outward);
            }
        return b.Build("capsule");
    }
}
