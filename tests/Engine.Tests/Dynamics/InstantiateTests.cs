/*
 * Checks that a copied object tree gets physics of its own and that unloading a scene empties the
 * physics world. Each test builds crates through CompoundCrate, a body with a second collider on a
 * child, steps the shared PhysicsScene and then reads transforms, counts or ray hits. The copies
 * are placed away from their sources, so a pose or a hit can be traced to one tree.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Copies of object trees with bodies and colliders: independent simulation, copied kinematic and disabled states.
public class InstantiateTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_copied_body_tree_simulates_on_its_own()
    {
        PhysicsScene.Ground();
        var original = CompoundCrate("Crate", new Vector3(0f, 3f, 0f));
        _scene.Step(10);
        var fallen = original.Transform.Position.Y;

        var copy = EngineObject.Instantiate(original, new Vector3(6f, 3f, 0f), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        // VelocityChange sets the speed whatever the mass of 2: at 3 units per second one 0.02 s
        // step moves the copy about 0.06 along Z, while the original must stay at zero.
        copyBody.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        _scene.Step(1);

        Assert.NotSame(original.GetComponent<Rigidbody>(), copyBody);
        Assert.Same(copyBody, copy.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(copy.Transform.Position.Z > 0f);
        Assert.Equal(0f, original.Transform.Position.Z, 3);
        Assert.True(original.Transform.Position.Y < fallen, "the original goes on falling");
        // The ground has a collider but no Rigidbody, so the two crates make up the whole count.
        Assert.Equal(2, _scene.World.BodyCount);
    }

    [Fact]
    public void A_copy_keeps_kinematic_and_disabled_collider_states()
    {
        PhysicsScene.Ground();
        var piece = CompoundCrate("Piece", new Vector3(0f, 3f, 0f));
        piece.GetComponent<Rigidbody>()!.IsKinematic = true;
        piece.GetComponent<BoxCollider>()!.Enabled = false;

        var copy = EngineObject.Instantiate(piece, new Vector3(0f, 3f, 5f), Quaternion.Identity);
        _scene.Step(30);

        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(3f, copy.Transform.Position.Y, 4);
        // The disabled collider is absent from physics; the lid on the child still counts.
        Assert.False(_scene.World.Raycast(new Vector3(-5f, 3f, 5f), Vector3.UnitX, out _));
        // The lid spans heights 3.5 to 4, so this ray meets it at 3.75, while the ray at 3 passes
        // below.
        Assert.True(_scene.World.Raycast(new Vector3(-5f, 3.75f, 5f), Vector3.UnitX, out var hit));
        Assert.Same(copy.Transform.GetChild(0).SceneObject, hit.Collider.SceneObject);
    }

    [Fact]
    public void Unloading_the_scene_removes_every_body_and_shape()
    {
        PhysicsScene.Ground();
        CompoundCrate("A", new Vector3(0f, 2f, 0f));
        CompoundCrate("B", new Vector3(3f, 2f, 0f));
        _scene.Step(5);
        // One ground collider plus two crates of two colliders each.
        Assert.Equal(5, _scene.World.ColliderCount);

        _scene.Host.Load("empty", _ => { });

        Assert.Equal(0, _scene.World.BodyCount);
        Assert.Equal(0, _scene.World.ColliderCount);
        Assert.False(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// The lid has no Rigidbody and so belongs to the root's body. Its offset of 0.75 is the root's
    /// half height 0.5 plus its own 0.25, which puts it flush on top.
    /// </summary>
    private static SceneObject CompoundCrate(string name, Vector3 position)
    {
        var root = PhysicsScene.Box(name, position, Vector3.One, body: true, mass: 2f);
        var lid = new SceneObject(name + "Lid");
        lid.Transform.SetParent(root.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        return root;
    }
}
