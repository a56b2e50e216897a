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

    /// <summary>A patrol's waypoints on walkable ground, visited in order.</summary>
    public List<float[]>? Route;

    /// <summary>The objective kind a patrol's death counts as ("Robot"); absent counts nothing.</summary>
    public string? CountsAs;

    /// <summary>The extent of a prop that takes one (water, cliffs); absent keeps the prop's own size.</summary>
    public float[]? Size;

    public IEnumerable<Vector3> RouteVectors => (Route ?? new()).Select(LevelPose.At);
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

    /// <summary>The last level: the last entry of the shipped file.</summary>
    public static int LastLevel => LoadShipped().Levels.Count;

    /// <summary>Parses a levels document; invalid text throws <see cref="JsonException"/>.</summary>
    public static LevelsDocument Parse(string json) =>
        JsonSerializer.Deserialize<LevelsDocument>(json, Options) ?? new LevelsDocument();

    /// <summary>The shipped document; a missing file gives no levels and a warning.</summary>
    public static LevelsDocument LoadShipped()
    {
        string path = ContentFiles.DataFile(FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"No level tables at {path}.");
            return new LevelsDocument();
        }
        return Parse(File.ReadAllText(path));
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
