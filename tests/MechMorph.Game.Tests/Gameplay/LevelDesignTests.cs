/*
 * Checks the level file in two ways: as data, against a hand-written table of requirements, and as
 * running scenes, where a headless host builds a level and its navigation, physics, cameras and
 * panels are questioned. The document is loaded once and shared by the tests, which only read it;
 * the theory data is derived from it too, so a level added to the file is picked up by the tests
 * that run per level. Level numbers start at 1 while lists and arrays start at 0, hence the
 * recurring level - 1. The geometric helpers work out how near an enemy can come to the player's
 * start.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>The shipped level file against itself and against the level brief, and each level as the scene builds it.</summary>
public sealed class LevelDesignTests
{
    private static readonly LevelsDocument Doc = LevelTables.LoadShipped();

    /// <summary>The brief's table: time, the counters, the least of each kind placed, and whether it opens with a fly-over.</summary>
    private sealed record Brief(float Time, (ObjectiveType Kind, int Count)[] Counters, (string Template, int AtLeast)[] Placed, bool Cinematic);

    /// <summary>
    /// Keyed by level number. Time, counters and the fly-over flag must match the file exactly,
    /// while the placed numbers are minimums: level 4 asks for 2 robot kills but wants at least 3
    /// robots on the map. A new level in the file needs a row here, or the lookup by level throws.
    /// </summary>
    private static readonly Dictionary<int, Brief> Table = new()
    {
        [1] = new(120, new[] { (ObjectiveType.Robot, 3) }, new[] { ("EnemyRobot", 3) }, false),
        [2] = new(150, new[] { (ObjectiveType.Car, 3) }, new[] { ("EnemyCar", 3), ("EnemyRobot", 1) }, false),
        [3] = new(180, new[] { (ObjectiveType.Robot, 4), (ObjectiveType.Car, 2) }, new[] { ("EnemyRobot", 4), ("EnemyCar", 2) }, false),
        [4] = new(180, new[] { (ObjectiveType.Helicopter, 2), (ObjectiveType.Robot, 2) }, new[] { ("EnemyHelicopter", 2), ("EnemyRobot", 3) }, true),
        [5] = new(210, new[] { (ObjectiveType.Car, 4), (ObjectiveType.Helicopter, 1) }, new[] { ("EnemyCar", 4), ("EnemyHelicopter", 2), ("PatrolGuard", 1) }, true),
        [6] = new(210, new[] { (ObjectiveType.Robot, 5) }, new[] { ("EnemyRobot", 6), ("PatrolGuard", 1) }, true),
        [7] = new(240, new[] { (ObjectiveType.Helicopter, 3), (ObjectiveType.Car, 3) }, new[] { ("EnemyHelicopter", 3), ("EnemyCar", 4) }, true),
        [8] = new(240, new[] { (ObjectiveType.Robot, 4), (ObjectiveType.Car, 3), (ObjectiveType.Helicopter, 2) },
            new[] { ("EnemyRobot", 4), ("EnemyCar", 3), ("EnemyHelicopter", 2) }, true),
        [9] = new(270, new[] { (ObjectiveType.Robot, 6), (ObjectiveType.Helicopter, 2) }, new[] { ("EnemyRobot", 6), ("EnemyHelicopter", 3) }, false),
        [10] = new(300, new[] { (ObjectiveType.Robot, 5), (ObjectiveType.Car, 4), (ObjectiveType.Helicopter, 3) },
            new[] { ("EnemyRobot", 5), ("EnemyCar", 4), ("EnemyHelicopter", 3), ("PatrolGuard", 1) }, true),
    };

    /// <summary>
    /// Doubles as the list of what counts as an enemy: IsEnemy tests only for a key here. A new
    /// enemy template missing from it would skip the distance and ground checks.
    /// </summary>
    private static readonly Dictionary<string, ObjectiveType> EnemyKinds = new()
    {
        ["EnemyRobot"] = ObjectiveType.Robot,
        ["EnemyCar"] = ObjectiveType.Car,
        ["EnemyHelicopter"] = ObjectiveType.Helicopter,
        ["PatrolGuard"] = ObjectiveType.Robot, // counts only with "CountsAs": "Robot"
    };

    /// <summary>How far each kind reaches the player from where it stands: where it starts to fire or to come at them.</summary>
    private static float AttackRadius(LevelPlacement p, int level) => p.Template switch
    {
        "EnemyRobot" or "EnemyCar" when p.Reach is { } reach => reach,
        "PatrolGuard" when level == Doc.Levels.Count => MechMorph.Game.Enemies.EnemyScript.FinalLevelChase,
        "EnemyRobot" => EnemyBuilders.RobotStop,
        "EnemyCar" => EnemyBuilders.CarGunLook,
        "EnemyHelicopter" => EnemyBuilders.HelicopterChase,
        "PatrolGuard" => EnemyBuilders.GuardChase,
        _ => 0f,
    };

    /// <summary>How close an enemy comes to a point on the ground: a guard anywhere on its beat (round and back to the start).</summary>
    private static float Reach(Vector3 from, LevelPlacement p, int level)
    {
        // Heights are dropped, so reach is measured on the ground plane and a hovering enemy's
        // altitude does not add to its distance.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var f = Flat(from);
        var route = p.RoutePoints();
        if (p.Template != "PatrolGuard" || route.Length == 0) return Vector2.Distance(f, Flat(p.Pose.PositionVector));
        // The spot where the guard is placed is a candidate of its own, since it is stored
        // separately from the route.
        float best = Vector2.Distance(f, Flat(p.Pose.PositionVector));
        for (int i = 0; i < route.Length; i++)
        {
            var a = Flat(route[i]);
            // The remainder closes the loop: with three points the legs are 0 to 1, 1 to 2 and 2
            // to 0.
            var b = Flat(route[(i + 1) % route.Length]);
            var ab = b - a;
            // Finds the nearest point on the leg by projection. For a leg from (0,0) to (10,0), a
            // point at (4,3) gives t = 40 / 100 = 0.4 and a distance of 3; a point at (14,3) gives
            // 1.4, clamped to 1, so the leg's end counts and the distance is 5. A leg of almost no
            // length takes t = 0, which avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(f - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(f, a + ab * t));
        }
        return best;
    }

    private static bool IsEnemy(LevelPlacement p) => EnemyKinds.ContainsKey(p.Template);

    public static IEnumerable<object[]> AllLevels => Enumerable.Range(1, Doc.Levels.Count).Select(n => new object[] { n });

    /// <summary>
    /// Keeps ascending order, so the first entry is the lowest level with a fly-over; the skip test
    /// relies on that to pick its level.
    /// </summary>
    public static IEnumerable<object[]> CinematicLevels =>
        Enumerable.Range(1, Doc.Levels.Count).Where(n => Doc.Levels[n - 1].Cinematic is not null).Select(n => new object[] { n });

    [Fact]
    public void TheFileHoldsTheBriefsTenLevels_EachWithItsOwnLook_AndOnlyTheNightCityReflects()
    {
        Assert.Equal(Table.Count, Doc.Levels.Count);
        Assert.Equal(Doc.Levels.Count, LevelTables.LastLevel);
        var themes = Doc.Levels.Select(l => l.Theme).ToList();
        Assert.All(themes, Assert.NotNull);
        Assert.Equal(themes.Count, themes.Select(t => t!.Name).Distinct().Count());
        // Distinct names alone would let two themes look the same, so the ground, sky and fog
        // colours are compared as one triple; sharing one or two of them is fine.
        Assert.Equal(themes.Count, themes.Select(t => (t!.Ground, t.Sky, t.Fog)).Distinct().Count());
        // Comparing the whole list proves both that level 8 reflects and that no other level does.
        // That is index 7, used just below.
        Assert.Equal(new[] { 8 }, Enumerable.Range(1, themes.Count).Where(n => themes[n - 1]!.ReflectiveFloor));
        var night = themes[7]!;
        Assert.True(night.LitWindows);
        Assert.True(night.Fog.R + night.Fog.G + night.Fog.B < 0.5f, "dark fog at night");
        // No two levels share a layout.
        var layouts = Doc.Levels.Select(l => string.Join(";", l.Places.Select(p => $"{p.Template}@{string.Join(",", p.Pose.Position)}"))).ToList();
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void ALevel_MatchesTheBrief_UsesKnownTemplates_AndCanBeWon(int level)
    {
        var e = Doc.Levels[level - 1];
        var brief = Table[level];
        Assert.Equal(brief.Time, e.Time);
        Assert.False(string.IsNullOrWhiteSpace(e.Objective));
        Assert.NotNull(e.PlayerPosition);
        // Both sides are sorted by kind, so the order of counters in the file is free, but a
        // missing, extra or differently sized counter fails.
        Assert.Equal(brief.Counters.OrderBy(c => c.Kind), e.Objectives.Select(m => (m.objType, m.totalCount)).OrderBy(c => c.objType));
        Assert.All(e.Objectives, m => Assert.False(m.isCompleted));
        // A counter that started above zero would open the level partly won.
        Assert.All(e.Objectives, m => Assert.Equal(0, m.currentCount));
        Assert.Equal(brief.Cinematic, e.Cinematic is not null);

        foreach (var p in e.Places)
            Assert.True(IsEnemy(p) || Props.Builders.ContainsKey(p.Template) || Props.SizedBuilders.ContainsKey(p.Template),
                $"level {level}: unknown template '{p.Template}'");
        // An unnamed placement goes by its template, so two unnamed ones of the same template
        // collide here. Uniqueness matters because ItemInLevel and the scene lookups below refer
        // to placements by name.
        var names = e.Places.Select(p => p.Name ?? p.Template).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(e.ItemInLevel, item => Assert.Contains(item, names));
        Assert.All(e.Places.Where(IsEnemy), p => Assert.Contains(p.Name, e.ItemInLevel));

        foreach (var (template, atLeast) in brief.Placed)
            Assert.True(e.Places.Count(p => p.Template == template) >= atLeast, $"level {level}: fewer than {atLeast} {template}");
        // Each counter can be met: enough enemies of its kind are placed (every counter of a kind counts the same kill).
        foreach (var m in e.Objectives)
        {
            // Guards are counted apart because the kind table maps them to robots regardless,
            // while only those with CountsAs set add to a counter. In level 6, 5 robots are
            // wanted, and 4 robots plus one such guard would be enough for this check.
            int placed = e.Places.Count(p => p.Template != "PatrolGuard" && EnemyKinds.TryGetValue(p.Template, out var k) && k == m.objType)
                + e.Places.Count(p => p.Template == "PatrolGuard" && p.CountsAs == m.objType);
            Assert.True(placed >= m.totalCount, $"level {level}: {m.totalCount} {m.objType} wanted, {placed} placed");
        }
        // A single point would give a guard no leg to walk.
        Assert.All(e.Places.Where(p => p.Template == "PatrolGuard"), g => Assert.True(g.Route is { Length: >= 2 }, $"{g.Name} has a route"));

        if (e.Cinematic is { } c)
        {
            Assert.InRange(c.Duration, 4f, 6f);
            Assert.NotEmpty(c.Path);
            var times = c.Path.Select(p => p.Time).ToList();
            // Comparing the times with their own sorted copy demands ascending keys; equal
            // neighbours still pass.
            Assert.Equal(times.OrderBy(t => t), times);
            // Keeps the last half second free of path keys: in a 5 s fly-over the final key may
            // come no later than 4.5 s.
            Assert.All(times, t => Assert.InRange(t, 0f, c.Duration - 0.5f));
        }
    }

    [Fact]
    public void Difficulty_Climbs_WithTheLevels()
    {
        var enemies = Doc.Levels.Select(l => l.Places.Count(IsEnemy)).ToList();
        var kills = Doc.Levels.Select(l => l.Objectives.Sum(m => m.totalCount)).ToList();
        // From level 4 on every level fields at least five enemies, and the last three ask for more than any before them.
        for (int i = 3; i < enemies.Count; i++) Assert.True(enemies[i] >= 5, $"level {i + 1} places {enemies[i]} enemies");
        // Compares the smallest of the last three with the largest of the first seven, so these
        // levels need not climb among themselves. By the table the totals are 9, 8 and 12 against
        // at most 6.
        Assert.True(kills.Skip(7).Min() > kills.Take(7).Max(), "levels 8 to 10 ask for the most kills");
        // The last level must hold the maximum, though another level may equal it.
        Assert.Equal(kills.Max(), kills[^1]);
        Assert.Equal(enemies.Max(), enemies[^1]);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void ALevel_StartsFacingTheAction_OutOfReach_WithEveryEnemyAndWaypointOnWalkableGroundInsideTheWalls(int level)
    {
        using var host = GameplayHost.Start(level);
        var e = Doc.Levels[level - 1];
        // The walls stand at plus and minus this distance from the origin on X and Z, so the
        // larger of |X| and |Z| tells how close a point comes to them.
        float half = (e.Theme ?? LevelTheme.Default).HalfSize;
        var nav = host.World.GetSystem<NavigationSystem>();
        var start = e.PlayerPosition!.PositionVector;
        var forward = MathEx.Forward(e.PlayerPosition.RotationQuaternion) with { Y = 0 };
        Assert.True(nav.IsWalkable(start), $"level {level}: the start stands on walkable ground");

        var enemies = e.Places.Where(IsEnemy).ToList();
        foreach (var p in enemies.Where(p => p.Reach is not null))
        {
            // A level's own reach is what the built enemy measures with.
            var built = host.Find(p.Name!)!;
            // A robot reports its stopping distance; when there is no robot component the null
            // falls through to the gun on a child of the car. The match is exact because the
            // file's value should arrive unchanged.
            float measured = built.GetComponent<MechMorph.Game.Enemies.Enemy_Robot>()?.AreaToStop
                ?? built.GetComponentInChildren<MechMorph.Game.Enemies.Enemy_CarGun>()!.AreaToLook;
            Assert.Equal(p.Reach!.Value, measured);
        }
        // Helicopters and cars have their own checks and leave the loop early with continue; only
        // robots and guards get as far as the walkable-ground and patrol checks at its end.
        foreach (var p in enemies)
        {
            var at = p.Pose.PositionVector;
            // The margin left between the player's start and the edge of the enemy's attack range:
            // an enemy that comes within 40 units and attacks from 20 leaves 20 and passes, while
            // one that comes within 30 leaves 10 and fails.
            float gap = Reach(start, p, level) - AttackRadius(p, level);
            Assert.True(gap >= 15f, $"level {level}: {p.Name} reaches within {gap:0.0} units of the start");
            if (p.Template == "EnemyHelicopter")
            {
                // Hovering clear of walls and roofs, well inside the perimeter.
                Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) <= half - 8f, $"level {level}: {p.Name} hovers by the perimeter");
                Assert.InRange(at.Y, 6f, 20f);
                var self = host.Find(p.Name!);
                // Looks for fixed scenery only: colliders under a rigidbody are ignored, and so
                // are the helicopter's own parts, which would otherwise always be found at its own
                // position.
                var near = MechMorph.Engine.Physics.Physics.OverlapSphere(at, 5f).Where(c => c.SceneObject.GetComponentInParent<MechMorph.Engine.Physics.Rigidbody>() is null
                    && (self is null || !c.SceneObject.Transform.IsChildOf(self.Transform))).ToList();
                Assert.True(near.Count == 0, $"level {level}: {p.Name} hovers within 5 m of {string.Join(", ", near.Select(c => c.SceneObject.Name))}");
                continue;
            }
            // The standing spot comes first and the waypoints follow, so the walk check below also
            // covers the way from that spot to the first waypoint. Without a route the list has
            // one entry and no legs.
            var spots = new[] { at }.Concat(p.RoutePoints()).ToList();
            foreach (var s in spots)
                Assert.True(MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) <= half - 1f, $"level {level}: {p.Name} at {s} is outside the walls");
            if (p.Template == "EnemyCar")
            {
                // A parked car's own box blocks its cells: it must stand clear of everything else, with open ground beside it.
                var self = host.Find(p.Name!);
                // The sphere sits 1.1 units up with a radius of 2.2, so it dips below the car's
                // base and touches the floor; that is why the ground collider is excluded by name.
                var touching = MechMorph.Engine.Physics.Physics.OverlapSphere(at + new Vector3(0, 1.1f, 0), 2.2f)
                    .Where(c => c.SceneObject.GetComponentInParent<MechMorph.Engine.Physics.Rigidbody>() is null
                        && (self is null || !c.SceneObject.Transform.IsChildOf(self.Transform))
                        && c.SceneObject.Name != "GroundCollider").ToList();
                Assert.True(touching.Count == 0, $"level {level}: {p.Name} stands in {string.Join(", ", touching.Select(c => c.SceneObject.Name))}");
                // One walkable point 3.5 units away along either axis is enough; the player needs
                // somewhere to stand next to the car, not a clear ring around it.
                Assert.True(new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }.Any(d => nav.IsWalkable(at + d * 3.5f)),
                    $"level {level}: no open ground beside {p.Name}");
                continue;
            }
            foreach (var s in spots)
                Assert.True(nav.IsWalkable(s), $"level {level}: {p.Name} at {s} is not on walkable ground");
            // A patrol's legs must be walkable end to end.
            var path = new List<Vector3>();
            // Success from FindPath is not enough, since the path could end short of the goal; its
            // last point must also lie within 1 unit of it on the ground plane. The operands must
            // stay in this order, because path is read only after a successful search.
            for (int i = 1; i < spots.Count; i++)
                Assert.True(nav.FindPath(spots[i - 1], spots[i], path) && Vector3.Distance(path[^1] with { Y = 0 }, spots[i] with { Y = 0 }) < 1f,
                    $"level {level}: {p.Name} cannot walk from {spots[i - 1]} to {spots[i]}");
        }

        // Every ground enemy can be reached from the start, and the start faces the nearest enemy.
        var route = new List<Vector3>();
        // The same route list is handed to each search, so its last point must be read before the
        // next one. Helicopters are left out because they are not reached on foot.
        foreach (var p in enemies.Where(p => p.Template != "EnemyHelicopter"))
        {
            // A car's own box blocks its cells: the way leads to the open ground beside it.
            bool found = nav.FindPath(start, p.Pose.PositionVector, route) || p.Template == "EnemyCar";
            // With no points the distance becomes NaN, and NaN compares false with any limit, so
            // the assertion below fails. This matters for cars, where found is true whatever the
            // search returned.
            float short_ = route.Count > 0 ? Vector3.Distance(route[^1] with { Y = 0 }, p.Pose.PositionVector with { Y = 0 }) : float.NaN;
            // A car allows 4 units because the path ends on the open ground beside it, which the
            // check above looked for at 3.5; other enemies must be approached to within 1.5.
            Assert.True(found && short_ < (p.Template == "EnemyCar" ? 4f : 1.5f), $"level {level}: no way from the start to {p.Name} (ends {short_:0.0} m short)");
        }
        // Guards walk their beat; the start faces the nearest enemy that holds its ground.
        var nearest = enemies.Where(p => p.Route is null).MinBy(p => Vector3.Distance(start, p.Pose.PositionVector))!.Pose.PositionVector - start;
        Assert.True(MathEx.Angle(forward, nearest with { Y = 0 }) < 45f, $"level {level}: the start faces away from the nearest enemy");
        Assert.Equal(0, host.Log.ExceptionCount);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(CinematicLevels))]
    public void TheFlyOver_RunsItsLength_EndsBehindThePlayer_ThenTheCountdownStarts(int level)
    {
        using var host = GameplayHost.Start(level);
        var h = GameplayHost.Handler;
        var rig = h.CutCams[level - 1]!;
        var director = rig.GetComponent<MechMorph.Engine.Animation.TimelineDirector>()!;
        var timer = h.Timer!;
        var mainCamera = host.Find("Main Camera")!;
        var controller = h.RobotPlayer!.GetComponent<MechMorph.Kits.Robot.ThirdPersonRobotController>()!;
        // Moves the starting time back by two frames, so the length measured below includes two
        // frames that passed before this reading.
        double started = host.World.Clock.GameTime - 2 * host.FrameTime;
        Assert.Equal(Doc.Levels[level - 1].Cinematic!.Duration, director.Duration);

        Assert.True(rig.ActiveInHierarchy);
        Assert.True(h.CinematicPlaying);
        // This group shows the waiting state: countdown, main camera, player control, robots and
        // extra UI are off together. The same items are checked again after the hand-over, so a
        // part added to one list belongs in the other as well.
        Assert.False(timer.ActiveSelf);
        Assert.False(mainCamera.GetComponent<MechMorph.Engine.Rendering.Camera>()!.Enabled);
        Assert.False(controller.Enabled, "the player waits");
        Assert.All(host.FindAll<MechMorph.Game.Enemies.Enemy_Robot>(), r => Assert.False(r.Enabled, "the robots wait"));
        Assert.False(host.IsActive("PlayerExtraUI"));

        // The timer turning active marks the end of the fly-over. The extra second only bounds the
        // wait; the real tolerance is the 0.1 s below.
        host.RunUntil(() => timer.ActiveSelf, director.Duration + 1f, "the countdown");
        double length = host.World.Clock.GameTime - started;
        Assert.InRange(length, director.Duration - 0.1, director.Duration + 0.1);

        // The rig landed where the follow camera stands: behind the player, looking at them.
        var me = h.RobotPlayer.Transform.Position;
        var camAt = rig.Transform.Position;
        Assert.True(Vector3.Distance(camAt, mainCamera.Transform.Position) < 0.5f, "the rig hands over to the follow camera without a jump");
        // Height is removed so that the camera's elevation does not count against it; what matters
        // is that the way to the player runs along the player's own heading.
        var toPlayer = (me - camAt) with { Y = 0 };
        // A dot product above 0.9 means within about 26 degrees of directly behind, for a player
        // whose forward direction is level.
        Assert.True(Vector3.Dot(Vector3.Normalize(toPlayer), h.RobotPlayer.Transform.Forward with { Y = 0 }) > 0.9f, "the rig ends behind the player");
        Assert.False(rig.ActiveInHierarchy);
        Assert.True(mainCamera.GetComponent<MechMorph.Engine.Rendering.Camera>()!.Enabled);
        Assert.True(controller.Enabled);
        Assert.All(host.FindAll<MechMorph.Game.Enemies.Enemy_Robot>(), r => Assert.True(r.Enabled));
        Assert.True(host.IsActive("PlayerExtraUI"));

        host.Step(2);
        // By now the display is expected to show one second less than the level's time. For 180 s
        // that is 179, where 179 / 60 truncates to 2 and the remainder is 59, giving "02:59".
        float time = Doc.Levels[level - 1].Time - 1f;
        Assert.Equal($"{(int)(time / 60):00}:{(int)(time % 60):00}", timer.GetComponent<MechMorph.Engine.UI.Text>()!.Value);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Mouse0)]
    public void AKeyOrATap_SkipsTheFlyOver(KeyCode key)
    {
        // The level comes from the data, so the test keeps working if fly-overs move to other
        // levels. The number is boxed in the row, hence the cast.
        int level = (int)CinematicLevels.First()[0];
        using var host = GameplayHost.Start(level);
        var h = GameplayHost.Handler;
        // One second is well inside the 4 to 6 s that a fly-over may last, so it is still running
        // when the skip comes.
        host.RunFor(1f);
        Assert.True(h.CinematicPlaying);

        // The tap goes through a named button on the objective panel and thus tests the UI path,
        // while the key is sent as plain input.
        if (key == KeyCode.Mouse0) host.Click("ObjectiveCloseButton");
        else host.PressKey(key);
        host.Step(2);

        Assert.False(h.CinematicPlaying);
        Assert.True(h.Timer!.ActiveSelf);
        Assert.False(h.CutCams[level - 1]!.ActiveInHierarchy);
        Assert.True(h.RobotPlayer!.GetComponent<MechMorph.Kits.Robot.ThirdPersonRobotController>()!.Enabled);
        Assert.Equal(0, host.Log.ExceptionCount);
    }

    /// <summary>
    /// One level from the start of the campaign and one that follows several levels with fly-overs.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void ALevelWithoutAFlyOver_RunsItsCountdownFromTheStart(int level)
    {
        using var host = GameplayHost.Start(level);
        // The slot stays in the array and holds null, so indexing by level keeps working for
        // levels without a fly-over.
        Assert.Null(GameplayHost.Handler.CutCams[level - 1]);
        Assert.True(GameplayHost.Handler.Timer!.ActiveSelf);
        Assert.Null(host.Find<CinematicStarter>());
        Assert.True(host.IsActive("PlayerExtraUI"));
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void OnlyTheLastLevelOfTheFile_WithholdsTheNextLevelControl_AndSaysTheCampaignIsWon(int level, bool next)
    {
        // Progress is set to the level before, so this level is the next one to be completed and
        // the final assertion can see the value rise, from 8 to 9 for example.
        using var host = GameplayHost.Start(level, progress: d => d.LevelCompleted = level - 1);
        GameplayHost.Ui.OnShowLevelCompletePanel();
        // The two controls are exact opposites: a following level offers the button, and the last
        // one shows the campaign message in its place.
        Assert.Equal(next, host.IsActive("NextButton"));
        Assert.Equal(!next, host.IsActive("CampaignWon"));
        // Showing the panel is what records the completion. At level 10 the stored value stops at
        // 10 and does not point to a level that is not there.
        Assert.Equal(level, GameplayHost.Data.LevelCompleted);
    }
}
