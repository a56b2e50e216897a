/*
 * Gives the physics tests a world of their own and the bodies to put in it. The constructor makes
 * its world the current one, and the static builders, which are passed no world, rely on that, so
 * a fixture has to exist before a builder is called. Steps then advances the simulation, and a
 * ContactLog added to an object records what that object is told on the way.
 */
using System.Numerics;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Physics;

namespace MechMorph.Engine.Tests.Physics;

/// <summary>A headless world stepping one physics step per frame, and builders for the usual bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(new HostOptions { FrameTime = frameTime });
        Host.World.MakeCurrent();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PhysicsWorld Sim => World.GetSystem<PhysicsWorld>();

    public void Steps(int n) => Host.Step(n);

    /// <summary>
    /// The collider gets no Rigidbody, which is what leaves it static. Position is the centre: a
    /// box of size 1 at z = 5 has its near face at z = 4.5.
    /// </summary>
    public static SceneObject StaticBox(Vector3 position, Vector3 size, string name = "wall")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Gravity is left as the Rigidbody has it, so a test that wants the body to float turns
    /// UseGravity off on the result.
    /// </summary>
    public static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass = 1f, string name = "box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(Vector3 position, float radius, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact and trigger callback its object receives, with the physics step it came in.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(string Kind, Contact Contact, int Step)> Contacts = new();
    public readonly List<(string Kind, Collider Other, int Step)> Triggers = new();
    public Action<ContactLog, Contact>? WhenEntered;

    private int StepNow => SceneObject.World.GetSystem<PhysicsWorld>().StepCount;

    public IEnumerable<Contact> Entered => Contacts.Where(c => c.Kind == "enter").Select(c => c.Contact);
    public IEnumerable<Contact> Exited => Contacts.Where(c => c.Kind == "exit").Select(c => c.Contact);

    // The engine refills one contact for every callback: the log keeps copies.
    protected override void OnContactEnter(Contact contact)
    {
        Contacts.Add(("enter", contact.Copy(), StepNow));
        // The entry is already in Contacts when the handler runs. It is handed the engine's own
        // contact, not the copy, so a handler that keeps it must copy it too.
        WhenEntered?.Invoke(this, contact);
    }

    protected override void OnContactStay(Contact contact) => Contacts.Add(("stay", contact.Copy(), StepNow));
    protected override void OnContactExit(Contact contact) => Contacts.Add(("exit", contact.Copy(), StepNow));
    protected override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other, StepNow));
    protected override void OnTriggerStay(Collider other) => Triggers.Add(("stay", other, StepNow));
    protected override void OnTriggerExit(Collider other) => Triggers.Add(("exit", other, StepNow));
}
