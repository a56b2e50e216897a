using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Content.Ui;
using MechMorph.Game.Menus;

namespace MechMorph.Game.Content;

/// <summary>The 3D backdrop the menus share: a camera, a sky in the menu colours, a key light and display stands.</summary>
internal static class MenuStage
{
    public static Camera Camera(Vector3 position, Vector3 lookAt, float fieldOfView = 50f)
    {
        var settings = World.Current!.GetSystem<RenderSettings>();
        settings.SkyTop = UiTheme.BackdropTop;
        settings.SkyHorizon = UiTheme.BackdropBottom;
        settings.Ambient = new Color(0.42f, 0.45f, 0.55f);
        // Fog in the horizon colour melts the floor's far edge into the sky.
        settings.FogEnabled = true;
        settings.FogColor = UiTheme.BackdropBottom;
        settings.FogStart = 12f;
        settings.FogEnd = 40f;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.Clear = ClearMode.Sky;
        c.ClearColor = UiTheme.BackdropBottom;
        c.FieldOfView = fieldOfView;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);

        var sun = new SceneObject("Key Light");
        var l = sun.AddComponent<Light>();
        l.Intensity = 1.15f;
        sun.Transform.Rotation = MathEx.Euler(45, 150, 0);
        return c;
    }

    /// <summary>
    /// A round stand with a glowing rim, and a turning pivot on top for a model. With <paramref name="swingDegrees"/>
    /// the pivot rocks that far either side of <paramref name="startAngle"/> instead of turning round.
    /// </summary>
    public static SceneObject Stand(string name, Vector3 at, float diameter, float degreesPerSecond, float startAngle,
        float swingDegrees = 0f)
    {
        var stand = new SceneObject(name);
        stand.Transform.Position = at;
        Disc(stand, "Base", new Vector3(0, -0.2f, 0), diameter * 1.08f, 0.25f, Color.FromHex(0x0F1A2E));
        Disc(stand, "Rim", new Vector3(0, -0.06f, 0), diameter * 1.02f, 0.06f, UiTheme.Glow).Emission = UiTheme.Glow * 0.6f;
        Disc(stand, "Top", new Vector3(0, -0.02f, 0), diameter, 0.06f, Color.FromHex(0x2B3B57));
        var spin = new SceneObject(name + "Spin", stand);
        spin.Transform.LocalRotation = MathEx.Euler(0, startAngle, 0);
        var turn = spin.AddComponent<Turntable>();
        turn.DegreesPerSecond = degreesPerSecond;
        turn.SwingDegrees = swingDegrees;
        return spin;
    }

    /// <summary>Places a player model on a stand's turning pivot at a display scale.</summary>
    public static SceneObject Show(SceneObject spin, SceneObject model, float scale)
    {
        model.Transform.SetParent(spin.Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalScale = new Vector3(scale);
        return model;
    }

    public static SceneObject Floor(float size, Color color)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.45f, 0);
        floor.Transform.LocalScale = new Vector3(size, 1, size);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane;
        r.Material = new Material("menu floor", color);
        r.IsStatic = true;
        return floor;
    }

    /// <summary>A glossy stage: the stands and the model show mirrored in the floor.</summary>
    public static void ReflectiveFloor(Camera camera, SceneObject floor) => ReflectiveFloors.Attach(camera, floor, 0.35f);

    private static Material Disc(SceneObject parent, string name, Vector3 at, float diameter, float height, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(diameter, height, diameter);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cylinder;
        r.Material = new Material(name, color);
        return r.Material;
    }
}
