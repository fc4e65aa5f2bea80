// Debris pieces: what collection leaves behind, the flight into the vehicle, snapping, and the collection wiring end to end.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Demolition;

/// <summary>
/// Follows a debris piece from collection to its end: SetDestroyedState leaves a copy that flies to
/// the vehicle, while the piece itself is removed by the next frame. The tests take the copy from
/// the zone, step the host and check its physics state, path, timing and hiding. In flight the copy
/// turns about the vehicle at 300 degrees per second and loses dt / 2.5 of its remaining distance
/// each frame, until it hides within one unit. Level must run before a test uses the vehicle or
/// zone fields, except where a test builds its own level without a progress system.
/// </summary>
public class DebrisPieceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ZoneObjects _zone = null!;
    private VehicleObjects _vehicle = null!;

    /// <summary>
    /// Loads the shared scene and fills both fields, then steps twice so the level has settled
    /// before a piece is added. The zone stands 40 units away, clear of the flights around the
    /// vehicle.
    /// </summary>
    private void Level(Action? more = null)
    {
        _host.Load("level", _ =>
        {
            _vehicle = DebrisRig.Level().Vehicle;
            _zone = DebrisRig.Zone("Zone", 1, 100, new Vector3(40f, 0f, 0f));
            more?.Invoke();
        });
        _host.Step(2);
    }

    [Fact]
    public void The_flying_copy_stays_kinematic_and_switched_off_through_the_flight_and_the_reveal_while_the_piece_goes()
    {
        Level();
        var piece = DebrisRig.Piece("Piece", new Vector3(6f, 0f, 0f), kinematic: false);
        _host.Step();

        // The piece is dynamic and has just been through a physics step, so its position is read
        // here, right before collection, rather than taken from the spawn point.
        var at = piece.Transform.Position;
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(_zone.Zone);
        Assert.NotSame(piece, copy);
        // Removal is not immediate: the piece still exists after the call and is gone one step
        // later, while the copy can already be inspected.
        Assert.False(piece.IsDestroyed);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(at, copy.Transform.Position);

        // Repeated after each stage, because any stage that switched the body, collider or
        // fracture component back on would let physics disturb the copy.
        void AssertSwitchedOff()
        {
            Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(copy.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(copy.GetComponent<ShardfallRigid>()!.Enabled);
        }

        AssertSwitchedOff();
        _host.Step();
        Assert.True(piece.SceneObject.IsDestroyed);
        Assert.Equal(1, _zone.Zone.CurrentCollect);

        Assert.True(_host.StepUntil(() => !copy.SceneObject.ActiveSelf, 600), "the copy never reached the vehicle");
        AssertSwitchedOff();

        // Raising the count to the goal before entering the zone is what starts the reveal, which
        // brings the hidden copy back into view.
        _zone.Zone.CurrentCollect = _zone.Zone.AmountToCollect;
        SceneObject.FindFirst<ProgressSystem>()!.SetEnteredZone();
        _host.StepSeconds(0.8f);
        Assert.True(copy.SceneObject.ActiveSelf);
        AssertSwitchedOff();

        // Landed on the structure, it sinks into it and is hidden, still switched off.
        _host.StepSeconds(1f);
        Assert.False(copy.SceneObject.ActiveSelf);
        AssertSwitchedOff();
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Regression_collecting_a_piece_in_a_level_without_a_progress_system_threw_and_left_the_piece_and_its_copy()
    {
        // Levels of drive-through gates have no progress system: the piece's copy flies to the vehicle, counted nowhere.
        _host.Load("level", _ =>
        {
            LevelRig.System();
            _vehicle = LevelRig.Vehicle();
            _vehicle.Body.IsKinematic = true;
        });
        _host.Step(2);
        var piece = DebrisRig.Piece("Piece", new Vector3(4f, 0f, 0f));
        _host.Step();

        piece.SetDestroyedState();
        _host.Step();

        Assert.True(piece.SceneObject.IsDestroyed);
        // The collected piece is gone by now, so the single DestroyableObject left must be its
        // copy. No zone exists here to ask for it.
        var copy = Assert.Single(SceneObject.FindAll<DestroyableObject>());
        Assert.NotSame(piece, copy);
        Assert.True(_host.StepUntil(() => !copy.SceneObject.ActiveSelf, 600), "the copy never reached the vehicle");
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Two_collections_in_one_frame_register_two_copies()
    {
        Level();
        var piece = DebrisRig.Piece("Piece", new Vector3(6f, 0f, 0f));
        // The piece outlives the first call until the next step, so a second call in the same
        // frame still works and makes a copy of its own.
        piece.SetDestroyedState();
        piece.SetDestroyedState();
        _host.Step();
        Assert.Equal(2, _zone.Zone.Objects.Count);
        Assert.NotSame(_zone.Zone.Objects[0], _zone.Zone.Objects[1]);
    }

    /// <summary>
    /// The rows bracket the hiding limit: exactly 1.0 still hides at once, 1.2 starts a flight.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.2f, false)]
    public void A_piece_collected_within_one_unit_hides_in_the_same_frame_with_its_shrink_stopped(float distance, bool hidesAtOnce)
    {
        Level();
        var piece = DebrisRig.Piece("Piece", new Vector3(distance, 0f, 0f));
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(_zone.Zone);

        // Checked before any step, so a near piece must be hidden by the collecting call itself.
        Assert.Equal(!hidesAtOnce, copy.SceneObject.ActiveSelf);
        _host.Step();
        var scale = copy.Transform.LocalScale.X;
        if (hidesAtOnce)
        {
            // A scale of exactly 1 after a step shows that no shrink is running on the hidden
            // copy; a flying one has lost a little by then.
            Assert.Equal(1f, scale);
        }
        else
        {
            Assert.InRange(scale, 0.9f, 0.999f);
        }
    }

    [Fact]
    public void A_flying_piece_orbits_the_vehicle_while_it_closes_in_and_hides_within_one_unit()
    {
        Level();
        var piece = DebrisRig.Piece("Piece", new Vector3(0f, 0f, 5f));
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(_zone.Zone);
        _host.Step(30);

        // Half a second: 150 degrees of orbit, distance 5 · (1 − dt/2.5)^30.
        var p = copy.Transform.Position;
        // With frames of 1/60 s the pull keeps 1 − 1/150 of the distance each time, so 30 frames
        // leave about 4.09 of the 5 units.
        var expected = 5f * MathF.Pow(1f - (1f / 60f / 2.5f), 30);
        Assert.Equal(expected, p.Length(), 2);
        // The piece starts on the positive Z axis, where Atan2(X, Z) is 0, so the angle read here
        // is the orbit covered: 300 degrees per second for half a second.
        Assert.Equal(150f, MathF.Atan2(p.X, p.Z) * 180f / MathF.PI, 0);

        // About 2.5 · ln 5 = 4 seconds in all.
        Assert.True(_host.StepUntil(() => !copy.SceneObject.ActiveSelf, 300));
        Assert.InRange(_host.Engine.Time.GameTime, 3.8f, 4.4f);
        Assert.True(copy.Transform.Position.Length() <= 1f);

        // Snapping a hidden piece only moves it to the vehicle.
        _vehicle.Body.Transform.Position = new Vector3(3f, 0f, 3f);
        copy.StopAnimationRoutine();
        Assert.Equal(new Vector3(3f, 0f, 3f), copy.Transform.Position);
        Assert.False(copy.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(14f)]
    public void Regression_a_piece_collected_by_a_driving_roller_trailed_far_behind_it_instead_of_spiralling_in(float speed)
    {
        // Pulled a fraction of the way per frame towards where the roller is, it lagged by speed × 2.5 s: 20 units at 8.
        Level();
        var piece = DebrisRig.Piece("Piece", new Vector3(3f, 0f, 2f));
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(_zone.Zone);

        var farthest = 0f;
        var frames = 0;
        // The cap of 600 frames ends the loop when the copy does not arrive, leaving the assertion
        // below to report it.
        while (copy.SceneObject.ActiveSelf && frames < 600)
        {
            // The roller moves before the step, so the flight works with this frame's position.
            // Dividing by 60 turns units per second into units per frame.
            _vehicle.Body.Transform.Position += new Vector3(0f, 0f, speed / 60f);
            _host.Step();
            frames++;
            farthest = MathF.Max(farthest, Vector3.Distance(copy.Transform.Position, _vehicle.Body.Transform.Position));
        }

        // It closes in on the driving roller as on a standing one: about 2.5 · ln(3.6) = 3.2 seconds, never farther out.
        Assert.False(copy.SceneObject.ActiveSelf, "the piece never reached the roller");
        Assert.InRange(frames / 60f, 2.9f, 3.6f);
        // The start offset (3, 0, 2) has length √13, about 3.61; the distance may not exceed that
        // by more than rounding.
        Assert.True(farthest <= MathF.Sqrt(13f) + 0.01f, $"the piece swung out to {farthest}");
    }

    [Fact]
    public void A_flying_piece_at_the_root_follows_the_orbit_and_the_pull_exactly_as_the_transform_calls_give_them()
    {
        // Regression guard for the flight's single-write path: bit for bit what RotateAround and the pull write.
        Level();
        // An off-centre vehicle at another height, and below a tilted piece, expose a flight that
        // orbits the world origin or drops part of the rotation.
        _vehicle.Body.Transform.Position = new Vector3(1f, 0.5f, -2f);
        var piece = DebrisRig.Piece("Piece", new Vector3(7f, 1f, 9f));
        piece.Transform.Rotation = MathHelper.Euler(new Vector3(10f, 35f, -20f));
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(_zone.Zone);
        Assert.Null(copy.Transform.Parent);

        // The reference starts from the copy's pose before the first step and then receives the
        // same operations, so both accumulate the same rounding.
        var reference = SceneObject.CreateDetached("Reference").Transform;
        reference.SetPositionAndRotation(copy.Transform.Position, copy.Transform.Rotation);
        // From about 12.5 units out, 120 frames bring the copy to roughly 5.6, so the comparison
        // covers the full two seconds before hiding is near.
        for (var frame = 0; frame < 120 && copy.SceneObject.ActiveSelf; frame++)
        {
            _host.Step();
            if (!copy.SceneObject.ActiveSelf)
            {
                break;
            }

            var dt = _host.Engine.Time.DeltaTime;
            var target = _vehicle.Body.Transform.Position;
            // Order matters: orbit first, then pull from the rotated position. The equality below
            // is exact, so even a mathematically equal rearrangement can fail it.
            reference.RotateAround(target, Vector3.UnitY, 300f * dt);
            reference.Position += (target - reference.Position) * MathHelper.Clamp01(dt / 2.5f);
            Assert.Equal(reference.Position, copy.Transform.Position);
            Assert.Equal(reference.Rotation, copy.Transform.Rotation);
        }
    }
}
