using System.Collections;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Core;

/// <summary>A routine kept for starting again: reused once the runner let it go, never run twice at once.</summary>
public class KeptRoutineTests
{
    private sealed class Starter : Component
    {
        public Routine? Kept;
        public int Ticks;

        public Routine Begin(int frames) => StartRoutine(ref Kept, Count(frames));

        private IEnumerator Count(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void An_ended_routine_is_reused_and_a_running_one_is_not_run_twice()
    {
        using var host = TestWorld.Host(("S", () => new SceneObject("s").AddComponent<Starter>()));
        host.Step();
        var s = host.Find("s")!.GetComponent<Starter>()!;

        var first = s.Begin(3);
        host.Step(5);
        Assert.False(first.IsRunning);
        Assert.Equal(3, s.Ticks);

        // Over and let go by the runner: the same object runs the new body.
        var again = s.Begin(3);
        Assert.Same(first, again);
        host.Step(5);
        Assert.Equal(6, s.Ticks);

        // Started while the kept one still runs: a routine of its own, each body stepped once a frame.
        var running = s.Begin(10);
        var second = s.Begin(10);
        Assert.NotSame(running, second);
        Assert.True(running.IsRunning && second.IsRunning);
        host.Step(3);
        Assert.Equal(6 + 2 + 2 * 3, s.Ticks);
    }

    [Fact]
    public void A_prepared_routine_runs_the_first_body_and_makes_nothing()
    {
        using var host = TestWorld.Host(("S", () => new SceneObject("s").AddComponent<Starter>()));
        host.Step();
        var s = host.Find("s")!.GetComponent<Starter>()!;
        var prepared = s.Kept = s.PrepareRoutine();
        Assert.False(prepared.IsRunning); // made, not started: it runs nothing until asked

        host.Step(2);
        Assert.Equal(0, s.Ticks);
        Assert.Same(prepared, s.Begin(3));
        host.Step(5);
        Assert.Equal(3, s.Ticks);
        Assert.False(prepared.IsRunning);
    }

    // A body that waits a frame and ends, started again in its kept routine.
    private sealed class Blink : IEnumerator
    {
        private int _state;
        public void Begin() => _state = 0;
        public object? Current => null;
        public bool MoveNext() => _state++ == 0;
        public void Reset() => _state = 0;
    }

    // A burst of prepared routines running at once (a helicopter's shots in flight): the runner had room for 4 and
    // grew its list in play.
    [Fact]
    public void Prepared_routines_started_all_at_once_fit_the_runner_and_make_nothing()
    {
        using var host = TestWorld.Host(("S", () => new SceneObject("s").AddComponent<Starter>()));
        host.Step();
        var s = host.Find("s")!.GetComponent<Starter>()!;
        const int n = 40;
        var kept = new Routine?[n];
        var bodies = new Blink[n];
        for (int i = 0; i < n; i++) { kept[i] = s.PrepareRoutine(); bodies[i] = new Blink(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            bodies[i].Begin();
            s.StartRoutine(ref kept[i], bodies[i]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(n, host.World.Routines.Count);
        Assert.Equal(0, allocated);
        host.Step(2);
        Assert.Equal(0, host.World.Routines.Count);
    }
}
