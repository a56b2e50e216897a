using System.Numerics;

namespace MechMorph.Engine.Navigation;

/// <summary>A* over a <see cref="NavGrid"/> (8 neighbours, no corner cutting), then string-pulled along grid sight lines.</summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();

    public void Resize(NavGrid grid)
    {
        int n = grid.Width * grid.Depth;
        if (_g.Length == n) return;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
        // Room for a long search up front, so a fight's searches do not grow the queue and the path now and then.
        _open.EnsureCapacity(Math.Min(n, 8192));
        _cells.EnsureCapacity(Math.Min(n, 1024));
    }

    public bool Find(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners, float maxClimb, out int expanded)
    {
        Resize(grid);
        corners.Clear();
        expanded = 0;
        if (!Nearest(grid, from, 4, out int start)) return false;
        // A destination off the grid or on blocked ground is taken to the nearest open cell.
        var inside = new Vector3(
            Math.Clamp(to.X, grid.Origin.X, grid.Origin.X + grid.Width * grid.CellSize - 1e-3f), to.Y,
            Math.Clamp(to.Z, grid.Origin.Y, grid.Origin.Y + grid.Depth * grid.CellSize - 1e-3f));
        // Only cells of the start's own area can be reached: aim at the nearest of those, so a search never
        // floods the whole grid looking for a way into a closed-off pocket.
        int area = grid.Region.Length > 0 ? grid.Region[start] : 0;
        if (!Nearest(grid, inside, Math.Max(grid.Width, grid.Depth), out int goal, area)) return false;
        // The destination itself is reached only when the goal is its own cell: a destination in another area (behind
        // a wall with no way round) gets the nearest reachable cell of this one, never a straight leg through the wall.
        grid.CellOf(to, out int tx, out int tz);
        bool goalIsDestination = inside == to && grid.IsWalkable(to) && goal == grid.Index(tx, tz);
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        _open.Clear();
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _stamp;
        _open.Enqueue(start, Heuristic(start % w, start / w, gx, gz));
        int best = start;
        float bestH = float.MaxValue;
        bool reached = false;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur] == _stamp) continue;
            _closed[cur] = _stamp;
            expanded++;
            if (cur == goal) { reached = true; break; }
            int cx = cur % w, cz = cur / w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!CanStep(grid, cx, cz, dx, dz, maxClimb)) continue;
                int nx = cx + dx, nz = cz + dz;
                int ni = nz * w + nx;
                if (_closed[ni] == _stamp) continue;
                float ng = _g[cur] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (_seen[ni] == _stamp && ng >= _g[ni]) continue;
                _seen[ni] = _stamp;
                _g[ni] = ng;
                _parent[ni] = cur;
                _open.Enqueue(ni, ng + Heuristic(nx, nz, gx, gz));
            }
        }
        int end = reached ? goal : best;
        _cells.Clear();
        for (int c = end; c != -1; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();

        // Corners: the agent's own point, the cells where the sight line breaks, and the end point.
        var startPoint = from;
        var endPoint = reached && goalIsDestination ? WithHeight(grid, to) : grid.CellCentre(end % w, end / w);
        corners.Add(startPoint);
        int anchor = start;
        var anchorPoint = startPoint;
        for (int i = 1; i < _cells.Count; i++)
        {
            var target = i == _cells.Count - 1 ? endPoint : grid.CellCentre(_cells[i] % w, _cells[i] / w);
            if (!LineWalkable(grid, anchorPoint, target, maxClimb))
            {
                int prev = _cells[i - 1];
                var corner = grid.CellCentre(prev % w, prev / w);
                corners.Add(corner);
                anchor = prev;
                anchorPoint = corner;
            }
        }
        _ = anchor;
        if (Vector3.DistanceSquared(corners[^1], endPoint) > 1e-8f || corners.Count == 1) corners.Add(endPoint);
        return reached && goalIsDestination;
    }

    /// <summary>Whether one move of (dx, dz) from a walkable cell is allowed: onto open ground, not up or down a
    /// ledge, and diagonally only when both side cells are open.</summary>
    internal static bool CanStep(NavGrid grid, int x, int z, int dx, int dz, float maxClimb)
    {
        if (dx == 0 && dz == 0) return false;
        int nx = x + dx, nz = z + dz;
        if (!grid.IsWalkable(nx, nz)) return false;
        if (MathF.Abs(grid.Height[grid.Index(nx, nz)] - grid.Height[grid.Index(x, z)]) > maxClimb) return false;
        return dx == 0 || dz == 0 || (grid.IsWalkable(x + dx, z) && grid.IsWalkable(x, z + dz));
    }

    private static Vector3 WithHeight(NavGrid grid, Vector3 p) => new(p.X, grid.GroundHeight(p, p.Y), p.Z);

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return (dx + dz) + (Diagonal - 2f) * Math.Min(dx, dz);
    }

    /// <summary>The walkable cell nearest the point, searching rings out to <paramref name="maxRing"/> cells.</summary>
    internal static bool Nearest(NavGrid grid, Vector3 p, int maxRing, out int index, int area = 0)
    {
        grid.CellOf(p, out int x, out int z);
        index = -1;
        bool InArea(int nx, int nz) => grid.IsWalkable(nx, nz) && (area == 0 || grid.Region[grid.Index(nx, nz)] == area);
        if (InArea(x, z)) { index = grid.Index(x, z); return true; }
        float bestD = float.MaxValue;
        for (int ring = 1; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            for (int dx = -ring; dx <= ring; dx++)
            {
                if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                int nx = x + dx, nz = z + dz;
                if (!InArea(nx, nz)) continue;
                var c = grid.CellCentre(nx, nz);
                float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                if (d < bestD) { bestD = d; index = grid.Index(nx, nz); }
            }
            if (index >= 0) return true;
        }
        return false;
    }

    /// <summary>Whether every cell a straight line crosses is walkable and no step between them is too high.</summary>
    internal static bool LineWalkable(NavGrid grid, Vector3 a, Vector3 b, float maxClimb)
    {
        float cs = grid.CellSize;
        float ax = (a.X - grid.Origin.X) / cs, az = (a.Z - grid.Origin.Y) / cs;
        float bx = (b.X - grid.Origin.X) / cs, bz = (b.Z - grid.Origin.Y) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!grid.IsWalkable(x, z) || !grid.IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx == 0 ? float.MaxValue : MathF.Abs(1f / dx);
        float tdz = sz == 0 ? float.MaxValue : MathF.Abs(1f / dz);
        float tmx = sx == 0 ? float.MaxValue : (sx > 0 ? (x + 1 - ax) : (ax - x)) * tdx;
        float tmz = sz == 0 ? float.MaxValue : (sz > 0 ? (z + 1 - az) : (az - z)) * tdz;
        float h = grid.Height[grid.Index(x, z)];
        int guard = grid.Width + grid.Depth + 4;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            // Through a corner exactly: both side cells must be open, as in the search.
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                if (!grid.IsWalkable(x + sx, z) || !grid.IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!grid.IsWalkable(x, z)) return false;
            float nh = grid.Height[grid.Index(x, z)];
            if (MathF.Abs(nh - h) > maxClimb) return false;
            h = nh;
        }
        return true;
    }
}
