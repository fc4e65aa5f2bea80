using Engine.Hosting;

namespace Engine.Tests.Core;

// Authored event hook calls: each call reaches the component it names on its own object, whatever was bound before.
public sealed class EventHookCallTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EventHookCallTests()
    {
        _host.Load("Hooks", _ => { });
    }

    public void Dispose() => _host.Dispose();

    // Hits are a property, not an authored field, so that a copy starts from none.
    private sealed class Counter : Behaviour
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;

        public void Other() => Hits += 100;
    }

    private sealed class OtherCounter : Behaviour
    {
        public int Hits { get; private set; }

        public void Hit() => Hits += 10;
    }

    private sealed class Relay : Behaviour
    {
        public EventHook Hook = new();
    }

    private static (SceneObject Obj, Relay Relay, Counter Counter) Piece(string name, string method, string type = nameof(Counter))
    {
        var obj = new SceneObject(name);
        var relay = obj.AddComponent<Relay>();
        var counter = obj.AddComponent<Counter>();
        obj.AddComponent<OtherCounter>();
        relay.Hook.Calls.Add(new EventHookCall { Target = obj, ComponentType = type, Method = method });
        return (obj, relay, counter);
    }

    // Fault guarded: calls bound through one shared invoker per type and method reach the first component bound, the
    // template instead of its copy, or the method of another type or name; also when their invokers were made ahead
    // (as scene loading and level building do), before any call was invoked.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_call_reaches_the_named_method_of_its_own_object_for_templates_and_copies_bound_in_any_order(bool templateFirst, bool preparedAhead)
    {
        var template = Piece("Template", nameof(Counter.Hit));
        var other = Piece("Other", nameof(Counter.Other));
        var byType = Piece("ByType", nameof(OtherCounter.Hit), nameof(OtherCounter));
        if (preparedAhead)
        {
            // In the order that would bind the wrong one if preparing bound: the other type's method of the same name first.
            EventHook.Prepare(byType.Relay.Hook.Calls[0]);
            EventHook.Prepare(other.Relay.Hook.Calls[0]);
            EventHook.Prepare(template.Relay.Hook.Calls[0]);
        }

        if (templateFirst)
        {
            template.Relay.Hook.Invoke();
        }

        var copyObject = ObjectCloner.Instantiate(template.Obj, null, null, null);
        var copy = copyObject.GetComponent<Relay>()!;
        copy.Hook.Invoke();
        copy.Hook.Invoke();
        template.Relay.Hook.Invoke();
        other.Relay.Hook.Invoke();
        byType.Relay.Hook.Invoke();

        Assert.Equal(templateFirst ? 2 : 1, template.Counter.Hits);
        Assert.Equal(2, copyObject.GetComponent<Counter>()!.Hits);
        Assert.Equal(100, other.Counter.Hits);
        Assert.Equal(0, byType.Counter.Hits);
        Assert.Equal(10, byType.Obj.GetComponent<OtherCounter>()!.Hits);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_call_to_a_missing_method_is_reported_at_each_invocation_and_the_other_calls_still_run()
    {
        var piece = Piece("Piece", "Missing");

        // Made ahead, a missing method is left for the invocation to report.
        EventHook.Prepare(piece.Relay.Hook.Calls[0]);
        piece.Relay.Hook.AddCall(piece.Counter, nameof(Counter.Hit));

        piece.Relay.Hook.Invoke();
        piece.Relay.Hook.Invoke();

        Assert.Equal(2, piece.Counter.Hits);
        Assert.Equal(2, _host.Errors.Count(e => e.Contains("'Missing'", StringComparison.Ordinal)));
    }
}
