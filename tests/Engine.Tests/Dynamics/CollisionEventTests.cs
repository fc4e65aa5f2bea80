/*
 * Checks the collision entries that ContactRecorder components log when bodies touch: the other
 * collider, the impulse and the relative velocity. The tests drop or slide crates on a ground,
 * step the scene until contact, and compare the logs of both sides. They also cover how often an
 * entry is reported, which objects of a compound body receive it, and whether the order repeats
 * between runs.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Our collision-entry wiring: who hears it, the impulse summed over the substeps, relative velocity, stable order.
public class CollisionEventTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(25f)]
    public void The_entry_impulse_matches_mass_times_the_change_of_velocity(float mass)
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, body: true, mass: mass);
        var crateLog = crate.AddComponent<ContactRecorder>();
        var body = crate.GetComponent<Rigidbody>()!;

        var before = body.Velocity;
        // Steps one at a time so that before holds the velocity just ahead of the step in which
        // the entry arrives, and body.Velocity afterwards is the one just behind it.
        while (crateLog.Hits.Count == 0)
        {
            before = body.Velocity;
            _scene.Step();
            // Ends the loop with a failure if no contact ever comes, instead of running forever.
            Assert.True(_scene.Host.Engine.Time.FrameCount < 200, "the crate never landed");
        }

        var after = body.Velocity;
        var gravityShare = _scene.World.Gravity * 0.02f;
        // Gravity also changes the velocity during the step, so its share is taken out and only
        // the contact's part remains. Falling at 7 m/s and stopping dead, a crate of mass 25
        // receives about 25 × 7 = 175 plus a small gravity term.
        var expected = mass * (after - before - gravityShare);
        var (other, impulse, relative) = crateLog.Hits[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), other);
        Assert.True(impulse.Y > 0f, $"the ground pushes the crate up, got {impulse}");
        // The tolerance is 5 percent of the expected impulse plus a small constant, so it grows
        // with the mass.
        Assert.True(Vector3.Distance(expected, impulse) < 0.05f * expected.Length() + 1e-3f, $"expected {expected}, got {impulse}");
        Assert.True(relative.Y > 1f, $"the ground approaches the falling crate from below, got {relative}");

        var (groundOther, groundImpulse, groundRelative) = groundLog.Hits[0];
        Assert.Same(crate.GetComponent<BoxCollider>(), groundOther);
        // Both sides describe the same contact, so the ground's impulse and relative velocity are
        // the crate's with the sign turned.
        Assert.Equal(-impulse, groundImpulse);
        Assert.Equal(-relative, groundRelative);

        _scene.Step(30);
        // The crate rests on the ground for 30 more steps, and continued contact must not count as
        // another entry.
        Assert.Single(crateLog.Hits);
    }

    [Fact]
    public void A_body_kept_upright_through_its_rotation_every_step_keeps_its_contact()
    {
        PhysicsScene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.6f, 0f), Vector3.One, body: true);
        var body = crate.GetComponent<Rigidbody>()!;
        var log = crate.AddComponent<ContactRecorder>();
        var yaw = 0f;
        for (var i = 0; i < 60; i++)
        {
            yaw += 1f;
            // Writing the rotation every step must not be treated as leaving and touching again,
            // which would log a new entry each time. The downward velocity keeps the crate pressed
            // to the ground.
            body.Rotation = MathHelper.Euler(0f, yaw, 0f);
            body.Velocity = new Vector3(0.5f, -1f, 0f);
            _scene.Step();
        }

        Assert.Equal(["hit:Ground"], log.Seen);
        // Without friction the crate would cover 0.5 m/s × 1.2 s = 0.6 m; the bound leaves room
        // for friction slowing it.
        Assert.True(crate.Transform.Position.X > 0.2f, $"the crate slides along, at {crate.Transform.Position}");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_compound_body_hears_entries_on_its_own_object_and_on_the_child_that_touched()
    {
        PhysicsScene.Ground();
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0f, 2f, 0f);
        // The cart has no collider of its own, so its contacts come only through the wheel's
        // sphere.
        cart.AddComponent<Rigidbody>();
        var cartLog = cart.AddComponent<ContactRecorder>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var wheelLog = wheel.AddComponent<ContactRecorder>();

        _scene.Host.StepUntil(() => cartLog.Seen.Count > 0, 200);

        Assert.Equal(["hit:Ground"], cartLog.Seen);
        Assert.Equal(["hit:Ground"], wheelLog.Seen);
        Assert.Same(cart.GetComponent<Rigidbody>(), wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Entries_of_one_step_arrive_in_the_same_order_in_every_run()
    {
        // Each run owns a fresh scene, so the two results can differ only if the order itself is
        // not repeatable.
        static string Run()
        {
            using var scene = new PhysicsScene();
            var log = PhysicsScene.Ground().AddComponent<ContactRecorder>();
            for (var i = 0; i < 6; i++)
            {
                // Centres 1.5 apart leave gaps of 0.5 between the unit crates, and equal heights
                // make them land in the same step.
                PhysicsScene.Box("Crate" + i, new Vector3(i * 1.5f - 4f, 1f, 0f), Vector3.One, body: true);
            }

            scene.Step(60);
            return string.Join(",", log.Seen);
        }

        var first = Run();
        Assert.Equal("hit:Crate0,hit:Crate1,hit:Crate2,hit:Crate3,hit:Crate4,hit:Crate5", first);
        Assert.Equal(first, Run());
    }
}
