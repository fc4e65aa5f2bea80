// The one seam scripts find the player's vehicle through: each vehicle type the kit builds is found by it and drives
// with its own handling and health, and the triggers that recognise the vehicle take any object that carries the seam.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

[Collection("ProcessStatics")]
public class PlayerVehicleSeamTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private LevelObjects _level = null!;

    public void Dispose() => _host.Dispose();

    public static TheoryData<RollerModel> Models => new(Enum.GetValues<RollerModel>());

    [Theory]
    [MemberData(nameof(Models))]
    public void The_seam_finds_each_vehicle_type_the_kit_builds_with_its_own_handling_and_health(RollerModel model)
    {
        var kit = Build(model);
        var factors = VehicleModels.Of(model);
        var vehicle = IPlayerVehicle.Find();

        Assert.NotNull(vehicle);
        Assert.Same(vehicle.SceneObject.GetComponent<Rigidbody>(), vehicle.Body);
        Assert.Same(kit.Transform, vehicle.Transform.Parent);
        Assert.Equal(kit.Health * factors.HealthFactor, vehicle.Health, 4);
        Assert.Equal(vehicle.Health, vehicle.StartHealth, 4);
        Assert.Equal(kit.MoveForce * factors.SpeedFactor, vehicle.MoveForce, 3);
        Assert.Equal(kit.RotationForce * factors.TurnFactor, vehicle.RotationForce, 4);

        // Full throttle and full steering, one physics step: the speed and yaw rate of this type, not of the roller.
        _level.Input.Input = new Vector2(1f, 1f);
        _host.Step(4);
        var velocity = vehicle.Body.Velocity;
        Assert.Equal(0.02f * vehicle.MoveForce, new Vector2(velocity.X, velocity.Z).Length(), 2);
        Assert.Equal(vehicle.RotationForce, vehicle.Body.AngularVelocity.Y, 4);
        Assert.Equal(new Vector2(1f, 1f), vehicle.Direction);

        // Hits reach it through the seam, and a booster switches the looks the seam names.
        vehicle.TakeDamage(2f);
        Assert.Equal(vehicle.StartHealth - 2f, vehicle.Health, 4);
        _level.Probe.Bus.Fire(new OnBoosterSignal { IsEnabled = true });
        Assert.True(vehicle.BoosterView.SceneObject.ActiveSelf);
        Assert.False(vehicle.NonBoosterView.SceneObject.ActiveSelf);
        Assert.Equal(vehicle.SceneObject.GetComponent<VehicleDirectionHandler>()!.SpeedBooster, vehicle.SpeedFactor);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_steam_roller_is_slower_tougher_and_sweeps_wider_than_the_roller()
    {
        var roller = Measure(RollerModel.Roller);
        var steam = Measure(RollerModel.Steamroller);

        Assert.True(steam.MoveForce < roller.MoveForce, $"speed {steam.MoveForce} against {roller.MoveForce}");
        Assert.True(steam.RotationForce < roller.RotationForce, $"turn {steam.RotationForce} against {roller.RotationForce}");
        Assert.True(steam.Health > roller.Health, $"health {steam.Health} against {roller.Health}");
        Assert.True(steam.Collector.X > roller.Collector.X, $"collector {steam.Collector.X} against {roller.Collector.X}");
        Assert.True(steam.Drum > roller.Drum, $"drum {steam.Drum} against {roller.Drum}");
    }

    // What the triggers recognise as the vehicle: a body that carries the seam, whichever component provides it.
    [Theory]
    [InlineData("roller", true)]
    [InlineData("steam roller", true)]
    [InlineData("a stand-in that is no direction handler", true)]
    [InlineData("a plain body", false)]
    public void The_triggers_take_a_body_that_carries_the_seam_for_the_vehicle_and_no_other(string carrier, bool isVehicle)
    {
        Rigidbody body = null!;
        WinZone counted = null!;
        WinZone finish = null!;
        DestroyShardfallOnEnter demolition = null!;
        _host.Load("level", scene =>
        {
            _level = LevelRig.System();
            new SceneObject("Camera").AddComponent<Camera>();
            body = carrier switch
            {
                "roller" => Kit(scene, RollerModel.Roller).GetComponentInChildren<Rigidbody>()!,
                "steam roller" => Kit(scene, RollerModel.Steamroller).GetComponentInChildren<Rigidbody>()!,
                "a plain body" => Crate(),
                _ => StandIn.Make(),
            };

            counted = new SceneObject("Gate").AddComponent<WinZone>();
            finish = new SceneObject("Gate 2").AddComponent<WinZone>();
            new SceneObject("Gate 3").AddComponent<WinZone>();
            // A trigger round the spot every body starts on: the physics reports the body entering it.
            var trigger = new SceneObject("Demolition Trigger");
            var volume = trigger.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(3f, 3f, 3f);
            demolition = trigger.AddComponent<DestroyShardfallOnEnter>();
            demolition.Target = new SceneObject("Nothing To Demolish").Transform;
        });
        _host.Step();

        counted.OnBodyEntered(body);
        _host.Step(3);

        Assert.Equal(isVehicle ? 1 : 0, WinZone._currentCount);
        Assert.Equal(!isVehicle, counted.SceneObject.ActiveSelf);
        Assert.Equal(!isVehicle, demolition.SceneObject.ActiveSelf);
        Assert.True(finish.SceneObject.ActiveSelf);
        Assert.Empty(_host.Errors);
    }

    private static Rigidbody Crate()
    {
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }

    private RollerKit Build(RollerModel model)
    {
        RollerKit kit = null!;
        _host.Load("level", scene =>
        {
            _level = LevelRig.System();
            new SceneObject("Camera").AddComponent<Camera>();
            kit = Kit(scene, model);
        });
        _host.Step();
        return kit;
    }

    private (float MoveForce, float RotationForce, float Health, Vector3 Collector, float Drum) Measure(RollerModel model)
    {
        Build(model);
        var vehicle = IPlayerVehicle.Find()!;
        var collector = vehicle.SceneObject.GetComponent<RollerUpgrades>()!.Collector.Size;
        var drum = vehicle.Transform.Find("Body")!.Find("Drum Pivot")!.Find("Drum")!.LocalScale.Y;
        return (vehicle.MoveForce, vehicle.RotationForce, vehicle.Health, collector, drum);
    }

    // The kit built as the loader builds it: on a detached object, fields first, then its children, then into the
    // scene, where the hooks of everything it built run.
    private static RollerKit Kit(Scene scene, RollerModel model)
    {
        var holder = SceneObject.CreateIn(null, "Player", ui: false);
        var kit = holder.AddComponent<RollerKit>();
        kit.Model = model;
        kit.Generate(new GeneratedChildren());
        SceneFileLoader.AddToScene(scene, [holder]);
        return kit;
    }

    // A vehicle that is no direction handler: the seam alone makes it the vehicle.
    private sealed class StandIn : Behaviour, IPlayerVehicle
    {
        private Transform _look = null!;

        public static Rigidbody Make()
        {
            var o = new SceneObject("Stand-in");
            var body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            o.AddComponent<BoxCollider>();
            o.AddComponent<StandIn>()._look = new SceneObject("Look").Transform;
            return body;
        }

        public Vector2 Direction => Vector2.Zero;

        public bool IsStop => false;

        public Rigidbody Body => SceneObject.GetComponent<Rigidbody>()!;

        public float Health { get; private set; } = 5f;

        public float StartHealth => 5f;

        public float MoveForce => 100f;

        public float RotationForce => 1f;

        public float SpeedFactor => 1f;

        public Transform BoosterView => _look;

        public Transform NonBoosterView => _look;

        public void SetStartHealth(float health) => Health = health;

        public void TakeDamage(float amount) => Health -= amount;
    }
}
