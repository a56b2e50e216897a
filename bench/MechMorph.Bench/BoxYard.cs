using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using JWorld = Jitter2.World;

namespace MechMorph.Bench;

/// <summary>
/// The physics benches' scene: 50 static slabs and 500 boxes falling onto them, built through the engine or straight
/// on Jitter2 with the settings the engine uses.
/// </summary>
internal static class BoxYard
{
    public const float Dt = 0.02f;

    public static IEnumerable<(Vector3 Pos, Vector3 Size)> Slabs()
    {
        for (int z = 0; z < 5; z++)
        for (int x = 0; x < 10; x++)
            yield return (new Vector3((x - 4.5f) * 4f, (x + z) % 3 * 0.3f, (z - 2f) * 4f), new Vector3(3.8f, 1f, 3.8f));
    }

    public static IEnumerable<Vector3> Boxes()
    {
        for (int y = 0; y < 5; y++)
        for (int z = 0; z < 10; z++)
        for (int x = 0; x < 10; x++)
            yield return new Vector3((x - 4.5f) * 3.6f + y * 0.2f, 3f + y * 1.6f, (z - 4.5f) * 1.8f);
    }

    /// <summary>The yard in the current world; <paramref name="box"/> sees each falling box as it is made.</summary>
    public static void Build(Action<SceneObject>? box = null)
    {
        foreach (var (pos, size) in Slabs())
        {
            var o = new SceneObject("static");
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var pos in Boxes())
        {
            var o = new SceneObject("box");
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Drag = 0f;
            box?.Invoke(o);
        }
    }

    /// <summary>The yard on a bare Jitter2 world; returns the falling boxes' bodies.</summary>
    public static List<RigidBody> BuildPlain(JWorld w)
    {
        w.SubstepCount = PhysicsWorld.Substeps;
        w.SolverIterations = (6, 2);
        w.Gravity = new JVector(0f, -9.81f, 0f);
        w.SolveMode = SolveMode.Deterministic;
        foreach (var (pos, size) in Slabs())
        {
            var slab = w.CreateRigidBody();
            slab.MotionType = MotionType.Static;
            slab.AddShape(new BoxShape(size.X, size.Y, size.Z));
            slab.Position = new JVector(pos.X, pos.Y, pos.Z);
            slab.Friction = Collider.DefaultFriction;
        }
        var bodies = new List<RigidBody>();
        foreach (var pos in Boxes())
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Friction = Collider.DefaultFriction;
            b.Damping = (0f, 0.05f * Dt / (1f + 0.05f * Dt));
            bodies.Add(b);
        }
        return bodies;
    }
}
