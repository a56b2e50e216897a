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
        Clock.BeginFrame(unscaledDelta, realDelta);
        RunPendingStarts();
        foreach (var s in _systems) s.OnBeginFrame();

        RunPhysicsSteps();

        RunPendingStarts();
        UpdateAll();
        Routines.Tick();
        DelayedCalls.Tick();
        float dt = Clock.ScaledFrameDelta;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnFrameUpdate(dt); }
            catch (Exception ex) { ReportFault(_systems[i].GetType().Name, ex); }
        }
        LateUpdateAll();

        ProcessDelayedDestroys();
        ProcessDestroyQueues();
        Scenes.ProcessPending();
        CompactIfNeeded();
        foreach (var s in _systems) s.OnEndOfFrame();
        Input.EndFrame();
    }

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
            try
            {
                StepAll();
                for (int i = 0; i < _systems.Count; i++)
                {
                    try { _systems[i].OnPhysicsStep(step); }
                    catch (Exception ex) { ReportFault(_systems[i].GetType().Name, ex); }
                }
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
            ProcessDestroyQueues();
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Scene-start callbacks may create more components; those start on the next pass.
        var batch = _pendingStart.ToArray();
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
    }

    // The three loops are written out so the hot path has no delegate call per component.
    private void UpdateAll()
    {
        var list = _updaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._runnable) continue;
            try { c.CallUpdate(); }
            catch (Exception ex) { ReportFault(c, "OnUpdate", ex); }
        }
    }

    private void StepAll()
    {
        var list = _steppers;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._runnable) continue;
            try { c.CallPhysicsStep(); }
            catch (Exception ex) { ReportFault(c, "OnPhysicsStep", ex); }
        }
    }

    private void LateUpdateAll()
    {
        var list = _lateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._runnable) continue;
            try { c.CallLateUpdate(); }
            catch (Exception ex) { ReportFault(c, "OnLateUpdate", ex); }
        }
    }

    /// <summary>Window hosts call this after a camera was drawn.</summary>
    public void NotifyAfterRender(Rendering.Camera camera)
    {
        foreach (var c in _allCreated)
        {
            if (!c._traits.AfterRender || !c.IsActiveAndEnabled) continue;
            try { c.CallAfterCameraRender(camera); }
            catch (Exception ex) { ReportFault(c, "OnAfterCameraRender", ex); }
        }
    }
}
