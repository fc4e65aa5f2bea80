// Shared fixture of the physics tests: a deterministic headless scene and a recorder of contact hooks.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;

namespace Engine.Tests.Dynamics;

/// <summary>A headless engine with deterministic physics and one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Host = new HeadlessHost(frameTime: 0.02f);
        Host.Engine.Physics.Deterministic = true;
        Host.Load("physics", _ => { });
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => Host.Engine.Physics;

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, float mass = 1f, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body)
        {
            o.AddComponent<Rigidbody>().Mass = mass;
        }

        return o;
    }

    public static SceneObject Ground(int layer = 0) => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: layer);

    public void Step(int steps = 1) => Host.Step(steps);

    public void Dispose() => Host.Dispose();
}

/// <summary>Logs the trigger and collision hooks it sees as "enter:Other", "exit:Other", "hit:Other".</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Seen = [];
    public readonly List<(Collider Other, Vector3 Impulse, Vector3 RelativeVelocity)> Hits = [];

    protected internal override void OnTriggerEntered(Collider other) => Seen.Add("enter:" + other.SceneObject.Name);

    protected internal override void OnTriggerExited(Collider other) => Seen.Add("exit:" + other.SceneObject.Name);

    protected internal override void OnCollisionEntered(Collision collision)
    {
        Seen.Add("hit:" + collision.SceneObject.Name);
        Hits.Add((collision.Collider, collision.Impulse, collision.RelativeVelocity));
    }
}
