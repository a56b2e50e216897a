using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Tests.Core;

/// <summary>
/// What a level keeps hidden makes its storage while it loads: only the preparing callback runs then, on the
/// components not created yet; coming on later still runs every callback in order, as for a part never prepared.
/// </summary>
public class PrepareHiddenTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnPrepareKept() => Calls.Add("prepare");
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnEnabled() => Calls.Add("enable");
        protected override void OnStart() => Calls.Add("start");
    }

    [Fact]
    public void Only_hidden_uncreated_components_are_prepared_and_they_come_on_as_usual()
    {
        SceneObject root = null!, hidden = null!;
        Probe shown = null!;
        var parts = new Probe[2];
        using var host = TestWorld.Host(("S", () =>
        {
            root = new SceneObject("root");
            shown = root.AddComponent<Probe>();
            hidden = new SceneObject("hidden", root);
            parts[0] = new SceneObject("deep", hidden).AddComponent<Probe>();
            parts[1] = hidden.AddComponent<Probe>();
            hidden.SetActive(false);
        }));
        host.Step();

        root.PrepareHidden();
        Assert.Equal(new[] { "create", "enable", "start" }, shown.Calls); // created already: left alone
        foreach (var p in parts) Assert.Equal(new[] { "prepare" }, p.Calls);

        hidden.SetActive(true);
        host.Step();
        foreach (var p in parts) Assert.Equal(new[] { "prepare", "create", "enable", "start" }, p.Calls);
    }

    // A click's handlers run from a kept array: one that removes itself, adds another or clicks again meanwhile
    // still sees the handlers as they stood when its own click came.
    [Fact]
    public void A_click_runs_the_handlers_it_found_even_when_they_change_the_list()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        Action? self = null;
        self = () => { calls.Add("once"); e.RemoveListener(self!); };
        e.AddListener(self);
        e.AddListener(() =>
        {
            calls.Add("adds");
            if (calls.Count < 3) e.AddListener(() => calls.Add("added"));
        });
        e.AddListener(() =>
        {
            calls.Add("nests");
            if (calls.Count == 3) e.Invoke();
        });

        e.Invoke();
        // The first click: all three, the nested click inside the last (without the removed one, with the added one).
        Assert.Equal(new[] { "once", "adds", "nests", "adds", "nests", "added" }, calls);
        calls.Clear();
        e.Invoke();
        Assert.Equal(new[] { "adds", "nests", "added" }, calls);
    }
}
