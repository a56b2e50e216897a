namespace MechMorph.Engine.Rendering;

/// <summary>
/// Level of detail for the round parts: a mesh made from a round primitive (the primitive itself, or a copy with
/// its texture coordinates all on one texel, as skins make them) has coarser versions, and a part that covers little
/// of the screen is drawn with one. Boxes and other meshes have no levels and always draw as they are.
/// </summary>
public static class MeshDetail
{
    /// <summary>Below this share of the view's half-height (the part's bounding radius) the medium level is drawn.</summary>
    public const float MidBelow = 0.04f;
    /// <summary>Below this share the low level is drawn.</summary>
    public const float LowBelow = 0.015f;

    private sealed class Levels(Mesh? mid, Mesh? low)
    {
        public readonly Mesh? Mid = mid, Low = low;
    }

    private static readonly Levels None = new(null, null);

    /// <summary>The mesh to draw for a part whose bounding radius covers <paramref name="screenShare"/> of the half-height.</summary>
    public static Mesh ForScreenShare(Mesh mesh, float screenShare)
    {
        if (screenShare >= MidBelow) return mesh;
        var levels = mesh.DetailLevels as Levels ?? Find(mesh);
        if (screenShare < LowBelow && levels.Low is not null) return levels.Low;
        return levels.Mid ?? mesh;
    }

    private static Levels Find(Mesh mesh)
    {
        Levels found = None;
        foreach (var (full, mid, low) in Primitives.RoundDetailLevels)
        {
            if (mesh == full) { found = new Levels(mid, low); break; }
            if (!SameShape(mesh, full) || !UniformUv(mesh)) continue;
            found = new Levels(WithUv(mid, mesh), WithUv(low, mesh));
            break;
        }
        mesh.DetailLevels = found;
        return found;
    }

    private static bool SameShape(Mesh a, Mesh b)
    {
        if (a.Vertices.Length != b.Vertices.Length || a.Indices.Length != b.Indices.Length || a.Colors is not null) return false;
        for (int i = 0; i < a.Vertices.Length; i++) if (a.Vertices[i] != b.Vertices[i]) return false;
        return true;
    }

    private static bool UniformUv(Mesh m)
    {
        for (int i = 1; i < m.Uvs.Length; i++) if (m.Uvs[i] != m.Uvs[0]) return false;
        return m.Uvs.Length > 0;
    }

    private static Mesh WithUv(Mesh level, Mesh like)
    {
        var uvs = new System.Numerics.Vector2[level.Vertices.Length];
        Array.Fill(uvs, like.Uvs[0]);
        return new Mesh(like.Name + "-lod", level.Vertices, level.Normals, uvs, level.Indices);
    }
}
