/*
 * Checks that trigger entry and exit are each reported once, to both parties, however the overlap
 * begins or ends. The tests put a ContactRecorder on the objects involved, bring about an overlap
 * by falling, by a kinematic move or by placement, and compare the whole log in order. Because
 * full logs are compared, a repeated or missing event fails the test as surely as a wrong one.
 * Events arrive during steps, so every change is followed by at least one step before the log is
 * read.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Our trigger wiring over the library: entry and exit for both parties, kinematic and sleeping bodies, removal.
public class TriggerEventTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_falling_body_enters_and_leaves_a_static_trigger_and_both_parties_hear_it()
    {
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        // The collider sits on a child: the body's object hears the events too.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 8f, 0f);
        var ballBody = ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<ContactRecorder>();
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(ball.Transform, false);
        shell.AddComponent<SphereCollider>().Radius = 0.25f;
        var shellLog = shell.AddComponent<ContactRecorder>();

        // The zone spans heights 4.5 to 5.5, so at a height below 2 the shell of radius 0.25 is
        // well clear of it.
        _scene.Host.StepUntil(() => ball.Transform.Position.Y < 2f, 200);

        // The zone hears the name of the collider's object, Shell, and not that of the body's
        // object, Ball.
        Assert.Equal(["enter:Shell", "exit:Shell"], zoneLog.Seen);
        Assert.Equal(["enter:Zone", "exit:Zone"], ballLog.Seen);
        Assert.Equal(["enter:Zone", "exit:Zone"], shellLog.Seen);
        Assert.False(ballBody.IsSleeping);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_static_trigger_is_reported()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var mover = PhysicsScene.Box("Mover", new Vector3(10f, 0f, 0f), Vector3.One, body: true);
        mover.GetComponent<Rigidbody>()!.IsKinematic = true;
        var moverLog = mover.AddComponent<ContactRecorder>();
        // At X = 10 the mover is far from the zone's edge at 1, so these steps must log nothing.
        _scene.Step(3);
        Assert.Empty(zoneLog.Seen);

        // The target puts the mover between 0 and 1 in X, wholly within the zone.
        mover.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0.5f, 0f, 0f));
        _scene.Step(2);
        Assert.Equal(["enter:Mover"], zoneLog.Seen);
        Assert.Equal(["enter:Zone"], moverLog.Seen);

        mover.GetComponent<Rigidbody>()!.MovePosition(new Vector3(10f, 0f, 0f));
        _scene.Step(2);
        Assert.Equal(["enter:Mover", "exit:Mover"], zoneLog.Seen);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside_until_its_collider_is_disabled()
    {
        PhysicsScene.Ground();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.6f, 0f), Vector3.One, body: true);

        Assert.True(_scene.Host.StepUntil(() => crate.GetComponent<Rigidbody>()!.IsSleeping, 1500), "the crate never slept");
        // A sleeping body must not be taken for one that left: twenty more steps may add neither
        // an exit nor a second entry.
        _scene.Step(20);
        Assert.Equal(["enter:Crate"], zoneLog.Seen);

        // The crate is still asleep, so the exit has to come from the removal of its collider and
        // not from movement.
        crate.GetComponent<BoxCollider>()!.Enabled = false;
        _scene.Step();
        Assert.Equal(["enter:Crate", "exit:Crate"], zoneLog.Seen);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable trigger")]
    [InlineData("toggle")]
    public void Removing_one_party_ends_the_pair_for_the_party_that_stays(string how)
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One, body: true);
        // There is no ground here; without gravity the crate stays at the zone's centre, and any
        // exit comes from the removal under test.
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        var crateLog = crate.AddComponent<ContactRecorder>();
        _scene.Step();
        Assert.Equal(["enter:Crate"], zoneLog.Seen);

        switch (how)
        {
            case "destroy":
                EngineObject.Destroy(crate);
                _scene.Step(2);
                Assert.Equal(["enter:Crate", "exit:Crate"], zoneLog.Seen);
                break;
            case "deactivate":
                crate.SetActive(false);
                _scene.Step(2);
                Assert.Equal(["enter:Crate", "exit:Crate"], zoneLog.Seen);
                // The return counts as a new overlap and is logged as a second entry, though the
                // crate never moved.
                crate.SetActive(true);
                _scene.Step(2);
                Assert.Equal(["enter:Crate", "exit:Crate", "enter:Crate"], zoneLog.Seen);
                break;
            case "toggle":
                // Both changes happen between two steps, so the overlap looks unbroken from one
                // step to the next; the pair must still end and begin again.
                crate.GetComponent<BoxCollider>()!.Enabled = false;
                crate.GetComponent<BoxCollider>()!.Enabled = true;
                _scene.Step(2);
                Assert.Equal(["enter:Crate", "exit:Crate", "enter:Crate"], zoneLog.Seen);
                break;
            // This is the "disable trigger" case. The crate is the party that stays, so the exit
            // is expected in its log, while the zone's own log keeps just the entry.
            default:
                zone.GetComponent<BoxCollider>()!.Enabled = false;
                _scene.Step(2);
                Assert.Equal(["enter:Crate"], zoneLog.Seen);
                Assert.Equal(["enter:Zone", "exit:Zone"], crateLog.Seen);
                break;
        }
    }
}
