using System.Numerics;

namespace MechMorph.Engine.Navigation;

/// <summary>A baked walkable grid on the XZ plane: per cell, whether an agent may stand there and the ground height.</summary>
public sealed class NavGrid
{
    public NavGrid(Vector2 origin, float cellSize, int width, int depth)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell.");
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Walkable = new bool[width * depth];
        Height = new float[width * depth];
    }

    /// <summary>World X and Z of the grid's minimum corner.</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public bool[] Walkable { get; }
    public float[] Height { get; }

    /// <summary>Connected walkable areas: cells with the same label reach each other; 0 for blocked cells.</summary>
    internal int[] Region { get; private set; } = Array.Empty<int>();

    /// <summary>Labels the connected areas (same moves as the path search: 8 neighbours, no corner cutting, bounded climb).</summary>
    internal void LabelRegions(float maxClimb)
    {
        var region = new int[Width * Depth];
        var stack = new Stack<int>();
        int label = 0;
        for (int start = 0; start < region.Length; start++)
        {
            if (!Walkable[start] || region[start] != 0) continue;
            region[start] = ++label;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                int cx = cur % Width, cz = cur / Width;
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!PathFinder.CanStep(this, cx, cz, dx, dz, maxClimb)) continue;
                    int ni = Index(cx + dx, cz + dz);
                    if (region[ni] != 0) continue;
                    region[ni] = label;
                    stack.Push(ni);
                }
            }
        }
        Region = region;
    }

    public int Index(int x, int z) => z * Width + x;
    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && Walkable[Index(x, z)];

    public void CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
    }

    public bool IsWalkable(Vector3 p)
    {
        CellOf(p, out int x, out int z);
        return IsWalkable(x, z);
    }

    public Vector3 CellCentre(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, InBounds(x, z) ? Height[Index(x, z)] : 0f, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>Ground height under a point, or the given fallback off the grid.</summary>
    public float GroundHeight(Vector3 p, float fallback)
    {
        CellOf(p, out int x, out int z);
        return IsWalkable(x, z) ? Height[Index(x, z)] : fallback;
    }
}
