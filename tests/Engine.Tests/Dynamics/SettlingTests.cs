// A body's own time at rest before it first sleeps: our hand-over of it to the library and back, not the library's solver.
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

public class SettlingTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // Three blocks stacked with a small gap between them, as a level's building stacks its floors.
    private static List<Rigidbody> Stack(float x, float firstRest)
    {
        var blocks = new List<Rigidbody>();
        for (var i = 0; i < 3; i++)
        {
            var body = PhysicsScene.Box($"Block {x} {i}", new Vector3(x, 0.5f + (i * 1.01f), 0f), Vector3.One, body: true).GetComponent<Rigidbody>()!;
            body.FirstRestSeconds = firstRest;
            blocks.Add(body);
        }

        return blocks;
    }

    [Fact]
    public void A_stack_with_a_short_first_rest_sleeps_within_a_few_steps_and_still_falls_when_its_bottom_block_is_knocked_away()
    {
        // Regression: a level's stacked blocks stayed awake for the library's usual second at the start, so every block
        // of every building was simulated at rest for the level's first fifty steps.
        PhysicsScene.Ground();
        var quick = Stack(0f, 0.1f);
        var usual = Stack(10f, -1f);

        Assert.True(_scene.Host.StepUntil(() => quick.TrueForAll(b => b.IsSleeping), 30), "the stack with a short first rest did not sleep within 30 steps");
        Assert.All(usual, b => Assert.False(b.IsSleeping));

        // Asleep, the stack still knows what rests on what: the blocks above fall when the bottom one goes.
        var top = quick[2].Transform.Position.Y;
        quick[0].Velocity = new Vector3(25f, 0f, 0f);
        _scene.Step(60);
        Assert.True(quick[2].Transform.Position.Y < top - 0.5f, $"the top block stayed up at {quick[2].Transform.Position.Y} after the bottom block was knocked away");
    }

    [Fact]
    public void After_its_first_sleep_a_body_rests_the_usual_second_before_it_sleeps_again()
    {
        PhysicsScene.Ground();
        var block = Stack(0f, 0.1f)[0];
        Assert.True(_scene.Host.StepUntil(() => block.IsSleeping, 30));

        block.WakeUp();
        _scene.Step(25);
        Assert.False(block.IsSleeping);
        Assert.True(_scene.Host.StepUntil(() => block.IsSleeping, 100));
    }
}
