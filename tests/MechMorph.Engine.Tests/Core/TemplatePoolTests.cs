/*
 * Exercises pooled templates in a small world: objects are created from a template, live a few
 * frames, are destroyed, and are then asked for again. Identity checks and BuildCount tell a
 * reused instance from a new build, while the recorded callbacks, fields, tags and positions tell
 * whether its earlier life shows. An instance is not reused in the frame that destroyed it, so the
 * tests step the host further before expecting it back. Most of them spawn through ShotTemplate,
 * whose shot destroys itself a second after its start, which limits how long a life may be
 * stepped.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Tweening;

namespace MechMorph.Engine.Tests.Core;

/// <summary>A pooled template's reused instance is indistinguishable from a fresh build.</summary>
public class TemplatePoolTests
{
    /// <summary>
    /// Static, so shots of any test add to it; a test that reads it clears it first. xUnit runs the
    /// tests of one class one after another, so two tests do not write to it at once.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Shot : Component
    {
        public int Damage = 1;        // configured by the recipe
        public float Flown;           // changed while it lives
        public readonly List<int> Hits = new();
        [KeepOnReuse] public int[]? Scratch;
        public int Touches;

        /// <summary>
        /// Logs the fields as creation finds them, so the text shows whether the recipe's Damage
        /// was in place and the earlier life's values were gone. The array is made only when
        /// missing, so a reused shot carries on with the one it has.
        /// </summary>
        protected override void OnCreate() { Calls.Add($"create {Damage} {Flown} {Hits.Count}"); Scratch ??= new int[4]; }
        protected override void OnEnabled() => Calls.Add("enable");
        protected override void OnStart() { Calls.Add("start"); Destroy(SceneObject, 1f); }
        protected override void OnUpdate() => Flown += 1f;
        protected override void OnDisabled() => Calls.Add("disable");
        protected override void OnDestroyed() => Calls.Add("destroyed");
        protected override void OnContactEnter(Contact contact) => Touches++;
    }

    private static Template ShotTemplate() => new("Shot", root =>
    {
        root.Tag = "Bullet";
        root.Layer = 5;
        var tip = new SceneObject("Tip", root);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        tip.Transform.LocalScale = new Vector3(0.2f);
        // Damage is set after AddComponent returns, so a log of "create 3" means that creation ran
        // after this line and not inside AddComponent.
        root.AddComponent<Shot>().Damage = 3;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<SphereCollider>().Radius = 0.1f;
    }) { Pooled = true };

    private static (Component Shot, SceneObject Root) Spawn(Template t, Vector3 at)
    {
        var root = t.Create(at, Quaternion.Identity);
        return (root.GetComponent<Shot>()!, root);
    }

    [Fact]
    public void AReusedInstance_GetsItsBuiltStateBack_AndTheSameCallbacksAsAFreshOne()
    {
        Calls.Clear();
        using var host = TestWorld.Host();
        var template = ShotTemplate();
        var (first, root) = Spawn(template, Vector3.Zero);
        var shot = (Shot)first;
        host.Step(3);
        var scratch = shot.Scratch;
        // The instance changes as it lives: fields, lists, its parts.
        shot.Hits.Add(7);
        root.Name = "renamed";
        root.Tag = "Other";
        root.Transform.GetChild(0).LocalScale = Vector3.One;
        root.Transform.GetChild(0).SceneObject.SetActive(false);
        // Copied before the destroy, so the log of the first life is kept without its disable and
        // destroyed entries.
        var freshCalls = Calls.ToArray();
        SceneObject.Destroy(root);
        host.Step(2); // destroyed, then a whole frame before it may serve again

        Calls.Clear();
        var (second, again) = Spawn(template, new Vector3(5, 0, 0));
        host.Step(1);

        Assert.Same(root, again);
        Assert.Same(shot, second);
        Assert.Equal(1, template.BuildCount);
        // Damage is 3 from the recipe, while Flown and the hit count are back at 0 although the
        // first life's updates raised one and the test added a hit to the other.
        Assert.Equal(new[] { "create 3 0 0", "enable", "start" }, Calls);
        Assert.Equal(new[] { "create 3 0 0", "enable", "start" }, freshCalls.Take(3));
        Assert.True(again.IsAlive);
        Assert.Equal(("Shot", "Bullet", 5), (again.Name, again.Tag, again.Layer));
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        var tip = again.Transform.GetChild(0);
        Assert.Equal(new Vector3(0.2f), tip.LocalScale);
        Assert.True(tip.SceneObject.ActiveInHierarchy);
        Assert.Empty(shot.Hits);
        Assert.Same(scratch, shot.Scratch);
        Assert.Same(again, host.World.FindWithTag("Bullet"));
    }

    [Fact]
    public void APreviousLife_LeavesNothingBehind_NoDelayedDestruction_NoTween()
    {
        using var host = TestWorld.Host();
        var template = ShotTemplate();
        var (_, root) = Spawn(template, Vector3.Zero);
        host.Step(2); // its start asked for destruction a second later
        Tweens.Scale(root.Transform, 9f, 5f);
        SceneObject.Destroy(root); // gone early, before that second is up
        host.Step(2);

        var (_, again) = Spawn(template, Vector3.Zero);
        host.Step(30); // half a second: the first life's timer would have fired by now

        Assert.Same(root, again);
        Assert.True(again.IsAlive);
        // The first life's tween was to take 5 s toward scale 9, so half a second in it would
        // still be changing the scale had it survived.
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        // The second life has by then run 30 frames plus 0.6 s, about 1.1 s in all, so the destroy
        // its own start asked for is past due.
        host.RunFor(0.6f); // its own second
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void AnInstanceIsNotReused_WhileItMayStillBeSeen_OrWhenItsTreeChanged()
    {
        using var host = TestWorld.Host();
        var template = ShotTemplate();
        var (_, a) = Spawn(template, Vector3.Zero);
        host.Step(1);
        SceneObject.Destroy(a);
        host.Step(1);
        // Destroyed this frame: the next spawn in the same frame builds anew.
        var (_, b) = Spawn(template, Vector3.Zero);
        Assert.NotSame(a, b);

        new SceneObject("Added", b);
        SceneObject.Destroy(b);
        host.Step(3);
        // Two spawns are needed to see both outcomes: the first takes a from the pool, and the
        // second finds nothing there and builds, which makes three builds: a, b and d.
        var (_, c) = Spawn(template, Vector3.Zero);
        var (_, d) = Spawn(template, Vector3.Zero);
        Assert.Same(a, c); // a came back; b, changed after its build, was dropped
        Assert.NotSame(b, d);
        Assert.Equal(3, template.BuildCount);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void TheWorldsComponentList_KeepsCreationOrder_AndLosesEveryDestroyedOne_ThroughRoundsOfDestructionAndReuse()
    {
        using var host = TestWorld.Host();
        var pooled = new Template("Marked", root => root.AddComponent<Marker>()) { Pooled = true };
        // The expected list, kept by hand. A reused marker is added at the end like a new one, so
        // reuse must also move an instance to the end of the world's list.
        var model = new List<Marker>();
        Marker Plain(string name) { var m = new SceneObject(name).AddComponent<Marker>(); model.Add(m); return m; }
        Marker Reused() { var m = pooled.Create(Vector3.Zero, Quaternion.Identity).GetComponent<Marker>()!; model.Add(m); return m; }
        void Kill(Marker m) { SceneObject.Destroy(m.SceneObject); model.Remove(m); }
        void Check() => Assert.Equal(model, host.World.LiveComponents.OfType<Marker>());

        for (int i = 0; i < 6; i++) Plain($"scenery {i}");
        var shots = Enumerable.Range(0, 4).Select(_ => Reused()).ToList();
        host.Step(2);
        Check();
        // Rounds: the middle, the front and the back go, shots come back from the pool in between.
        for (int round = 0; round < 4; round++)
        {
            // Scenery 2, 0, 4 and 1 go in the four rounds, so this index never meets a shot that
            // the next two lines destroy.
            Kill(model[round % 2 == 0 ? 2 : 0]);
            Kill(shots[0]);
            Kill(shots[^1]);
            host.Step(2);
            Check();
            shots = model.Where(m => m.SceneObject.Name == "Marked").ToList();
            shots.Add(Reused());
            shots.Add(Reused());
            Plain($"late {round}");
            host.Step(2);
            Check();
        }
        // Twelve markers are asked for, 4 at first and 2 in each of 4 rounds, so fewer builds than
        // that means the pool served the rest.
        Assert.True(pooled.BuildCount < 4 + 2 * 4, "some shots were reused");
    }

    [Fact]
    public void AReusedBody_FliesAndTouchesAgain()
    {
        using var host = TestWorld.Host();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        var template = ShotTemplate();
        for (int life = 0; life < 4; life++)
        {
            var (c, root) = Spawn(template, Vector3.Zero);
            var shot = (Shot)c;
            // At 150 units a second, ten frames would carry the shot 25 units, well past the wall
            // at z 10, so a life without a touch means the body did not fly or its contact was not
            // reported.
            root.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 150f), ForceMode.VelocityChange);
            var rbd = root.GetComponent<Rigidbody>()!;
            string before = $"v {rbd.Velocity} body {rbd.Body is not null} active {rbd.Body?.IsActive} mt {rbd.Body?.MotionType} shapes {rbd.Body?.Shapes.Count}";
            host.Step(10);
            // Touches goes back to 0 on reuse, so exactly 1 in each life shows both the reset and
            // a fresh contact; a leftover count would read 2.
            Assert.True(shot.Touches == 1, $"life {life}: {shot.Touches} touches, at {root.Transform.Position}, alive {root.IsAlive}; before {before}; after v {rbd.Velocity} active {rbd.Body?.IsActive} shapes {rbd.Body?.Shapes.Count} mass {rbd.Body?.Mass}");
            Assert.True(root.Transform.Position.Z < 10f, $"life {life}: stopped at the wall, at {root.Transform.Position.Z}");
            SceneObject.Destroy(root);
            // Back soon, or after long enough for a kept body to have fallen asleep.
            if (life == 1) host.RunFor(3f); else host.Step(2);
        }
        Assert.Equal(1, template.BuildCount);
    }

    // A body let go while resting against what it hit, and taken again at once or after long enough to have slept.
    [Theory]
    [InlineData(2)]
    [InlineData(180)]
    public void AReusedBody_LetGoAtRest_WakesAndFlies(int framesBetween)
    {
        using var host = TestWorld.Host();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        var template = ShotTemplate();
        for (int life = 0; life < 3; life++)
        {
            var (_, root) = Spawn(template, Vector3.Zero);
            var body = root.GetComponent<Rigidbody>()!;
            body.AddForce(new Vector3(0, 0, 150f), ForceMode.VelocityChange);
            host.Step(20); // at the wall, and resting on it
            // The wall's near face is at 9.85 and the shot's radius is 0.1, so it comes to rest
            // near 9.75; a body still asleep would be at 0.
            Assert.True(root.Transform.Position.Z > 9f, $"life {life}: the shot stood at {root.Transform.Position.Z}");
            SceneObject.Destroy(root);
            host.Step(framesBetween);
        }
        Assert.Equal(1, template.BuildCount);
    }

    [Fact]
    public void AWarmedPool_HandsOutItsInstances_WithTheCallbacksOfAFreshBuild_AndRanNoneBefore()
    {
        Calls.Clear();
        using var host = TestWorld.Host();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        var template = ShotTemplate();
        int builds = host.World.TemplateBuilds;
        template.Prewarm(3);
        host.Step(2);

        Assert.Empty(Calls);
        Assert.Equal((3, 3, 3), (template.BuildCount, template.PooledCount, host.World.TemplateBuilds - builds));
        Assert.Null(host.World.FindWithTag("Bullet"));
        Assert.Equal(0, host.World.CountWithTag("Bullet"));
        Assert.Single(host.World.ActiveScene.Roots); // the wall alone

        var shots = new List<SceneObject>();
        // Placed at x -1, 0 and 1, so the three stay clear of each other and all meet the wall,
        // which reaches from -2 to 2.
        for (int i = 0; i < 3; i++) shots.Add(Spawn(template, new Vector3(i - 1, 0, 0)).Root);
        host.Step(1);
        Assert.Equal(3, template.BuildCount);
        // Create and enable run inside each spawn, so they come in pairs; the three starts follow
        // together in the next frame.
        Assert.Equal(Enumerable.Repeat(new[] { "create 3 0 0", "enable" }, 3).SelectMany(c => c).Concat(Enumerable.Repeat("start", 3)), Calls);
        Assert.Equal(3, host.World.CountWithTag("Bullet"));
        foreach (var shot in shots) shot.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 150f), ForceMode.VelocityChange);
        host.Step(10);
        Assert.All(shots, s => Assert.Equal(1, ((Shot)s.GetComponent<Shot>()!).Touches));

        // Asking again for no more than the pool holds builds nothing; a fourth at once builds one.
        template.Prewarm(0);
        Spawn(template, Vector3.Zero);
        Assert.Equal(4, template.BuildCount);
    }

    // Warming a pool that already holds used instances hands those out first, as the pool would have without it.
    [Fact]
    public void WarmingAPoolThatHoldsUsedInstances_HandsThoseOutFirst()
    {
        using var host = TestWorld.Host();
        var template = ShotTemplate();
        var (_, a) = Spawn(template, Vector3.Zero);
        var (_, b) = Spawn(template, Vector3.Zero);
        host.Step(1);
        SceneObject.Destroy(a);
        host.Step(1);
        SceneObject.Destroy(b);
        host.Step(3);
        // Five is the size to reach, not the number to add: a and b are already in the pool, so
        // three are built and the count goes from 2 to 5.
        template.Prewarm(5);

        Assert.Equal((5, 5), (template.PooledCount, template.BuildCount));
        // b was destroyed after a, and the one returned last is handed out first; the newly built
        // ones come after both.
        Assert.Same(b, Spawn(template, Vector3.Zero).Root);
        Assert.Same(a, Spawn(template, Vector3.Zero).Root);
        Assert.DoesNotContain(Spawn(template, Vector3.Zero).Root, new[] { a, b });
    }

    // The tag index forgets destroyed objects as a count meets them: a reused instance must be counted again.
    [Fact]
    public void AReusedInstance_IsCountedByItsTagAgain()
    {
        using var host = TestWorld.Host();
        var template = ShotTemplate();
        var (_, root) = Spawn(template, Vector3.Zero);
        host.Step(1);
        Assert.Equal(1, host.World.CountWithTag("Bullet"));
        SceneObject.Destroy(root);
        host.Step(1);
        Assert.Equal(0, host.World.CountWithTag("Bullet")); // the count drops it from the index
        host.Step(2);

        var (_, again) = Spawn(template, Vector3.Zero);
        var (_, fresh) = Spawn(template, Vector3.Zero);
        host.Step(1);
        Assert.Same(root, again);
        Assert.NotSame(root, fresh);
        Assert.Equal(2, host.World.CountWithTag("Bullet"));
        Assert.Same(again, host.World.FirstWithTag("Bullet"));
    }
}
