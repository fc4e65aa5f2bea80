// Loading, copying and hook binding make no call stubs through reflection: a Windows compatibility layer stops the process when the collector frees one.
using System.Diagnostics.Tracing;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class EmittedStubsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EmittedStubsTests()
    {
        _host.Load("Stubs", _ => { });
    }

    public void Dispose() => _host.Dispose();

    // Types of this test alone, so that no other test has made their stubs already.
    public enum StubKind
    {
        A,
        B,
    }

    public sealed class StubProbe : Behaviour
    {
        public List<StubKind> Kinds = new();

        public EventHook Hook = new();

        public void Ping()
        {
        }

        public void Pong()
        {
        }
    }

    [Fact]
    public void Lists_and_hook_invokers_are_made_without_reflections_emitted_call_stubs()
    {
        // Regression: --validate and --format-scenes of the Windows build stopped under wine with "Internal CLR error
        // (0x80131506) at System.Reflection.Emit.DynamicResolver+DestroyScout.Finalize()": a list's constructor called
        // through reflection, and a generic method invoked through it, got emitted stubs, which the runtime frees
        // when the collector takes them.
        using var stubs = new StubListener();
        var assets = new AssetRegistry(Path.GetTempPath(), new TypeCatalog(typeof(StubProbe).Assembly));
        var loader = new SceneFileLoader(assets);
        for (var i = 0; i < 3; i++)
        {
            var problems = new List<SceneProblem>();
            var roots = loader.LoadDetachedFromText("""{ "objects": [{ "name": "P", "components": [{ "type": "StubProbe", "fields": { "Kinds": ["A", "B"] } }] }] }""", "s.json", problems);
            Assert.Empty(problems);
            var probe = roots[0].GetComponent<StubProbe>()!;
            probe.Hook.AddCall(probe, nameof(StubProbe.Ping));
            probe.Hook.AddCall(probe, nameof(StubProbe.Pong));
            var copy = EngineObject.Instantiate(new SceneObject("Template").AddComponent<StubProbe>().SceneObject);
            copy.GetComponent<StubProbe>()!.Kinds.Add(StubKind.B);
            EngineObject.Instantiate(copy);
        }

        Assert.Empty(stubs.Made());
    }

    /// <summary>The runtime's reports of dynamic methods compiled while it listens: reflection's call stubs are named "InvokeStub_".</summary>
    private sealed class StubListener : EventListener
    {
        private const EventKeywords Jit = (EventKeywords)0x10;
        private readonly List<string> _names = new();

        public List<string> Made()
        {
            // The runtime hands its events over from a thread of its own, a moment later.
            Thread.Sleep(1500);
            lock (_names)
            {
                return _names.FindAll(n => n.StartsWith("InvokeStub_List`1..ctor", StringComparison.Ordinal) || n.StartsWith("InvokeStub_EventHook.", StringComparison.Ordinal));
            }
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, Jit);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || eventData.Payload is null || eventData.PayloadNames is null)
            {
                return;
            }

            var name = eventData.Payload[eventData.PayloadNames.IndexOf("MethodName")] as string ?? string.Empty;
            lock (_names)
            {
                _names.Add(name);
            }
        }
    }
}
