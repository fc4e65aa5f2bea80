// The collection wiring end to end with real physics: the vehicle's collector, the pieces' relays and the layers.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Game.Tests.TestSupport;

namespace Game.Tests.Demolition;

/// <summary>
/// Drives a vehicle with a trigger box on the collector layer through debris pieces and checks
/// which contacts count as a collection. Each piece carries a relay that turns a trigger entry into
/// a SetDestroyedState call, so the path under test runs from physics contact through layer
/// filtering and relay to the zone's count. Pieces A and B lie on the vehicle's path; piece C sits
/// inside an unrelated trigger with a crate falling on it and must survive. The scene is built
/// inside the load callback, and the host then steps it at 0.02 s per frame.
/// </summary>
public class CollectionWiringTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>A piece on the debris layer whose relay collects it, resting on the ground.</summary>
    private static DestroyableObject WiredPiece(string name, Vector3 position)
    {
        var piece = DebrisRig.Piece(name, position, kinematic: false);
        piece.SceneObject.Layer = DebrisLayers.Debris;
        var relay = piece.SceneObject.AddComponent<TriggerEntryObject>();
        // The hook finds its component and method by string, so nameof turns a rename into a build
        // error instead of a call that finds no target at run time.
        relay.VornEvent.Calls.Add(new EventHookCall { Target = piece.SceneObject, ComponentType = nameof(DestroyableObject), Method = nameof(DestroyableObject.SetDestroyedState) });
        return piece;
    }

    [Fact]
    public void Pieces_are_collected_once_each_when_the_collector_touches_them_and_never_by_anything_else()
    {
        ZoneObjects zone = null!;
        VehicleObjects vehicle = null!;
        DestroyableObject untouched = null!;
        SceneObject crate = null!;
        _host.Engine.Physics.Deterministic = true;
        _host.Load("level", _ =>
        {
            DebrisLayers.Configure();
            vehicle = DebrisRig.Level().Vehicle;
            vehicle.Body.Transform.Position = new Vector3(0f, 1f, 0f);
            var collector = DebrisRig.Child(vehicle.Body.SceneObject, "Collector", Vector3.Zero);
            collector.Layer = DebrisLayers.Collector;
            // The sensor is a 2-unit cube centred on the vehicle at height 1, so it spans heights
            // 0 to 2 and reaches the pieces centred at 0.5.
            var sensor = collector.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Size = new Vector3(2f, 2f, 2f);

            zone = DebrisRig.Zone("Zone", 1, 10, new Vector3(0f, 0f, 40f));
            zone.Zone.SceneObject.Layer = DebrisLayers.Zones;

            var ground = new SceneObject("Ground");
            // Centre at -0.5 with height 1 puts the ground's top face at 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

            WiredPiece("A", new Vector3(4f, 0.5f, 0f));
            WiredPiece("B", new Vector3(8f, 0.5f, 0f));

            // A level trigger around a piece and a crate dropped on it: neither collects it.
            untouched = WiredPiece("C", new Vector3(-8f, 0.5f, 0f));
            var volume = new SceneObject("Volume") { Layer = DebrisLayers.Zones };
            volume.Transform.Position = new Vector3(-8f, 0.5f, 0f);
            var volumeCollider = volume.AddComponent<BoxCollider>();
            volumeCollider.IsTrigger = true;
            volumeCollider.Size = new Vector3(3f, 3f, 3f);
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(-8f, 2.5f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        _host.Step(5);

        // Drive through both pieces and back again, over the path the copies fly.
        for (var i = 0; i < 60; i++)
        {
            // Sixty moves of 0.2 carry the vehicle 12 units, past B at 8. Each move is far shorter
            // than the 2-unit sensor, so it cannot jump over a piece between two frames.
            vehicle.Body.Transform.Position += new Vector3(0.2f, 0f, 0f);
            _host.Step();
        }

        for (var i = 0; i < 60; i++)
        {
            vehicle.Body.Transform.Position -= new Vector3(0.2f, 0f, 0f);
            _host.Step();
        }

        Assert.Equal(2, zone.Zone.CurrentCollect);
        // The zone holds the copies, so the clone suffix is stripped before comparing. The order
        // is that of collection: A at 4 is reached before B at 8.
        Assert.Equal(["A", "B"], zone.Zone.Objects.Select(o => o.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal)));
        Assert.False(untouched.IsDestroyed);
        // The crate starts at 2.5, so a height under 1.6 proves it really came down and the check
        // on C is not passed for lack of contact.
        Assert.True(crate.Transform.Position.Y < 1.6f, "the crate landed on the piece");
        Assert.Empty(_host.Errors);
    }
}
