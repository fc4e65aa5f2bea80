/*
 * Checks how forces, torques, drag, constraints and mass change the velocity of a single body.
 * Floating makes a unit cube without gravity or angular drag, so what is applied to it is not
 * mixed with a fall or a slowing spin. A test queues a force or torque between steps, runs one
 * step of 0.02 seconds and reads the velocity, which makes the expected values simple products of
 * amount, time and mass or inertia.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// One physics step of each force and torque mode gives the velocity change the mode promises, in that very step.
public class ForceModeTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)] // F·dt/m
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)] // a·dt
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)] // J/m
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void A_force_acts_in_the_coming_step(ForceMode mode, float mass, float amount, float expectedSpeed)
    {
        var body = Floating(mass);
        _scene.Step();
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        _scene.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        // A second step with nothing added must leave the speed alone: a force acts for one step
        // and is then used up.
        _scene.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    /// <summary>
    /// For the Force case, 10 × 0.02 s is an angular impulse of 0.2, and dividing by the inertia
    /// 1/6 gives 1.2 rad/s.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)] // α·dt, whatever the inertia
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Impulse, 1f, 6f)] // a unit cube of mass 1 has inertia 1/6 about each axis
    [InlineData(ForceMode.Force, 10f, 1.2f)]
    public void A_torque_acts_in_the_coming_step(ForceMode mode, float amount, float expectedSpin)
    {
        var body = Floating(1f);
        _scene.Step();
        body.AddTorque(new Vector3(0f, amount, 0f), mode);
        _scene.Step();
        Assert.Equal(expectedSpin, body.AngularVelocity.Y, 2);
    }

    [Fact]
    public void A_relative_torque_turns_about_the_body_own_axis_and_frozen_axes_stay_still()
    {
        var body = Floating(1f);
        body.Transform.Rotation = MathHelper.Euler(0f, 90f, 0f);
        _scene.Step();
        body.AddRelativeTorque(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange);
        _scene.Step();
        // The body's right axis points along world −Z after a quarter turn.
        Assert.Equal(-5f, body.AngularVelocity.Z, 3);

        body.AngularVelocity = Vector3.Zero;
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        // Both axes get the same push, but only X is frozen, so Y must still reach 4 while X stays
        // at 0.
        body.AddForce(new Vector3(4f, 4f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
        _scene.Step();
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(4f, body.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void A_mass_changed_at_run_time_scales_later_impulses()
    {
        var body = Floating(1f);
        _scene.Step(3);
        body.Mass = 4f;
        body.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        // At mass 4 the cube's inertia is 4/6, so this impulse gives 1 rad/s, and the push of 8
        // gives 8 / 4 = 2 m/s. With the old mass the results would be 4 and 8.
        body.AddTorque(new Vector3(0f, 4f / 6f, 0f), ForceMode.Impulse);
        _scene.Step();
        Assert.Equal(2f, body.Velocity.X, 3);
        Assert.Equal(1f, body.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Drag_per_second_does_not_depend_on_the_step_length()
    {
        var body = Floating(1f);
        body.Drag = 1f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        _scene.Host.StepSeconds(1f);
        // Drag of 1 per second decays the speed exponentially: 10 × e^-1 is about 3.68 after one
        // second, however many steps that second is cut into.
        Assert.Equal(10f * MathF.Exp(-1f), body.Velocity.X, 1);
    }

    /// <summary>
    /// The crate starts at y = 10 with nothing else in the scene, so no contact disturbs the
    /// velocities.
    /// </summary>
    private static Rigidbody Floating(float mass)
    {
        var body = PhysicsScene.Box("Body", new Vector3(0f, 10f, 0f), Vector3.One, body: true, mass: mass).GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.AngularDrag = 0f;
        return body;
    }
}
