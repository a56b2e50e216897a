/*
 * Tests the guards' EnemyScript on the enemy test level, from single decisions up to a whole
 * fight. The decision tests pin a guard by disabling its navigation agent, place a marker as the
 * chase target at an exact distance, step, and read the state, animation and the orders left on
 * the agent. The longer tests let the agent walk and use the real player as target. The last two
 * write an altered copy of the level file to the temp folder and check what the loader logs about
 * it. Start has already stepped the host, so log and missile counts are compared with a reading
 * taken beforehand.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>Patrolling guards on the enemy test level: the decision rows, the route, the freeze, and a guard's fight.</summary>
public sealed class GuardTests
{
    private static HeadlessHost Level(int level = 1) => GameplayHost.Start(level, levelsFile: GameplayHost.EnemyTestLevels);

    private static EnemyScript Brain(HeadlessHost host, string name = "Guard 1") => host.Find(name)!.GetComponent<EnemyScript>()!;

    /// <summary>A marker for the guard to chase in place of the player's body (the guard binds to the chase target).</summary>
    private static Transform Chase(HeadlessHost host, Vector3 at)
    {
        // Does not step the host, so the first decision about the new target falls in the caller's
        // next step, once the guard too is in place.
        var marker = new SceneObject("ChaseMarker");
        marker.Transform.Position = at;
        GameplayHost.Handler.ObjectToChase = marker.Transform;
        return marker.Transform;
    }

    /// <summary>Holds the guard where it stands, so one frame's decision is made at an exact distance.</summary>
    private static EnemyScript Pinned(HeadlessHost host, Vector3 at)
    {
        var brain = Brain(host);
        // With the agent off, nothing walks the guard away, yet the script still writes
        // Destination and Speed to it, which is what the tests read.
        brain.agent!.Enabled = false;
        brain.Transform.Position = at;
        return brain;
    }

    public static TheoryData<string, float, EnemyStates, string> Rows => new()
    {
        // where the target stands, how far beyond that radius, the state and the animation that follow
        { "chase", 0.01f, EnemyStates.Patrolling, Animator.Walk },
        { "chase", 0f, EnemyStates.Chasing, Animator.Run },
        { "catch", 0.01f, EnemyStates.Chasing, Animator.Run },
        { "catch", 0f, EnemyStates.Catch, Animator.Attack }, // a guard on a route hears "isIdle" as its attack
        { "catch", -3f, EnemyStates.Catch, Animator.Attack },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFirstMatchingRow_SetsTheStateAndItsAnimation_EveryFrame(string radius, float beyond, EnemyStates state, string animation)
    {
        using var host = Level();
        var at = new Vector3(-14, 0, 0);
        var brain = Pinned(host, at);
        // A beyond of 0 stands exactly on the radius, 0.01 just outside and -3 three units inside.
        // The rows show both radii are inclusive: at exactly AreaToCatch the guard is in Catch, a
        // hundredth further out it is Chasing.
        float r = (radius == "chase" ? brain.AreaToChase : brain.AreaToCatch) + beyond;
        Chase(host, at + new Vector3(r, 0, 0));

        for (int i = 0; i < 20; i++)
        {
            // Put back before each step so that every one of the 20 decisions is made at the same
            // distance.
            brain.Transform.Position = at;
            host.Step();
            Assert.Equal(state, brain.currentState);
        }

        Assert.Equal(animation, brain.anim!.CurrentState);
        if (state == EnemyStates.Catch)
        {
            // It turned to look straight at the target and stopped where it stands.
            Assert.True(MathEx.Angle(brain.Transform.Forward, Vector3.UnitX) < 0.5f);
            // Stopping shows as a destination equal to the guard's own position, while a chase
            // aims at the target's.
            Assert.Equal(at.X, brain.agent!.Destination.X, 3);
        }
        else if (state == EnemyStates.Chasing) Assert.Equal(at.X + r, brain.agent!.Destination.X, 3);
        // Only Chasing uses the chase speed; a guard in Catch is set to the patrolling speed, like
        // one on its route.
        Assert.Equal(state == EnemyStates.Chasing ? brain.ChaseSpeed : brain.PatrollingSpeed, brain.agent!.Speed);
    }

    [Theory]
    [InlineData(0, 0.8f, 1)]
    [InlineData(0, 0.81f, 0)]
    [InlineData(3, 0.8f, 0)] // the last waypoint wraps to the first
    [InlineData(3, 0f, 0)]
    public void AWaypointReachedWithinEightTenths_AdvancesTheRoute(int current, float away, int next)
    {
        using var host = Level();
        // About 46 units from the guard at the origin, far enough that it patrols.
        Chase(host, new Vector3(30, 0, -35));
        var brain = Pinned(host, Vector3.Zero);
        var waypoint = brain.EnemyWaypoints[current].Transform;
        // The waypoint is moved to the guard, not the guard to the waypoint, so the distance is
        // exactly the row's value. At 0.8 the route moves on, at 0.81 it does not, and from index
        // 3, the last of four, it goes back to 0.
        waypoint.Position = Vector3.Zero + new Vector3(0, 0, away);
        brain.Transform.Position = Vector3.Zero;
        brain.currentWaypoint = current;

        host.Step();

        Assert.Equal(next, brain.currentWaypoint);
        // The new destination must be set in the same step as the index. In the 0.81 row this is
        // still the current waypoint.
        Assert.Equal(brain.EnemyWaypoints[next].Transform.Position, brain.agent!.Destination);
    }

    [Fact]
    public void AGuardWithNoRoute_IdlesInPlace_AndTheLogLinesComeOncePerFrame()
    {
        using var host = Level();
        Chase(host, new Vector3(30, 0, -35)); // out of everyone's reach: Guard 1 patrols
        var idle = Brain(host, "Guard 2");
        var start = idle.Transform.Position;
        // The count so far is subtracted below, because the guards were already logging during the
        // start-up steps. The strings must match the logged text exactly, spelling included.
        int idleBefore = host.LogLines.Count(l => l.Text == "''''''''''''Enemy idle");
        int patrolBefore = host.LogLines.Count(l => l.Text == "=========Petrolling");

        host.Step(30);

        Assert.Equal(30, host.LogLines.Count(l => l.Text == "''''''''''''Enemy idle") - idleBefore);
        Assert.Equal(30, host.LogLines.Count(l => l.Text == "=========Petrolling") - patrolBefore);
        // Having no route is not a state of its own: the guard reports Patrolling, and only its
        // animation and its fixed position show that it idles.
        Assert.Equal(EnemyStates.Patrolling, idle.currentState);
        Assert.Equal(Animator.Idle, idle.anim!.CurrentState);
        Assert.Equal(start, idle.Transform.Position);
    }

    [Fact]
    public void TheFirstDecisionCallOutsideAChase_FreezesTheBodyForGood_YetTheGuardStillChases()
    {
        using var host = Level();
        var brain = Brain(host);
        Chase(host, new Vector3(30, 0, -35));
        // The body starts unconstrained; within the next 0.35 seconds, with the target out of
        // reach, a decision call must freeze it.
        Assert.Equal(RigidbodyConstraints.None, brain.enemy!.Constraints);
        host.RunFor(0.35f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, brain.enemy.Constraints);

        // A second marker replaces the first as target, one unit inside the chase radius.
        var target = Chase(host, brain.Transform.Position + new Vector3(brain.AreaToChase - 1f, 0, 0));
        float before = Vector3.Distance(brain.Transform.Position, target.Position);
        host.RunFor(0.6f);

        Assert.Equal(EnemyStates.Chasing, brain.currentState);
        // The guard must close more than 1.5 units in 0.6 seconds although its body is still
        // frozen, so its running does not depend on free rigidbody constraints.
        Assert.True(Vector3.Distance(brain.Transform.Position, target.Position) < before - 1.5f, "it ran at the target");
        Assert.Equal(RigidbodyConstraints.FreezeAll, brain.enemy.Constraints);
    }

    [Theory]
    [InlineData(1, EnemyBuilders_GuardChase, EnemyBuilders_GuardCatch)]
    [InlineData(2, EnemyScript.FinalLevelChase, EnemyScript.FinalLevelCatch)] // the last level of the file
    public void OnlyTheLastLevelOfTheLevelFile_TightensTheRadii(int level, float chase, float catchRadius)
    {
        using var host = Level(level);
        // Whichever guard comes first will do, since the radii are set by the level's place in the
        // file.
        var brain = host.World.FindObjectsOfType<EnemyScript>().First();
        Assert.Equal((chase, catchRadius), (brain.AreaToChase, brain.AreaToCatch));
    }

    /// <summary>
    /// Attribute arguments must be constants, so these aliases are const too; they follow the
    /// builder's values when those change.
    /// </summary>
    private const float EnemyBuilders_GuardChase = Content.Levels.EnemyBuilders.GuardChase;
    private const float EnemyBuilders_GuardCatch = Content.Levels.EnemyBuilders.GuardCatch;

    [Fact]
    public void AGuard_PatrolsItsRoute_ChasesThePlayer_StopsFiresAndDiesToAVolley()
    {
        using var host = Level();
        var brain = Brain(host);
        var guard = brain.SceneObject;

        // Patrol: the player far away, the guard walks every waypoint and comes round again. It starts on the first,
        // so its first frame already heads for the second.
        var visited = new List<int>();
        host.RunUntil(() =>
        {
            // Records an index only when it differs from the last one, so frames spent walking to
            // the same waypoint add nothing.
            if (visited.Count == 0 || visited[^1] != brain.currentWaypoint) visited.Add(brain.currentWaypoint);
            return visited.Count >= 5;
        }, 40f, "a round of the route");
        // Four waypoints give 1, 2, 3, 0 and then 1 again: one full round plus the wrap.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, visited.Take(5));
        Assert.True(new Vector3(-14, 0, 0) != guard.Transform.Position);

        // Chase: the player stands inside the chase radius.
        var robot = GameplayHost.Handler.RobotPlayer!;
        // Read now, because the guard has walked its route and is no longer where it started.
        var g = guard.Transform.Position;
        // One unit inside the chase radius, on the guard's -Z side. No marker is used here, so the
        // guard chases the player's own target.
        host.PlaceRobot(g + new Vector3(0, 0, -(brain.AreaToChase - 1f)), Vector3.UnitZ);
        host.Step(5);
        Assert.Equal(EnemyStates.Chasing, brain.currentState);
        Assert.Equal(Animator.Run, brain.anim!.CurrentState);

        // Catch: it stops inside the catch radius and fires a pair every two seconds or so.
        int missilesBefore = host.World.FindObjectsOfType<MechMorph.Game.Gameplay.MissileCustom>().Count;
        host.RunUntil(() => brain.currentState == EnemyStates.Catch, 5f, "the guard to catch up");
        // Measured to ObjectToChase and not to the body's own position, because that is the point
        // the guard's radii are tested against.
        float caughtAt = Vector3.Distance(guard.Transform.Position, GameplayHost.Handler.ObjectToChase!.Position);
        Assert.True(caughtAt <= brain.AreaToCatch);
        host.Step();
        // One step after Catch the flag is already down: the first pair is loading. The 2.1
        // seconds below run just past its two-second wait.
        Assert.False(brain.canShootMissile);
        Assert.Equal(Animator.Attack, brain.anim.CurrentState);
        host.RunFor(2.1f);
        Assert.True(host.World.FindObjectsOfType<MechMorph.Game.Gameplay.MissileCustom>().Count >= missilesBefore + 2, "a missile pair left");

        // A volley kills it: explosion, wreck, and one robot for the objectives.
        host.ShootDown(guard, distance: 7f);
        host.Step();
        Assert.False(brain.EnemyAlive);
        Assert.False(guard.ActiveSelf);
        Assert.Single(host.World.FindObjectsOfType<Crashed>(), c => c.SceneObject.Name == "CrashedGuard");
        // Guards count under the first mini objective, the one for robots.
        Assert.Equal(1, GameplayHost.Handler.LevelObjectives[0].miniObjectives[0].currentCount);
        Assert.True(robot.ActiveInHierarchy);
    }

    [Fact]
    public void AGuardWithoutCountsAs_DiesToARam_AndCountsNothing()
    {
        using var host = Level();
        var guard = host.Find("Guard 2")!;
        // Starts 1.8 units short of the guard and 0.3 to the side, then drives into it along +Z.
        host.PlaceRobot(guard.Transform.Position + new Vector3(0.3f, 0, -1.8f), Vector3.UnitZ);
        host.SetAxis("Vertical", 1f);

        host.RunUntil(() => !guard.ActiveSelf, 3f, "the rammed guard's death");
        host.SetAxis("Vertical", null);

        // Every mini objective is checked, so the death cannot have been counted under some other
        // kind either.
        Assert.All(GameplayHost.Handler.LevelObjectives[0].miniObjectives, m => Assert.Equal(0, m.currentCount));
        Assert.Equal(100, GameplayHost.Handler.currentHealth);
    }

    [Fact]
    public void EveryWaypoint_StandsOnWalkableGround_AndTheAgentStopsShortOfTheReachRule()
    {
        using var host = Level();
        var nav = host.World.GetSystem<NavigationSystem>();
        foreach (var brain in host.World.FindObjectsOfType<EnemyScript>())
        {
            // If the agent halted farther out than WaypointReach, the guard would stand short of
            // its waypoint and the route would never advance.
            Assert.True(brain.agent!.StoppingDistance < EnemyScript.WaypointReach);
            // Assert.All passes on an empty list, so a guard without a route needs no special case
            // here.
            Assert.All(brain.EnemyWaypoints, w => Assert.True(nav.IsWalkable(w.Transform.Position), $"{w.Name} is walkable"));
        }
    }

    [Fact]
    public void ALevelFileWithAZeroDecisionDelay_IsRefusedWithItsReason_AndLeadsBackToLevelSelection()
    {
        // The random part of the name keeps test runs going on at the same time from sharing a
        // file.
        string file = Path.Combine(Path.GetTempPath(), $"guard-zero-delay-{Guid.NewGuid():N}.json");
        // A plain text replacement: it finds the setting only while the level file spells it
        // exactly this way, spaces included. If that changes, the copy stays valid and the test
        // fails for lack of the refusal.
        File.WriteAllText(file, File.ReadAllText(GameplayHost.EnemyTestLevels).Replace("\"DecisionDelay\": 0.5", "\"DecisionDelay\": 0"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the file it loaded.
            using var host = GameplayHost.Start(1, levelsFile: file);
            host.RunUntil(() => host.SceneName == "LevelSelection", 10f, "the way back to level selection");
            // Level 1 was asked for, yet the fault lies in level 2: one bad place refuses the
            // whole file, and the message names the level, the place and the setting.
            Assert.True(host.HasLog("level 2, place 'Guard F': DecisionDelay must be a number of seconds above 0"));
            Assert.Empty(host.World.FindObjectsOfType<EnemyScript>());
            Assert.Equal(0, host.Log.ExceptionCount);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AWaypointInsideAProp_IsNamedInAWarning()
    {
        string file = Path.Combine(Path.GetTempPath(), $"guard-blocked-{Guid.NewGuid():N}.json");
        // Guard 1's last waypoint moved into Wall 1.
        File.WriteAllText(file, File.ReadAllText(GameplayHost.EnemyTestLevels).Replace("[-4, 0, 0]]", "[10, 0, -14]]"));
        try
        {
            using var host = GameplayHost.Start(1, levelsFile: file);
            // Waypoint names count from 1, so Waypoint 4 is index 3 of the route, the point that
            // was moved. Its neighbour must not be named, which shows the warning picks out only
            // the blocked one.
            Assert.True(host.HasLog("Guard 1: waypoint 'Guard 1 Waypoint 4'"));
            Assert.False(host.HasLog("Guard 1: waypoint 'Guard 1 Waypoint 3'"));
        }
        finally { File.Delete(file); }
    }
}
