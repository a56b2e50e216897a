/*
 * Flies the helicopter form through a fixed 32-second script and writes its state to the test
 * output every half second, for reading by eye. It asserts nothing, so it fails only if something
 * throws.
 */
using MechMorph.Engine;
using Xunit.Abstractions;

namespace MechMorph.Game.Tests.Gameplay;

public sealed class HeliProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var host = HeliHost.StartFlying(1);
        void Log(string what) => output.WriteLine($"{host.World.Clock.GameTime,6:F2} {what} pos={HeliHost.Position} eul={HeliHost.Euler} v={HeliHost.Body.Velocity} w={HeliHost.Body.AngularVelocity} F={HeliHost.Heli.CurEngineForce:F0} sl={HeliHost.Body.IsSleeping}");
        Log("start");
        // Adds W to the given keys only while the helicopter is over 0.3 below height y and
        // climbing slower than 2. For y = 15, W goes down at 14.6 but not at 14.8, which limits
        // overshoot.
        KeyCode[] Hold(float y, params KeyCode[] extra) => HeliHost.Position.Y < y - 0.3f && HeliHost.Body.Velocity.Y < 2f ? extra.Append(KeyCode.W).ToArray() : extra;
        for (int i = 0; i < 8; i++) { host.Fly(0.5f, () => Hold(15)); Log("W15"); }
        for (int i = 0; i < 12; i++) { host.Fly(0.5f, () => Hold(15, KeyCode.I)); Log("I"); }
        for (int i = 0; i < 8; i++) { host.Fly(0.5f, () => Hold(15)); Log("idle"); }
        for (int i = 0; i < 6; i++) { host.Fly(0.5f, () => Hold(15, KeyCode.D)); Log("D"); }
        for (int i = 0; i < 4; i++) { host.Fly(0.5f, () => Hold(15)); Log("idle"); }
        for (int i = 0; i < 6; i++) { host.Fly(0.5f, () => Hold(15, KeyCode.L)); Log("L"); }
        for (int i = 0; i < 8; i++) { host.Fly(0.5f, () => Hold(15)); Log("idle"); }
        // The height keeping is left out here, since W would work against the descent.
        for (int i = 0; i < 12; i++) { host.Fly(0.5f, () => new[] { KeyCode.S }); Log("S"); }
    }
}
