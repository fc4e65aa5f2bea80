// Demolition triggers and kill volumes: who arms them, the sequence with its pauses, and the survivors' tag.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.TestSupport;

namespace Game.Tests.Demolition;

/// <summary>
/// Checks two trigger volumes with real contacts: one that demolishes the bodies under a target in
/// sequence, and one that removes fracturable bodies falling into it. Body and Volume build the
/// scene parts, and the tests then move or drop objects into a volume and step the host. Timing is
/// counted in frames, so the 0.02 s frame time given to the host is part of the expected results.
/// Bodies are kinematic and stay where they are placed until the sequence reaches them.
/// </summary>
public class DemolitionTriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static ShardfallRigid Body(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        // Set after parenting, so the body ends up at the given position whatever offset the
        // parent brings.
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var body = o.AddComponent<ShardfallRigid>();
        body.FragmentCount = 2;
        return body;
    }

    /// <summary>
    /// Builds a 4-unit trigger cube, reaching 2 units from its centre to each side, with the
    /// behaviour under test on the same object as the collider.
    /// </summary>
    private static SceneObject Volume<T>(string name, Vector3 position)
        where T : Component
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(4f, 4f, 4f);
        o.AddComponent<T>();
        return o;
    }

    [Fact]
    public void The_vehicle_arms_one_sequence_that_breaks_each_body_with_a_pause_after_each_and_then_switches_the_trigger_off()
    {
        VehicleObjects vehicle = null!;
        DestroyShardfallOnEnter trigger = null!;
        var bodies = new List<ShardfallRigid>();
        var frames = new List<long>();
        SceneObject stranger = null!;
        _host.Load("level", _ =>
        {
            vehicle = DebrisRig.Level().Vehicle;
            // Ten units out is well clear of the trigger's 2-unit reach, so the vehicle enters
            // only when the test moves it.
            vehicle.Body.Transform.Position = new Vector3(-10f, 0f, 0f);
            vehicle.Body.SceneObject.AddComponent<BoxCollider>();
            DebrisRig.Child(vehicle.Body.SceneObject, "Second", Vector3.Zero).AddComponent<BoxCollider>();

            var volume = Volume<DestroyShardfallOnEnter>("Trigger", Vector3.Zero);
            trigger = volume.GetComponent<DestroyShardfallOnEnter>()!;
            var target = new SceneObject("Target");
            target.Transform.Position = new Vector3(0f, 0f, 50f);
            trigger.Target = target.Transform;
            for (var i = 0; i < 5; i++)
            {
                bodies.Add(Body($"Body{i}", new Vector3(i * 3f, 0f, 50f), target.Transform));
            }

            // Left out of the list: an inactive child must not take a turn, since a pause for it
            // would delay the switch-off past entered + 5.
            var hidden = Body("Hidden", new Vector3(20f, 0f, 50f), target.Transform);
            hidden.SceneObject.SetActive(false);

            stranger = new SceneObject("Stranger");
            // Stands inside the trigger from the start. If it could arm the sequence, breaks would
            // be recorded before the vehicle's entry frame.
            stranger.Transform.Position = Vector3.Zero;
            stranger.AddComponent<BoxCollider>();
            stranger.AddComponent<Rigidbody>().IsKinematic = true;
        });
        foreach (var body in bodies)
        {
            // Records the frame of each break, so one list shows order, spacing and repeats
            // together.
            body.OnDemolish.AddListener(() => frames.Add(Time.FrameCount));
        }

        _host.Step(3);
        Assert.True(trigger.SceneObject.ActiveSelf);

        // The vehicle drives in (two colliders at once), out and in again.
        vehicle.Body.Transform.Position = Vector3.Zero;
        _host.Step();
        // Read after the step that brought the vehicle in; the first body breaks in that same
        // frame.
        var entered = Time.FrameCount;
        vehicle.Body.Transform.Position = new Vector3(-10f, 0f, 0f);
        _host.Step();
        // The second entry comes while the sequence is still running. A restart would show up as
        // extra or shifted frames in the list.
        vehicle.Body.Transform.Position = Vector3.Zero;
        _host.StepUntil(() => !trigger.SceneObject.ActiveSelf, 100);

        // 0.02 s at 50 frames per second is one frame, and a wait never ends in the frame it began.
        Assert.Equal([entered, entered + 1, entered + 2, entered + 3, entered + 4], frames);
        Assert.Equal(entered + 5, Time.FrameCount);
        Assert.All(bodies, b => Assert.True(b.IsDemolished));
        Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
    }

    [Fact]
    public void A_sequence_without_a_target_does_nothing_and_leaves_the_trigger_on()
    {
        DestroyShardfallOnEnter trigger = null!;
        _host.Load("level", _ => trigger = Volume<DestroyShardfallOnEnter>("Trigger", Vector3.Zero).GetComponent<DestroyShardfallOnEnter>()!);
        _host.Step();
        // Called directly with no target assigned, so no vehicle or contact is needed to reach
        // this case.
        trigger.DemolishTrigger();
        _host.Step(5);
        Assert.True(trigger.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Removal needs both conditions: the first row is fracturable and untagged, and each other row
    /// changes one of them.
    /// </summary>
    [Theory]
    [InlineData("Untagged", true, true)]
    [InlineData("DontKillZone", true, false)]
    [InlineData("Untagged", false, false)]
    public void A_kill_volume_removes_entering_fracturable_bodies_unless_they_are_tagged_to_survive(string tag, bool fracturable, bool removed)
    {
        SceneObject entering = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            Volume<KillOnTriggerEntry>("Kill", Vector3.Zero);
            entering = new SceneObject("Fragment") { Tag = tag };
            entering.Transform.Position = new Vector3(0f, 6f, 0f);
            entering.AddComponent<BoxCollider>();
            entering.AddComponent<Rigidbody>();
            if (fracturable)
            {
                entering.AddComponent<ShardfallRigid>();
            }
        });

        // 60 frames of 0.02 s are 1.2 s, enough under normal gravity for a fall of about 7 units,
        // from height 6 to just below -1.
        _host.Step(60);
        Assert.Equal(removed, entering.IsDestroyed);
        if (!removed)
        {
            Assert.True(entering.Transform.Position.Y < -1f, "it fell through the volume");
        }
    }
}
