// Damaging walls (the speed threshold, who is hurt) and obstacles' looks under boosters and after demolition.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Demolition;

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
            DebrisRig.Child(walls, "Wall", Vector3.Zero).AddComponent<BoxCollider>();
            walls.AddComponent<DamagebleHandler>();

            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0f, 0f, 10f);
            car.AddComponent<Rigidbody>().UseGravity = false;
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
        Assert.Equal(expected, probe?.Taken.ToArray() ?? []);
        Assert.Single(wall.SceneObject.GetComponents<DamagebleWall>());
    }

    public static TheoryData<Vector3, float[]> HitsWithTheSink => new()
    {
        // The vehicle's velocity as it touches the wall: over the ground, plus the constant sink of one unit per second.
        { new Vector3(0f, -1f, -0.49f), [] },
        { new Vector3(0.3f, -1f, -0.3f), [] },
        { new Vector3(0f, -1f, 0f), [] },
        { new Vector3(0f, -1f, -0.5f), [2f] },
        { new Vector3(-4f, -1f, 3f), [2f] },
    };

    // Regression: the speed compared with the threshold included the sink, so it never fell below 0.5 and every touch hurt.
    [Theory]
    [MemberData(nameof(HitsWithTheSink))]
    public void A_touch_slower_than_half_a_unit_per_second_does_no_harm_although_the_vehicle_always_sinks(Vector3 velocity, float[] expected)
    {
        DamagebleWall wall = null!;
        Rigidbody body = null!;
        DamageProbe probe = null!;
        _host.Load("level", _ =>
        {
            var wallObject = new SceneObject("Wall");
            wallObject.AddComponent<BoxCollider>();
            wall = wallObject.AddComponent<DamagebleWall>();
            var car = new SceneObject("Car");
            body = car.AddComponent<Rigidbody>();
            probe = car.AddComponent<DamageProbe>();
        });
        _host.Step();

        wall.OnHit(body, velocity);
        Assert.Equal(expected, probe.Taken.ToArray());
    }

    public static TheoryData<string, Vector2> GentleContacts => new()
    {
        // How the roller meets the wall just ahead of it; throttle as a share of the speed at full throttle.
        { "creeping into it at a quarter unit per second", new Vector2(0f, 0.25f) },
        { "turning in place against it", new Vector2(1f, 0f) },
    };

    // Regression: creeping along a wall at 0.25 u/s cost 6 of 10 health in 4 s, turning in place against it cost 2.
    [Theory]
    [MemberData(nameof(GentleContacts))]
    public void A_vehicle_pressing_gently_against_a_wall_keeps_its_health(string contact, Vector2 input)
    {
        VehicleObjects vehicle = null!;
        LevelObjects level = null!;
        _host.Load("level", _ =>
        {
            var rig = DebrisRig.Level();
            level = rig.Level;
            vehicle = rig.Vehicle;
            vehicle.Body.IsKinematic = false;
            vehicle.Body.SceneObject.AddComponent<BoxCollider>();
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 1.1f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 1f);
            wall.AddComponent<DamagebleHandler>();
        });
        _host.Step();

        // Throttle y gives y × step × move force units per second.
        var moveForce = (float)AuthoredFields.Find(typeof(VehicleDirectionHandler), "_moveForce")!.GetValue(vehicle.Handler)!;
        level.Input.Input = new Vector2(input.X, input.Y / (_host.Engine.Time.FixedDeltaTime * moveForce));
        _host.StepSeconds(4f);
        Assert.True(vehicle.Handler.Health == 10f, $"{contact}: health {vehicle.Handler.Health}");
        Assert.True(vehicle.Body.Position.Z < 0.4f, $"{contact}: the roller pushed into the wall to z {vehicle.Body.Position.Z}");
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
            normal.SetActive(false);
            obstacle = o.AddComponent<Obstacle>().Wire(booster.Transform, normal.Transform);
        });
        _host.Step();
        Assert.False(booster.ActiveSelf);
        Assert.True(normal.ActiveSelf);

        for (var i = 0; i < signals.Length; i++)
        {
            probe.Bus.Fire(new OnBoosterSignal { IsEnabled = signals[i] });
            if (i == demolishedAfter)
            {
                obstacle.OnDemolish();
            }
        }

        Assert.Equal(boosterLook, booster.ActiveSelf);
        Assert.Equal(!boosterLook, normal.ActiveSelf);
    }
}
