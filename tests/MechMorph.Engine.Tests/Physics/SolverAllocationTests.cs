using System.Numerics;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Tests.Physics;

/// <summary>
/// A fight's physics allocates nothing once the world and its pools are made: Jitter2's step has room for the
/// contacts, islands and sweeps a busy moment needs, and a warmed pool's shots find their bodies and shapes made.
/// The heap below meets every first the solver used to pay for in the middle of a fight: bodies touching for the
/// first time, many touches on one body, islands merging as boxes pile up, a volley swept at once, shots from a
/// warmed pool coming into play for the first time, some with their collider set off their body.
/// </summary>
public sealed class SolverAllocationTests
{
    [Fact]
    public void A_heap_struck_by_volleys_from_a_warmed_pool_allocates_nothing_in_Jitter2()
    {
        var fight = Play(warmPools: true);

        Assert.True(fight.Stacked >= 6, $"only {fight.Stacked} boxes came to rest on others");
        Assert.True(fight.Hits >= 40, $"only {fight.Hits} shots hit the heap");
        Assert.Equal(0, fight.SolverBytes);
        Assert.Equal(0, fight.FirstUseBytes);
    }

    // The bodies and shapes made ahead must not change the play: shapes are numbered as they are made, and the order
    // of contacts follows the numbers, so one made at load takes its number when it first comes into play.
    [Fact]
    public void Warming_the_pools_leaves_the_fight_as_it_plays_with_cold_pools()
    {
        var warm = Play(warmPools: true);
        var cold = Play(warmPools: false);

        Assert.True(cold.FirstUseBytes > 0, "the cold pools made no bodies or shapes in the fight");
        Assert.Equal(cold.Hits, warm.Hits);
        Assert.Equal(cold.Poses, warm.Poses);
    }

    private sealed record Fight(long SolverBytes, long FirstUseBytes, int Hits, int Stacked, List<(Vector3, Quaternion)> Poses);

    private const int ShotLayer = 9;

    private static Fight Play(bool warmPools)
    {
        using var f = new PhysicsFixture();
        var sim = f.Sim;
        // On the stepping thread alone: a step on Jitter2's worker threads still grows the pool's own task lists at a
        // new high now and then (about 1.2 KB here), which is not reserved.
        sim.MultithreadThreshold = int.MaxValue;
        PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "floor");
        // The shots of a volley ignore each other, as the game's do.
        sim.IgnoreLayerCollision(ShotLayer, ShotLayer, true);
        var hits = new int[1];
        var shot = ShotTemplate("shot", offset: false, hits);
        var dart = ShotTemplate("dart", offset: true, hits);
        if (warmPools) shot.Prewarm(1);
        // The warm-up, aside: a row of boxes set down on the floor side by side until they sleep, and a shot swept
        // into a wall (what a process pays once, at its first contacts, first sleep and first sweep, whatever the world).
        var row = new List<Rigidbody>();
        for (int i = 0; i < 4; i++) row.Add(PhysicsFixture.DynamicBox(new Vector3(-16 + i * 1.02f, 0.5f, -14), Vector3.One));
        PhysicsFixture.StaticBox(new Vector3(-14, 1, 10), new Vector3(4, 2, 0.5f));
        Fire(shot, new Vector3(-14, 1, 0), new Vector3(0, 0, 60f));
        f.Steps(100);
        Assert.True(row.All(b => b.IsSleeping), "the warm-up's boxes did not come to sleep");
        Assert.Equal(1, hits[0]);

        // Then a stack of 16 boxes, four to a layer: bodies that touched nothing yet.
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 16; i++)
            boxes.Add(PhysicsFixture.DynamicBox(new Vector3(i % 2 * 1.02f, 3f + i / 4 * 1.05f, i / 2 % 2 * 1.02f), Vector3.One));
        // The pools are filled last, as a level's load ends.
        if (warmPools)
        {
            shot.Prewarm(24);
            dart.Prewarm(8);
        }
        f.Steps(1);
        long solver = sim.SolverAllocatedBytes, firstUse = sim.FirstUseAllocatedBytes;

        // The stack lands and settles, then four volleys of 16 shots and 4 darts strike it.
        int stacked = 0;
        for (int frame = 0; frame < 420; frame++)
        {
            if (frame == 100) stacked = boxes.Count(b => b.Transform.Position.Y > 1.3f && b.Velocity.Length() < 0.5f);
            if (frame >= 100 && frame % 80 == 20)
            {
                for (int i = 0; i < 20; i++)
                {
                    float angle = i * MathF.Tau / 20f;
                    var from = new Vector3(MathF.Cos(angle) * 12f, 0.5f + i % 4 * 0.5f, MathF.Sin(angle) * 12f);
                    var towards = Vector3.Normalize(new Vector3(0.5f, from.Y, 0.5f) - from) * 60f;
                    Fire(i < 16 ? shot : dart, from, towards);
                }
            }
            f.Steps(1);
        }
        var poses = boxes.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        return new Fight(sim.SolverAllocatedBytes - solver, sim.FirstUseAllocatedBytes - firstUse, hits[0] - 1, stacked, poses);
    }

    private static void Fire(Template template, Vector3 from, Vector3 velocity)
    {
        var root = template.Create(from, Quaternion.Identity);
        root.GetComponent<Rigidbody>()!.AddForce(velocity, ForceMode.VelocityChange);
    }

    /// <summary>A fast, weightless shot that is gone at its first touch; the dart carries its ball on a child, ahead of its body.</summary>
    private static Template ShotTemplate(string name, bool offset, int[] hits) => new(name, root =>
    {
        root.Layer = ShotLayer;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.2f;
        var holder = root;
        if (offset)
        {
            holder = new SceneObject("tip", root);
            holder.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        }
        holder.AddComponent<SphereCollider>().Radius = 0.1f;
        root.AddComponent<GoneAtFirstTouch>().Hits = hits;
    }) { Pooled = true };

    /// <summary>Gone at its first touch, or after a second in flight (back to its pool either way).</summary>
    private sealed class GoneAtFirstTouch : Component
    {
        public int[] Hits = [];
        private int _steps;

        protected override void OnStart() => _steps = 0;

        protected override void OnPhysicsStep()
        {
            if (++_steps > 50) SceneObject.Destroy(SceneObject);
        }

        protected override void OnContactEnter(Contact contact)
        {
            if (!SceneObject.IsAlive) return;
            Hits[0]++;
            SceneObject.Destroy(SceneObject);
        }
    }
}
