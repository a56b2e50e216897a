using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Tests.Physics;

/// <summary>
/// Whether a step runs on Jitter2's worker threads is a question of cost alone (a crowd of projectiles now stays on
/// one thread): the game's rules and a headless run's results must not depend on it.
/// </summary>
public sealed class ThreadingTests
{
    private const int BulletLayer = 17;

    public enum Threads { Rule, One, Pool }

    private static void Force(PhysicsWorld sim, Threads threads) => sim.ThreadRule = threads switch
    {
        Threads.One => static (_, _) => false,
        Threads.Pool => static (_, _) => true,
        _ => null,
    };

    private sealed class Bullet : Component
    {
        public static int TouchedBullet, HitWall;
        protected override void OnContactEnter(Contact contact)
        {
            if (contact.OtherLayer == BulletLayer) TouchedBullet++;
            else if (contact.Other.Name == "wall") HitWall++;
            Destroy(SceneObject);
        }
    }

    // 200 bullets in twenty volleys of ten, each volley packed at its muzzle (their boxes overlap) and fanned a little,
    // at 150 u/s from staggered starts towards a 0.3-unit wall: every one stops at the wall, none touches another.
    [Theory]
    [InlineData(Threads.Rule)]
    [InlineData(Threads.One)]
    [InlineData(Threads.Pool)]
    public void TwoHundredBulletsInVolleys_NeverTouchEachOther_AndNonePassesAThinWall(Threads threads)
    {
        using var f = new PhysicsFixture();
        Force(f.Sim, threads);
        Engine.Physics.Physics.IgnoreLayerCollision(BulletLayer, BulletLayer, true);
        PhysicsFixture.StaticBox(new Vector3(0, 0, 20), new Vector3(40, 12, 0.3f), "wall");
        Bullet.TouchedBullet = Bullet.HitWall = 0;
        var bullets = new List<Rigidbody>();
        for (int v = 0; v < 20; v++)
        {
            var muzzle = new Vector3(v % 5 * 3f - 6f, v / 5 * 2f - 3f, v * 0.13f);
            for (int k = 0; k < 10; k++)
            {
                var shot = PhysicsFixture.Ball(muzzle + new Vector3(k % 3 * 0.04f, k % 2 * 0.04f, k * 0.03f), 0.05f, mass: 0.05f, name: "bullet");
                shot.SceneObject.Layer = BulletLayer;
                shot.UseGravity = false;
                shot.SceneObject.AddComponent<Bullet>();
                var dir = Vector3.Normalize(new Vector3((k % 5 - 2) * 0.02f, (k % 3 - 1) * 0.02f, 1f));
                shot.AddForce(dir * 150f, ForceMode.VelocityChange);
                bullets.Add(shot);
            }
        }
        f.Steps(30);

        Assert.Equal(0, Bullet.TouchedBullet);
        Assert.Equal(200, Bullet.HitWall);
        Assert.All(bullets, b => Assert.True(!b.SceneObject.IsAlive || b.Transform.Position.Z < 20f, $"a bullet reached {b.Transform.Position}"));
    }

    // The same pile of boxes, settling with contacts to solve, ends in the same poses on one thread and on the pool:
    // runs repeat whichever way the threading rule decides a step.
    [Fact]
    public void APileSettles_TheSameOnOneThreadAndOnThePool()
    {
        static Vector3[] Settle(Threads threads)
        {
            using var f = new PhysicsFixture();
            Force(f.Sim, threads);
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), "floor");
            var boxes = new List<Rigidbody>();
            for (int i = 0; i < 120; i++)
                boxes.Add(PhysicsFixture.DynamicBox(new Vector3(i % 6 * 1.1f - 3f + i / 36 * 0.3f, 0.6f + i / 36 * 1.2f, i / 6 % 6 * 1.1f - 3f), Vector3.One));
            f.Steps(120);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }

        var one = Settle(Threads.One);
        var pool = Settle(Threads.Pool);
        Assert.Equal(one, pool);
        Assert.Contains(one, p => p.Y > 1.5f); // a pile, not a single layer
    }

    // The rule's inputs as the world counts them: free-flying volleys stay on one thread whatever their number, a pile
    // settling goes to the pool, and the same pile at rest comes back (its contacts are kept, asleep, and the solver
    // has nothing to do with them).
    [Fact]
    public void TheThreadingRule_KeepsVolleysAndRestingPilesOnOneThread_AndSendsASettlingPileToThePool()
    {
        using (var f = new PhysicsFixture())
        {
            Engine.Physics.Physics.IgnoreLayerCollision(BulletLayer, BulletLayer, true);
            int onPool = 0;
            for (int i = 0; i < 400; i++)
            {
                var shot = PhysicsFixture.Ball(new Vector3(i % 20 * 0.1f, 1f + i / 20 * 0.1f, 0), 0.05f, mass: 0.05f, name: "bullet");
                shot.SceneObject.Layer = BulletLayer;
                shot.UseGravity = false;
                shot.AddForce(new Vector3(0, 0, 60f), ForceMode.VelocityChange);
            }
            for (int i = 0; i < 20; i++) { f.Steps(1); if (f.Sim.LastStepOnPool) onPool++; }
            Assert.Equal(0, onPool);
        }

        using (var f = new PhysicsFixture())
        {
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), "floor");
            for (int i = 0; i < 120; i++)
                PhysicsFixture.DynamicBox(new Vector3(i % 6 * 1.1f - 3f + i / 36 * 0.3f, 0.6f + i / 36 * 1.2f, i / 6 % 6 * 1.1f - 3f), Vector3.One);
            int settling = 0;
            for (int i = 0; i < 60; i++) { f.Steps(1); if (f.Sim.LastStepOnPool) settling++; }
            Assert.True(settling > 30, $"{settling} of 60 settling steps on the pool");
            f.Steps(600);
            int resting = 0;
            for (int i = 0; i < 20; i++) { f.Steps(1); if (f.Sim.LastStepOnPool) resting++; }
            Assert.Equal(0, resting);
        }
    }
}
