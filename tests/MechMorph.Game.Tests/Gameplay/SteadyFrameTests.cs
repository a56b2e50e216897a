using MechMorph.Engine.Hosting;
using MechMorph.Game.Autoplay;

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

    private static void AssertNoAllocation(HeadlessHost host, string what)
    {
        // The frame runs on this thread; other threads of the test run (earlier hosts' timers) are not the frame.
        const int frames = 600;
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
