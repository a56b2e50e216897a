/*
 * Each factory hangs a circular root object under the given canvas and puts the control component
 * on that same root, because the control looks up its own Image or RectTransform there. Once
 * enabled, the control joins its world's TouchInput, which answers key and axis queries from it.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Touch;

/// <summary>Builds the on-screen controls with their looks: a round stick with a knob, round labelled buttons.</summary>
public static class TouchControls
{
    public static OnScreenStick CreateStick(SceneObject canvas, Vector2 anchor, Vector2 position, float size = 220f)
    {
        var root = new SceneObject("Touch Stick", canvas);
        root.AddComponent<RectTransform>().Place(anchor, position, new Vector2(size, size));
        var img = root.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = new Color(1, 1, 1, 0.18f);
        img.OutlineWidth = 3;
        img.OutlineColor = new Color(1, 1, 1, 0.5f);
        var knob = new SceneObject("Knob", root);
        var krt = knob.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        var ki = knob.AddComponent<Image>();
        ki.Shape = ImageShape.Circle;
        ki.Color = new Color(1, 1, 1, 0.6f);
        // The knob covers the middle of the base, so it opts out of raycasts to let presses there
        // reach the root, which holds the stick.
        ki.RaycastTarget = false;
        var stick = root.AddComponent<OnScreenStick>();
        // Travel scales with the base: size 220 gives 88 canvas units from centre to full
        // deflection.
        stick.Range = size * 0.4f;
        stick.Knob = krt;
        return stick;
    }

    public static OnScreenButton CreateButton(SceneObject canvas, string label, KeyCode key, Vector2 anchor, Vector2 position, float size = 110f, string? axis = null)
    {
        var root = new SceneObject("Touch " + label, canvas);
        root.AddComponent<RectTransform>().Place(anchor, position, new Vector2(size, size));
        var img = root.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = new Color(0.1f, 0.12f, 0.18f, 0.55f);
        img.OutlineWidth = 3;
        img.OutlineColor = new Color(1, 1, 1, 0.7f);
        var text = new SceneObject("Label", root);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = size * 0.26f;
        var b = root.AddComponent<OnScreenButton>();
        b.Key = key;
        // A null axis leaves the button as a key only; with a name, it adds the default AxisValue
        // of 1 while held, so a negative direction needs AxisValue set on the returned button.
        b.Axis = axis;
        return b;
    }
}
