/*
 * Sets a ball and a pill over one slab, runs a frame and expects both collider types to give the
 * same answer for each row. The casts go through the engine's physics here, so the shapes' own
 * colliders are in the scene along with the ground.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using MKitUtils.ExtensionMethods;

namespace Game.Tests.Util;

// The grounding test of sphere and capsule colliders against real physics ground: its own body is ignored.
public class GroundingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0.5f, 45f, true)] // resting on flat ground
    [InlineData(0f, 1.5f, 45f, false)] // a metre above it
    [InlineData(50f, 0.5f, 45f, false)] // ground steeper than the limit
    public void A_sphere_is_grounded_only_on_ground_close_below_it_and_flat_enough(float groundTilt, float height, float limit, bool expected)
    {
        SphereCollider sphere = null!;
        CapsuleCollider capsule = null!;
        _host.Load("ground", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.EulerAngles = new Vector3(0f, 0f, groundTilt);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);

            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0f, height, 0f);
            // Kinematic, so gravity does not move the body during the step and the row's height
            // still holds at the check.
            ball.AddComponent<Rigidbody>().IsKinematic = true;
            sphere = ball.AddComponent<SphereCollider>();

            var pill = new SceneObject("Pill");
            // Three units along the slope from the ball, so both keep the same clearance from the
            // surface: (3, 1) on flat ground at height 0.5, about (1.93, 3.30) at 50 degrees.
            pill.Transform.Position = new Vector3(3f * MathF.Cos(groundTilt * MathHelper.Deg2Rad), height + 0.5f + 3f * MathF.Sin(groundTilt * MathHelper.Deg2Rad), 0f);
            pill.AddComponent<Rigidbody>().IsKinematic = true;
            capsule = pill.AddComponent<CapsuleCollider>();
        });
        _host.Step();
        Assert.Equal(expected, sphere.IsGrounded(limit));
        Assert.Equal(expected, capsule.IsGrounded(limit));
    }
}
