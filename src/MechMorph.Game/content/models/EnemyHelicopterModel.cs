using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The enemy gunship: a stubby hull with two stacked rotors turning opposite ways (no tail rotor), a twin-boom tail
/// and a chin sensor ball, so it reads apart from the player's helicopter at any distance. Its origin is the middle of
/// the hull (a placement's height is the hover height); skids hang 1.35 m below it, facing +Z. The airframe is one
/// joined mesh and each rotor another. <c>UpperRotor</c> and <c>LowerRotor</c> (upside down) spin about their own Y
/// axes. <c>MissileMuzzleLeft</c> and <c>MissileMuzzleRight</c> stand in front of the wing pods, +Z along the line of
/// fire.
/// </summary>
public static class EnemyHelicopterModel
{
    public const float SkidDepth = 1.35f;
    /// <summary>How far in front of the origin the muzzles stand.</summary>
    public const float MuzzleAhead = 3.65f;

    public static SceneObject Build(SceneObject? parent = null)
    {
        return ModelKit.Build("EnemyHelicopter", parent, r =>
        {
            JoinedParts.Attach(r, "gunship airframe", p =>
            {
                p.Add(PrimitiveKind.Sphere, SkinRole.Primary, new(0, 0, 0.2f), new(2.2f, 1.9f, 3.6f));
                p.Add(PrimitiveKind.Box, SkinRole.Accent, new(0, 0.15f, 0.2f), new(2.25f, 0.16f, 2.4f));
                p.Add(PrimitiveKind.Sphere, SkinRole.Glass, new(0, 0.35f, 1.45f), new(1.3f, 0.9f, 1.2f));
                p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, -0.7f, 1.2f), new(0.9f, 0.4f, 1.0f));
                p.Add(PrimitiveKind.Sphere, SkinRole.Light, new(0, -0.85f, 1.85f), new(0.45f, 0.45f, 0.45f));
                p.Add(PrimitiveKind.Cylinder, SkinRole.Metal, new(0, 1.15f, 0), new(0.22f, 0.7f, 0.22f));
                p.Add(PrimitiveKind.Box, SkinRole.Trim, new(0, 0.95f, -0.5f), new(1.1f, 0.45f, 1.6f));
                foreach (int side in new[] { -1, 1 })
                {
                    p.TubeZ(SkinRole.Secondary, new(0.55f * side, 0.2f, -2.6f), 0.35f, 3.2f);
                    p.Add(PrimitiveKind.Box, SkinRole.Accent, new(0.55f * side, 0.7f, -4.1f), new(0.1f, 1.1f, 0.7f), new Vector3(-15, 0, 0));
                    p.Add(PrimitiveKind.Box, SkinRole.Secondary, new(1.5f * side, -0.2f, 0.4f), new(1.3f, 0.1f, 0.7f), new Vector3(0, 0, 8 * side));
                    p.TubeZ(SkinRole.Trim, new(2.0f * side, -0.35f, 1.3f), 0.42f, 2.2f);
                    p.TubeZ(SkinRole.Accent, new(2.0f * side, -0.35f, 2.45f), 0.44f, 0.1f);
                    p.TubeZ(SkinRole.Metal, new(0.9f * side, -SkidDepth, 0.2f), 0.12f, 3.0f);
                    p.Add(PrimitiveKind.Box, SkinRole.Metal, new(0.8f * side, -1.0f, 0.2f), new(0.08f, 0.7f, 0.08f), new Vector3(0, 0, -14 * side));
                    p.Add(PrimitiveKind.Box, SkinRole.Light, new(2.15f * side, -0.2f, 0.4f), new(0.14f, 0.14f, 0.14f));
                }
                p.Add(PrimitiveKind.Box, SkinRole.Secondary, new(0, 0.55f, -4.2f), new(1.3f, 0.1f, 0.45f));
            });
            foreach (int side in new[] { -1, 1 })
                Pivot(r, side < 0 ? "MissileMuzzleLeft" : "MissileMuzzleRight", new(2.0f * side, -0.35f, MuzzleAhead));

            // The lower rotor is turned upside down, so one spin about its own Y turns the two rotors opposite ways.
            Rotor(r, "LowerRotor", 1.35f, 8.0f, upsideDown: true);
            Rotor(r, "UpperRotor", 1.75f, 7.6f, upsideDown: false);
        });
    }

    private static void Rotor(SceneObject r, string name, float height, float span, bool upsideDown)
    {
        var rotor = Pivot(r, name, new(0, height, 0), upsideDown ? new Vector3(180, 0, 0) : null);
        JoinedParts.Attach(rotor, $"gunship rotor {span}", p =>
        {
            p.Add(PrimitiveKind.Cylinder, SkinRole.Trim, Vector3.Zero, new(0.5f, 0.14f, 0.5f));
            for (int k = 0; k < 3; k++)
            {
                var turn = MathEx.Euler(0, 120 * k, 0);
                p.Add(PrimitiveKind.Box, SkinRole.Rubber, Vector3.Transform(new(0, 0, span * 0.25f), turn), new(0.3f, 0.05f, span * 0.5f), new Vector3(0, 120 * k, 0));
                p.Add(PrimitiveKind.Box, SkinRole.Accent, Vector3.Transform(new(0, 0.005f, span * 0.48f), turn), new(0.31f, 0.055f, 0.35f), new Vector3(0, 120 * k, 0));
            }
        });
    }
}
