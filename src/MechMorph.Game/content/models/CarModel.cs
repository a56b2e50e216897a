/*
 * Assembles the player's car from primitive boxes and tubes, then paints it for the chosen
 * character. Build hands a recipe to ModelKit.Build, which supplies the root the parts hang from;
 * each part gives a skin role rather than a colour. Wheel adds the four wheels as separate pivots
 * so they can turn apart from the body. PlayerSkins.Paint gets the finished root last, and that
 * root is returned.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The sports car: 4.2 m long, 1.9 m wide, wheels on the ground at the origin, facing +Z. Wheel pivots at the axle
/// centres, for a driving kit to spin and steer: <c>WheelFL</c>, <c>WheelFR</c>, <c>WheelRL</c>, <c>WheelRR</c>.
/// </summary>
public static class CarModel
{
    /// <summary>
    /// Matches the Z size of the Body box below, which repeats the number, so change both together.
    /// </summary>
    public const float Length = 4.2f;

    /// <summary>
    /// The character index reaches only the paint step, so the shape is the same for every
    /// character.
    /// </summary>
    public static SceneObject Build(SceneObject? parent = null, int characterIndex = 0)
    {
        var root = ModelKit.Build("Car", parent, r =>
        {
            Part(r, "Body", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.6f, 0), new(1.86f, 0.46f, 4.2f));
            Part(r, "Hood", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.86f, 1.25f), new(1.7f, 0.08f, 1.5f), new Vector3(4, 0, 0));
            Part(r, "Skirts", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.38f, 0), new(1.9f, 0.12f, 2.4f));
            Part(r, "BumperFront", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.42f, 2.12f), new(1.82f, 0.2f, 0.18f));
            Part(r, "BumperRear", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.42f, -2.12f), new(1.82f, 0.2f, 0.18f));
            // Centred on the body's front face (4.2 / 2 = 2.1), so half its depth, 0.02, shows in
            // front.
            Part(r, "Grille", PrimitiveKind.Box, SkinRole.Rubber, new(0, 0.6f, 2.1f), new(0.8f, 0.16f, 0.04f));
            Part(r, "Cabin", PrimitiveKind.Box, SkinRole.Glass, new(0, 1.06f, -0.35f), new(1.58f, 0.46f, 1.9f));
            Part(r, "Roof", PrimitiveKind.Box, SkinRole.Primary, new(0, 1.31f, -0.45f), new(1.48f, 0.07f, 1.45f));
            Part(r, "PillarLeft", PrimitiveKind.Box, SkinRole.Primary, new(-0.78f, 1.06f, -0.35f), new(0.05f, 0.46f, 0.12f));
            Part(r, "PillarRight", PrimitiveKind.Box, SkinRole.Primary, new(0.78f, 1.06f, -0.35f), new(0.05f, 0.46f, 0.12f));
            // Shares the hood's tilt and Z centre. The hood's top is 0.86 + 0.04 = 0.90 and the
            // stripe's underside 0.91 - 0.01 = 0.90, so moving or tilting one means doing the same
            // to the other.
            Part(r, "StripeLeft", PrimitiveKind.Box, SkinRole.Accent, new(-0.25f, 0.91f, 1.25f), new(0.24f, 0.02f, 1.5f), new Vector3(4, 0, 0));
            Part(r, "StripeRight", PrimitiveKind.Box, SkinRole.Accent, new(0.25f, 0.91f, 1.25f), new(0.24f, 0.02f, 1.5f), new Vector3(4, 0, 0));
            Part(r, "StripeRoof", PrimitiveKind.Box, SkinRole.Accent, new(0, 1.35f, -0.45f), new(0.6f, 0.02f, 1.4f));
            Part(r, "HeadlightLeft", PrimitiveKind.Box, SkinRole.Light, new(-0.62f, 0.7f, 2.1f), new(0.38f, 0.12f, 0.05f));
            Part(r, "HeadlightRight", PrimitiveKind.Box, SkinRole.Light, new(0.62f, 0.7f, 2.1f), new(0.38f, 0.12f, 0.05f));
            Part(r, "TailLightLeft", PrimitiveKind.Box, SkinRole.Accent, new(-0.66f, 0.72f, -2.1f), new(0.36f, 0.1f, 0.05f));
            Part(r, "TailLightRight", PrimitiveKind.Box, SkinRole.Accent, new(0.66f, 0.72f, -2.1f), new(0.36f, 0.1f, 0.05f));
            Part(r, "Spoiler", PrimitiveKind.Box, SkinRole.Secondary, new(0, 1.12f, -1.95f), new(1.74f, 0.06f, 0.36f));
            // Spans 0.80 to 1.10 in height, sinking into the body's top (0.83) and the spoiler's
            // underside (1.09) to leave no gap.
            Part(r, "SpoilerPostLeft", PrimitiveKind.Box, SkinRole.Trim, new(-0.6f, 0.95f, -1.95f), new(0.06f, 0.3f, 0.12f));
            Part(r, "SpoilerPostRight", PrimitiveKind.Box, SkinRole.Trim, new(0.6f, 0.95f, -1.95f), new(0.06f, 0.3f, 0.12f));
            // The 0.37 height is half the tyre's 0.74 diameter, which rests it on the ground at
            // zero.
            Wheel(r, "WheelFL", new(-0.86f, 0.37f, 1.36f));
            Wheel(r, "WheelFR", new(0.86f, 0.37f, 1.36f));
            Wheel(r, "WheelRL", new(-0.86f, 0.37f, -1.36f));
            Wheel(r, "WheelRR", new(0.86f, 0.37f, -1.36f));
        });
        PlayerSkins.Paint(root, PlayerForm.Car, characterIndex);
        return root;
    }

    private static void Wheel(SceneObject r, string name, Vector3 at)
    {
        // Tubes sit at the pivot's centre, so turning the pivot spins them in place about the
        // axle.
        var w = Pivot(r, name, at);
        TubeX(w, "Tyre", SkinRole.Rubber, Vector3.Zero, 0.74f, 0.32f);
        // Each inner tube is 0.02 wider than the one around it, so it stands 0.01 proud on both
        // sides instead of being hidden.
        TubeX(w, "Rim", SkinRole.Metal, Vector3.Zero, 0.44f, 0.34f);
        TubeX(w, "Hub", SkinRole.Accent, Vector3.Zero, 0.14f, 0.36f);
    }
}
