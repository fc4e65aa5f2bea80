/*
 * Exercises a bus created directly, without a scene or container. Subscribed callbacks append
 * their name and the signal's value to a shared list, and each test compares that list with the
 * exact expected order. The headless host is there to collect what the bus logs when a callback
 * fails.
 */
using Engine;
using Engine.Hosting;
using Template.Scripts.Signal;

namespace Game.Tests.Core;

// The signal bus: delivery order, copies, failures, skipped callbacks and changes to a list while it is fired.
public sealed class SignalBusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SignalBus _bus = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call returns a new delegate that equals no other, so tests about duplicates or removal
    /// keep one in a local and reuse it.
    /// </summary>
    private Action<Ping> Hear(string name) => ping => _heard.Add($"{name}{ping.Value}");

    /// <summary>
    /// A delegate to a static method has a null Target, which is what the "no target" case needs.
    /// </summary>
    private static void StaticCallback(Ping ping) => throw new InvalidOperationException("a callback without target ran");

    [Fact]
    public void Callbacks_run_in_subscription_order_before_fire_returns_duplicates_included()
    {
        var a = Hear("a");
        _bus.Sub(a).Sub(Hear("b")).Sub(a);

        _bus.Fire(new Ping { Value = 1 }).Fire(new Ping { Value = 2 });

        Assert.Equal(["a1", "b1", "a1", "a2", "b2", "a2"], _heard);
    }

    [Fact]
    public void Each_callback_gets_its_own_copy_of_the_signal()
    {
        _bus.Sub<Ping>(ping =>
        {
            // Ping is a struct, so this changes only the local copy; the second callback must
            // still see 3.
            ping.Value = 99;
            _heard.Add($"first{ping.Value}");
        });
        _bus.Sub(Hear("second"));

        _bus.Fire(new Ping { Value = 3 });

        Assert.Equal(["first99", "second3"], _heard);
    }

    [Fact]
    public void A_failing_callback_logs_its_stack_trace_and_the_later_ones_still_run()
    {
        _bus.Sub(Hear("a")).Sub<Ping>(_ => throw new InvalidOperationException("boom")).Sub(Hear("c"));

        _bus.Fire(new Ping());

        Assert.Equal(["a0", "c0"], _heard);
        var error = Assert.Single(_host.Errors);
        Assert.Contains(nameof(A_failing_callback_logs_its_stack_trace_and_the_later_ones_still_run), error);
    }

    public static TheoryData<string> SkippedCallbacks => ["empty", "no target", "destroyed component"];

    [Theory]
    [MemberData(nameof(SkippedCallbacks))]
    public void Callbacks_that_must_not_run_are_skipped(string kind)
    {
        Action<Ping>? skipped = kind switch
        {
            "empty" => null,
            "no target" => StaticCallback,
            _ => DestroyedListener(),
        };

        _bus.Sub(Hear("a")).Sub(skipped!).Sub(Hear("c"));
        _bus.Fire(new Ping());

        Assert.Equal(["a0", "c0"], _heard);
        Assert.Empty(_host.Errors);
    }

    private static Action<Ping> DestroyedListener()
    {
        var listener = new SceneObject("Gone").AddComponent<ThrowingListener>();
        EngineObject.DestroyImmediate(listener.SceneObject);
        // The delegate is made after the destruction and its target is not null, so the bus can
        // skip it only by checking the destroyed state.
        return listener.OnPing;
    }

    [Fact]
    public void Firing_an_unused_type_leaves_an_empty_list_and_clear_reaches_nobody_after()
    {
        // CountOf tells a type never used (-1) from one with an empty list (0); firing alone
        // creates the list.
        Assert.Equal(-1, _bus.CountOf<Ping>());
        _bus.Fire(new Ping());
        Assert.Equal(0, _bus.CountOf<Ping>());

        _bus.Sub(Hear("a"));
        _bus.Clear();
        _bus.Fire(new Ping());
        Assert.Empty(_heard);

        _bus.Sub(Hear("b")).Fire(new Ping());
        Assert.Equal(["b0"], _heard);
    }

    [Fact]
    public void UnSub_takes_out_the_first_equal_callback_only()
    {
        var a = Hear("a");
        _bus.Sub(a).Sub(Hear("b")).Sub(a);

        // The list a, b, a becomes b, a. Removing the last match would give a0, b0, and removing
        // both only b0.
        _bus.UnSub(a).Fire(new Ping());

        Assert.Equal(["b0", "a0"], _heard);
    }

    [Fact]
    public void Changes_to_a_list_while_it_is_fired_take_effect_for_the_rest_of_that_walk_or_the_next_firing()
    {
        var late = Hear("late");
        var c = Hear("c");
        _bus.Sub<Ping>(ping =>
        {
            _heard.Add($"a{ping.Value}");
            // Only value 1 changes the list and fires again, so the nested firing of 2 does not
            // recurse.
            if (ping.Value == 1)
            {
                _bus.Sub(late).UnSub(c);
                _bus.Fire(new Ping { Value = 2 });
            }
        });
        _bus.Sub(Hear("b")).Sub(c);

        _bus.Fire(new Ping { Value = 1 });
        // The nested firing walks the changed list: a2, b2, late2. The outer walk then goes on
        // with b1, without c, which was removed, and without late, which was added after that walk
        // began.
        Assert.Equal(["a1", "a2", "b2", "late2", "b1"], _heard);

        _heard.Clear();
        _bus.Fire(new Ping { Value = 3 });
        Assert.Equal(["a3", "b3", "late3"], _heard);
    }

    [Fact]
    public void Clear_inside_a_callback_stops_the_walk_in_progress()
    {
        _bus.Sub<Ping>(_ => _bus.Clear()).Sub(Hear("b"));

        _bus.Fire(new Ping());
        _bus.Fire(new Ping());

        Assert.Empty(_heard);
    }

    private sealed class ThrowingListener : Behaviour
    {
        public void OnPing(Ping ping) => throw new InvalidOperationException("a destroyed component was called");
    }
}
