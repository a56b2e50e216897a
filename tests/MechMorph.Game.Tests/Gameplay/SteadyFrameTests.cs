using MechMorph.Engine.Hosting;
using MechMorph.Game.Autoplay;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>
/// Steady gameplay frames make no garbage: nothing is allocated and no gen-0 collection runs over hundreds of
/// frames after the warm-up, with the built-in player driving.
/// </summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AnIdleLevelFrame_AllocatesNothing(int level)
    {
        using var host = GameplayHost.Start(level);
        host.RunFor(8f); // past the opening card's fold; the countdown ticks on
        AssertNoAllocation(host, $"idle level {level}");
    }

    // The bot on the complete panel after a won fight: it used to walk every object twice a frame looking for a
    // target, and the host's frame statistics grew a list.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ASteadyFrame_AfterTheBuiltInPlayerWonAFight_AllocatesNothing(int level)
    {
        using var host = GameplayHost.Start(level, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = level;
        host.RunUntil(() => GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy, 150f, "the win");
        host.RunFor(4f); // the panel's entrance and the smoke of the last wreck are over
        AssertNoAllocation(host, $"level {level} won");
    }

    // The frame that wins a level pays the coins, saves the progress, sends the analytics events and asks for the
    // big banner and the interstitial; the frames after it put them up and close them. Once that cost 380 KB (the
    // serializer's first pass over an event of another shape, the store's copies, a snapshot of every component when
    // the ad took the focus). What stays: the save's log line (the document's text, which the log keeps) and the
    // simulated ad network's own records.
    [Fact]
    public void TheFrameThatWinsALevel_AndThoseThatPutUpItsAds_AllocateLittle()
    {
        using var host = GameplayHost.Start(1, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = 1;
        long win = -1;
        for (int frame = 0; frame < 150 * 60 && win < 0; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy) win = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(win >= 0, "the level was not won");
        string saved = host.SavedDocument();
        Assert.Contains("\"LevelCompleted\":1", saved);
        long lineBytes = 2L * (PersistentDataManager.SavedLinePrefix.Length + saved.Length);
        Assert.True(win < lineBytes + 6 * 1024, $"the winning frame allocated {win} bytes (its save's log line is {lineBytes})");

        long worst = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(host.Overlay()!.Banners.Count > 0, "the big banner is up");
        Assert.True(worst < 2048, $"a frame after the win allocated {worst} bytes");
    }

    private static void AssertNoAllocation(HeadlessHost host, string what)
    {
        // The frame runs on this thread; other threads of the test run (earlier hosts' timers) are not the frame.
        const int frames = 600;
        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{what}: {allocated} bytes over {frames} steady frames ({allocated / (double)frames:0.0} a frame)");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    // Held, the mouse turns the camera every frame, the crosshair's ray is cast and the form's guns follow it.
    [Theory]
    [InlineData(Content.Models.PlayerForm.Robot)]
    [InlineData(Content.Models.PlayerForm.Tank)]
    [InlineData(Content.Models.PlayerForm.Helicopter)]
    public void A_steady_frame_looking_round_with_the_mouse_held_allocates_nothing(Content.Models.PlayerForm form)
    {
        using var host = GameplayHost.Start(1);
        var cursor = host.World.GetSystem<Engine.CursorLock>();
        cursor.Supported = true;
        host.CloseAds();
        host.RunFor(8f); // past the opening card's fold
        if (form != Content.Models.PlayerForm.Robot) TransformationTests.Become(host, form);
        host.ClickAt(new System.Numerics.Vector2(640, 330));
        Assert.True(cursor.IsHeld);
        var input = host.World.Input;
        void Look(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                input.SetHeldPointer(cursor.AimPixel(input.ScreenSize), new System.Numerics.Vector2(i % 40 < 20 ? 6 : -6, i % 30 < 15 ? 2 : -2), false);
                host.Step();
            }
        }
        Look(120);
        const int frames = 600;
        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Look(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(cursor.IsHeld);
        Assert.True(allocated == 0, $"{form} with the mouse held: {allocated} bytes over {frames} frames ({allocated / (double)frames:0.0} a frame)");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    // A plugged-in pad is read every frame and its sticks rest a little off centre, as real ones do.
    [Fact]
    public void A_steady_frame_with_a_gamepad_plugged_in_allocates_nothing()
    {
        using var host = GameplayHost.Start(1, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = 1;
        host.RunUntil(() => GameplayHost.Ui.LevelCompletePanel!.ActiveInHierarchy, 150f, "the win");
        var pad = new Engine.TestGamepad { Connected = true };
        host.World.Input.GamepadSource = pad;
        pad.Push(Engine.GamepadAxis.LeftX, 0.05f);
        pad.Push(Engine.GamepadAxis.RightY, 0.1f);
        host.RunFor(4f);

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over {frames} frames with a pad");
    }
}

/// <summary>
/// A fight costs no allocation: the built-in player on the busiest level, shooting and being shot at, enemies dying
/// and their wrecks and blasts coming from the pools, which the level filled while it loaded. No frame is left out:
/// no template may build, and no frame may allocate, Jitter2's own step and the bodies and shapes of instances coming
/// into play included (both counted apart as well, to tell where a fault lies).
/// </summary>
public sealed class SteadyFightTests
{
    [Fact]
    public void A_steady_fight_frame_with_the_built_in_player_allocates_nothing()
    {
        // The shipped file's last level: the run's own file is only known once the host has started.
        int level = Data.LevelTables.LoadShipped().Levels.Count;
        using var host = GameplayHost.Start(level, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = level;
        // The level's first minute and a half once, then the level again from its start: the physics' own lists and the
        // path searches' scratch space have grown to what this fight needs, and the player cannot die.
        PlayFor(host, 90f);
        host.World.Scenes.Load("Gameplay");
        host.Step(2);
        var handler = GameplayHost.Handler;
        PlayFor(host, 10f); // the fly-over, and the first enemies come

        const int frames = 1800;
        // The warm-up's garbage is collected first, so a collection in the window could only be the window's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long garbage = 0, solverTotal = 0, shapesTotal = 0;
        int withShots = 0, allocatingFrames = 0;
        int kills = Kills(handler);
        var world = host.World;
        var physics = world.GetSystem<Engine.Physics.PhysicsWorld>();
        int builds = world.TemplateBuilds;
        for (int f = 0; f < frames; f++)
        {
            handler.currentHealth = handler.maxHealth;
            long solver = physics.SolverAllocatedBytes, shapes = physics.FirstUseAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long solverBytes = physics.SolverAllocatedBytes - solver, shapeBytes = physics.FirstUseAllocatedBytes - shapes;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - solverBytes - shapeBytes;
            solverTotal += solverBytes;
            shapesTotal += shapeBytes;
            if (world.CountWithTag("Bullet") + world.CountWithTag("Missile") > 0) withShots++;
            if (bytes != 0) { garbage += bytes; allocatingFrames++; }
        }
        kills = Kills(handler) - kills;
        builds = world.TemplateBuilds - builds;

        string seen = $"{frames} frames, shots in flight in {withShots}, {kills} kills, {builds} template builds, " +
                      $"{garbage} bytes in {allocatingFrames} frames, {solverTotal} bytes in the solver's steps, " +
                      $"{shapesTotal} in first bodies and shapes";
        // The window is a real fight: shots in flight for a second at least, enemies killed.
        Assert.True(withShots > 60 && kills > 0, "not a fight: " + seen);
        Assert.True(builds == 0, "a pool grew in the fight: " + seen);
        Assert.True(garbage == 0, "fight frames allocated: " + seen);
        // Jitter2's step has the room it needs made with the world and each body, and a warmed instance's body and
        // shapes were made while the level loaded.
        Assert.True(solverTotal == 0, "Jitter2's step allocated: " + seen);
        Assert.True(shapesTotal == 0, "first bodies and shapes made in the fight: " + seen);
        Assert.True(gen0 == GC.CollectionCount(0), "a collection ran in the window: " + seen);
    }

    /// <summary>
    /// A level's first fight, straight from its load, allocates nothing: what its shots, blasts, wrecks and the
    /// player's changes of form need was made while the level loaded. Nothing is left out, Jitter2's step and the first
    /// bodies and shapes included; the one allowance is the texts of the log lines written meanwhile, which the log
    /// counts (a line repeated with the same values costs nothing, so this is a handful of lines).
    /// </summary>
    [Theory]
    [InlineData(3, 2400)]
    [InlineData(10, 3000)]
    public void A_levels_first_fight_allocates_nothing_from_its_load(int level, int frames)
    {
        using var host = GameplayHost.Start(level, autoplay: true);
        host.Find<AutoplayBot>()!.LastLevel = level;
        GameplayHost.Handler.SkipCinematic();
        PlayFor(host, 15f); // the opening card folds, the first enemies come
        var handler = GameplayHost.Handler;
        var ui = GameplayHost.Ui;
        // The warm-up's garbage is collected first, so a collection in the window could only be the window's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long garbage = 0, lineText = 0, most = 0, everyThread = GC.GetTotalAllocatedBytes(true);
        int allocating = 0, played = 0, withShots = 0, mostAt = -1;
        int kills = Kills(handler);
        var world = host.World;
        var seen = new List<string>(8);
        for (int f = 0; f < frames && !ui.LevelEnded; f++, played++)
        {
            handler.currentHealth = handler.maxHealth;
            long lines = Engine.EngineLog.LineTextBytesOnThisThread;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long text = Engine.EngineLog.LineTextBytesOnThisThread - lines;
            lineText += text;
            bytes -= text;
            if (world.CountWithTag("Bullet") + world.CountWithTag("Missile") > 0) withShots++;
            if (bytes == 0) continue;
            garbage += bytes;
            allocating++;
            if (bytes > most) { most = bytes; mostAt = f; }
            if (seen.Count < seen.Capacity) seen.Add($"frame {f}: {bytes} B");
        }
        everyThread = GC.GetTotalAllocatedBytes(true) - everyThread;
        kills = Kills(handler) - kills;

        string what = $"level {level}: {played} frames, shots in flight in {withShots}, {kills} kills; {garbage:N0} bytes in " +
                      $"{allocating} frames (most {most:N0} at frame {mostAt}; {string.Join(", ", seen)}), {lineText:N0} in " +
                      $"log line texts, {everyThread:N0} on every thread of the test run";
        Assert.True(played > 1200 && withShots > 60 && kills > 0, "not a fight: " + what);
        Assert.True(garbage == 0, "the first fight allocated: " + what);
        Assert.True(gen0 == GC.CollectionCount(0), "a collection ran in the fight: " + what);
    }

    private static void PlayFor(Engine.Hosting.HeadlessHost host, float seconds)
    {
        for (int f = 0; f < seconds * 60; f++)
        {
            var h = GameplayHost.Handler;
            h.currentHealth = h.maxHealth;
            host.Step();
        }
    }

    private static int Kills(GameplayHandler h)
    {
        int n = 0;
        foreach (var o in h.LevelObjectives[App.GameManager.instance!.levelSelected - 1].miniObjectives) n += o.currentCount;
        return n;
    }
}
