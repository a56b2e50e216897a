/*
 * Drives small worlds through changes to tagged objects and through repeated destroy requests, and
 * compares what the world reports with counts worked out by hand. The first test is one chain of
 * states, so an expected count depends on the steps above it. The second steps a frame after each
 * request, so a repeated request is made at a later game time than the one before.
 */
namespace MechMorph.Engine.Tests.Core;

/// <summary>The tag index behind the allocation-free look-ups, and delayed destruction asked for more than once.</summary>
public sealed class TagIndexTests
{
    [Fact]
    public void TheIndex_FollowsRetagging_Deactivation_DestructionAndSceneSwitches()
    {
        using var host = TestWorld.Host(("A", () => { }), ("B", () => { }));
        var world = host.World;
        var a = new SceneObject("a") { Tag = "Missile" };
        var b = new SceneObject("b") { Tag = "Missile" };
        var kept = new SceneObject("kept") { Tag = "Missile" };
        kept.KeepAcrossLoads();
        var child = new SceneObject("child", b) { Tag = "Missile" };
        var list = new List<SceneObject>();
        // All four match in creation order: child stands last, after kept, although its parent b
        // was made earlier.
        Assert.Equal(4, world.CollectWithTag("Missile", list));
        Assert.Equal(new[] { a, b, kept, child }, list);

        a.Tag = "Target";
        Assert.Same(a, world.FirstWithTag("Target"));
        b.SetActive(false); // its child goes with it
        Assert.Equal(1, world.CountWithTag("Missile"));
        b.SetActive(true);
        SceneObject.Destroy(b);
        Assert.Equal(1, world.CountWithTag("Missile")); // gone as soon as asked, with its child
        host.Step();
        host.LoadScene("B");
        host.Step();
        Assert.Equal((1, null), (world.CountWithTag("Missile"), world.FirstWithTag("Target")));
        Assert.Same(kept, world.FirstWithTag("Missile"));
        Assert.Equal(0, world.CountWithTag("Nothing"));
    }

    [Theory]
    [InlineData(new[] { 1.0f, 3.0f, 3.0f }, 1.0)]
    [InlineData(new[] { 3.0f, 1.0f }, 1.0)]
    public void ADestructionAskedForAgain_KeepsTheEarlierMoment_AndOneEntry(float[] asks, double endsAt)
    {
        using var host = TestWorld.Host(("A", () => { }));
        var o = new SceneObject("fx");
        double start = host.World.Clock.GameTime;
        foreach (float delay in asks)
        {
            SceneObject.Destroy(o, delay);
            host.Step();
        }
        Assert.Equal(1, host.World.DelayedDestroyCount);
        host.RunUntil(() => !o.IsAlive, 5f, "the destruction");
        // For asks of 3 then 1 the second comes one frame in, so the end falls near 1/60 + 1 =
        // 1.017 s; the range 0.98 to 1.04 covers that and the rounding to frames.
        Assert.InRange(host.World.Clock.GameTime - start, endsAt - 0.02, endsAt + 0.04);
        Assert.Equal(0, host.World.DelayedDestroyCount);
    }
}
