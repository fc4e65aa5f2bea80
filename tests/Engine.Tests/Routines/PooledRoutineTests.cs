// Routines on pooled storage (RunRoutine): a handle of an ended run stays inactive, and reused storage never resumes the run it held before.
using System.Collections;
using Engine.Hosting;
using Engine.Routines;

namespace Engine.Tests.Routines;

public sealed class PooledRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private RoutineHost _owner = null!;
    private readonly List<string> _log = new();

    public PooledRoutineTests()
    {
        _host.Load("PooledRoutines", _ => _owner = new SceneObject("Owner").AddComponent<RoutineHost>());
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private IEnumerator Count(string label)
    {
        for (var i = 0; ; i++)
        {
            _log.Add($"{label}{i}");
            yield return null;
        }
    }

    private IEnumerator Twice(string label)
    {
        _log.Add($"{label}0");
        yield return null;
        _log.Add($"{label}1");
    }

    public static TheoryData<string, bool> Ends => new()
    {
        { "handle", false },
        { "stop all", false },
        { "finishes", false },
        { "owner deactivated", false },
        { "handle", true },
        { "stop all", true },
        { "finishes", true },
    };

    // Fault guarded: storage handed back while still in the running list runs the new routine twice a frame, or the
    // old run's enumerator resumes on it; an old handle stops the routine that now uses its storage.
    [Theory]
    [MemberData(nameof(Ends))]
    public void A_run_that_ended_never_resumes_and_its_handle_does_not_reach_the_next_run(string how, bool nextInSameFrame)
    {
        var first = how == "finishes" ? _owner.RunRoutine(Twice("a")) : _owner.RunRoutine(Count("a"));
        _host.Step(2);
        switch (how)
        {
            case "handle": first.Stop(); break;
            case "stop all": _owner.StopAllRoutines(); break;
            case "owner deactivated": _owner.SceneObject.SetActive(false); _host.Step(); _owner.SceneObject.SetActive(true); break;
        }

        if (!nextInSameFrame)
        {
            _host.Step();
        }

        var firstSteps = _log.Count;
        var second = _owner.RunRoutine(Count("b"));
        first.Stop();
        _host.Step(3);

        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.NotEqual(first, second);
        Assert.Equal(["b0", "b1", "b2", "b3"], _log.Skip(firstSteps));
        second.Stop();
        Assert.False(second.IsRunning);
        Assert.Equal(0, _host.Engine.RunningRoutineCount);
    }

    [Fact]
    public void Room_made_ahead_serves_as_many_runs_at_once_as_asked_and_each_keeps_its_own_steps()
    {
        _host.Engine.ReserveRoutines(3);
        var handles = new[] { _owner.RunRoutine(Twice("x")), _owner.RunRoutine(Twice("y")), _owner.RunRoutine(Count("z")) };
        _host.Step(2);

        Assert.Equal(["x0", "y0", "z0", "x1", "y1", "z1", "z2"], _log);
        Assert.Equal([false, false, true], handles.Select(h => h.IsRunning));
        Assert.False(default(RoutineHandle).IsRunning);
    }

    [Fact]
    public void Room_asked_for_on_top_adds_to_the_scenes_reservation_and_ends_with_the_scene_so_loads_do_not_pile_it_up()
    {
        // A level's components ask for room for their start routines one by one on top of the level's largest
        // reservation; a session of many levels must not keep adding that room to the pool.
        var engine = _host.Engine;
        var routines = engine.Routines;
        engine.ReserveRoutines(4);
        engine.ReserveMoreRoutines(3);
        engine.ReserveRoutines(2);
        Assert.True(routines.Spare >= 7, $"{routines.Spare} spare routines for 4 at once and 3 more");
        var handles = Enumerable.Range(0, 7).Select(i => _owner.RunRoutine(Count($"r{i}"))).ToList();
        Assert.All(handles, h => Assert.True(h.IsRunning));

        for (var load = 0; load < 5; load++)
        {
            _host.Load("Next", _ => _owner = new SceneObject("Owner").AddComponent<RoutineHost>());
            engine.ReserveRoutines(4);
            engine.ReserveMoreRoutines(3);
        }

        Assert.InRange(routines.Spare, 7, 8);
    }

    [Fact]
    public void A_pooled_routine_of_an_inactive_owner_is_not_started_and_its_handle_is_inactive()
    {
        _owner.SceneObject.SetActive(false);
        var handle = _owner.RunRoutine(Count("a"));
        _owner.SceneObject.SetActive(true);
        var next = _owner.RunRoutine(Count("b"));
        _host.Step();

        Assert.False(handle.IsRunning);
        Assert.True(next.IsRunning);
        Assert.Equal(["b0", "b1"], _log);
    }

    private sealed class Countdown(List<string> log) : RoutineSteps
    {
        private int _left;
        private string _label = string.Empty;

        public Action? OnLast { get; set; }

        public void Begin(string label, int steps) => (_label, _left) = (label, steps);

        protected override bool Step()
        {
            log.Add($"{_label}{_left}");
            if (_left-- > 0)
            {
                return true;
            }

            OnLast?.Invoke();
            return false;
        }
    }

    // Fault guarded: steps taken as free while their run goes on (or while it is being started) are set up again
    // under it; steps whose run was stopped from outside stay taken for good.
    [Fact]
    public void Routine_steps_are_free_only_once_their_run_has_ended_however_it_ended()
    {
        var steps = new Countdown(_log);
        steps.Begin("a", 1);
        var first = steps.Run(_owner);
        Assert.False(steps.IsFree);
        Assert.Throws<InvalidOperationException>(() => steps.Run(_owner));
        _host.Step(2);
        Assert.True(steps.IsFree);
        Assert.False(first.IsRunning);

        steps.Begin("b", 5);
        var second = steps.Run(_owner);
        _host.Step();
        second.Stop();
        Assert.True(steps.IsFree);

        var startedFromLastStep = false;
        steps.OnLast = () => startedFromLastStep = !steps.IsFree;
        steps.Begin("c", 0);
        steps.Run(_owner);
        _host.Step(2);

        Assert.True(startedFromLastStep);
        Assert.Equal(["a1", "a0", "b5", "b4", "c0"], _log);
        Assert.True(steps.IsFree);
    }
}
