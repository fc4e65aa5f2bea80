// Reused library bodies and shapes: a body, static collider or shape that comes back acts as a new one would.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Rendering;

namespace Engine.Tests.Dynamics;

public class BodyPoolTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A crate left in a state that must not carry over, then removed so that its library body is parked. Each case is
    /// a fault a reused body could show: moving off on its own, staying asleep, staying kinematic or frozen, floating,
    /// dragging, or keeping the filter of a layer that does not meet the ground.
    /// </summary>
    public static TheoryData<string> Leftovers => ["moving", "asleep", "kinematic", "frozen", "weightless", "dragged", "other layer"];

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_crate_on_a_reused_body_falls_lands_and_sleeps_like_one_on_a_new_body(string leftover)
    {
        const int OtherLayer = 9;
        _scene.Host.Engine.MakeCurrent();
        _scene.World.SetLayerCollision(OtherLayer, 0, false);
        PhysicsScene.Ground();
        var old = PhysicsScene.Box("Old", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true, mass: 40f, layer: leftover == "other layer" ? OtherLayer : 0);
        var oldBody = old.GetComponent<Rigidbody>()!;
        _scene.Step();
        switch (leftover)
        {
            case "moving":
                oldBody.Velocity = new Vector3(6f, 3f, -2f);
                oldBody.AngularVelocity = new Vector3(1f, 4f, 0f);
                break;
            case "asleep":
                Assert.True(_scene.Host.StepUntil(() => oldBody.IsSleeping, 1500), "the old crate never slept");
                break;
            case "kinematic":
                oldBody.IsKinematic = true;
                break;
            case "frozen":
                oldBody.Constraints = RigidbodyConstraints.FreezeAll;
                break;
            case "weightless":
                oldBody.UseGravity = false;
                break;
            case "dragged":
                oldBody.Drag = 50f;
                oldBody.AngularDrag = 50f;
                break;
        }

        _scene.Step();
        var parked = oldBody.State.Body;
        EngineObject.Destroy(old);
        _scene.Step();

        var crate = DroppedCrate();
        Assert.Same(parked, crate.State.Body);
        using var fresh = new PhysicsScene();
        fresh.Host.Engine.MakeCurrent();
        PhysicsScene.Ground();
        var control = DroppedCrate();

        Assert.False(crate.IsSleeping);
        for (var frame = 0; frame < 400; frame++)
        {
            _scene.Step();
            fresh.Step();
            Assert.True(Vector3.Distance(control.Transform.Position, crate.Transform.Position) < 1e-4f, $"frame {frame}: {crate.Transform.Position}, a new body is at {control.Transform.Position}");
            Assert.Equal(control.IsSleeping, crate.IsSleeping);
        }

        Assert.True(crate.IsSleeping, "the crate never came to rest");
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
    }

    // "destroy" parks the body at the frame's end, and it is taken again one step later, while the library would still
    // be about to put it to sleep: the reused crate used to be sent to sleep in its first step and never met the ground.
    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_body_removed_in_contact_ends_its_trigger_pair_and_its_reuser_meets_both_anew(string how)
    {
        _scene.Host.Engine.MakeCurrent();
        PhysicsScene.Ground();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var first = PhysicsScene.Box("First", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        var firstLog = first.AddComponent<ContactRecorder>();
        _scene.Step(3);
        Assert.Equal(["enter:First"], zoneLog.Seen);
        Assert.Contains("hit:Ground", firstLog.Seen);

        var parked = first.GetComponent<Rigidbody>()!.State.Body;
        switch (how)
        {
            case "destroy":
                EngineObject.Destroy(first);
                break;
            default:
                first.SetActive(false);
                break;
        }

        _scene.Step(2);
        Assert.Equal(["enter:First", "exit:First"], zoneLog.Seen);

        // In the same place, on the parked body: a contact left over from the first would hide the new one's entry.
        var second = PhysicsScene.Box("Second", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        var secondLog = second.AddComponent<ContactRecorder>();
        Assert.Same(parked, second.GetComponent<Rigidbody>()!.State.Body);

        _scene.Step(3);
        Assert.Equal(["enter:First", "exit:First", "enter:Second"], zoneLog.Seen);
        Assert.Equal(["enter:Zone", "hit:Ground"], secondLog.Seen.Order().ToArray());
    }

    [Fact]
    public void A_static_collider_on_a_reused_body_stands_where_its_transform_is()
    {
        _scene.Host.Engine.MakeCurrent();
        var old = PhysicsScene.Ground();
        _scene.Step();
        EngineObject.Destroy(old);
        _scene.Step();

        var shelf = PhysicsScene.Box("Shelf", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f));
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 6f, 0f), Vector3.One, body: true);
        _scene.Step(150);

        Assert.InRange(crate.Transform.Position.Y, 3.97f, 4.01f);
        Assert.True(_scene.World.Raycast(new Vector3(1.5f, 10f, 1.5f), -Vector3.UnitY, out var hit));
        Assert.Same(shelf.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_reused_hull_keeps_the_centre_of_mass_and_sits_on_its_mesh_once_static()
    {
        // A hull beside a box on one body sits off the body's centre: the hull takes that offset into its own points.
        // Rebuilt or made static, the same hull object comes back; it must not keep the old offset.
        _scene.Host.Engine.MakeCurrent();
        var pair = new SceneObject("Pair");
        var body = pair.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var hullPart = new SceneObject("Hull");
        hullPart.Transform.SetParent(pair.Transform, false);
        hullPart.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        var hull = hullPart.AddComponent<ConvexCollider>();
        hull.Mesh = MeshFactory.Cube(Vector3.One);
        var boxPart = new SceneObject("Box");
        boxPart.Transform.SetParent(pair.Transform, false);
        boxPart.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var box = boxPart.AddComponent<BoxCollider>();
        _scene.Step();
        var centre = body.CenterOfMass;
        Assert.Equal(0.5f, centre.X, 3);
        var shape = hull.Shape;

        foreach (var step in new[] { "box off", "box on", "box off", "box on" })
        {
            box.Enabled = step == "box on";
            _scene.Step();
            Assert.Same(shape, hull.Shape);
            Assert.Equal(box.Enabled ? centre.X : -1f, body.CenterOfMass.X, 3);
        }

        EngineObject.Destroy(body);
        _scene.Step();
        Assert.Null(hull.AttachedRigidbody);
        Assert.True(_scene.World.Raycast(new Vector3(-1.3f, 10f, 0f), -Vector3.UnitY, out var top));
        Assert.Same(hull, top.Collider);
        Assert.Equal(0.5f, top.Point.Y, 3);
        Assert.False(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _));
    }

    // A body whose fragments are made on its first frame keeps library bodies parked for them: a body joining before
    // the break must not take those, the break must not make new ones, and a body that never breaks gives them back.
    [Theory]
    [InlineData("breaks")]
    [InlineData("goes unbroken")]
    public void Bodies_kept_for_fragments_serve_their_break_or_come_back_when_the_body_goes_unbroken(string fate)
    {
        _scene.Host.Engine.MakeCurrent();
        PhysicsScene.Ground();
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(0f, 3f, 0f);
        block.AddComponent<MeshRenderer>().Mesh = MeshFactory.Cube(Vector3.One);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Rigidbody>();
        var fracture = block.AddComponent<ShardfallRigid>();
        fracture.FragmentCount = 4;
        _scene.Step();
        Assert.Equal(4, _scene.World.ReservedBodyCount);
        var library = _scene.World.World.RigidBodies;
        var before = library.Count;

        PhysicsScene.Box("Latecomer", new Vector3(5f, 3f, 0f), Vector3.One, body: true);
        _scene.Step();
        Assert.Equal(before + 1, library.Count);
        Assert.Equal(4, _scene.World.ReservedBodyCount);

        if (fate == "breaks")
        {
            fracture.Demolish();
            _scene.Step();
            Assert.Equal(4, fracture.Fragments.Count);
            Assert.All(fracture.Fragments, f => Assert.NotNull(f.SceneObject.GetComponent<Rigidbody>()!.State.Body));
        }
        else
        {
            EngineObject.Destroy(block);
            _scene.Step();
            PhysicsScene.Box("Reuser", new Vector3(-5f, 3f, 0f), Vector3.One, body: true);
            _scene.Step();
        }

        Assert.Equal(0, _scene.World.ReservedBodyCount);
        Assert.Equal(before + 1, library.Count);
    }

    private static Rigidbody DroppedCrate() => PhysicsScene.Box("Crate", new Vector3(0.3f, 4f, -0.2f), Vector3.One, body: true).GetComponent<Rigidbody>()!;
}
