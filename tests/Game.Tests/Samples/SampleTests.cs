/*
 * Checks the template samples on scenes assembled in code, so each test controls exactly which
 * components are present. LoadMovers puts three differently wired movers in one scene, and the
 * movement theory holds keys for a second and expects the same displacement from each. The pool
 * test taps Space to take objects, lets them return by time and takes them again. The object pool
 * is static, so Dispose clears it and the class shares the serial collection with the other users
 * of such state.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Template.Samples.DI;
using Template.Samples.Pool;
using Template.Samples.Signals;
using Template.Scripts.DI;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Utils;

namespace Game.Tests.Samples;

// The template samples: injected and signalled movement from the keys, and the pool sample's reuse order.
[Collection("ProcessStatics")]
public class SampleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        Pool<PoolObjectMono>.ForceClearAll();
        _host.Dispose();
    }

    /// <summary>
    /// The objects are created inside the load callback, which has run by the time Load returns, so
    /// the null placeholders are filled before use. Two frames pass before the movers are handed
    /// out.
    /// </summary>
    private (SceneObject Injected, SceneObject Single, SceneObject Signalled) LoadMovers()
    {
        SceneObject injected = null!, single = null!, signalled = null!;
        _host.Load("samples", _ =>
        {
            var system = new SceneObject("System");
            system.AddComponent<MonoDI>();
            system.AddComponent<InputSystem>();
            system.AddComponent<WaitSystem>();
            injected = new SceneObject("Injected");
            injected.AddComponent<PlayerController>();
            single = new SceneObject("Single");
            single.AddComponent<PlayerSingle>();
            single.AddComponent<PlayerMoveController>();
            signalled = new SceneObject("Signalled");
            signalled.AddComponent<InputSignalSystem>();
            signalled.AddComponent<PlayerSignalController>();
        });
        _host.Step(2);
        return (injected, single, signalled);
    }

    /// <summary>
    /// Opposite keys cancel to 0. W with D gives a full unit on both axes: the diagonal is not
    /// shortened to length 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 1f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    public void Every_mover_goes_one_unit_per_second_per_held_key(Key[] keys, float dx, float dy)
    {
        var (injected, single, signalled) = LoadMovers();
        // Positions are copied before any key goes down, so they are the true starting points.
        var starts = new[] { injected, single, signalled }.Select(o => o.Transform.Position).ToArray();
        foreach (var k in keys)
        {
            _host.Engine.Input.SetKey(k, true);
        }

        _host.Step(60);
        var objects = new[] { injected, single, signalled };
        for (var i = 0; i < objects.Length; i++)
        {
            var moved = objects[i].Transform.Position - starts[i];
            // A frame moves a mover 1/60, about 0.017, so the tolerance of 0.05 allows for less
            // than three frames of difference.
            Assert.True(Vector3.Distance(new Vector3(dx, dy, 0f), moved) < 0.05f, $"{objects[i].Name} moved {moved}");
        }
    }

    [Fact]
    public void The_pool_sample_reuses_returned_objects_in_the_order_they_went_back()
    {
        PoolController controller = null!;
        _host.Load("pool", _ =>
        {
            var template = SceneObject.CreateDetached("Pooled");
            var pooled = template.AddComponent<PoolObjectMono>();
            controller = new SceneObject("Controller").AddComponent<PoolController>();
            // The prefab is set before the first tap, since the controller needs it to create an
            // object.
            controller.Prefab = pooled;
        });
        var firstRound = new List<PoolObjectMono>();
        for (var i = 0; i < 3; i++)
        {
            _host.Engine.Input.TapKey(Key.Space);
            _host.Step();
            firstRound.Add(controller.LastTaken!);
        }

        // Three different objects show that none came back during the three frames, so each tap
        // had to create one.
        Assert.Equal(3, firstRound.Distinct().Count());
        // Longer than the two-second return delay, so all three are back and inactive before the
        // second round.
        _host.StepSeconds(2.2f);
        Assert.All(firstRound, o => Assert.False(o.SceneObject.ActiveSelf));

        var secondRound = new List<PoolObjectMono>();
        for (var i = 0; i < 3; i++)
        {
            _host.Engine.Input.TapKey(Key.Space);
            _host.Step();
            secondRound.Add(controller.LastTaken!);
            Assert.True(controller.LastTaken!.SceneObject.ActiveSelf);
        }

        Assert.Equal(3, controller.Created);
        // If A, B, C are taken and go back in that order, the second round must give A, B, C
        // again. A pool that handed out the latest return first would give C, B, A. Created
        // staying at 3 shows that nothing new was made.
        Assert.Equal(firstRound, secondRound);
    }
}
