/*
 * Runs small components in a simulated world and checks when things happen: waits and physics
 * steps under a changed time scale, plain and asynchronous scene loads, and delayed calls by
 * method name. Frames pass when the test steps the host, each 1/60 s long, so delays turn into
 * exact frame counts. Scene builders create the components, which record what they saw in fields,
 * or in statics where the record must outlast their scene; the tests reset those statics first.
 */
using System.Collections;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Core;

public class TimeAndSceneTests
{
    private sealed class Waiter : Component
    {
        public bool GameWaitDone, RealWaitDone;
        protected override void OnStart()
        {
            StartRoutine(Wait(new WaitSeconds(1f), () => GameWaitDone = true));
            StartRoutine(Wait(new WaitRealSeconds(1f), () => RealWaitDone = true));
        }

        private static IEnumerator Wait(IWait w, Action done)
        {
            yield return w;
            done();
        }
    }

    [Fact]
    public void UnderPauseScale_GameTimeWaitStandsAlmostStill_RealTimeWaitCompletes()
    {
        using var host = TestWorld.Host(("S", () => new SceneObject("w").AddComponent<Waiter>()));
        host.World.Clock.TimeScale = GameClock.PausedScale;
        host.RunFor(1.1f);
        var w = host.Find("w")!.GetComponent<Waiter>()!;
        Assert.True(w.RealWaitDone);
        Assert.False(w.GameWaitDone);
        // 1.1 s of real time at a scale of 0.0001 is 0.00011 s of game time, far short of the 1 s
        // wait.
        Assert.InRange(host.World.Clock.GameTime, 0.0, 0.001);
        Assert.Equal(0.0001f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1f, 2)]      // 1/60 s frames: steps accumulate 0.02 s each
    [InlineData(0.0001f, 0)] // paused: almost no physics steps
    public void PhysicsSteps_FollowScaledTime(float scale, int minSteps)
    {
        int steps = 0;
        using var host = TestWorld.Host(("S", () => new SceneObject("s").AddComponent<StepCounter>().OnStep = () => steps++));
        host.World.Clock.TimeScale = scale;
        host.RunFor(1f);
        // One second holds 50 steps of 0.02 s; 49 passes too, since rounding in the sum can leave
        // the last one for the next frame. Paused, only 0.0001 s gathers, so no step falls due.
        if (scale == 1f) Assert.InRange(steps, 49, 50);
        else Assert.Equal(minSteps, steps);
    }

    private sealed class StepCounter : Component
    {
        public Action? OnStep;
        protected override void OnPhysicsStep() => OnStep?.Invoke();
    }

    private sealed class Loader : Component
    {
        public string SceneSeenAfterLoadCall = "";
        public void LoadNext()
        {
            Scenes.Load("B");
            SceneSeenAfterLoadCall = Scenes.ActiveName; // the handler finishes before the switch
        }
    }

    [Fact]
    public void PlainLoad_SwitchesOnlyAfterTheCallingHandlerReturned()
    {
        using var host = TestWorld.Host(("A", () => new SceneObject("loader").AddComponent<Loader>()), ("B", () => new SceneObject("b")));
        var loader = host.Find("loader")!.GetComponent<Loader>()!;
        loader.LoadNext();
        Assert.Equal("A", loader.SceneSeenAfterLoadCall);
        Assert.Equal("A", host.SceneName);
        host.Step();
        Assert.Equal("B", host.SceneName);
        Assert.False(loader.IsAlive);
        Assert.NotNull(host.Find("b"));
    }

    private sealed class Keeper : Component
    {
        public static Keeper? Instance;
        protected override void OnCreate()
        {
            // The first keeper to be created claims Instance; a later one finds it alive and
            // destroys its own object. Testing IsAlive and not just null lets a new keeper take
            // over when the old one is dead.
            if (Instance is { IsAlive: true }) { Destroy(SceneObject); return; }
            Instance = this;
            SceneObject.KeepAcrossLoads();
        }
    }

    /// <summary>
    /// Must sit on an object kept across loads, as its routine waits through the switch; with the
    /// old scene it would be destroyed before it could note the end.
    /// </summary>
    private sealed class AsyncLoader : Component
    {
        public SceneLoad? Op;
        public bool ResumedAfterDone;
        public IEnumerator Run(string scene)
        {
            Op = Scenes.LoadAsync(scene);
            while (!Op.IsDone) yield return null;
            ResumedAfterDone = true;
        }
    }

    [Fact]
    public void AsyncLoad_ReportsDone_AndKeptObjectsSurvive_WhileLaterDuplicatesDestroyThemselves()
    {
        Keeper.Instance = null;
        using var host = TestWorld.Host(
            ("A", () =>
            {
                var k = new SceneObject("keeper");
                k.AddComponent<Keeper>();
                k.AddComponent<AsyncLoader>();
                new SceneObject("a-only");
            }),
            ("B", () => new SceneObject("keeper").AddComponent<Keeper>()));
        var first = Keeper.Instance!;
        var loader = first.GetComponent<AsyncLoader>()!;
        loader.StartRoutine(loader.Run("B"));
        // Readable here because StartRoutine runs Run up to its first yield at once, which sets
        // Op.
        Assert.False(loader.Op!.IsDone);
        host.Step(); // the first whole frame after the request loads, then switches at its end
        Assert.Equal("B", host.SceneName);
        Assert.True(loader.Op.IsDone);
        host.Step();
        Assert.True(loader.ResumedAfterDone);
        Assert.True(first.IsAlive);
        Assert.Same(first, Keeper.Instance);
        Assert.Null(host.Find("a-only"));
        Assert.Single(host.FindAll<Keeper>(), k => k.IsAlive);
    }

    private sealed class Delayer : Component
    {
        /// <summary>
        /// Static, because the component is gone by the time the test looks after the switch to
        /// scene B.
        /// </summary>
        public static readonly List<long> FiredAt = new();
        protected override void OnStart() => Invoke(nameof(Fire), 0.5f);
        private void Fire() => FiredAt.Add(Time.FrameCount);
    }

    [Fact]
    public void DelayedCall_FiresOnce_AtTheRightFrame_AndNotAfterItsSceneUnloaded()
    {
        Delayer.FiredAt.Clear();
        using var host = TestWorld.Host(("A", () => new SceneObject("d").AddComponent<Delayer>()), ("B", () => { }));
        // Scheduled in the first frame's start (game time 1/60); due 0.5 s later = frame 31.
        host.Step(60);
        Assert.Equal(new long[] { 31 }, Delayer.FiredAt);

        Delayer.FiredAt.Clear();
        host.LoadScene("A");
        // Ten frames let the new scene's start schedule the call, but it needs 30; the load of B
        // then comes while it is still pending, and 60 more frames would show it firing.
        host.Step(10);
        host.World.Scenes.Load("B");
        host.Step(60);
        Assert.Empty(Delayer.FiredAt);
    }

    private sealed class Repeater : Component
    {
        public int Count;
        protected override void OnStart() => InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        private void Tick() { if (++Count == 3) CancelInvoke(nameof(Tick)); }
    }

    [Fact]
    public void RepeatingCall_RepeatsUntilCancelled()
    {
        using var host = TestWorld.Host(("A", () => new SceneObject("r").AddComponent<Repeater>()));
        // Calls 0.1 s apart would reach about 20 in two seconds, so a count of 3 shows that
        // cancelling from inside the call holds.
        host.RunFor(2f);
        Assert.Equal(3, host.Find("r")!.GetComponent<Repeater>()!.Count);
    }

    private sealed class Finisher : Component
    {
        public readonly List<(string What, long Frame)> Fired = new(8);
        protected override void OnCreate() => PrepareInvoke(nameof(Finish));
        private void Finish() => Fired.Add(("finish", Time.FrameCount));
        private void Elsewhere() => Fired.Add(("elsewhere", Time.FrameCount));
    }

    [Fact]
    public void A_prepared_delayed_call_is_scheduled_for_nothing_and_kept_entries_serve_later_calls_afresh()
    {
        using var host = TestWorld.Host(("A", () => new SceneObject("f").AddComponent<Finisher>()));
        host.Step(2);
        var f = host.Find("f")!.GetComponent<Finisher>()!;
        // Measures the one Invoke alone: what it needs must already have been set up by
        // PrepareInvoke in OnCreate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Invoke("Finish", 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        long at = host.World.Clock.FrameCount;
        host.Step(20);
        Assert.Equal(new[] { ("finish", at + 6) }, f.Fired);

        // The entries that served come back with their own times and no leftover cancel.
        f.Fired.Clear();
        at = host.World.Clock.FrameCount;
        f.Invoke("Finish", 0.5f);
        f.Invoke("Elsewhere", 0.1f);
        f.CancelInvoke("Elsewhere");
        f.Invoke("Elsewhere", 0.2f);
        host.Step(40);
        // 0.2 s is 12 frames and 0.5 s is 30. Had the cancel missed, the 0.1 s call would show at
        // frame 6; had it lingered, the 0.2 s call would be missing.
        Assert.Equal(new[] { ("elsewhere", at + 12), ("finish", at + 30) }, f.Fired);
    }
}
