using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Data;
using MechMorph.Kits.Cameras;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// A level's camera rig: a camera and a timeline director flying the path of levels.json over the arena, ending where
/// the follow camera starts, behind the player. Built switched off; the cinematic routine switches it on.
/// </summary>
internal static class CinematicRig
{
    public static SceneObject Build(int level, CinematicPath path, LevelPose? start, FollowCamera follow, LevelTheme theme)
    {
        var o = new SceneObject($"CutCam {level}");
        var cam = o.AddComponent<Camera>();
        cam.ClearColor = theme.Sky;
        cam.FarClip = 400f;
        var director = o.AddComponent<TimelineDirector>();
        director.Duration = path.Duration;
        director.CameraRig = o.Transform;
        director.PlayOnStart = true;
        foreach (var p in path.Path)
            director.Path.Add(CameraWaypoint.LookingAt(Math.Min(p.Time, path.Duration), p.PositionVector, p.LookAtVector));
        if (start is not null)
        {
            var (at, look) = BehindStart(start, follow);
            director.Path.Add(CameraWaypoint.LookingAt(path.Duration, at, look));
        }
        director.Evaluate();
        o.SetActive(false);
        return o;
    }

    /// <summary>Where the follow camera stands at the start: behind the start point and above it, looking at it.</summary>
    public static (Vector3 At, Vector3 LookAt) BehindStart(LevelPose start, FollowCamera follow)
    {
        var rot = start.RotationQuaternion;
        var p = start.PositionVector;
        return (p - MathEx.Forward(rot) * follow.Distance + Axes.Up * follow.Height, p + Axes.Up * follow.LookHeight);
    }
}
