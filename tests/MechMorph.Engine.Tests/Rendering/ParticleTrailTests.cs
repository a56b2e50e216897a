/*
 * Moves a looping emitter fast and checks that its particles are spread along the path it took
 * within each frame, not dropped together at one point of it.
 */
using System.Numerics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Engine.Tests.Rendering;

public sealed class ParticleTrailTests
{
    [Fact]
    public void AFastEmitter_LaysItsParticlesAlongItsPath_NotOneClumpAFrame()
    {
        using var host = TestWorld.Host();
        var o = new SceneObject("Missile");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.EmissionRate = 150f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 0f;
        ps.Gravity = Vector3.Zero;
        host.Step();
        // 24 m/s along x: 0.4 m a frame, with two or three particles a frame.
        for (int f = 0; f < 20; f++)
        {
            o.Transform.Position += new Vector3(0.4f, 0, 0);
            host.Step();
        }
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.True(xs.Length >= 40, $"{xs.Length} particles");
        // Evenly laid, they are 24 / 150 = 0.16 m apart; one clump a frame would leave gaps of 0.4
        // m.
        float widest = xs.Zip(xs.Skip(1), (a, b) => b - a).Max();
        Assert.True(widest < 0.25f, $"a gap of {widest:0.00} m along the trail");
    }
}
