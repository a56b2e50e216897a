/*
 * Pins down when the world calls into components: creation, start, physics step, update, routines,
 * delayed calls, late update, disabling, destruction, after-render, focus and quit. Small private
 * components write each callback to a list, and the tests compare that list with the exact
 * expected order after a chosen number of host steps. The last class checks which addresses the
 * world passes to its opener.
 */
using System.Collections;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Shared by the recording components of this class, so that calls from different objects fall
    /// into one order. A test that uses it must clear it first, since entries from an earlier test
    /// would still be there.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Recorder : Component
    {
        public string Label = "";
        /// <summary>
        /// The routine's body runs up to its first yield inside StartRoutine, which is why routine0
        /// is recorded before enable. The call with delay 0 still waits for the next frame.
        /// </summary>
        protected override void OnCreate() { Calls.Add($"{Label}.create"); StartRoutine(Body()); Invoke(nameof(Delayed), 0f); }
        protected override void OnEnabled() => Calls.Add($"{Label}.enable");
        protected override void OnStart() => Calls.Add($"{Label}.start");
        protected override void OnPhysicsStep() => Calls.Add($"{Label}.step");
        protected override void OnUpdate() => Calls.Add($"{Label}.update");
        protected override void OnLateUpdate() => Calls.Add($"{Label}.late");
        protected override void OnDisabled() => Calls.Add($"{Label}.disable");
        protected override void OnDestroyed() => Calls.Add($"{Label}.destroyed");
        private void Delayed() => Calls.Add($"{Label}.delayed");

        private IEnumerator Body()
        {
            Calls.Add($"{Label}.routine0");
            yield return null;
            Calls.Add($"{Label}.routine1");
        }
    }

    [Fact]
    public void Callbacks_RunInTheDocumentedOrder()
    {
        Calls.Clear();
        using var host = TestWorld.Host(("S", () =>
        {
            var o = new SceneObject("a");
            o.AddComponent<Recorder>().Label = "a"; // configured after adding: creation must wait for the builder
        }));
        // These calls have all happened before the first Step, as part of building the scene.
        Assert.Equal(new[] { "a.create", "a.routine0", "a.enable" }, Calls);

        Calls.Clear();
        // 0.02 s steps at 1/60 s frames: the first frame has no step yet, the second has one.
        host.Step();
        Assert.Equal(new[] { "a.start", "a.update", "a.routine1", "a.delayed", "a.late" }, Calls);

        Calls.Clear();
        host.Step();
        // Two frames make 0.0333 s, enough for one 0.02 s step, which runs ahead of the update.
        // Start, the routine's end and the delayed call are spent and do not come back.
        Assert.Equal(new[] { "a.step", "a.update", "a.late" }, Calls);

        Calls.Clear();
        var obj = host.Find("a")!;
        SceneObject.Destroy(obj);
        // The object counts as dead as soon as Destroy is called, although its disable and
        // destroyed callbacks come only in the next frame.
        Assert.False(obj.IsAlive);
        Assert.Empty(Calls); // destruction waits for the end of the step
        host.Step();
        // Update and late entries are filtered out, so the test fixes only that the physics step
        // still precedes the teardown.
        Assert.Equal(new[] { "a.step", "a.disable", "a.destroyed" }, Calls.Where(c => !c.EndsWith(".update") && !c.EndsWith(".late")));
    }

    [Fact]
    public void InactiveObject_IsCreatedWhenFirstActivated_AndRoutinesEndOnDeactivation()
    {
        Calls.Clear();
        using var host = TestWorld.Host(("S", () =>
        {
            var o = new SceneObject("panel");
            o.AddComponent<Recorder>().Label = "p";
            // Switched off while the builder is still running, so not even the create callback has
            // been called when the scene is ready.
            o.SetActive(false);
        }));
        Assert.Empty(Calls);
        host.Find("panel")!.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.routine0", "p.enable" }, Calls);
        host.Find("panel")!.SetActive(false);
        // Drops the disable entry of the line above, leaving only what later frames add.
        Calls.Clear();
        host.Step(3);
        Assert.DoesNotContain("p.routine1", Calls);
        Assert.Equal(new[] { "p.delayed" }, Calls); // delayed calls are not stopped by deactivation
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void ExceptionInOneUpdate_IsLoggedWithNames_AndOthersKeepRunning()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Counter>();
        }));
        host.Step(5);
        // The thrower fails once in each of the five frames and is called again in the next,
        // giving five updates here and five logged exceptions.
        Assert.Equal(5, host.Find("good")!.GetComponent<Counter>()!.Updates);
        Assert.Equal(5, host.Log.ExceptionCount);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower") && l.Text.Contains("'bad'") && l.Text.Contains("boom"));
    }

    [Fact]
    public void ComponentsInChildren_IncludeInactive_InDepthFirstOrder()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            var root = new SceneObject("root");
            root.AddComponent<Counter>();
            var a = new SceneObject("a", root);
            a.AddComponent<Counter>();
            var a1 = new SceneObject("a1", a);
            a1.AddComponent<Counter>();
            var b = new SceneObject("b", root);
            b.AddComponent<Counter>();
            // Only a is switched off, but a1 below it counts as inactive too, so the default
            // search returns just root and b.
            a.SetActive(false);
        }));
        var root = host.Find("root")!;
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Counter>(includeInactive: true).Select(c => c.Name));
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Counter>().Select(c => c.Name));
    }

    private sealed class AfterRender : Component
    {
        public string Label = "";
        public bool SpawnsOne;
        protected override void OnAfterCameraRender(MechMorph.Engine.Rendering.Camera camera)
        {
            Calls.Add($"{Label}.after {camera.SceneObject.Name}");
            if (!SpawnsOne) return;
            // Cleared before the new object is made, so a spawns once, however many cameras
            // follow.
            SpawnsOne = false;
            new SceneObject("late").AddComponent<AfterRender>().Label = "late";
        }
    }

    [Fact]
    public void AfterRender_ReachesEnabledListenersInOrder_AndOneMadeInACallbackWaitsForTheNextCamera()
    {
        Calls.Clear();
        using var host = TestWorld.Host(("S", () =>
        {
            new SceneObject("cam").AddComponent<MechMorph.Engine.Rendering.Camera>();
            new SceneObject("a").AddComponent<AfterRender>().Label = "a";
            new SceneObject("b").AddComponent<AfterRender>().Label = "b";
            new SceneObject("c").AddComponent<AfterRender>().Label = "c";
        }));
        var cam = host.Find("cam")!.GetComponent<MechMorph.Engine.Rendering.Camera>()!;
        host.Find("a")!.GetComponent<AfterRender>()!.SpawnsOne = true;
        host.Find("b")!.GetComponent<AfterRender>()!.Enabled = false;
        SceneObject.Destroy(host.Find("c")!);
        // Lets the destruction of c finish. The step sends no after-render notice itself, as the
        // next assert finds only the one sent by hand.
        host.Step();

        host.World.NotifyAfterRender(cam);
        Assert.Equal(new[] { "a.after cam" }, Calls);

        Calls.Clear();
        host.World.NotifyAfterRender(cam);
        // The listener made during the first notice was left out of that pass and is now called
        // after the older one.
        Assert.Equal(new[] { "a.after cam", "late.after cam" }, Calls);
    }
}

/// <summary>
/// Focus and quit notices must reach objects of the loaded scene and those kept across loads alike,
/// in the same order.
/// </summary>
public class FocusAndQuitTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// One list per component, so that the two listeners can be compared separately.
        /// </summary>
        public readonly List<string> Heard = new();
        protected override void OnFocusChanged(bool focused) => Heard.Add(focused ? "gained" : "lost");
        protected override void OnQuit() => Heard.Add("quit");
    }

    [Fact]
    public void FocusAndQuit_ReachEveryComponent_KeptOrNot()
    {
        using var host = TestWorld.Host(("S", () =>
        {
            new SceneObject("plain").AddComponent<Listener>();
            var kept = new SceneObject("kept");
            kept.AddComponent<Listener>();
            kept.KeepAcrossLoads();
        }));
        host.Focus(false);
        host.Focus(false); // no change, no second notice
        host.Focus(true);
        var a = host.Find("plain")!.GetComponent<Listener>()!;
        var b = host.Find("kept")!.GetComponent<Listener>()!;
        App.Quit();
        // Quit is only a request: the callback and the shutdown have both happened once this step
        // is over.
        host.Step();
        Assert.True(host.World.IsShutDown);
        Assert.Equal(new[] { "lost", "gained", "quit" }, a.Heard);
        Assert.Equal(new[] { "lost", "gained", "quit" }, b.Heard);
        Assert.False(App.IsEditor);
    }
}

/// <summary>
/// Addresses are judged by their scheme: http and https pass, while other schemes and plain text
/// are dropped without an exception.
/// </summary>
public class OpenAddressTests
{
    [Theory]
    [InlineData("https://mechmorph.example/rate", true)]
    [InlineData("http://mechmorph.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("not an address", false)]
    public void OnlyWebAddressesReachTheOpener_AsConfigured(string address, bool opened)
    {
        var seen = new List<string>();
        // The opener just adds to a list, so the test launches nothing. A refused address must be
        // missing from that list and from the world's own record.
        using var host = new Hosting.HeadlessHost(new Hosting.HostOptions { AddressOpener = seen.Add });
        host.World.OpenAddress(address);
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), seen);
        Assert.Equal(seen, host.World.OpenedAddresses);
    }
}
