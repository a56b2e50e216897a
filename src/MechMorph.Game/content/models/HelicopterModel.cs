using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using static MechMorph.Game.Content.Models.ModelKit;

namespace MechMorph.Game.Content.Models;

/// <summary>
/// The attack helicopter: 8.5 m nose to tail, skids on the ground at the origin, facing +Z, rotor 9 m across.
/// <c>MainRotor</c> spins about its Y axis, <c>TailRotor</c> (left side of the fin) about its X axis, which is the
/// local Z axis of its parent <c>TailRotorPivot</c>.
/// <c>RocketMuzzleLeft</c> and <c>RocketMuzzleRight</c> are the fronts of the stub-wing rocket pods, and
/// <c>NoseGunMuzzle</c> the chin gun's tip, +Z along the line of fire.
/// </summary>
public static class HelicopterModel
{
    public const float Length = 8.5f;

    public static SceneObject Build(SceneObject? parent = null, int characterIndex = 0)
    {
        var root = ModelKit.Build("Helicopter", parent, r =>
        {
            Part(r, "Fuselage", PrimitiveKind.Capsule, SkinRole.Primary, new(0, 1.55f, 0.3f), new(1.7f, 1.65f, 1.8f), new Vector3(90, 0, 0));
            Part(r, "Canopy", PrimitiveKind.Sphere, SkinRole.Glass, new(0, 1.85f, 1.55f), new(1.4f, 1.2f, 1.9f));
            Part(r, "Nose", PrimitiveKind.Sphere, SkinRole.Secondary, new(0, 1.35f, 2.35f), new(1.1f, 0.9f, 1.1f));
            Part(r, "Belly", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.95f, 0.2f), new(1.2f, 0.3f, 2.6f));
            Part(r, "Engine", PrimitiveKind.Box, SkinRole.Trim, new(0, 2.45f, -0.1f), new(1.0f, 0.5f, 1.9f));
            Part(r, "Exhaust", PrimitiveKind.Cylinder, SkinRole.Metal, new(0, 2.45f, -1.1f), new(0.4f, 0.3f, 0.4f), new Vector3(90, 0, 0));
            TubeZ(r, "TailBoom", SkinRole.Primary, new(0, 1.9f, -3.1f), 0.45f, 4.2f);
            Part(r, "TailStripe", PrimitiveKind.Box, SkinRole.Accent, new(0, 2.13f, -3.1f), new(0.2f, 0.02f, 3.6f));
            Part(r, "Fin", PrimitiveKind.Box, SkinRole.Secondary, new(0, 2.45f, -5.0f), new(0.12f, 1.2f, 0.8f), new Vector3(-12, 0, 0));
            Part(r, "Stabiliser", PrimitiveKind.Box, SkinRole.Secondary, new(0, 1.9f, -4.55f), new(1.7f, 0.08f, 0.5f));
            Part(r, "StubWing", PrimitiveKind.Box, SkinRole.Secondary, new(0, 1.45f, 0.55f), new(2.5f, 0.08f, 0.55f));
            foreach (int side in new[] { -1, 1 })
            {
                string s = side < 0 ? "Left" : "Right";
                TubeZ(r, $"RocketPod{s}", SkinRole.Trim, new(1.15f * side, 1.25f, 0.65f), 0.32f, 1.1f);
                TubeZ(r, $"RocketPodNose{s}", SkinRole.Accent, new(1.15f * side, 1.25f, 1.22f), 0.33f, 0.06f);
                Pivot(r, $"RocketMuzzle{s}", new(1.15f * side, 1.25f, 1.3f));
                TubeZ(r, $"Skid{s}", SkinRole.Metal, new(0.85f * side, 0.05f, 0.4f), 0.1f, 3.4f);
                Part(r, $"StrutFront{s}", PrimitiveKind.Box, SkinRole.Metal, new(0.78f * side, 0.45f, 1.2f), new(0.07f, 0.8f, 0.07f), new Vector3(0, 0, -12 * side));
                Part(r, $"StrutRear{s}", PrimitiveKind.Box, SkinRole.Metal, new(0.78f * side, 0.45f, -0.5f), new(0.07f, 0.8f, 0.07f), new Vector3(0, 0, -12 * side));
                Part(r, $"Lamp{s}", PrimitiveKind.Sphere, SkinRole.Light, new(0.5f * side, 1.0f, 2.1f), new(0.14f, 0.14f, 0.14f));
            }
            TubeZ(r, "NoseGun", SkinRole.Metal, new(0, 0.9f, 2.3f), 0.08f, 0.7f);
            Pivot(r, "NoseGunMuzzle", new(0, 0.9f, 2.7f));

            var rotor = Pivot(r, "MainRotor", new(0, 2.95f, 0));
            Part(rotor, "Mast", PrimitiveKind.Cylinder, SkinRole.Metal, new(0, -0.15f, 0), new(0.16f, 0.3f, 0.16f));
            Part(rotor, "Hub", PrimitiveKind.Cylinder, SkinRole.Trim, Vector3.Zero, new(0.45f, 0.16f, 0.45f));
            Part(rotor, "BladeA", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.04f, 0), new(9.0f, 0.05f, 0.3f));
            Part(rotor, "BladeB", PrimitiveKind.Box, SkinRole.Trim, new(0, 0.04f, 0), new(0.3f, 0.05f, 9.0f));
            Part(rotor, "TipA", PrimitiveKind.Box, SkinRole.Accent, new(4.3f, 0.045f, 0), new(0.4f, 0.055f, 0.31f));
            Part(rotor, "TipB", PrimitiveKind.Box, SkinRole.Accent, new(-4.3f, 0.045f, 0), new(0.4f, 0.055f, 0.31f));

            // The tail rotor spins about the model's X axis; its pivot turns that axis into the pivot's own Z, the
            // axis a tail rotor is spun about.
            var tailPivot = Pivot(r, "TailRotorPivot", new(-0.15f, 2.55f, -5.15f), new Vector3(0, 90, 0));
            var tail = Pivot(tailPivot, "TailRotor", Vector3.Zero, new Vector3(0, -90, 0));
            TubeX(tail, "TailHub", SkinRole.Metal, Vector3.Zero, 0.2f, 0.14f);
            Part(tail, "TailBladeA", PrimitiveKind.Box, SkinRole.Trim, new(-0.05f, 0, 0), new(0.04f, 1.6f, 0.16f));
            Part(tail, "TailBladeB", PrimitiveKind.Box, SkinRole.Trim, new(-0.05f, 0, 0), new(0.04f, 0.16f, 1.6f));
        });
        PlayerSkins.Paint(root, PlayerForm.Helicopter, characterIndex);
        return root;
    }
}
