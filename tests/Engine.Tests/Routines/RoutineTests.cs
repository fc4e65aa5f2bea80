/*
 * Checks the life of routines started on a `RoutineHost`, whose `Steps` list records how far each
 * one got. The constructor builds a parent and a child object and puts the owner on the child, so
 * a routine can also be stopped through its owner's parent. Starting a routine runs it up to its
 * first yield at once, and each `Step` resumes it. The tests therefore compare the exact entries
 * after a known number of frames, along with `IsRunning` and the engine's count of running
 * routines.
 */
using Engine.Hosting;
using Engine.Routines;
using Engine.Tests.Core;

namespace Engine.Tests.Routines;

// Routines: who owns them, what stops them, nesting, and game time against real time.
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private RoutineHost _owner = null!;

    public RoutineTests()
    {
        _host.Load("Routines", _ =>
        {
            var parent = new SceneObject("Parent");
            var child = new SceneObject("Child");
            child.Transform.SetParent(parent.Transform);
            _owner = child.AddComponent<RoutineHost>();
        });
        // One frame passes before any test starts a routine, so the step counts in the tests begin
        // from a settled scene.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Stops =>
    [
        "handle", "name", "all", "destroy component now", "destroy object at end of frame", "deactivate object", "deactivate parent",
    ];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_routine_stops_with_its_handle_its_name_or_its_owner(string how)
    {
        // The name case also starts its routine by name; the others hand over an enumerator.
        var routine = how == "name" ? _owner.StartRoutine(nameof(RoutineHost.Ticker)) : _owner.StartRoutine(_owner.Ticker());
        _host.Step(2);
        // Two frames give three entries, because `tick0` is written during the start itself.
        Assert.Equal(["tick0", "tick1", "tick2"], _owner.Steps);

        switch (how)
        {
            case "handle": _owner.StopRoutine(routine); break;
            case "name": _owner.StopRoutine(nameof(RoutineHost.Ticker)); break;
            case "all": _owner.StopAllRoutines(); break;
            case "destroy component now": EngineObject.DestroyImmediate(_owner); break;
            case "destroy object at end of frame": EngineObject.Destroy(_owner.SceneObject); break;
            case "deactivate object": _owner.SceneObject.SetActive(false); break;
            // The owner's own object stays active here; it becomes inactive only through its
            // parent.
            default: _owner.Transform.Parent!.SceneObject.SetActive(false); break;
        }

        // These frames would expose a routine that goes on ticking, and they let the deferred
        // destruction take effect.
        _host.Step(3);

        // Deferred destruction lets the routine run once more in the frame of the request.
        var expected = how == "destroy object at end of frame" ? ["tick0", "tick1", "tick2", "tick3"] : new[] { "tick0", "tick1", "tick2" };
        Assert.Equal(expected, _owner.Steps);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, _host.Engine.RunningRoutineCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Stopping_one_of_several_routines_of_an_owner_leaves_the_others_and_stopping_all_ends_them_all(int stopped)
    {
        // The owner's running routines are linked to one another: stopping the first, a middle or the last one must
        // keep the rest reachable for a stop by name and for stopping all.
        var routines = new[]
        {
            _owner.StartRoutine(_owner.WaitThen(new WaitSeconds(100f), "a")),
            _owner.StartRoutine(nameof(RoutineHost.Ticker)),
            _owner.StartRoutine(_owner.WaitThen(new WaitSeconds(100f), "c")),
        };
        _owner.StopRoutine(routines[stopped]);
        for (var i = 0; i < routines.Length; i++)
        {
            Assert.Equal(i != stopped, routines[i].IsRunning);
        }

        _owner.StopRoutine(nameof(RoutineHost.Ticker));
        Assert.False(routines[1].IsRunning);
        // If the ticker was the one stopped first, stopping it by name finds nothing more to end
        // and both waiters remain. Otherwise one waiter and the ticker are gone, which leaves 1.
        Assert.Equal(stopped == 1 ? 2 : 1, routines.Count(r => r.IsRunning));

        _owner.StopAllRoutines();
        _host.Step();
        Assert.All(routines, r => Assert.False(r.IsRunning));
        Assert.Equal(0, _host.Engine.RunningRoutineCount);

        // The owner starts afresh after all that.
        var again = _owner.StartRoutine(_owner.Ticker());
        _owner.StopAllRoutines();
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Regression_deactivating_an_object_disables_its_behaviours()
    {
        var recorder = new SceneObject("Lamp").AddComponent<HookRecorder>();
        _host.Step();

        recorder.SceneObject.SetActive(false);

        Assert.False(recorder.IsActiveAndEnabled);
        // The disable hook must run inside `SetActive`, since no frame has passed yet.
        Assert.Equal("Lamp.disable", recorder.Journal[^1]);
        _host.Step();
        // Skipping up to the disable entry ignores the frames recorded while the lamp was active;
        // only later ones count as failures.
        Assert.DoesNotContain("Lamp.frame", recorder.Journal.SkipWhile(h => h != "Lamp.disable"));
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_stops_with_it()
    {
        var outer = _owner.StartRoutine(_owner.Outer());
        Assert.Equal(["outer-begin", "inner-1"], _owner.Steps);

        // The first frame writes `inner-2`. In the second, the inner enumerator ends and the outer
        // one goes on in the same frame, so nesting costs no extra frame.
        _host.Step(2);
        Assert.Equal(["outer-begin", "inner-1", "inner-2", "outer-end"], _owner.Steps);
        Assert.False(outer.IsRunning);

        _owner.Steps.Clear();
        outer = _owner.StartRoutine(_owner.Outer());
        // The stop comes while the outer routine is waiting inside the inner one, so neither
        // `inner-2` nor `outer-end` may follow.
        _owner.StopRoutine(outer);
        _host.Step(3);
        Assert.Equal(["outer-begin", "inner-1"], _owner.Steps);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_once_that_one_has_ended()
    {
        // Unlike nesting, the inner routine here runs on its own and the second one waits on its
        // handle. The waiter still resumes in the frame in which the inner one ends.
        var inner = _owner.StartRoutine(_owner.Inner());
        _owner.StartRoutine(_owner.WaitThen(inner, "after-inner"));

        _host.Step();
        Assert.Equal(["inner-1", "inner-2"], _owner.Steps);
        _host.Step();
        Assert.Equal(["inner-1", "inner-2", "after-inner"], _owner.Steps);
    }

    [Fact]
    public void At_time_scale_zero_game_time_waits_hold_and_real_time_waits_run()
    {
        _host.Engine.Time.TimeScale = 0f;
        _owner.StartRoutine(_owner.WaitThen(new WaitSeconds(0.1f), "game"));
        _owner.StartRoutine(_owner.WaitThen(new WaitRealSeconds(0.1f), "real"));
        _owner.StartRoutine(_owner.WaitThen(null, "next-frame"));
        Assert.Empty(_owner.Steps);

        // One real second passes while game time stands still. The null wait ends with the first
        // frame, ahead of the 0.1 s real wait, which fixes the order of the entries.
        _host.StepSeconds(1f);
        Assert.Equal(["next-frame", "real"], _owner.Steps);

        _host.Engine.Time.TimeScale = 1f;
        // The game-time wait still has its full 0.1 s to go, and 0.15 s at scale 1 covers it.
        _host.StepSeconds(0.15f);
        Assert.Equal(["next-frame", "real", "game"], _owner.Steps);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_is_not_started_and_says_so()
    {
        _owner.SceneObject.SetActive(false);

        var routine = _owner.StartRoutine(_owner.Ticker());

        Assert.False(routine.IsRunning);
        // An active owner would already have written `tick0`, so an empty list shows that not even
        // the first step ran.
        Assert.Empty(_owner.Steps);
        Assert.Contains(_host.Warnings, w => w.Contains("RoutineHost on 'Child'"));
    }
}
