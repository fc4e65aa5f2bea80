// Damaging walls (the speed threshold, who is hurt) and obstacles' looks under boosters and after demolition.
using System.Numerics;
using _Project.Scripts;
using Engine;
using Game.Tests.LevelFlow;
using Game.Tests.Zones;

namespace Game.Tests.Obstacles;

/// <summary>
/// The tests build small scenes in a HeadlessHost and let it step so that components can set
/// themselves up. xUnit creates a new instance for each case, so no scene carries over from one row
/// to the next.
/// </summary>
public class WallAndObstacleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Counts the damage it takes.</summary>
    private sealed class DamageProbe : Behaviour, IDamageable
    {
        public List<float> Taken { get; } = new();

        public void TakeDamage(float amount) => Taken.Add(amount);
    }

    /// <summary>
    /// The threshold is inclusive, and the damage does not grow with speed: 0.49 gives nothing,
    /// while 0.5 and 3 both give a single hit of 2. The last row has no IDamageable on the car, and
    /// the hit must then pass without an exception.
    /// </summary>
    [Theory]
    [InlineData(0.49f, true, new float[0])]
    [InlineData(0.5f, true, new[] { 2f })]
    [InlineData(3f, true, new[] { 2f })]
    [InlineData(3f, false, new float[0])]
    public void A_wall_hurts_a_damageable_body_only_from_half_a_unit_per_second(float speed, bool damageable, float[] expected)
    {
        DamagebleWall wall = null!;
        Collider bumper = null!;
        DamageProbe? probe = null;
        _host.Load("level", _ =>
        {
            var walls = new SceneObject("Walls");
            // The wall object gets only a collider here. The DamagebleWall looked up after the
            // step is there because of the DamagebleHandler on the parent.
            DebrisRig.Child(walls, "Wall", Vector3.Zero).AddComponent<BoxCollider>();
            walls.AddComponent<DamagebleHandler>();

            var car = new SceneObject("Car");
            // The car rests ten units away without gravity, so the only hits are the direct OnHit
            // calls below.
            car.Transform.Position = new Vector3(0f, 0f, 10f);
            car.AddComponent<Rigidbody>().UseGravity = false;
            // Bumper and Health are siblings under the car's body, so the wall has to find the
            // damageable through the rigid body and not on the collider's own object.
            bumper = DebrisRig.Child(car, "Bumper", Vector3.Zero).AddComponent<BoxCollider>();
            if (damageable)
            {
                probe = DebrisRig.Child(car, "Health", Vector3.Zero).AddComponent<DamageProbe>();
            }
        });
        _host.Step();
        wall = SceneObject.FindFirst<DamagebleWall>()!;

        // Driven directly with what a collision names: the body and its velocity as it hit; static geometry names none.
        wall.OnHit(bumper.AttachedRigidbody, new Vector3(0f, 0f, -speed));
        wall.OnHit(null, new Vector3(0f, 0f, -speed));
        // With no probe in the scene the expected list is empty as well, hence the fallback to an
        // empty array.
        Assert.Equal(expected, probe?.Taken.ToArray() ?? []);
        Assert.Single(wall.SceneObject.GetComponents<DamagebleWall>());
    }

    [Fact]
    public void A_fast_vehicle_driving_into_a_wall_loses_health()
    {
        VehicleObjects vehicle = null!;
        LevelObjects level = null!;
        _host.Load("level", _ =>
        {
            var rig = DebrisRig.Level();
            level = rig.Level;
            vehicle = rig.Vehicle;
            // The body must be dynamic for the collision to act on it, and without gravity it
            // cannot drop before it reaches the wall, whose near face is at z = 2.5 (centre 3,
            // half thickness 0.5).
            vehicle.Body.IsKinematic = false;
            vehicle.Body.UseGravity = false;
            vehicle.Body.SceneObject.AddComponent<BoxCollider>();
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 3f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 1f);
            wall.AddComponent<DamagebleWall>();
        });
        level.Input.Input = new Vector2(0f, 1f);
        _host.StepSeconds(1f);
        Assert.True(vehicle.Handler.Health < 10f, $"health {vehicle.Handler.Health}");
    }

    /// <summary>
    /// In the fourth row the first signal shows the booster look, demolition follows at index 0,
    /// and the later false is ignored, so the look stays true. The fifth row is the mirror case.
    /// </summary>
    public static TheoryData<bool[], int, bool> Looks => new()
    {
        // Booster signals fired, index after which the obstacle is demolished (−1: never), booster look at the end.
        { [], -1, false },
        { [true], -1, true },
        { [true, false], -1, false },
        { [true, false], 0, true },
        { [false, true], 0, false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void An_obstacle_follows_the_booster_until_it_is_demolished_and_then_keeps_its_look(bool[] signals, int demolishedAfter, bool boosterLook)
    {
        Obstacle obstacle = null!;
        SceneObject booster = null!;
        SceneObject normal = null!;
        SignalProbe probe = null!;
        _host.Load("level", _ =>
        {
            probe = LevelRig.System().Probe;
            var o = new SceneObject("Obstacle");
            booster = DebrisRig.Child(o, "Booster", Vector3.Zero);
            normal = DebrisRig.Child(o, "Normal", Vector3.Zero);
            // The children start in the opposite state to the one asserted after the step, which
            // proves that the obstacle sets the look itself before any signal.
            normal.SetActive(false);
            obstacle = o.AddComponent<Obstacle>().Set("_booster", booster.Transform).Set("_nonBooster", normal.Transform);
        });
        _host.Step();
        Assert.False(booster.ActiveSelf);
        Assert.True(normal.ActiveSelf);

        for (var i = 0; i < signals.Length; i++)
        {
            probe.Bus.Fire(new OnBoosterSignal { IsEnabled = signals[i] });
            // Demolition comes after the signal of the same index, so that signal still counts and
            // only later ones are ignored.
            if (i == demolishedAfter)
            {
                obstacle.OnDemolish();
            }
        }

        Assert.Equal(boosterLook, booster.ActiveSelf);
        Assert.Equal(!boosterLook, normal.ActiveSelf);
    }
}
