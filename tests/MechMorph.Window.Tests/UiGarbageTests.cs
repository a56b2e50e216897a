using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Engine.Rendering;
using MechMorph.Engine.UI;
using EColor = MechMorph.Engine.Rendering.Color;

namespace MechMorph.Window.Tests;

/// <summary>
/// The UI's drawing makes no garbage in play: outlined arrows drawn every frame, a label whose text changes every
/// frame (a marker's distance), and a group of buttons and two-line captions kept hidden until a vehicle's dashboard
/// comes on. The first frames of the screen may size what it keeps; everything after is counted.
/// </summary>
public class UiGarbageTests
{
    private const int Distances = 700; // more than the renderer keeps wrapped, so it also clears and refills

    [WindowFact]
    public void Drawing_the_screen_and_showing_a_hidden_dashboard_allocate_nothing()
    {
        // Made before the count: the label's texts, as the markers keep one string per distance.
        var distances = Enumerable.Range(0, Distances).Select(d => $"ROBOT {d}m").ToArray();
        Text? marker = null;
        SceneObject? dashboard = null;
        using var host = new WindowHost(new HostOptions
        {
            Setup = w => w.Scenes.Register("Test", () =>
            {
                var cam = new SceneObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                for (int i = 0; i < 2; i++)
                {
                    var arrow = new SceneObject("Arrow", canvas);
                    arrow.AddComponent<RectTransform>().Place(new Vector2(0.1f + 0.1f * i, 0.5f), Vector2.Zero, new Vector2(40, 40));
                    var img = arrow.AddComponent<Image>();
                    img.Shape = ImageShape.Triangle;
                    img.Rotation = 90f * i;
                    img.OutlineWidth = 3f;
                }
                // A button in view from the start, as the screen's pause button.
                var pause = new SceneObject("Pause", canvas);
                pause.AddComponent<RectTransform>().Place(new Vector2(0.9f, 0.9f), Vector2.Zero, new Vector2(60, 60));
                pause.AddComponent<Image>();
                pause.AddComponent<Button>();
                var label = new SceneObject("Marker", canvas);
                label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(300, 40));
                marker = label.AddComponent<Text>();
                marker.Value = distances[0];
                // More buttons than the screen shows at first, each tinted, with a caption over two lines.
                dashboard = new SceneObject("Dashboard", canvas);
                dashboard.AddComponent<RectTransform>().Stretch();
                for (int i = 0; i < 12; i++)
                {
                    var b = new SceneObject($"Button {i}", dashboard);
                    b.AddComponent<RectTransform>().Place(new Vector2(0.08f * (i + 1), 0.15f), Vector2.Zero, new Vector2(80, 60));
                    b.AddComponent<Image>().Color = new EColor(0.2f, 0.5f, 0.9f);
                    b.AddComponent<Button>();
                    var cap = new SceneObject("Caption", b);
                    cap.AddComponent<RectTransform>().Stretch();
                    cap.AddComponent<Text>().Value = $"FIRE {i}\nSpace";
                }
                dashboard.SetActive(false);
                // As a level does with what it keeps hidden.
                dashboard.PrepareHidden();
            }),
            FirstScene = "Test",
        }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        host.Boot();
        void Frames(int from, int n)
        {
            for (int i = from; i < from + n; i++)
            {
                marker!.Value = distances[i % Distances];
                host.Step(1 / 60f, 1 / 60.0);
            }
        }
        Frames(0, 3); // the screen's first frames

        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3, 300);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        dashboard!.SetActive(true);
        Frames(303, 2 * Distances);
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(steady == 0, $"{steady} bytes over 300 frames of arrows and a changing label");
        Assert.True(shown == 0, $"{shown} bytes from the hidden dashboard's first showing on ({2 * Distances} frames)");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }
}
