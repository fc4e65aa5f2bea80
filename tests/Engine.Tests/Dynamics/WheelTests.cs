/*
 * Drives one 1500-unit vehicle through settling, driving, steering and braking on four ray-cast
 * wheels. The phases run in order on the same car and each starts from the state the last one
 * left, so changing a step count or a torque affects all later checks. Poses taken at rest and
 * after braking serve as references for the drift checks.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Ray-cast wheels at the 0.02 s step: a heavy vehicle settles on its springs, drives, brakes and steers.
public class WheelTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_heavy_four_wheeled_vehicle_rests_drives_and_turns_without_flying_apart()
    {
        PhysicsScene.Ground();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 0.6f, 4f), body: true, mass: 1500f);
        var wheels = new List<WheelCollider>();
        // Pairs of X and Z offsets; positive Z is the front. The mount height of -0.3 below is the
        // underside of the 0.6 high body.
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var w = new SceneObject("Wheel");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.4f;
            wheel.SuspensionDistance = 0.3f;
            wheels.Add(wheel);
        }

        _scene.Step(150);
        var body = car.GetComponent<Rigidbody>()!;
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        var rest = car.Transform.Position;
        Assert.InRange(rest.Y, 0.6f, 1.3f);
        _scene.Step(20);
        // Less than 0.005 of drift over 20 steps, or 0.4 s, shows that the springs neither creep
        // nor oscillate.
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.005f, $"resting vehicle moved from {rest} to {car.Transform.Position}");
        var restHeight = rest.Y;

        foreach (var w in wheels)
        {
            w.MotorTorque = 300f;
        }

        _scene.Step(100);
        Assert.True(car.Transform.Position.Z > 3f, $"vehicle should drive forward, at {car.Transform.Position}");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.2f);
        Assert.True(car.Transform.Up.Y > 0.95f, "the vehicle stays upright");

        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            // The wheels at Z = 1.5 turn and the rear pair stays straight, which makes the car yaw
            // rather than slide sideways.
            w.SteerAngle = w.Transform.LocalPosition.Z > 0f ? 25f : 0f;
        }

        _scene.Step(50);
        Assert.True(body.AngularVelocity.Y > 0.05f, $"steering right turns towards +X (positive yaw), spin {body.AngularVelocity}");

        foreach (var w in wheels)
        {
            w.BrakeTorque = 20000f;
            w.SteerAngle = 0f;
        }

        _scene.Step(150);
        var braked = car.Transform.Position;
        _scene.Step(10);
        Assert.True(Vector3.Distance(braked, car.Transform.Position) < 0.01f, $"braked vehicle still moves from {braked} to {car.Transform.Position}");
        // The height must return to within 0.1 of the first rest, so a car that tipped or was
        // thrown up by braking fails.
        Assert.InRange(car.Transform.Position.Y, restHeight - 0.1f, restHeight + 0.1f);
    }
}
