/*
 * Assembles the tank from primitive parts and paints it with one character's skin. Hull and tracks
 * hang from the root, the turret is a pivot on the hull, and the barrel is a pivot on the turret,
 * so the gun inherits the turret's turn and adds its own elevation. Build runs the recipe through
 * ModelKit.Build, calls Track once per side, and paints last, when the renderers exist.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The tank: 6 m long over the tracks, 3.6 m wide, tracks on the ground at the origin, facing +Z.
/// <c>Turret</c> turns about its Y axis; <c>Turret/Barrel</c> pivots at the mantlet and elevates about its X axis;
/// <c>TankMuzzle</c> (under the barrel) is the shell's start point, +Z along the bore.
/// </summary>
public static class TankModel
{
    /// <summary>
    /// Matches the 6.0 m fenders and leaves out the gun, whose muzzle point lies at z = -0.2 + 1.2
    /// + 3.42 = 4.42 with the turret facing forward.
    /// </summary>
    public const float Length = 6f;

    public static SceneObject Build(SceneObject? parent = null, int characterIndex = 0)
    {
        var root = ModelKit.Build("Tank", parent, r =>
        {
            Part(r, "Hull", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.85f, 0), new(2.5f, 0.7f, 5.4f));
            Part(r, "Glacis", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.92f, 2.75f), new(2.5f, 0.5f, 0.7f), new Vector3(-28, 0, 0));
            Part(r, "EngineDeck", PrimitiveKind.Box, SkinRole.Trim, new(0, 1.22f, -1.9f), new(2.0f, 0.08f, 1.4f));
            Part(r, "StripeLeft", PrimitiveKind.Box, SkinRole.Accent, new(-1.0f, 1.21f, 1.2f), new(0.2f, 0.02f, 2.2f));
            Part(r, "StripeRight", PrimitiveKind.Box, SkinRole.Accent, new(1.0f, 1.21f, 1.2f), new(0.2f, 0.02f, 2.2f));
            Part(r, "LampLeft", PrimitiveKind.Box, SkinRole.Light, new(-0.95f, 1.05f, 2.85f), new(0.22f, 0.12f, 0.06f));
            Part(r, "LampRight", PrimitiveKind.Box, SkinRole.Light, new(0.95f, 1.05f, 2.85f), new(0.22f, 0.12f, 0.06f));
            Track(r, "TrackLeft", -1);
            Track(r, "TrackRight", +1);

            // The pivot lies on the hull's top face (0.85 + 0.35 = 1.2), and the turret body's
            // underside is at local 0, so the turret rests on the hull at any heading.
            var turret = Pivot(r, "Turret", new(0, 1.2f, -0.2f));
            Part(turret, "TurretBody", PrimitiveKind.Box, SkinRole.Primary, new(0, 0.3f, 0), new(1.9f, 0.6f, 2.4f));
            Part(turret, "TurretBustle", PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.32f, -1.45f), new(1.6f, 0.5f, 0.6f));
            // Two centimetres wider and longer than the turret body, so the band shows 1 cm on
            // each side instead of vanishing inside it.
            Part(turret, "TurretBand", PrimitiveKind.Box, SkinRole.Accent, new(0, 0.42f, 0), new(1.92f, 0.08f, 2.42f));
            Part(turret, "Hatch", PrimitiveKind.Cylinder, SkinRole.Trim, new(0.45f, 0.65f, -0.4f), new(0.6f, 0.12f, 0.6f));
            Part(turret, "Periscope", PrimitiveKind.Box, SkinRole.Glass, new(-0.5f, 0.68f, 0.3f), new(0.3f, 0.18f, 0.3f));
            Part(turret, "Antenna", PrimitiveKind.Cylinder, SkinRole.Metal, new(-0.7f, 1.2f, -1.5f), new(0.03f, 1.2f, 0.03f));

            // The elevation joint sits on the turret body's front face, half of its 2.4 m depth
            // ahead of the turret pivot.
            var barrel = Pivot(turret, "Barrel", new(0, 0.32f, 1.2f));
            Part(barrel, "Mantlet", PrimitiveKind.Box, SkinRole.Trim, new(0, 0, 0.08f), new(0.7f, 0.45f, 0.3f));
            TubeZ(barrel, "Tube", SkinRole.Metal, new(0, 0, 1.65f), 0.22f, 3.0f);
            TubeZ(barrel, "Sleeve", SkinRole.Secondary, new(0, 0, 1.0f), 0.3f, 0.7f);
            TubeZ(barrel, "MuzzleBrake", SkinRole.Trim, new(0, 0, 3.2f), 0.34f, 0.36f);
            // Stays 4 cm ahead of the brake's front (3.2 + 0.18 = 3.38); lengthen the gun and this
            // point has to move too.
            Pivot(barrel, "TankMuzzle", new(0, 0, 3.42f));
        });
        PlayerSkins.Paint(root, PlayerForm.Tank, characterIndex);
        return root;
    }

    private static void Track(SceneObject r, string name, int side)
    {
        // Only the pivot depends on side, because the parts below are centred on the track's own
        // X.
        var t = Pivot(r, name, new(1.45f * side, 0, 0));
        Part(t, "Belt", PrimitiveKind.Box, SkinRole.Rubber, new(0, 0.45f, 0), new(0.72f, 0.76f, 5.9f));
        Part(t, "Fender", PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.88f, 0), new(0.82f, 0.07f, 6.0f));
        // Five wheels centred on the hull, at z -2.2, -1.1, 0, 1.1 and 2.2; a different count
        // needs a new start or spacing to stay centred.
        for (int i = 0; i < 5; i++)
            TubeX(t, $"RoadWheel{i + 1}", SkinRole.Metal, new(0, 0.38f, -2.2f + 1.1f * i), 0.58f, 0.74f);
        TubeX(t, "Sprocket", SkinRole.Trim, new(0, 0.55f, 2.75f), 0.5f, 0.76f);
        TubeX(t, "Idler", SkinRole.Trim, new(0, 0.55f, -2.75f), 0.5f, 0.76f);
    }
}
