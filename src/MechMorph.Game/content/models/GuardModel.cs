using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The patrolling guard: a squat, broad sentry (about 1.8 m) with a dome head and a single visor eye, a shield plate
/// on its left arm and a missile rack on its back, so it reads apart from the slimmer enemy robot. Feet on the
/// origin, facing +Z. Joints for the animator: <c>Torso</c>, <c>Torso/Head</c>, <c>Torso/LeftArm</c>,
/// <c>Torso/RightArm</c>, <c>LeftLeg</c>, <c>RightLeg</c>. Launch points <c>RackMuzzleLeft</c> and
/// <c>RackMuzzleRight</c> above the shoulders.
/// </summary>
public static class GuardModel
{
    public const float Height = 1.85f;

    public static SceneObject Build(SceneObject? parent = null)
    {
        return ModelKit.Build("Guard", parent, r =>
        {
            Part(r, "Hips", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.85f, 0), new(0.7f, 0.22f, 0.4f), skinned: true);
            Leg(r, "LeftLeg", -1);
            Leg(r, "RightLeg", +1);

            var torso = Pivot(r, "Torso", new(0, 0.92f, 0));
            Part(torso, "Belly", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.12f, 0), new(0.55f, 0.22f, 0.4f), skinned: true);
            Part(torso, "Chest", PrimitiveKind.Sphere, SkinRole.Primary, new(0, 0.45f, 0), new(0.95f, 0.6f, 0.62f), skinned: true);
            Part(torso, "ChestBand", PrimitiveKind.Box, SkinRole.Accent, new(0, 0.42f, 0.27f), new(0.7f, 0.1f, 0.1f), skinned: true);
            Part(torso, "Rack", PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.7f, -0.3f), new(0.8f, 0.3f, 0.35f), skinned: true);
            foreach (int side in new[] { -1, 1 })
                TubeZ(torso, $"RackTube{(side < 0 ? "Left" : "Right")}", SkinRole.Rubber, new(0.28f * side, 0.78f, -0.1f), 0.16f, 0.5f, skinned: true);

            var head = Pivot(torso, "Head", new(0, 0.72f, 0.02f));
            Part(head, "Dome", PrimitiveKind.Sphere, SkinRole.Secondary, new(0, 0.12f, 0), new(0.42f, 0.36f, 0.42f), skinned: true);
            Part(head, "Eye", PrimitiveKind.Sphere, SkinRole.Light, new(0, 0.13f, 0.19f), new(0.2f, 0.09f, 0.06f), skinned: true);
            Part(head, "Brow", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.22f, 0.16f), new(0.34f, 0.05f, 0.1f), skinned: true);

            Arm(torso, "LeftArm", -1, shield: true);
            Arm(torso, "RightArm", +1, shield: false);
            Pivot(torso, "RackMuzzleLeft", new(-0.28f, 0.78f, 0.62f));
            Pivot(torso, "RackMuzzleRight", new(0.28f, 0.78f, 0.62f));
        });
    }

    private static void Leg(SceneObject r, string name, int side)
    {
        var leg = Pivot(r, name, new(0.24f * side, 0.82f, 0));
        Part(leg, "Thigh", PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.2f, 0), new(0.28f, 0.38f, 0.3f), skinned: true);
        Part(leg, "Knee", PrimitiveKind.Sphere, SkinRole.Metal, new(0, -0.42f, 0.03f), new(0.22f, 0.22f, 0.22f), skinned: true);
        Part(leg, "Shin", PrimitiveKind.Box, SkinRole.Primary, new(0, -0.6f, 0), new(0.3f, 0.34f, 0.32f), skinned: true);
        Part(leg, "Boot", PrimitiveKind.Box, SkinRole.Trim, new(0, -0.77f, 0.08f), new(0.36f, 0.12f, 0.52f), skinned: true);
    }

    private static void Arm(SceneObject torso, string name, int side, bool shield)
    {
        var arm = Pivot(torso, name, new(0.58f * side, 0.6f, 0));
        Part(arm, "Pauldron", PrimitiveKind.Sphere, SkinRole.Accent, new(0.04f * side, 0.04f, 0), new(0.34f, 0.3f, 0.36f), skinned: true);
        Part(arm, "Forearm", PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.32f, 0.04f), new(0.2f, 0.44f, 0.2f), skinned: true);
        Part(arm, "Fist", PrimitiveKind.Box, SkinRole.Trim, new(0, -0.58f, 0.06f), new(0.2f, 0.16f, 0.2f), skinned: true);
        if (shield)
            Part(arm, "Shield", PrimitiveKind.Box, SkinRole.Primary, new(-0.1f, -0.35f, 0.12f), new(0.06f, 0.6f, 0.45f), skinned: true);
    }
}
