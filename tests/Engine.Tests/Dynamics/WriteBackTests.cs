// Our hand-back of body poses after each step (only awake bodies are visited), not the library's sleeping rules.
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

public sealed class WriteBackTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Vector3 LibraryPosition(Rigidbody rb) => rb.State.Body!.Position.ToN() - Vector3.Transform(rb.State.ComOffset, rb.State.Body.Orientation.ToN());

    private Rigidbody Drop(string name, Vector3 at)
    {
        var box = PhysicsScene.Box(name, at, Vector3.One, body: true);
        return box.GetComponent<Rigidbody>()!;
    }

    [Fact]
    public void A_body_hands_its_pose_over_when_it_falls_asleep_when_it_is_woken_and_after_it_leaves_and_comes_back()
    {
        PhysicsScene.Ground();
        var resting = Drop("Resting", new Vector3(0f, 0.6f, 0f));
        resting.FirstRestSeconds = 0.05f;
        Assert.True(_scene.Host.StepUntil(() => resting.IsSleeping, 200), "the box never fell asleep");
        Assert.Equal(LibraryPosition(resting), resting.Transform.Position);

        // A box dropped on the sleeping one wakes it: the lower box moves again and its transform follows.
        var falling = Drop("Falling", new Vector3(0.3f, 4f, 0f));
        var before = resting.Transform.Position;
        Assert.True(_scene.Host.StepUntil(() => !resting.IsSleeping && resting.Transform.Position != before, 200), "the lower box was never moved");
        _scene.Step(2);
        Assert.Equal(LibraryPosition(resting), resting.Transform.Position);
        Assert.Equal(LibraryPosition(falling), falling.Transform.Position);

        // Taken out while awake and brought back: it is followed again from its first step back.
        falling.SceneObject.SetActive(false);
        _scene.Step();
        falling.Transform.Position = new Vector3(5f, 3f, 0f);
        falling.SceneObject.SetActive(true);
        _scene.Step(5);
        Assert.True(falling.Transform.Position.Y < 3f, $"the box brought back did not fall: {falling.Transform.Position}");
        Assert.Equal(LibraryPosition(falling), falling.Transform.Position);
    }

    [Fact]
    public void A_body_under_another_moving_body_keeps_the_pose_its_own_body_has()
    {
        PhysicsScene.Ground();
        var parent = Drop("Parent", new Vector3(0f, 3f, 0f));
        var child = Drop("Child", new Vector3(3f, 3f, 0f));
        child.SceneObject.Transform.SetParent(parent.Transform, true);
        parent.Velocity = new Vector3(2f, 0f, 0f);
        for (var i = 0; i < 40; i++)
        {
            _scene.Step();
            // Through the parent's matrix the pose comes back within rounding; a child written before its parent's
            // move would be off by that move.
            var off = Vector3.Distance(LibraryPosition(child), child.Transform.Position);
            Assert.True(off < 1e-4f, $"step {i}: the child's transform is {off} away from its body");
        }
    }
}
