/*
 * Bakes walkable grids from static boxes and checks the paths and agents that use them. Most
 * scenes share a floor whose middle wall has to be walked round, and the closed-room test builds
 * its own floor and walls. The geometry goes in before the first navigation query or destination,
 * and then frames are run until the agent should have settled. Expected positions follow from the
 * box sizes, so moving a wall or resizing a floor means working out the limits in the checks
 * again.
 */
using System.Numerics;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Tests.Physics;

namespace MechMorph.Engine.Tests.Navigation;

public sealed class NavigationTests
{
    // A 20×20 floor with a wall across the middle (x from -6 to 6, faces at z = ±0.3) and open ends.
    private static PhysicsFixture WalledFloor()
    {
        var f = new PhysicsFixture(frameTime: 1f / 60f);
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        PhysicsFixture.StaticBox(new Vector3(0, 1f, 0), new Vector3(12, 2, 0.6f), "wall");
        return f;
    }

    /// <summary>
    /// Sets speed, acceleration and turning explicitly, since the run times and stopping ranges in
    /// the tests depend on them.
    /// </summary>
    private static NavAgent Agent(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        return agent;
    }

    [Fact]
    public void Bake_MarksWallAndItsMarginBlocked_AndFloorWalkableAtFloorHeight()
    {
        using var f = WalledFloor();
        var grid = f.World.GetSystem<NavigationSystem>().Bake();
        Assert.Equal(0.5f, grid.CellSize);
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 3)));
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));
        // The wall's face is at z = 0.3, so this point is only 0.3 clear of it, while the walkable
        // one at 1.3 is a full unit clear.
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0.6f)));  // within the agent's radius of the wall face
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 1.3f)));
        Assert.True(grid.IsWalkable(new Vector3(8, 0, 0)));      // round the end of the wall
        Assert.Equal(0f, grid.GroundHeight(new Vector3(3, 0, 3), -1f), 3);
    }

    [Fact]
    public void Agent_ReachesAPointBehindAWall_ByAPathAroundIt()
    {
        using var f = WalledFloor();
        var agent = Agent(new Vector3(0, 0, -4));
        var target = new Vector3(0, 0, 4);
        agent.SetDestination(target);
        // Holds the smallest |x| at which the agent changed sides of z = 0; it starts at the
        // maximum so that the first crossing replaces it.
        float minAbsX = float.MaxValue;
        bool crossedThroughWall = false;
        // Allows 15 seconds at 60 frames a second and stops early once the agent is within 0.1 of
        // the target.
        for (int i = 0; i < 60 * 15 && Vector3.Distance(agent.Transform.Position, target) > 0.1f; i++)
        {
            var before = agent.Transform.Position;
            f.Steps(1);
            var after = agent.Transform.Position;
            // A change in the sign of z between two frames means the wall's centre line was
            // crossed, and |x| there tells whether it was past the wall's end at 6.
            if (MathF.Sign(before.Z) != MathF.Sign(after.Z)) minAbsX = MathF.Min(minAbsX, MathF.Abs(after.X));
            if (MathF.Abs(after.Z) < 0.25f && MathF.Abs(after.X) < 6f) crossedThroughWall = true;
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, target) <= 0.1f, $"agent stopped at {agent.Transform.Position}");
        Assert.False(crossedThroughWall);
        Assert.True(minAbsX > 6f, $"crossed the wall line at |x| = {minAbsX}");
        Assert.True(agent.RemainingDistance < 0.1f);
        Assert.True(agent.PathComplete);
    }

    [Fact]
    public void Agent_StopsAtTheStoppingDistance()
    {
        using var f = WalledFloor();
        var agent = Agent(new Vector3(-5, 0, 5));
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(5, 0, 5));
        f.Host.RunFor(6f);
        // The target is at x = 5 and the stopping distance is 2, so the agent should halt near x =
        // 3 with about 2 units left to go.
        Assert.InRange(agent.Transform.Position.X, 2.8f, 3.1f);
        Assert.InRange(agent.RemainingDistance, 1.9f, 2.2f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void MovingTheDestination_RePathsAndTheAgentFollows()
    {
        using var f = WalledFloor();
        var agent = Agent(new Vector3(-5, 0, 5));
        agent.SetDestination(new Vector3(5, 0, 5));
        // At 4 units a second the agent covers at most 2 units in this time, so the new
        // destination arrives while it is still on its way to the first.
        f.Host.RunFor(0.5f);
        agent.SetDestination(new Vector3(-5, 0, -5)); // now behind the wall
        f.Host.RunFor(10f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-5, 0, -5)) < 0.2f, agent.Transform.Position.ToString());
    }

    [Fact]
    public void UnreachableDestination_EndsAsNearAsTheGroundAllows()
    {
        using var f = WalledFloor();
        var agent = Agent(new Vector3(0, 0, -4));
        agent.SetDestination(new Vector3(0, 0, 40)); // off the floor
        f.Host.RunFor(8f);
        Assert.False(agent.PathComplete);
        var p = agent.Transform.Position;
        // The floor ends at z = 10. The agent has to get within a unit of that edge and still
        // stand on a walkable cell.
        Assert.True(p.Z > 9f && p.Z < 10f, $"agent at {p}");
        Assert.True(f.World.GetSystem<NavigationSystem>().Grid!.IsWalkable(p));
    }

    [Fact]
    public void ADestinationInAClosedRoom_IsNotReported_AsReached_NorJoinedThroughItsWall()
    {
        // A room with four walls and no door inside the floor: its floor is walkable but another area.
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), "floor");
        PhysicsFixture.StaticBox(new Vector3(0, 1f, 5), new Vector3(10, 2, 0.6f), "north");
        PhysicsFixture.StaticBox(new Vector3(0, 1f, -5), new Vector3(10, 2, 0.6f), "south");
        PhysicsFixture.StaticBox(new Vector3(5, 1f, 0), new Vector3(0.6f, 2, 10), "east");
        PhysicsFixture.StaticBox(new Vector3(-5, 1f, 0), new Vector3(0.6f, 2, 10), "west");
        var nav = f.World.GetSystem<NavigationSystem>();
        var corners = new List<Vector3>();
        var inside = new Vector3(1, 0, 0);
        Assert.True(nav.IsWalkable(inside));

        // False means the target was not reached, yet the corners are still filled with a path to
        // the nearest ground that can be.
        Assert.False(nav.FindPath(new Vector3(10, 0, 0), inside, corners));
        // The path ends outside the room, at its nearest reachable ground: no leg crosses the wall.
        Assert.True(corners[^1].X > 5.3f, $"ends at {corners[^1]}");
        // The east wall's outer face is at x = 5 + 0.3 = 5.3. When both ends of a leg lie beyond
        // it, the straight line between them does too, so checking the corners is enough.
        for (int i = 1; i < corners.Count; i++)
            Assert.True(MathF.Min(corners[i - 1].X, corners[i].X) > 5.3f, $"leg {corners[i - 1]} to {corners[i]} crosses the east wall");
    }

    [Fact]
    public void Warp_PutsTheAgentOnTheGround()
    {
        using var f = WalledFloor();
        var agent = Agent(Vector3.Zero);
        // The height of 5 in the request is dropped: the agent lands on the floor at y = 0 and
        // keeps x and z.
        agent.Warp(new Vector3(3, 5, 3));
        Assert.Equal(new Vector3(3, 0, 3), agent.Transform.Position);
        Assert.False(agent.HasPath);
    }
}
