using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Navigation;

/// <summary>
/// Bakes a walkable grid from the scene's static colliders and answers path requests with A* over it. Agents ask
/// through <see cref="NavAgent"/>; searches are queued and run within a per-frame budget of expanded cells so many
/// agents re-pathing at once cannot stall a frame.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    /// <summary>Edge length of a cell.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Cells closer than this to a static collider are not walkable.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Height an agent steps over without it counting as an obstacle; also the largest climb between cells.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable ground, as the smallest up component of its normal.</summary>
    public float MinGroundNormalY { get; set; } = 0.7f;

    /// <summary>Cells expanded by path searches per frame before the rest wait for the next frame (at least one search runs).</summary>
    public int SearchBudgetPerFrame { get; set; } = 16_000;

    public NavGrid? Grid { get; private set; }
    public bool IsBaked => Grid is not null;

    private readonly List<NavAgent> _queue = new();
    private readonly PathFinder _finder = new();

    /// <summary>Bakes over the area the static colliders cover.</summary>
    public NavGrid Bake()
    {
        var sim = World.GetSystem<PhysicsWorld>();
        sim.Sync();
        Bounds? area = null;
        foreach (var c in sim.Colliders)
        {
            if (c.IsTrigger || c.AttachedRigidbody is not null) continue;
            var b = c.Bounds;
            area = area is null ? b : area.Value.Encapsulate(b);
        }
        return Bake(area ?? new Bounds(new Vector3(-1, 0, -1), new Vector3(1, 0, 1)));
    }

    /// <summary>Bakes over the given area (only its X and Z extent matter; ground is found below its top).</summary>
    public NavGrid Bake(Bounds area)
    {
        var sim = World.GetSystem<PhysicsWorld>();
        sim.Sync();
        float cs = CellSize;
        int w = Math.Max(1, (int)MathF.Ceiling((area.Max.X - area.Min.X) / cs));
        int d = Math.Max(1, (int)MathF.Ceiling((area.Max.Z - area.Min.Z) / cs));
        var grid = new NavGrid(new Vector2(area.Min.X, area.Min.Z), cs, w, d);
        float top = area.Max.Y + AgentHeight + 1f;
        float r = AgentRadius;
        var groundFlags = new bool[w * d];
        for (int z = 0; z < d; z++)
        for (int x = 0; x < w; x++)
        {
            var c = grid.CellCentre(x, z);
            var from = new Vector3(c.X, top, c.Z);
            int i = grid.Index(x, z);
            if (!sim.Raycast(from, -Axes.Up, out var hit, float.PositiveInfinity, Physics.Physics.AllLayers, false, staticOnly: true) ||
                hit.Normal.Y < MinGroundNormalY)
                continue;
            float ground = hit.Point.Y;
            grid.Height[i] = ground;
            groundFlags[i] = true;
            // Clearance: a column of spheres of the agent's radius from just above a step to the agent's height.
            bool blocked = false;
            float y0 = ground + StepHeight + r;
            float y1 = ground + MathF.Max(AgentHeight - r, StepHeight + r);
            for (float y = y0; ; y += r)
            {
                float yy = MathF.Min(y, y1);
                if (sim.StaticSolidOverlap(new Vector3(c.X, yy, c.Z), r)) { blocked = true; break; }
                if (yy >= y1) break;
            }
            grid.Walkable[i] = !blocked;
        }
        ErodeLedges(grid, groundFlags);
        grid.LabelRegions(MaxClimb);
        Grid = grid;
        _finder.Resize(grid);
        return grid;
    }

    /// <summary>
    /// An agent's footprint must fit on its ground: cells within its radius of a drop, a rise or the ground's end are
    /// not walkable (a wall top narrower than the agent is not a floor).
    /// </summary>
    private void ErodeLedges(NavGrid grid, bool[] ground)
    {
        int rings = Math.Max(1, (int)MathF.Ceiling(AgentRadius / grid.CellSize - 1e-4f));
        float climb = MaxClimb;
        var keep = (bool[])grid.Walkable.Clone();
        for (int z = 0; z < grid.Depth; z++)
        for (int x = 0; x < grid.Width; x++)
        {
            int i = grid.Index(x, z);
            if (!grid.Walkable[i]) continue;
            float h = grid.Height[i];
            for (int dz = -rings; dz <= rings && keep[i]; dz++)
            for (int dx = -rings; dx <= rings; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if (!grid.InBounds(nx, nz)) continue; // the baked area ends with the colliders: no ledge test past it
                int ni = grid.Index(nx, nz);
                if (!ground[ni] || MathF.Abs(grid.Height[ni] - h) > climb) { keep[i] = false; break; }
            }
        }
        Array.Copy(keep, grid.Walkable, keep.Length);
    }

    /// <summary>Drops the grid; the next path request bakes again.</summary>
    public void Invalidate() => Grid = null;

    public bool IsWalkable(Vector3 p) => (Grid ?? Bake()).IsWalkable(p);

    /// <summary>Finds a smoothed path of corners from one point to another now (no budget).</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var grid = Grid ?? Bake();
        return _finder.Find(grid, from, to, corners, MaxClimb, out _);
    }

    internal float MaxClimb => StepHeight + 0.1f;

    internal void Request(NavAgent agent)
    {
        if (!_queue.Contains(agent)) _queue.Add(agent);
    }

    internal void Cancel(NavAgent agent) => _queue.Remove(agent);

    /// <summary>Searches queued by agents this frame, within the budget; they move next frame.</summary>
    protected internal override void OnFrameUpdate(float deltaTime) => RunQueued();

    internal void RunQueued()
    {
        if (_queue.Count == 0) return;
        var grid = Grid ?? Bake();
        int budget = SearchBudgetPerFrame;
        int done = 0;
        while (done < _queue.Count && (budget > 0 || done == 0))
        {
            var agent = _queue[done++];
            if (!agent.IsAlive || !agent.PathPending) continue;
            bool ok = _finder.Find(grid, agent.Transform.Position, agent.RequestedDestination, agent.CornerBuffer, MaxClimb, out int expanded);
            budget -= Math.Max(1, expanded);
            SearchCount++;
            agent.OnPathReady(ok);
        }
        _queue.RemoveRange(0, done);
    }

    protected internal override void OnSceneSwitching(string newScene)
    {
        Grid = null;
        _queue.Clear();
    }

    internal int QueuedCount => _queue.Count;

    /// <summary>Path searches run for agents so far.</summary>
    public long SearchCount { get; private set; }
}
