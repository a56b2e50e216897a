/*
 * Assembles the robot from primitive parts under a tree of pivots and paints it with one
 * character's skin. Build runs its recipe inside ModelKit.Build, where Leg, Arm and Pod each add
 * one half of a pair, side -1 at negative X and side +1 at positive X. Pelvis and legs hang from
 * the root, while head, arms and pods hang from Torso, so turning Torso leaves the legs where they
 * are. Parts start with the default material, and PlayerSkins.Paint replaces it once the tree is
 * complete.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The combat robot: about 2 m tall, feet on the origin, facing +Z, +X on its right. Every visible part is a skinned
/// renderer. Joints (pivot at the joint, so the animator turns them in place):
/// <c>Torso</c> (waist), <c>Torso/Head</c> (neck), <c>Torso/LeftArm</c> and <c>Torso/RightArm</c> (shoulders, each
/// ending in a gun), <c>LeftLeg</c> and <c>RightLeg</c> (hips). Muzzle points, +Z along the line of fire:
/// <c>GunMuzzleLeft</c> and <c>GunMuzzleRight</c> (under the arms), <c>MissilePodLeft</c> and
/// <c>MissilePodRight</c> (fronts of the shoulder pods, under the torso).
/// </summary>
public static class RobotModel
{
    public const float Height = 2.02f;

    /// <summary>
    /// Throws InvalidOperationException when no world is running, because ModelKit.Build needs
    /// World.Current. Any characterIndex works, since the skin table wraps it: 6 gives the skin of
    /// 0, and -1 that of 5.
    /// </summary>
    public static SceneObject Build(SceneObject? parent = null, int characterIndex = 0)
    {
        // The qualifier is needed: a bare Build would bind to this class's own method, which hides
        // the one imported by using static.
        var root = ModelKit.Build("Robot", parent, r =>
        {
            Part(r, "Pelvis", PrimitiveKind.Box, SkinRole.Trim, new(0, 1.0f, 0), new(0.5f, 0.2f, 0.3f), skinned: true);
            Leg(r, "LeftLeg", -1);
            Leg(r, "RightLeg", +1);

            // Torso offsets count from the waist at 1.05 m. The waist box spans 0.01 to 0.23 and
            // the chest 0.23 to 0.69, so they meet exactly; a change to one height must be
            // followed by the other.
            var torso = Pivot(r, "Torso", new(0, 1.05f, 0));
            Part(torso, "Waist", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.12f, 0), new(0.38f, 0.22f, 0.26f), skinned: true);
            Part(torso, "Chest", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.46f, 0), new(0.72f, 0.46f, 0.42f), skinned: true);
            // The chest layers step forward so that none is buried: chest face at z 0.21, plate at
            // 0.23, stripes at 0.245.
            Part(torso, "ChestPlate", PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.47f, 0.2f), new(0.5f, 0.3f, 0.06f), skinned: true);
            Part(torso, "Core", PrimitiveKind.Sphere, SkinRole.Light, new(0, 0.46f, 0.24f), new(0.13f, 0.13f, 0.06f), skinned: true);
            Part(torso, "StripeLeft", PrimitiveKind.Box, SkinRole.Accent, new(-0.2f, 0.47f, 0.235f), new(0.05f, 0.26f, 0.02f), skinned: true);
            Part(torso, "StripeRight", PrimitiveKind.Box, SkinRole.Accent, new(0.2f, 0.47f, 0.235f), new(0.05f, 0.26f, 0.02f), skinned: true);
            Part(torso, "Backpack", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.46f, -0.27f), new(0.46f, 0.36f, 0.18f), skinned: true);
            Part(torso, "Collar", PrimitiveKind.Cylinder, SkinRole.Metal, new(0, 0.72f, 0), new(0.18f, 0.08f, 0.18f), skinned: true);

            var head = Pivot(torso, "Head", new(0, 0.72f, 0));
            Part(head, "Helmet", PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.15f, 0), new(0.3f, 0.26f, 0.3f), skinned: true);
            Part(head, "Crest", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.3f, -0.02f), new(0.08f, 0.06f, 0.28f), skinned: true);
            Part(head, "Visor", PrimitiveKind.Box, SkinRole.Light, new(0, 0.17f, 0.151f), new(0.24f, 0.07f, 0.03f), skinned: true);
            Part(head, "Jaw", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.05f, 0.06f), new(0.22f, 0.07f, 0.2f), skinned: true);
            Part(head, "Antenna", PrimitiveKind.Cylinder, SkinRole.Metal, new(0.11f, 0.31f, -0.06f), new(0.02f, 0.12f, 0.02f), skinned: true);

            Arm(torso, "LeftArm", "GunMuzzleLeft", -1);
            Arm(torso, "RightArm", "GunMuzzleRight", +1);
            Pod(torso, "LeftPod", "MissilePodLeft", -1);
            Pod(torso, "RightPod", "MissilePodRight", +1);
        });
        // Paint reaches only renderers that already exist, so it has to follow the recipe.
        PlayerSkins.Paint(root, PlayerForm.Robot, characterIndex);
        return root;
    }

    private static void Leg(SceneObject r, string name, int side)
    {
        // Hip height and leg length belong together: the foot's centre is 0.9 below the hip and
        // the foot is 0.1 thick, so the sole lands at 0.95 - 0.9 - 0.05 = 0, the ground.
        var leg = Pivot(r, name, new(0.19f * side, 0.95f, 0));
        Part(leg, "Hip", PrimitiveKind.Sphere, SkinRole.Metal, Vector3.Zero, new(0.2f, 0.2f, 0.2f), skinned: true);
        Part(leg, "Thigh", PrimitiveKind.Box, SkinRole.Primary, new(0, -0.25f, 0), new(0.22f, 0.42f, 0.26f), skinned: true);
        Part(leg, "Knee", PrimitiveKind.Sphere, SkinRole.Metal, new(0, -0.5f, 0.02f), new(0.19f, 0.19f, 0.19f), skinned: true);
        Part(leg, "KneeGuard", PrimitiveKind.Box, SkinRole.Accent, new(0, -0.52f, 0.12f), new(0.16f, 0.14f, 0.06f), skinned: true);
        Part(leg, "Shin", PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.7f, 0.01f), new(0.25f, 0.4f, 0.3f), skinned: true);
        Part(leg, "Foot", PrimitiveKind.Box, SkinRole.Trim, new(0, -0.9f, 0.06f), new(0.3f, 0.1f, 0.46f), skinned: true);
    }

    /// <summary>
    /// Part names such as Elbow repeat in both arms, so PlayerModels.FindPart returns the left one,
    /// which is built first. Only the arm and muzzle names, passed in by the caller, tell the sides
    /// apart.
    /// </summary>
    private static void Arm(SceneObject torso, string name, string muzzle, int side)
    {
        var arm = Pivot(torso, name, new(0.46f * side, 0.58f, 0));
        Part(arm, "Shoulder", PrimitiveKind.Box, SkinRole.Primary, new(0.05f * side, 0.07f, 0), new(0.26f, 0.2f, 0.34f), skinned: true);
        Part(arm, "ShoulderStripe", PrimitiveKind.Box, SkinRole.Accent, new(0.05f * side, 0.175f, 0), new(0.2f, 0.02f, 0.28f), skinned: true);
        Part(arm, "UpperArm", PrimitiveKind.Box, SkinRole.Trim, new(0, -0.17f, 0), new(0.15f, 0.3f, 0.15f), skinned: true);
        Part(arm, "Elbow", PrimitiveKind.Sphere, SkinRole.Metal, new(0, -0.35f, 0), new(0.17f, 0.17f, 0.17f), skinned: true);
        Part(arm, "GunBody", PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.37f, 0.17f), new(0.18f, 0.18f, 0.46f), skinned: true);
        Part(arm, "GunSight", PrimitiveKind.Box, SkinRole.Primary, new(0, -0.26f, 0.12f), new(0.06f, 0.05f, 0.2f), skinned: true);
        TubeZ(arm, "GunBarrel", SkinRole.Metal, new(0, -0.37f, 0.52f), 0.075f, 0.3f, skinned: true);
        TubeZ(arm, "GunMuzzleRing", SkinRole.Trim, new(0, -0.37f, 0.66f), 0.1f, 0.04f, skinned: true);
        // The muzzle sits 2 cm ahead of the ring's front face (0.66 + 0.02 = 0.68) and is a child
        // of the arm, so it follows the arm's aim.
        Pivot(arm, muzzle, new(0, -0.37f, 0.7f));
    }

    private static void Pod(SceneObject torso, string name, string muzzle, int side)
    {
        var pod = Pivot(torso, name, new(0.27f * side, 0.86f, -0.08f));
        Part(pod, "PodCase", PrimitiveKind.Box, SkinRole.Primary, Vector3.Zero, new(0.26f, 0.2f, 0.38f), skinned: true);
        Part(pod, "PodRail", PrimitiveKind.Box, SkinRole.Trim, new(0, -0.12f, -0.02f), new(0.12f, 0.06f, 0.3f), skinned: true);
        for (int i = 0; i < 4; i++)
        {
            // Lays the tubes out two by two: i = 0 and 1 form the upper row, 2 and 3 the lower,
            // with even i at negative X. For i = 2 this gives (-0.06, -0.05).
            float x = i % 2 == 0 ? -0.06f : 0.06f, y = i < 2 ? 0.05f : -0.05f;
            // Half the case's 0.38 depth is 0.19, so each tube is centred on the front face and
            // stands out by half its length, 0.015.
            TubeZ(pod, $"PodTube{i + 1}", SkinRole.Rubber, new(x, y, 0.19f), 0.075f, 0.03f, skinned: true);
        }
        // Placed in torso space, not under the pod, so turning the pod alone would not move it.
        // The tubes end at -0.08 + 0.19 + 0.015 = 0.125, just behind this point at 0.14; moving
        // the pod means moving both.
        Pivot(torso, muzzle, new(0.27f * side, 0.86f, 0.14f));
    }
}
