using MechMorph.Engine.Hosting;
using System.Runtime.InteropServices;

namespace MechMorph.Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame: scene-start callbacks, the physics steps that scaled time has accumulated, the updates,
    /// routines, delayed calls, systems, late updates, then end-of-frame destruction and any scene switch.
    /// Hosts set this frame's input before calling it and render after it.
    /// </summary>
    public void Frame(float unscaledDelta, double realDelta)
    {
        _current = this;
        InFrame = true;
        Clock.BeginFrame(unscaledDelta, realDelta);
        RunPendingStarts();
        Input.PollGamepad();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnBeginFrame();

        Input.LatchPresses();
        RunPhysicsSteps();

        RunPendingStarts();
        UpdateAll();
        long part = 0;
        AllocationProbe.Mark(ref part);
        Routines.Tick();
        AllocationProbe.Record(Routines, "routines", part);
        AllocationProbe.Mark(ref part);
        DelayedCalls.Tick();
        AllocationProbe.Record(DelayedCalls, "delayed calls", part);
        float dt = Clock.ScaledFrameDelta;
        for (int i = 0; i < _systems.Count; i++)
        {
            long mark = 0;
            AllocationProbe.Mark(ref mark);
            try { _systems[i].OnFrameUpdate(dt); }
            catch (Exception ex) { ReportFault(_systems[i].GetType().Name, ex); }
            AllocationProbe.Record(_systems[i], "frame update", mark);
        }
        LateUpdateAll();

        AllocationProbe.Mark(ref part);
        ProcessDelayedDestroys();
        ProcessDestroyQueues();
        Scenes.ProcessPending();
        AllocationProbe.Record(this, "end of frame", part);
        CompactIfNeeded();
        ReleaseParked();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnEndOfFrame();
        Input.EndFrame();
        InFrame = false;
    }

    /// <summary>True while <see cref="Frame"/> runs (a scene switch then follows a frame the player saw).</summary>
    public bool InFrame { get; private set; }

    private void RunPhysicsSteps()
    {
        float step = Clock.FixedDeltaTime;
        int steps = 0;
        while (Clock.Accumulator + TimeEpsilon >= step)
        {
            if (steps == Clock.MaxStepsPerFrame)
            {
                Clock.Accumulator = 0;
                break;
            }
            Clock.Accumulator -= step;
            Clock.AdvanceFixed();
            steps++;
            Clock.InPhysicsStep = true;
            Input.BeginStep();
            try
            {
                StepAll();
                for (int i = 0; i < _systems.Count; i++)
                {
                    long mark = 0;
                    AllocationProbe.Mark(ref mark);
                    try { _systems[i].OnPhysicsStep(step); }
                    catch (Exception ex) { ReportFault(_systems[i].GetType().Name, ex); }
                    AllocationProbe.Record(_systems[i], "physics step", mark);
                }
            }
            finally
            {
                Clock.InPhysicsStep = false;
                Input.EndStep();
            }
            ProcessDestroyQueues();
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Scene-start callbacks may create more components; those start on the next pass.
        var batch = RentList();
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c._destroyed || c._started) continue;
            if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
            c._started = true;
            c.RefreshRunnable();
            try { c.CallStart(); }
            catch (Exception ex) { ReportFault(c, "OnStart", ex); }
        }
        ReturnList(batch);
    }

    // The three loops are written out so the hot path has no delegate call per component. The try block wraps the
    // whole loop rather than each call, and a fault resumes after the component that threw; components added
    // during the loop (past n) wait for the next frame, and the list is only compacted at the end of the frame.
    private void UpdateAll()
    {
        var items = CollectionsMarshal.AsSpan(_updaters);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                for (; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c._runnable) c.CallUpdate();
                }
            }
            catch (Exception ex)
            {
                ReportFault(items[i], "OnUpdate", ex);
                i++;
            }
        }
    }

    private void StepAll()
    {
        var items = CollectionsMarshal.AsSpan(_steppers);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                for (; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c._runnable) c.CallPhysicsStep();
                }
            }
            catch (Exception ex)
            {
                ReportFault(items[i], "OnPhysicsStep", ex);
                i++;
            }
        }
    }

    private void LateUpdateAll()
    {
        var items = CollectionsMarshal.AsSpan(_lateUpdaters);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                for (; i < items.Length; i++)
                {
                    var c = items[i];
                    if (c._runnable) c.CallLateUpdate();
                }
            }
            catch (Exception ex)
            {
                ReportFault(items[i], "OnLateUpdate", ex);
                i++;
            }
        }
    }

    /// <summary>Window hosts call this after a camera was drawn.</summary>
    public void NotifyAfterRender(Rendering.Camera camera)
    {
        // By index to the count at the start: one created by a callback waits for the next camera.
        var list = _afterRenderers;
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallAfterCameraRender(camera); }
            catch (Exception ex) { ReportFault(c, "OnAfterCameraRender", ex); }
        }
    }
}
