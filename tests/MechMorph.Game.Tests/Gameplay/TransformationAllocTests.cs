using MechMorph.Engine.Physics;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>
/// A transformation in a loaded level makes no garbage: robot to a form and back is played once to warm what it
/// touches, then again while every frame of it, from the key to the robot settled, is counted. Jitter2's own step
/// and the robot's shape bound again when it comes back are counted apart and only bounded, as in a fight.
/// </summary>
public sealed class TransformationAllocTests
{
    public static TheoryData<PlayerForm> Forms => new() { PlayerForm.Car, PlayerForm.Tank, PlayerForm.Helicopter };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_transformation_there_and_back_after_the_first_allocates_nothing(PlayerForm form)
    {
        using var host = GameplayHost.Start(1);
        host.CloseAds();
        host.RunFor(8f); // past the opening card's fold
        var physics = host.World.GetSystem<PhysicsWorld>();
        RoundTrip(host, form);

        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long solver = physics.SolverAllocatedBytes, shapes = physics.FirstUseAllocatedBytes;
        long allocated = RoundTrip(host, form);
        long physicsBytes = physics.SolverAllocatedBytes - solver + physics.FirstUseAllocatedBytes - shapes;

        Assert.True(allocated - physicsBytes == 0, $"robot to {form} and back, the second time: {allocated - physicsBytes} bytes besides {physicsBytes} in Jitter2");
        Assert.True(physicsBytes < 1024, $"robot to {form} and back: {physicsBytes} bytes in Jitter2");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    // The first change into each form on a freshly loaded level: the effect's parts and its light, the form's
    // vehicle, dashboard and guns, the bindings, the aim and the wait were all made while the level loaded (before,
    // about 15 KB at the first showing of each effect and 3-4 KB more at each new form). Another form's round trip
    // goes first: the robot's body let go and bound again and the first overlap and ray queries are the physics'
    // own first uses, shared by every form. The ground vehicles then cost nothing at all; the helicopter's first
    // flight still costs the physics a few kilobytes besides Jitter2's counted bytes (its body's first steps and
    // queries), bounded here.
    public static TheoryData<PlayerForm, PlayerForm, int> FirstTimes => new()
    {
        { PlayerForm.Car, PlayerForm.Tank, 0 },
        { PlayerForm.Tank, PlayerForm.Car, 0 },
        { PlayerForm.Helicopter, PlayerForm.Car, 8 * 1024 },
    };

    [Theory]
    [MemberData(nameof(FirstTimes))]
    public void The_first_transformation_into_a_form_makes_nothing_of_its_own(PlayerForm form, PlayerForm before, int physicsFirstUse)
    {
        using var host = GameplayHost.Start(1);
        host.CloseAds();
        host.RunFor(8f);
        var physics = host.World.GetSystem<PhysicsWorld>();
        RoundTrip(host, before);

        // A fresh gen-0 budget: the count is the process's, and the test host's other threads allocate too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long solver = physics.SolverAllocatedBytes, shapes = physics.FirstUseAllocatedBytes;
        long allocated = RoundTrip(host, form);
        long jitter = physics.SolverAllocatedBytes - solver + physics.FirstUseAllocatedBytes - shapes;

        Assert.True(allocated - jitter <= physicsFirstUse, $"robot to {form} and back, the first time: {allocated - jitter} bytes besides {jitter} in Jitter2");
        Assert.True(jitter < 16 * 1024, $"robot to {form} and back, the first time: {jitter} bytes in Jitter2");
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    /// <summary>Robot to the form and back by their keys; what the frames allocated, the test's own checks left out.</summary>
    private static long RoundTrip(Engine.Hosting.HeadlessHost host, PlayerForm form) =>
        Change(host, "RobotTo" + form, form) + Change(host, form + "ToRobot", PlayerForm.Robot);

    private static long Change(Engine.Hosting.HeadlessHost host, string op, PlayerForm to)
    {
        var row = GameplayHandler.Transformations.Single(r => r.Operation == op);
        var key = ControlTable.Key(Enum.Parse<ControlAction>(op));
        var input = host.World.Input;
        int frames = (int)((row.Wait + 1.5f) * 60); // the wait, and the new form's first moments
        long before = GC.GetAllocatedBytesForCurrentThread();
        input.SetKey(key, true);
        host.Step();
        input.SetKey(key, false);
        host.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(GameplayHost.Handler.ActiveForm == to && !GameplayHandler.IsTransforming, $"{op} did not finish");
        return bytes;
    }
}
