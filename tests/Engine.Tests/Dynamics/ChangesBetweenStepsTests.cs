// What game code changes between steps reaches the simulation in the next step, whatever is asleep or resting.
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

public sealed class ChangesBetweenStepsTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("a static wall moved")]
    [InlineData("a child collider of a body moved")]
    [InlineData("a sleeping body moved")]
    [InlineData("a sleeping body's collider grown")]
    public void A_change_made_by_code_is_in_the_simulation_after_the_next_step(string change)
    {
        PhysicsScene.Ground();
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 0.5f));
        var crate = PhysicsScene.Box("Crate", new Vector3(-6f, 0.5f, 0f), Vector3.One, body: true);
        var arm = new SceneObject("Arm");
        // The arm sits at the crate's centre, inside its box, so it does not affect how the crate
        // rests until a case moves it.
        arm.Transform.SetParent(crate.Transform, false);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = crate.GetComponent<Rigidbody>()!;
        // A short rest time lets the crate fall asleep quickly. Each case then starts from a
        // sleeping body, the state in which a change could go unnoticed.
        body.FirstRestSeconds = 0.05f;
        Assert.True(_scene.Host.StepUntil(() => body.IsSleeping, 300), "the crate never fell asleep");

        switch (change)
        {
            case "a static wall moved":
                wall.Transform.Position = new Vector3(0f, 1f, 4f);
                _scene.Step();
                Assert.True(_scene.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 20f), "the ray missed the wall");
                // The wall is 0.5 thick, so with its centre at z = 4 the near face is at 3.75. At
                // its old place the distance would be 9.75.
                Assert.Equal(3.75f, hit.Distance, 3);
                break;
            case "a child collider of a body moved":
                arm.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
                _scene.Step();
                var (min, max) = arm.GetComponent<BoxCollider>()!.Bounds;
                // The middle of the bounds is the collider's centre, compared with the crate's own
                // Z so that only the local offset of 3 counts.
                Assert.Equal(3f, ((min + max) / 2f).Z - crate.Transform.Position.Z, 2);
                break;
            case "a sleeping body moved":
                crate.Transform.Position = new Vector3(-6f, 3f, 0f);
                _scene.Step(10);
                Assert.False(body.IsSleeping);
                // Ten steps of free fall cover about 0.2 m, so a woken crate is near 2.8. The
                // upper bound of 2.9 rejects one left hanging at 3.
                Assert.InRange(crate.Transform.Position.Y, 0.5f, 2.9f);
                break;
            default:
                // Twice as tall, it stands on its grown collider (a collider's values are read between steps).
                crate.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 1f);
                // One second gives the crate time to be pushed up and settle with its centre at
                // half of the new height, 1.
                _scene.Step(50);
                Assert.Equal(1f, crate.Transform.Position.Y, 1);
                break;
        }
    }
}
