/*
 * Exercises the level file from text to the lists the game plays from. Parse turns JSON into a
 * document and rejects bad placements, Write turns a document back into JSON, and Build resolves
 * scene object names through a lookup to produce levels and objectives in matching order. The
 * tests run on the shipped file and on small inline documents, with GuardDocument supplying the
 * frame for the guard placement cases.
 */
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.Data;

namespace MechMorph.Game.Tests;

public sealed class LevelTablesTests
{
    [Fact]
    public void TheShippedFile_WrittenOut_ReadsBackTheSame()
    {
        // Benches and tools derive level files from the shipped one: themes (colours, vectors), routes and optional
        // members must survive the trip.
        var shipped = LevelTables.LoadShipped();
        // The first written text is the reference, not the shipped file itself, so differences in
        // layout or number format do not matter. Only a value lost or changed between Write and
        // Parse makes the second text differ.
        string once = LevelTables.Write(shipped);
        var back = LevelTables.Parse(once);
        Assert.Equal(shipped.Levels.Count, back.Levels.Count);
        Assert.Equal(once, LevelTables.Write(back));
    }

    [Fact]
    public void Document_FillsBothListsInLevelOrder_WithFreshCounters()
    {
        const string json = """
        { "Levels": [
            { "Time": 120, "Objective": "Destroy 2 robots", "PlayerPosition": { "Position": [1, 0, 2], "Rotation": [0, 90, 0] },
              "ItemInLevel": ["Yard", "Missing"], "Objectives": [ { "objType": "Robot", "totalCount": 2 } ] },
            { "Time": 90.5, "Objective": "Cars and choppers",
              "Objectives": [ { "objType": "Car", "totalCount": 3 }, { "objType": 2, "totalCount": 1, "isCompleted": true } ],
              "Places": [ { "Template": "EnemyCar", "Pose": { "Position": [5, 0, 5] } } ] }
        ] }
        """;
        // The scene holds a single object named Yard, so of the two names in ItemInLevel one
        // resolves and the other does not.
        using var host = new HeadlessHost(new HostOptions { Setup = w => w.Scenes.Register("FirstLoading", () => new SceneObject("Yard")) });
        host.Boot();
        var doc = LevelTables.Parse(json);
        var (levels, objectives) = LevelTables.Build(doc, name => host.World.FindByName(name, true));

        Assert.Equal(2, levels.Count);
        Assert.Equal((120f, "Destroy 2 robots"), (levels[0].Time, levels[0].Objective));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), levels[0].PlayerPosition!.Position);
        // The unresolved name is left out of the list instead of being kept as a null entry, and
        // the next check shows that it is logged.
        Assert.Equal("Yard", Assert.Single(levels[0].ItemInLevel).Name);
        Assert.True(host.Log.Contains("no scene object named 'Missing'"));
        Assert.Null(levels[1].PlayerPosition);
        // Objective types may be given by name or by number: "Car" and 2 in the same list are read
        // as Car and Helicopter.
        Assert.Equal(new[] { ObjectiveType.Car, ObjectiveType.Helicopter }, objectives[1].miniObjectives.Select(m => m.objType));
        Assert.True(objectives[1].miniObjectives[1].isCompleted);
        Assert.Equal("EnemyCar", doc.Levels[1].Places[0].Template);

        // Progress is written into the first build's objective, then the same document is built
        // again. A count of 0 in the second result proves that Build copies the counters instead
        // of sharing them with the document. The lookup that finds nothing also shows that missing
        // objects do not stop a build.
        objectives[0].miniObjectives[0].currentCount = 2;
        var (_, again) = LevelTables.Build(doc, _ => null);
        Assert.Equal(0, again[0].miniObjectives[0].currentCount);
    }

    /// <summary>
    /// The fragment is pasted straight after the closing brace of Pose, so it must start with its
    /// own comma. The doubled dollar sign lets single braces stand as JSON, while double braces
    /// mark the insertion.
    /// </summary>
    private static string GuardDocument(string members) => $$"""
        { "Levels": [ { "Time": 60, "Places": [
            { "Template": "PatrolGuard", "Name": "Guard 1", "Pose": { "Position": [0, 0, 0] }{{members}} } ] } ] }
        """;

    [Fact]
    public void AGuardPlacement_ReadsItsRouteCountsAsAndDecisionDelay_AndAbsentMembersStayUnset()
    {
        var doc = LevelTables.Parse(GuardDocument(""", "Route": [[1, 0, 2], [3, 0, 4]], "CountsAs": "Robot", "DecisionDelay": 0.5"""));
        var guard = doc.Levels[0].Places[0];
        Assert.Equal(new[] { new System.Numerics.Vector3(1, 0, 2), new System.Numerics.Vector3(3, 0, 4) }, guard.RoutePoints());
        Assert.Equal(ObjectiveType.Robot, guard.CountsAs);
        Assert.Equal(0.5f, guard.DecisionDelay);

        var bare = LevelTables.Parse(GuardDocument("")).Levels[0].Places[0];
        // An absent route gives an empty sequence, while the two optional values stay null, so
        // callers can tell "not set" from a real setting.
        Assert.Empty(bare.RoutePoints());
        Assert.Null(bare.CountsAs);
        Assert.Null(bare.DecisionDelay);
    }

    /// <summary>
    /// Zero is refused along with negative delays. Waypoints are counted from 1 in messages: the
    /// faulty entry at index 1 is reported as waypoint 2, whether it has too few numbers or is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(""", "DecisionDelay": 0""", "DecisionDelay must be a number of seconds above 0")]
    [InlineData(""", "DecisionDelay": -1.5""", "DecisionDelay must be a number of seconds above 0")]
    [InlineData(""", "Route": [[1, 0, 2], [3, 4]]""", "Route waypoint 2 must be [x, y, z]")]
    [InlineData(""", "Route": [[1, 0, 2], null]""", "Route waypoint 2 must be [x, y, z]")]
    public void AGuardThatCouldNotWork_IsRejectedWithTheLevelAndPlaceNamed(string members, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelTables.Parse(GuardDocument(members)));
        Assert.Contains("level 1, place 'Guard 1'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnUnknownCountsAs_IsRejected()
    {
        // ThrowsAny also accepts subclasses of JsonException, so the test does not tie the loader
        // to one exact exception type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LevelTables.Parse(GuardDocument(""", "CountsAs": "Tank" """)));
    }

    [Fact]
    public void TheShippedLevels_PassTheLoader() => Assert.NotEmpty(LevelTables.LoadShipped().Levels);
}
