/*
 * Builds a small scene from new objects: a camera aimed at a crate on a wide ground plane under
 * one light, and a canvas whose title shows the name passed in.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Game.Content;

/// <summary>A lit yard and a title card; stands in for screens whose builders have not been written yet.</summary>
internal static class PlaceholderScene
{
    /// <summary>
    /// The name only becomes the title's text and selects nothing, so the yard is the same for
    /// every screen.
    /// </summary>
    public static void Build(string name)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -9);
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50, 30, 0);

        var ground = new SceneObject("Ground");
        // The plane mesh spans one unit, so this scale gives a ground 30 by 30.
        ground.Transform.LocalScale = new Vector3(30, 1, 30);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Plane;
        gr.Material = new Material("ground", new Color(0.35f, 0.5f, 0.3f));
        gr.IsStatic = true;

        var box = new SceneObject("Crate");
        // Raised by half a unit so that a box one unit high rests on the ground at y = 0.
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        var br = box.AddComponent<MeshRenderer>();
        br.Mesh = Primitives.Box;
        br.Material = new Material("crate", new Color(0.8f, 0.55f, 0.25f));

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var title = new SceneObject("Title", canvasObj);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(800, 80));
        var text = title.AddComponent<Text>();
        text.Value = name;
        text.FontSize = 48;
    }
}
