using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The patrolling guard: a squat, broad sentry (about 1.8 m) with a dome head and a single visor eye, a shield plate
/// on its left arm and a missile rack on its back, so it reads apart from the slimmer enemy robot. Feet on the
/// origin, facing +Z. Joints for the animator: <c>Torso</c>, <c>Torso/Head</c>, <c>Torso/LeftArm</c>,
/// <c>Torso/RightArm</c>, <c>LeftLeg</c>, <c>RightLeg</c>. The parts that move together are joined into one mesh per
/// joint (seven renderers a guard, one sphere), so a level can field dozens. Launch points <c>RackMuzzleLeft</c> and
/// <c>RackMuzzleRight</c> above the shoulders.
/// </summary>
public static class GuardModel
{
    public const float Height = 1.85f;

    public static SceneObject Build(SceneObject? parent = null)
    {
        return ModelKit.Build("Guard", parent, r =>
        {
            Join(r, "HipsMesh", p => p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, 0.85f, 0), new(0.7f, 0.22f, 0.4f)));
            Leg(r, "LeftLeg", -1);
            Leg(r, "RightLeg", +1);

            var torso = Pivot(r, "Torso", new(0, 0.92f, 0));
            Join(torso, "TorsoMesh", p =>
            {
                p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, 0.12f, 0), new(0.55f, 0.22f, 0.4f));
                p.Add(PrimitiveKind.Box, SkinRole.Primary, new(0, 0.45f, 0), new(0.9f, 0.55f, 0.56f));
                p.Add(PrimitiveKind.Box, SkinRole.Accent, new(0, 0.42f, 0.27f), new(0.7f, 0.1f, 0.1f));
                p.Add(PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.7f, -0.3f), new(0.8f, 0.3f, 0.35f));
                foreach (int side in new[] { -1, 1 })
                    p.Add(PrimitiveKind.Cylinder, SkinRole.Rubber, new(0.28f * side, 0.78f, -0.1f), new(0.16f, 0.5f, 0.16f), new(90, 0, 0));
            });

            var head = Pivot(torso, "Head", new(0, 0.72f, 0.02f));
            Join(head, "HeadMesh", p =>
            {
                p.Add(PrimitiveKind.Sphere, SkinRole.Secondary, new(0, 0.12f, 0), new(0.42f, 0.36f, 0.42f));
                p.Add(PrimitiveKind.Box, SkinRole.Light, new(0, 0.13f, 0.19f), new(0.2f, 0.07f, 0.06f));
                p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, 0.22f, 0.16f), new(0.34f, 0.05f, 0.1f));
            });

            Arm(torso, "LeftArm", -1, shield: true);
            Arm(torso, "RightArm", +1, shield: false);
            Pivot(torso, "RackMuzzleLeft", new(-0.28f, 0.78f, 0.62f));
            Pivot(torso, "RackMuzzleRight", new(0.28f, 0.78f, 0.62f));
        });
    }

    private static void Leg(SceneObject r, string name, int side)
    {
        var leg = Pivot(r, name, new(0.24f * side, 0.82f, 0));
        Join(leg, "LegMesh", p =>
        {
            p.Add(PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.2f, 0), new(0.28f, 0.38f, 0.3f));
            p.Add(PrimitiveKind.Box, SkinRole.Primary, new(0, -0.6f, 0), new(0.3f, 0.34f, 0.32f));
            p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, -0.77f, 0.08f), new(0.36f, 0.12f, 0.52f));
        });
    }

    private static void Arm(SceneObject torso, string name, int side, bool shield)
    {
        var arm = Pivot(torso, name, new(0.58f * side, 0.6f, 0));
        Join(arm, side < 0 ? "LeftArmMesh" : "RightArmMesh", p =>
        {
            p.Add(PrimitiveKind.Box, SkinRole.Accent, new(0.04f * side, 0.04f, 0), new(0.34f, 0.26f, 0.38f));
            p.Add(PrimitiveKind.Box, SkinRole.Secondary, new(0, -0.32f, 0.04f), new(0.2f, 0.44f, 0.2f));
            p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, -0.58f, 0.06f), new(0.2f, 0.16f, 0.2f));
            if (shield) p.Add(PrimitiveKind.Box, SkinRole.Primary, new(-0.1f, -0.35f, 0.12f), new(0.06f, 0.6f, 0.45f));
        });
    }

    private static void Join(SceneObject joint, string name, Action<JoinedParts> recipe) =>
        JoinedParts.Attach(joint, "guard " + name, recipe, skinned: true);
}
