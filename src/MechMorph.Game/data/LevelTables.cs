using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MechMorph.Engine;
using MechMorph.Game.Content.Levels;

namespace MechMorph.Game.Data;

/// <summary>levels.json as written: one entry per level, in level order.</summary>
public sealed class LevelsDocument
{
    public List<LevelEntry> Levels = new();
}

public sealed class LevelEntry
{
    public float Time;
    public string? Objective;

    /// <summary>Start point and facing (Euler degrees); absent leaves the player where the scene put it.</summary>
    public LevelPose? PlayerPosition;

    /// <summary>Names of the scene objects that belong to the level.</summary>
    public List<string> ItemInLevel = new();

    public List<MiniObjectives> Objectives = new();

    /// <summary>What the level builders create for this level: a template name and a pose each.</summary>
    public List<LevelPlacement> Places = new();

    /// <summary>The level's look; absent gives the default arena.</summary>
    public LevelTheme? Theme;

    /// <summary>The opening fly-over; absent means the countdown runs from the start.</summary>
    public CinematicPath? Cinematic;
}

/// <summary>
/// A camera path over the arena: timed points, each looking at a point. The scene adds the last one, the follow
/// camera's place behind the player at the start, at <see cref="Duration"/>.
/// </summary>
public sealed class CinematicPath
{
    public float Duration = 5f;
    public List<CinematicPoint> Path = new();
}

public sealed class CinematicPoint
{
    public float Time;
    public float[] Position = { 0, 0, 0 };
    public float[] LookAt = { 0, 0, 0 };

    public Vector3 PositionVector => LevelPose.At(Position);
    public Vector3 LookAtVector => LevelPose.At(LookAt);
}

public sealed class LevelPose
{
    public float[] Position = { 0, 0, 0 };
    public float[] Rotation = { 0, 0, 0 };

    public Vector3 PositionVector => At(Position);
    public Quaternion RotationQuaternion { get { var e = At(Rotation); return MathEx.Euler(e.X, e.Y, e.Z); } }

    internal static Vector3 At(float[] v) => new(v.Length > 0 ? v[0] : 0, v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0);
}

public sealed class LevelPlacement
{
    public string Template = "";
    public string? Name;
    public LevelPose Pose = new();

    /// <summary>A patrolling guard's waypoints on walkable ground, [x, y, z] each, walked in order and round again.</summary>
    public float[][]? Route;

    /// <summary>What a guard's death counts for the objectives; absent counts nothing.</summary>
    public ObjectiveType? CountsAs;

    /// <summary>A guard's decision interval in seconds; absent keeps its default of 1 s. Must be above 0.</summary>
    public float? DecisionDelay;

    /// <summary>The extent of a prop that takes one (water, cliffs); absent keeps the prop's own size.</summary>
    public float[]? Size;

    /// <summary>
    /// How far this enemy reaches, for a level that wants more of it: an enemy robot's fire radius (it follows from
    /// 12 units further) or a car gun's look radius; absent keeps the kind's own.
    /// </summary>
    public float? Reach;

    public Vector3[] RoutePoints() => (Route ?? Array.Empty<float[]>()).Select(p => new Vector3(p[0], p[1], p[2])).ToArray();
}

/// <summary>A levels document that cannot be played as written; the message names the level and the place.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string message) : base(message) { }
}

/// <summary>
/// Reads content/data/levels.json and turns it into the gameplay controller's two lists, <see cref="Levels"/> and
/// <see cref="Objectives"/>, indexed by level number minus one.
/// </summary>
public static class LevelTables
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(), new ColorConverter(), new Vector3Converter() },
    };

    public const string FileName = "levels.json";

    /// <summary>
    /// The last level: the last entry of the level file this run plays (the one given at launch, else the shipped
    /// one); a file that cannot be read offers none.
    /// </summary>
    public static int LastLevel
    {
        get
        {
            try { return ForRun().Levels.Count; }
            catch (Exception e) when (e is LevelFileException or JsonException or IOException) { return 0; }
        }
    }

    /// <summary>The level file this run plays: the one given at launch, else the shipped one.</summary>
    public static LevelsDocument ForRun() =>
        App.GameAssets.Current?.Launch.LevelsFile is { } file ? Load(file) : LoadShipped();

    /// <summary>
    /// Parses a levels document; invalid text throws <see cref="JsonException"/>, and a document whose guards could
    /// not work (a decision interval of 0 or less, a waypoint that is not three finite numbers) throws
    /// <see cref="LevelFileException"/>.
    /// </summary>
    public static LevelsDocument Parse(string json)
    {
        var doc = JsonSerializer.Deserialize<LevelsDocument>(json, Options) ?? new LevelsDocument();
        Validate(doc);
        return doc;
    }

    /// <summary>A levels document as text this class reads back the same (tools and benches that derive a file).</summary>
    public static string Write(LevelsDocument doc) =>
        JsonSerializer.Serialize(doc, new JsonSerializerOptions(Options) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull });

    /// <summary>Reads a levels document from a file (the shipped one or one handed to the game at launch).</summary>
    public static LevelsDocument Load(string path) => Parse(File.ReadAllText(path));

    private static void Validate(LevelsDocument doc)
    {
        for (int i = 0; i < doc.Levels.Count; i++)
        {
            var places = doc.Levels[i]?.Places;
            if (places is null) continue;
            foreach (var place in places)
            {
                if (place is null) continue;
                string where = $"{FileName}: level {i + 1}, place '{place.Name ?? place.Template}'";
                // A repeating decision call needs a positive interval: the guard's whole set-up stops at one of 0.
                if (place.DecisionDelay is { } delay && !(delay > 0f && float.IsFinite(delay)))
                    throw new LevelFileException($"{where}: DecisionDelay must be a number of seconds above 0 (it is {delay}).");
                if (place.Route is not { } route) continue;
                for (int k = 0; k < route.Length; k++)
                {
                    var p = route[k];
                    if (p is null || p.Length != 3 || !p.All(float.IsFinite))
                        throw new LevelFileException($"{where}: Route waypoint {k + 1} must be [x, y, z] in finite numbers.");
                }
            }
        }
    }

    /// <summary>The shipped document; a missing file gives no levels and a warning.</summary>
    public static LevelsDocument LoadShipped()
    {
        string path = ContentFiles.DataFile(FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"No level tables at {path}.");
            return new LevelsDocument();
        }
        return Load(path);
    }

    /// <summary>
    /// Fills the two lists. Items are found by name through <paramref name="findItem"/> (a name that finds nothing is
    /// logged and left out); each start point becomes a marker object "PlayerPosition N" under
    /// <paramref name="markerParent"/>. Counters are fresh copies, so a run of the level never changes the document.
    /// </summary>
    public static (List<Levels> GameLevels, List<Objectives> LevelObjectives) Build(
        LevelsDocument doc, Func<string, SceneObject?> findItem, Transform? markerParent = null)
    {
        var levels = new List<Levels>(doc.Levels.Count);
        var objectives = new List<Objectives>(doc.Levels.Count);
        for (int i = 0; i < doc.Levels.Count; i++)
        {
            var e = doc.Levels[i];
            var level = new Levels { Time = e.Time, Objective = e.Objective ?? "" };
            if (e.PlayerPosition is { } pose)
            {
                var marker = new SceneObject($"PlayerPosition {i + 1}", markerParent?.SceneObject);
                marker.Transform.SetPositionAndRotation(pose.PositionVector, pose.RotationQuaternion);
                level.PlayerPosition = marker.Transform;
            }
            foreach (var name in e.ItemInLevel)
            {
                var item = findItem(name);
                if (item is null) Log.Warning($"Level {i + 1}: no scene object named '{name}' for its items.");
                else level.ItemInLevel.Add(item);
            }
            levels.Add(level);
            objectives.Add(new Objectives
            {
                miniObjectives = e.Objectives.Select(m => new MiniObjectives
                {
                    objType = m.objType,
                    currentCount = m.currentCount,
                    totalCount = m.totalCount,
                    isCompleted = m.isCompleted,
                }).ToList(),
            });
        }
        return (levels, objectives);
    }
}
