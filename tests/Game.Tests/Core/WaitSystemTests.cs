/*
 * Schedules callbacks on a WaitSystem in a one-object scene and steps the host to see when, or
 * whether, they fire. The constructor loads the scene and runs one frame, so each test starts with
 * a live component. Callbacks record their names in a list, and failures are read from the host's
 * error list.
 */
using Engine;
using Engine.Hosting;
using Template.Scripts.RuntimeUtils;

namespace Game.Tests.Core;

// Deferred calls: when they fire under the time scale, which callbacks are dropped, failures, and stopping.
public sealed class WaitSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly WaitSystem _wait;
    private readonly List<string> _fired = new();

    public WaitSystemTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the component passes through
        // this local.
        WaitSystem wait = null!;
        _host.Load("Wait", _ => wait = new SceneObject("System").AddComponent<WaitSystem>());
        _host.Step();
        _wait = wait;
    }

    public void Dispose() => _host.Dispose();

    private Action Record(string name) => () => _fired.Add(name);

    private static void FreeFunction() => throw new InvalidOperationException("a callback without target ran");

    /// <summary>
    /// The host runs 60 frames a second here: 0.1 s is 6 frames and 0.5 s is 30. For 6, nothing may
    /// fire in the first 5 frames, and exactly one call must come in the next 2. Zero and negative
    /// delays still wait for a frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    public void A_timed_wait_fires_on_the_first_frame_after_its_delay_and_never_inside_the_call(float seconds, int frames)
    {
        _wait.WaitRoutine(seconds, Record("timed"));
        Assert.Empty(_fired);

        _host.Step(frames - 1);
        Assert.Empty(_fired);
        _host.Step(2);
        Assert.Equal(["timed"], _fired);
    }

    [Fact]
    public void At_time_scale_zero_timed_waits_hold_while_frame_waits_fire()
    {
        Time.TimeScale = 0f;
        _wait.WaitRoutine(0.1f, Record("timed"));
        _wait.WaitFrameRoutine(Record("frame"));

        _host.Step();
        Assert.Equal(["frame"], _fired);
        // 120 frames at scale zero add no scaled time, so the 0.1 s wait is still whole when the
        // scale returns to 1; 0.15 s then covers it.
        _host.Step(120);
        Assert.Equal(["frame"], _fired);

        Time.TimeScale = 1f;
        _host.StepSeconds(0.15f);
        Assert.Equal(["frame", "timed"], _fired);
    }

    [Fact]
    public void A_failing_callback_logs_only_its_stack_trace_and_other_waits_still_fire()
    {
        _wait.WaitRoutine(0.05f, ThrowingCallback);
        _wait.WaitRoutine(0.1f, Record("second"));
        _wait.WaitRoutine(0.1f, Record("second"));

        _host.StepSeconds(0.12f);

        Assert.Equal(["second", "second"], _fired);
        var error = Assert.Single(_host.Errors);
        Assert.Contains(nameof(ThrowingCallback), error);
        // The log holds the stack trace, which names the method, but not the exception's message.
        Assert.DoesNotContain("secret message", error);
    }

    /// <summary>
    /// Must stay an instance method: a static one would have no target and be dropped without the
    /// error the test expects.
    /// </summary>
    private void ThrowingCallback() => throw new InvalidOperationException("secret message");

    [Fact]
    public void A_callback_without_target_is_dropped_silently()
    {
        _wait.WaitRoutine(0f, FreeFunction);
        _wait.WaitFrameRoutine(FreeFunction);

        _host.Step(3);

        Assert.Empty(_host.Errors);
    }

    public static TheoryData<string> Stops => ["handle", "destroy object", "deactivate object"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_wait_never_calls_back(string how)
    {
        var handle = _wait.WaitRoutine(0.1f, Record("timed"));
        _wait.WaitFrameRoutine(Record("frame"));

        switch (how)
        {
            case "handle":
                handle.Stop();
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(_wait.SceneObject);
                break;
            default:
                _wait.SceneObject.SetActive(false);
                break;
        }

        _host.StepSeconds(0.5f);

        // Stopping the handle ends only its own wait, so the frame wait still fires. Destroying or
        // deactivating the object ends both.
        Assert.Equal(how == "handle" ? ["frame"] : [], _fired);
    }

    /// <summary>
    /// Unlike the signal bus, the wait system does not check whether the callback's component was
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_callback_of_a_destroyed_component_still_runs()
    {
        var target = new SceneObject("Target").AddComponent<Counter>();
        _wait.WaitFrameRoutine(target.Count);
        EngineObject.DestroyImmediate(target.SceneObject);

        _host.Step();

        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void An_empty_callback_is_refused_at_the_call()
    {
        // The exception must come from the call itself; no frame is stepped.
        Assert.Throws<ArgumentNullException>(() => _wait.WaitRoutine(1f, null!));
        Assert.Throws<ArgumentNullException>(() => _wait.WaitFrameRoutine(null!));
    }

    private sealed class Counter : Behaviour
    {
        public int Calls { get; private set; }

        public void Count() => Calls++;
    }
}
