/*
 * Checks the main thread dispatcher, the tweens and the canvas UI inside a headless host. A
 * builder lambda makes the scene, host steps or timed runs advance it, and the asserts then read
 * the components back by object name. Clicks go in by object name too, so they pass through layout
 * and hit testing before a listener is called.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tests.Core;

public class DispatcherTweenUiTests
{
    [Fact]
    public void Dispatcher_RunsWorkFromOtherThreads_InOrder_OnTheMainThread_AtItsNextUpdate()
    {
        using var host = TestWorld.Host(("S", () => new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>()));
        host.Step();
        var d = MainThreadDispatcher.Instance!;
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        // A single iteration enqueues both items from one thread, which fixes their order, and
        // Parallel.For returns only when it has finished. The empty list afterwards proves that
        // Enqueue does not run the work on the spot.
        Parallel.For(0, 1, _ => { d.Enqueue(() => seen.Add((1, Environment.CurrentManagedThreadId))); d.Enqueue(() => seen.Add((2, Environment.CurrentManagedThreadId))); });
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { (1, main), (2, main) }, seen);
    }

    [Fact]
    public void Tweens_FillOverTheirDuration_LoopAsYoyo_AndDieWithTheirTarget()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            var c = new SceneObject("canvas");
            c.AddComponent<Canvas>();
            var bar = new SceneObject("bar", c);
            bar.AddComponent<RectTransform>();
            bar.AddComponent<Image>().FillAmount = 0f;
            new SceneObject("title");
        }));
        var img = host.Find("bar")!.GetComponent<Image>()!;
        bool done = false;
        Tweens.Fill(img, 1f, 2f).OnComplete(() => done = true);
        var title = host.Find("title")!.Transform;
        // With -1 the loop has no end, so only the loss of its target can finish this tween. One
        // leg lasts 1 s: scale 0.95 after one second, 1 again after two.
        var pulse = Tweens.Scale(title, 0.95f, 1f).SetLoops(-1, LoopType.Yoyo);
        host.RunFor(1f);
        // Out-quad at half time gives 1 - 0.5 * 0.5 = 0.75, where a linear fill would be at 0.5
        // and fail.
        Assert.InRange(img.FillAmount, 0.6f, 0.9f); // out-quad is past half at the half-way time
        Assert.Equal(0.95f, title.LocalScale.X, 2);
        // The extra 0.02 s carries the total past the 2 s end of the fill, so that rounding in the
        // frame times cannot leave it just short.
        host.RunFor(1.02f);
        Assert.True(done);
        Assert.Equal(1f, img.FillAmount);
        Assert.Equal(1f, title.LocalScale.X, 2); // back at the start of the yoyo
        SceneObject.Destroy(title.SceneObject);
        host.Step(2);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void Click_ReachesTheTopMostControl_AndAPanelAboveBlocksIt()
    {
        int clicks = 0;
        using var host = TestWorld.Host(("S", () =>
        {
            var c = new SceneObject("canvas");
            c.AddComponent<Canvas>();
            var b = new SceneObject("Play", c);
            b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var label = new SceneObject("label", b);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Image>(); // a child graphic passes the click up to the button
            // Added after Play under the same canvas, so it lies on top. It has an image but no
            // button, which is enough to stop a click once it is active.
            var cover = new SceneObject("Cover", c);
            cover.AddComponent<RectTransform>().Stretch();
            cover.AddComponent<Image>();
            cover.SetActive(false);
        }));
        host.Click("Play");
        Assert.Equal(1, clicks);
        host.Find("Play")!.GetComponent<Button>()!.Interactable = false;
        host.Click("Play");
        Assert.Equal(1, clicks);
        host.Find("Play")!.GetComponent<Button>()!.Interactable = true;
        host.Find("Cover")!.SetActive(true);
        host.Click("Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasRect_AppliesAnchorsPivotAndNestedScale()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            var c = new SceneObject("canvas");
            c.AddComponent<Canvas>();
            var panel = new SceneObject("panel", c);
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            panel.Transform.LocalScale = new Vector3(0.5f);
            var corner = new SceneObject("corner", panel);
            corner.AddComponent<RectTransform>().Place(new Vector2(1, 1), Vector2.Zero, new Vector2(40, 40), pivot: new Vector2(1, 1));
        }));
        var panelRect = host.Find("panel")!.GetComponent<RectTransform>()!.CanvasRect;
        // The canvas centre is (640, 360). The 400 x 200 panel at scale 0.5 measures 200 x 100, so
        // its lower corner is 640 - 100 = 540 and 360 - 50 = 310.
        Assert.Equal(new UI.Rect(540, 310, 200, 100), panelRect);
        var corner = host.Find("corner")!.GetComponent<RectTransform>()!.CanvasRect;
        // Anchor and pivot at (1, 1) put the child's far corner on the panel's: 540 + 200 = 740
        // and 310 + 100 = 410. Its width takes the parent's scale, 40 * 0.5 = 20.
        Assert.Equal(740f, corner.Max.X, 3);
        Assert.Equal(410f, corner.Max.Y, 3);
        Assert.Equal(20f, corner.Width, 3);
    }
}
