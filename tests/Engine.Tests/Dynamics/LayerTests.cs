/*
 * Checks that layers decide which colliders touch, which triggers fire and which objects a query
 * returns. The tests put boxes on two user layers, change either the collision matrix or an
 * object's layer, and step the shared PhysicsScene to see the effect. The query and name tests
 * need no steps, since they read the state directly.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// The layer collision matrix for contacts, triggers and queries, and layer changes at run time.
public class LayerTests : IDisposable
{
    private const int Crates = 8;
    private const int Floor = 9;
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_matrix_decides_whether_a_crate_lands_or_falls_through(bool collide)
    {
        _scene.World.SetLayerCollision(Crates, Floor, collide);
        PhysicsScene.Ground(Floor);
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One, body: true, layer: Crates);
        _scene.Step(100);
        Assert.Equal(collide, crate.Transform.Position.Y > 0f);
        // The pair was set as (Crates, Floor) and is read back reversed, so the matrix has to be
        // symmetric.
        Assert.Equal(collide, _scene.World.GetLayerCollision(Floor, Crates));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_crate_drops_and_leaves_its_trigger_once_the_floor_is_ignored(bool byMovingTheCrate)
    {
        // Here the pair is ignored from the start, yet the crate on layer 0 still rests on the
        // floor. The later change of layer is then the sole cause of the fall.
        if (byMovingTheCrate)
        {
            _scene.World.SetLayerCollision(Crates, Floor, false);
        }

        PhysicsScene.Ground(Floor);
        // The zone shares the floor's layer, so one change takes away the support and ends the
        // trigger pair too.
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f), trigger: true, layer: Floor);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true, layer: byMovingTheCrate ? 0 : Crates);
        // The crate must be asleep first: the change then has to wake it, or it would hang in
        // place.
        Assert.True(_scene.Host.StepUntil(() => crate.GetComponent<Rigidbody>()!.IsSleeping, 1500));

        if (byMovingTheCrate)
        {
            crate.Layer = Crates;
        }
        else
        {
            _scene.World.SetLayerCollision(Crates, Floor, false);
        }

        _scene.Step(60);

        Assert.True(crate.Transform.Position.Y < -1f, $"the crate should fall, it is at {crate.Transform.Position}");
        Assert.Equal(["enter:Crate", "exit:Crate"], zoneLog.Seen);
    }

    [Fact]
    public void Queries_skip_layers_outside_their_mask_and_by_default_skip_ignore_raycast()
    {
        PhysicsScene.Box("Near", new Vector3(0f, 0f, 2f), Vector3.One, layer: Layers.IgnoreRaycast);
        PhysicsScene.Box("Middle", new Vector3(0f, 0f, 4f), Vector3.One, layer: Crates);
        PhysicsScene.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);

        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Middle", hit.Collider.SceneObject.Name);
        // A mask holds one bit per layer, so shifting 1 by the layer number selects that layer
        // alone.
        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << Layers.Default));
        Assert.Equal("Far", hit.Collider.SceneObject.Name);
        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.AllLayers));
        Assert.Equal("Near", hit.Collider.SceneObject.Name);
        // No box is on the Floor layer, so the ray passes all three.
        Assert.False(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << Floor));
    }

    [Fact]
    public void Layer_names_cover_the_built_in_layers_and_user_names()
    {
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Water", Layers.LayerToName(4));
        Assert.Equal(-1, Layers.NameToLayer("Nothing"));
        Assert.Throws<ArgumentException>(() => Layers.SetName(0, "Renamed"));
    }
}
