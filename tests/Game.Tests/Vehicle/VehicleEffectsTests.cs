// Wheel drive, direct drive, roller scrolling, driving particles and the engine sound: how each follows the driving input.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

/// <summary>
/// Checks the components that turn driving input into visible or audible effects: wheel torque and
/// steering, direct body motion, texture scrolling, engine pitch and dust. Most tests put a
/// DirectionStub on a bare car beside the component under test, set its values and step the host.
/// The scrolling and engine tests use the full vehicle from LevelRig instead. Each test loads its
/// own level before stepping, and results are compared after a known number of frames because
/// several effects build up frame by frame.
/// </summary>
public class VehicleEffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A driving input set by the test.</summary>
    private sealed class DirectionStub : Behaviour, IDirection
    {
        public Vector2 Direction { get; set; }

        public bool IsStop { get; set; }
    }

    /// <summary>
    /// Steering scales to 30 degrees and throttle to a torque of 999, so 0.5 gives 15 degrees or
    /// 499.5. The sign of the throttle carries over, which makes -1 drive backwards.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, -30f, 499.5f)]
    [InlineData(0f, 0.5f, 0f, 499.5f)]
    [InlineData(1f, -1f, 30f, -999f)]
    [InlineData(0.5f, 0f, 15f, 0f)]
    public void The_wheel_drive_steers_the_front_wheels_and_drives_all_four_from_the_input(float steer, float throttle, float angle, float torque)
    {
        DirectionStub input = null!;
        var wheels = new List<WheelCollider>();
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var car = new SceneObject("Car");
            // A kinematic body is not pushed by forces, so the car stays put while its wheels are
            // read.
            car.AddComponent<Rigidbody>().IsKinematic = true;
            input = car.AddComponent<DirectionStub>();
            var drive = car.AddComponent<VehicleMovement>();
            drive.Config = new VehicleConfig();
            // The names select the drive's fields, and their order fixes the order of the wheels
            // list: the two front wheels come first, as the steering check expects.
            foreach (var name in new[] { "_frontLeft", "_frontRight", "_backLeft", "_backRight" })
            {
                var wheel = DebrisRig.Child(car, name, Vector3.Zero).AddComponent<WheelCollider>();
                wheels.Add(wheel);
                drive.Set(name, wheel);
            }
        });
        input.Direction = new Vector2(steer, throttle);
        _host.Step(2);

        Assert.All(wheels, w => Assert.Equal(torque, w.MotorTorque, 3));
        Assert.Equal([angle, angle, 0f, 0f], wheels.Select(w => MathF.Round(w.SteerAngle, 3)));

        // A stopped vehicle leaves the wheels as they are.
        input.IsStop = true;
        // The input is cleared together with the stop, so in the rows with throttle an unchanged
        // torque proves that the drive ignored the new input.
        input.Direction = Vector2.Zero;
        _host.Step();
        Assert.All(wheels, w => Assert.Equal(torque, w.MotorTorque, 3));
    }

    [Fact]
    public void The_direct_drive_halves_the_motion_every_frame_of_a_stop_and_otherwise_adds_speed_and_spin()
    {
        DirectionStub input = null!;
        Rigidbody body = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var car = new SceneObject("Car");
            body = car.AddComponent<Rigidbody>();
            // Gravity and angular drag are off so that only the drive changes the motion and the
            // halved values can be compared exactly.
            body.UseGravity = false;
            body.AngularDrag = 0f;
            input = car.AddComponent<DirectionStub>();
            car.AddComponent<VehicleMovementV2>();
        });
        _host.Step();
        input.IsStop = true;
        body.Velocity = new Vector3(8f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 4f, 0f);
        // Three frames halve three times: 8, 4, 2, 1 for the speed and 4, 2, 1, 0.5 for the spin.
        _host.Step(3);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), body.AngularVelocity);

        input.IsStop = false;
        input.Direction = new Vector2(1f, 1f);
        // Motion is reset so that the next frame shows just what one frame of driving adds: 0.5
        // along the forward axis and close to 0.5 of yaw.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        _host.Step();
        // Along the body's own forward axis, which the spin of the stop frames has turned a little.
        Assert.True(Vector3.Distance(body.Transform.Forward * 0.5f, body.Velocity) < 1e-3f, $"velocity {body.Velocity}");
        Assert.InRange(body.AngularVelocity.Y, 0.49f, 0.5f);
        // The drive also writes a log line with a value of 0.5 in it, and this check depends on
        // that line.
        Assert.Contains(_host.Infos, line => line.Contains("0.5", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rate per second is the steer, negated on the left side, minus a tenth of the forward
    /// speed. A left roller with steer -1 scrolls at +1, and a speed of 2 gives -0.2 on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f, 1f)]
    [InlineData(false, 1f, 0f, -1f)]
    [InlineData(false, -1f, 0f, 1f)]
    [InlineData(true, 0f, 2f, -0.2f)]
    [InlineData(false, 0f, -2f, 0.2f)]
    public void A_roller_scrolls_with_steering_by_side_and_against_forward_speed(bool isRight, float steer, float forwardSpeed, float perSecond)
    {
        var material = new Material("Roller");
        LevelObjects level = null!;
        Rigidbody mover = null!;
        _host.Load("level", _ =>
        {
            level = LevelRig.System();
            var vehicle = LevelRig.Vehicle();
            vehicle.Body.IsKinematic = true;
            // The speed comes from a separate body because the vehicle's own handler writes its
            // body's velocity at each physics step and would overwrite the value under test.
            var moving = new SceneObject("Mover");
            mover = moving.AddComponent<Rigidbody>();
            mover.UseGravity = false;
            var roller = vehicle.Body.SceneObject.AddComponent<RolldersUV>();
            roller.Rigidbody = mover;
            roller.Material = material;
            roller.IsRight = isRight;
        });
        level.Input.Input = new Vector2(steer, 0f);
        mover.Velocity = new Vector3(0f, 0f, forwardSpeed);
        _host.Step(2);
        // Scrolling accumulates in the material, so the offset is read after two frames and only
        // the change over the next 30 frames, half a second, is compared.
        var before = material.MainTextureOffset;
        _host.Step(30);

        var change = material.MainTextureOffset - before;
        Assert.Equal(perSecond * 0.5f, change.X, 3);
        Assert.Equal(0f, change.Y);
    }

    [Fact]
    public void The_car_controller_sets_the_centre_of_mass_and_eases_the_engine_pitch_down()
    {
        VehicleObjects vehicle = null!;
        CarController car = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            vehicle = LevelRig.Vehicle();
            vehicle.Body.SceneObject.AddComponent<BoxCollider>();
            // The tilt part's local position is expected back as the centre of mass, so it gets a
            // value that is easy to tell from a default.
            vehicle.TiltPart.LocalPosition = new Vector3(0f, -0.4f, 0.2f);
            car = DebrisRig.AddCarController(vehicle);
            car.minPitch = 0.5f;
        });
        _host.Step();
        Assert.Equal(new Vector3(0f, -0.4f, 0.2f), vehicle.Body.CenterOfMass);
        var first = car.audioSourceCar.Pitch;
        // The pitch starts at 1 and closes 1.5 / 60 of its gap to the minimum per frame: 0.5 + 0.5
        // * 0.975 = 0.9875 after the first.
        Assert.Equal(0.5f + (0.5f * (1f - (1.5f / 60f))), first, 4);

        _host.StepSeconds(5f);
        // Easing approaches the minimum without jumping to it. After 300 more frames the gap is
        // about 0.5 * 0.975^300, roughly 0.0003, well inside the range.
        Assert.InRange(car.audioSourceCar.Pitch, 0.5f, 0.51f);
    }

    /// <summary>
    /// The size of the throttle decides, not its sign, so reversing at -0.5 raises dust too. The
    /// limit itself, 0.01, still counts as driving.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(-0.005f, false)]
    [InlineData(0.01f, true)]
    [InlineData(-0.5f, true)]
    public void Driving_particles_play_from_a_throttle_of_0_01_and_stop_below_it(float throttle, bool playing)
    {
        DirectionStub input = null!;
        ParticleSystem dust = null!, child = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var car = new SceneObject("Car");
            input = car.AddComponent<DirectionStub>();
            var emitter = car.AddComponent<EmitParticles>();
            dust = DebrisRig.Child(car, "Dust", Vector3.Zero).AddComponent<ParticleSystem>();
            child = DebrisRig.Child(dust.SceneObject, "Sparks", Vector3.Zero).AddComponent<ParticleSystem>();
            // Only the parent system is registered; the child must start and stop along with it.
            emitter._particle.Add(dust);
        });
        // Full throttle comes first so that the particles are known to play; otherwise a system
        // that never started would pass the rows that expect a stop.
        input.Direction = new Vector2(0f, 1f);
        _host.Step(2);
        Assert.True(dust.IsPlaying && child.IsPlaying);

        input.Direction = new Vector2(0f, throttle);
        _host.Step();
        Assert.Equal(playing, dust.IsPlaying);
        Assert.Equal(playing, child.IsPlaying);
    }

    [Fact]
    public void Regression_a_standing_roller_stopped_its_driving_particles_again_every_frame()
    {
        // A stopped system never counted as paused, so every standing frame stopped it (and gathered its children) anew.
        DirectionStub input = null!;
        ParticleSystem dust = null!, child = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var car = new SceneObject("Car");
            input = car.AddComponent<DirectionStub>();
            var emitter = car.AddComponent<EmitParticles>();
            dust = DebrisRig.Child(car, "Dust", Vector3.Zero).AddComponent<ParticleSystem>();
            child = DebrisRig.Child(dust.SceneObject, "Sparks", Vector3.Zero).AddComponent<ParticleSystem>();
            emitter._particle.Add(dust);
        });
        input.Direction = new Vector2(0f, 1f);
        _host.Step(10);

        input.Direction = Vector2.Zero;
        _host.Step(60);
        // Sixty standing frames must add up to a single stop for parent and child, so the count
        // catches repeats that the playing state alone would hide.
        Assert.Equal((1, 1), (dust.StopCount, child.StopCount));
        Assert.True(dust.IsStopped());

        // Driving again plays them; the next stand stops them once more, and only once.
        input.Direction = new Vector2(0f, 1f);
        // Waits for emission to resume, up to 120 frames, since the second stop can only be
        // counted once the system is running again.
        _host.StepUntil(() => dust.IsEmitting, 120);
        Assert.True(dust.IsEmitting && child.IsEmitting);
        input.Direction = Vector2.Zero;
        _host.Step(60);
        Assert.Equal((2, 2), (dust.StopCount, child.StopCount));
    }
}
