using System.Numerics;

namespace MechMorph.Engine.Animation;

/// <summary>
/// The posable parts of a humanoid model, found by name among the animated object's descendants: "Torso", "Head",
/// "LeftArm", "RightArm", "LeftLeg", "RightLeg". Arms and legs pivot at their own origin (shoulder, hip), hanging
/// along -Y at rest. Missing parts are simply not posed.
/// </summary>
public sealed class HumanoidRig
{
    public static readonly string[] PartNames = { "Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg" };

    internal const int Torso = 0, Head = 1, LeftArm = 2, RightArm = 3, LeftLeg = 4, RightLeg = 5;

    private readonly Transform?[] _parts = new Transform?[PartNames.Length];
    private readonly Quaternion[] _rest = new Quaternion[PartNames.Length];
    private readonly Vector3[] _restPosition = new Vector3[PartNames.Length];

    public HumanoidRig(Transform root)
    {
        for (int i = 0; i < PartNames.Length; i++)
        {
            var t = FindDeep(root, PartNames[i]);
            _parts[i] = t;
            if (t is null) continue;
            _rest[i] = t.LocalRotation;
            _restPosition[i] = t.LocalPosition;
        }
    }

    public Transform? this[string name] => Array.IndexOf(PartNames, name) is var i and >= 0 ? _parts[i] : null;

    /// <summary>How many of the six parts were found.</summary>
    public int PartCount => _parts.Count(p => p is not null);

    /// <summary>Sets each part to its rest rotation turned by the pose's Euler offsets (degrees), and the torso's bob.</summary>
    internal void Apply(in Pose pose)
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (t is null) continue;
            t.LocalRotation = _rest[i] * MathEx.Euler(pose.Angles[i]);
            if (i == Torso) t.LocalPosition = _restPosition[i] + new Vector3(0f, pose.TorsoBob, 0f);
        }
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>Euler offsets (degrees) per rig part plus a vertical torso bob; blended between states.</summary>
internal struct Pose
{
    public Vector3[] Angles;
    public float TorsoBob;

    public static Pose Create() => new() { Angles = new Vector3[HumanoidRig.PartNames.Length] };

    public static void Blend(in Pose a, in Pose b, float t, ref Pose result)
    {
        for (int i = 0; i < result.Angles.Length; i++) result.Angles[i] = Vector3.Lerp(a.Angles[i], b.Angles[i], t);
        result.TorsoBob = a.TorsoBob + (b.TorsoBob - a.TorsoBob) * t;
    }

    public void Clear()
    {
        Array.Clear(Angles);
        TorsoBob = 0f;
    }
}
