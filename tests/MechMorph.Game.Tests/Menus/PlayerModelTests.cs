/*
 * Checks the player models, their skins and the menu icons as built data, without running a scene.
 * Models are built in the world of a host that is never booted, then searched by part name,
 * measured through their vertices, or painted and compared with the palette texture. Icons are
 * judged by reading their pixels. The part names, the robot's size and direction, and the
 * one-texel colouring are rules that the tests hold the model builders to.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Content.Ui;

namespace MechMorph.Game.Tests.Menus;

public sealed class PlayerModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The tests build models without naming a world, so this host's world is made the current one
    /// before each test runs.
    /// </summary>
    public PlayerModelTests() => _host.World.MakeCurrent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The part names are a contract: renaming one in a model builder makes FindPart return null,
    /// and the message names the form and the missing part.
    /// </summary>
    [Theory]
    [InlineData(PlayerForm.Robot, new[] { "Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg", "GunMuzzleLeft", "GunMuzzleRight", "MissilePodLeft", "MissilePodRight" })]
    [InlineData(PlayerForm.Car, new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })]
    [InlineData(PlayerForm.Tank, new[] { "Turret", "Barrel", "TankMuzzle" })]
    [InlineData(PlayerForm.Helicopter, new[] { "MainRotor", "TailRotor", "RocketMuzzleLeft", "RocketMuzzleRight", "NoseGunMuzzle" })]
    public void EveryForm_HasTheNamedPartsOthersDriveAndAim(PlayerForm form, string[] parts)
    {
        var model = PlayerModels.Build(form);
        foreach (var name in parts)
            Assert.True(PlayerModels.FindPart(model, name) is not null, $"{form} lacks '{name}'");
    }

    [Fact]
    public void Robot_IsAboutTwoMetresTall_FacesPlusZ_AndIsAllSkinned()
    {
        var robot = RobotModel.Build();
        var (min, max) = WorldBounds(robot);
        Assert.InRange(max.Y - min.Y, 1.9f, 2.15f);
        // The lowest point must lie within 0.02 of zero, so a robot placed at ground height
        // neither floats nor sinks.
        Assert.InRange(min.Y, -0.02f, 0.02f);

        // Guns point forward and sit on their own side (+X is the robot's right).
        var left = PlayerModels.FindPart(robot, "GunMuzzleLeft")!.Transform;
        var right = PlayerModels.FindPart(robot, "GunMuzzleRight")!.Transform;
        Assert.True(left.Position.X < 0 && right.Position.X > 0);
        Assert.True(left.Position.Z > 0.5f && right.Position.Z > 0.5f);
        // A dot product above 0.99 between unit vectors means the muzzle points within about 8
        // degrees of +Z.
        Assert.True(Vector3.Dot(left.Forward, Vector3.UnitZ) > 0.99f);
        // Joints move their limbs: the gun muzzle is under the arm, the head under the torso.
        Assert.True(left.IsChildOf(PlayerModels.FindPart(robot, "LeftArm")!.Transform));
        Assert.True(PlayerModels.FindPart(robot, "Head")!.Transform.IsChildOf(PlayerModels.FindPart(robot, "Torso")!.Transform));

        var all = robot.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so the list is first shown to have entries. IsType
        // then asks for exactly SkinnedMeshRenderer, and a plain MeshRenderer fails.
        Assert.NotEmpty(all);
        Assert.All(all, r => Assert.IsType<SkinnedMeshRenderer>(r));
    }

    [Fact]
    public void SixSkins_AreDistinct_AndPaintingReachesInactiveParts()
    {
        var primaries = Enumerable.Range(0, PlayerSkins.CharacterCount).Select(i => PlayerSkins.Scheme(i).Primary).ToList();
        Assert.Equal(PlayerSkins.CharacterCount, primaries.Distinct().Count());
        var names = Enumerable.Range(0, PlayerSkins.CharacterCount).Select(i => PlayerSkins.Scheme(i).Name).ToList();
        Assert.Equal(PlayerSkins.CharacterCount, names.Distinct().Count());

        var tank = TankModel.Build();
        // With the turret inactive, a search that leaves out inactive objects would paint fewer
        // renderers than the full list below, and the counts would differ.
        PlayerModels.FindPart(tank, "Turret")!.SetActive(false);
        var painted = PlayerSkins.Paint(tank, PlayerForm.Tank, 4);
        var everyRenderer = tank.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(everyRenderer.Count, painted.Count);
        // Assert.Same compares references, so the parts must share one texture, and Palette(4)
        // must return that same object on each call.
        Assert.All(everyRenderer, r => Assert.Same(PlayerSkins.Palette(4), r.Material!.MainTexture));
    }

    [Fact]
    public void EachPart_SamplesItsRolesPaletteTexel()
    {
        var mesh = ModelKit.RoleMesh(PrimitiveKind.Box, SkinRole.Accent);
        var palette = PlayerSkins.Palette(2);
        var uv = mesh.Uvs[0];
        // With the same UV on each vertex, the whole box takes the colour of a single texel.
        Assert.All(mesh.Uvs, u => Assert.Equal(uv, u));
        // The cast cuts off the fraction to find the column: on a palette 8 texels wide, a U of
        // 0.3125 gives 2.5 and so column 2. The row is fixed at 0.
        var texel = palette.GetPixel((int)(uv.X * palette.Width), 0);
        var expected = PlayerSkins.Scheme(2).Accent;
        Assert.Equal(expected.R, texel.R, 2);
        Assert.Equal(expected.G, texel.G, 2);
        Assert.Equal(expected.B, texel.B, 2);
    }

    // A sign slip in a shape turns an icon inside out (nearly all ink) or blank; both are plain to see in a test.
    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Icons_AreNeitherBlankNorInsideOut(IconKind kind)
    {
        var tex = UiIcons.Get(kind);
        int inked = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel(x, y).A > 0.5f) inked++;
        // The cast to double matters, because whole-number division would give 0 for an icon that
        // is only partly inked.
        double share = inked / (double)(tex.Width * tex.Height);
        // For a 64 by 64 icon, these limits allow from 164 to 2457 inked pixels out of 4096.
        Assert.InRange(share, 0.04, 0.6);
        // The border stays clear so icons never show a square edge.
        Assert.True(tex.GetPixel(0, 0).A < 0.01f && tex.GetPixel(tex.Width - 1, tex.Height - 1).A < 0.01f);
    }

    /// <summary>
    /// The cases come from the enum itself, so a newly added icon kind is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<IconKind> AllIcons() => new(Enum.GetValues<IconKind>());

    /// <summary>
    /// Measures in world space by transforming each vertex, which keeps the box tight even where
    /// parts are rotated. Inactive parts count too.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root)
    {
        // The limits start reversed, so the first vertex replaces both. A root without vertices
        // returns them reversed, with Min above Max.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
