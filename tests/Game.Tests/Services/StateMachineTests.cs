// State switching: the exit at once, the wait of game time before the enter, cancelled and ignored switches.
using Engine;
using Engine.Hosting;
using MKitUtils.StateMachine;

namespace Game.Tests.Services;

/// <summary>
/// Each test builds a Rig that is already settled in state "a" with an empty log, switches states,
/// steps the host and compares the logged hooks. Log entries carry the scene object's name in
/// capitals, while the machine is addressed by the lower-case names.
/// </summary>
public class StateMachineTests
{
    private sealed class RecordingState : State
    {
        /// <summary>
        /// Assigned by Rig.Add straight after the component is created, and the same list for all
        /// three states, so the order between states can be read from it.
        /// </summary>
        public List<string> Log = null!;

        public override void StateEnter() => Log.Add(Name + ".enter");

        public override void StateUpdate() => Log.Add(Name + ".update");

        /// <summary>
        /// Left silent so that the log holds only enter, update and exit entries.
        /// </summary>
        public override void StateFixedUpdate()
        {
        }

        public override void StateExit() => Log.Add(Name + ".exit");
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Log = new();
        public StateMachine Machine = null!;
        public RecordingState A = null!, B = null!, C = null!;

        public Rig()
        {
            Host.Load("states", _ =>
            {
                var root = new SceneObject("machine");
                A = Add(root, "A");
                B = Add(root, "B");
                C = Add(root, "C");
                Machine = root.AddComponent<StateMachine>();
                Machine.states.Add(new StateData { Name = "a", Component = A });
                Machine.states.Add(new StateData { Name = "b", Component = B });
                Machine.states.Add(new StateData { Name = "c", Component = C });
                // A second name for the same component, used to show that a switch is judged by
                // the component and not by its name.
                Machine.states.Add(new StateData { Name = "alsoA", Component = A });
            });
            Machine.SetState("a", 0f);
            // Even a wait of zero needs the host to step before "a" is entered. The log is cleared
            // after that, so tests don't see the set-up entries.
            Host.Step(2);
            Log.Clear();
        }

        public List<string> Take()
        {
            // Copies and then empties the list in place, because the states hold a reference to
            // this same instance. Each call therefore returns only what was logged since the last
            // one.
            var copy = new List<string>(Log);
            Log.Clear();
            return copy;
        }

        public void Dispose() => Host.Dispose();

        private RecordingState Add(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform);
            var state = child.AddComponent<RecordingState>();
            state.Log = Log;
            return state;
        }
    }

    [Fact]
    public void Switch_exits_at_once_and_enters_after_the_wait_while_the_old_state_keeps_updating()
    {
        using var rig = new Rig();
        Assert.Same(rig.Machine, rig.B.StateMachine);

        rig.Machine.SetState("b", 1f);
        Assert.Equal(["A.exit"], rig.Take());
        // The name changes as soon as the switch is requested, while ActiveState still gives the
        // old component until the wait ends.
        Assert.Equal("b", rig.Machine.ActiveStateName);

        rig.Host.StepSeconds(0.9f);
        Assert.All(rig.Take(), e => Assert.Equal("A.update", e));

        rig.Host.StepSeconds(0.2f);
        var log = rig.Take();
        Assert.Contains("B.enter", log);
        // Cuts the log at the enter of B: updates of A are allowed before that point and forbidden
        // after it.
        Assert.DoesNotContain("A.update", log.SkipWhile(e => e != "B.enter"));
        Assert.Same(rig.B, rig.Machine.ActiveState);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("alsoA")]
    public void Switch_to_the_active_component_changes_nothing(string name)
    {
        using var rig = new Rig();

        rig.Machine.SetState(name, 0f);
        rig.Host.Step(3);

        Assert.Equal("a", rig.Machine.ActiveStateName);
        Assert.DoesNotContain(rig.Take(), e => !e.EndsWith(".update", StringComparison.Ordinal));
    }

    [Fact]
    public void During_a_pending_switch_the_still_active_state_is_ignored_and_a_third_cancels_it()
    {
        using var rig = new Rig();
        rig.Machine.SetState("b", 1f);
        // A is still the active component during the wait, so asking for it is ignored: it neither
        // logs an exit nor calls off the switch to "b".
        rig.Machine.SetState("a", 0f);
        Assert.Equal("b", rig.Machine.ActiveStateName);

        rig.Machine.SetState("c", 0f);
        // A gets its exit hook twice, once for the request for "b" and once for "c", because it
        // was still active both times.
        Assert.Equal(["A.exit", "A.exit"], rig.Take());

        // Longer than the one-second wait for "b", so that switch would have shown up in the log
        // had it survived.
        rig.Host.StepSeconds(2f);
        var log = rig.Take();
        Assert.Equal("C.enter", log.First(e => e.EndsWith(".enter", StringComparison.Ordinal)));
        Assert.DoesNotContain("B.enter", log);
        Assert.Same(rig.C, rig.Machine.ActiveState);
    }

    [Fact]
    public void Unknown_name_logs_an_error_and_changes_nothing()
    {
        using var rig = new Rig();

        rig.Machine.SetState("nope", 0f);
        rig.Host.Step(2);

        Assert.Equal(["State does not exist"], rig.Host.Errors);
        Assert.Equal("a", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void The_wait_is_game_time_and_a_zero_wait_never_completes_inside_the_call()
    {
        using var rig = new Rig();
        rig.Machine.SetState("b", 0f);
        Assert.Same(rig.A, rig.Machine.ActiveState);
        rig.Host.Step(2);
        Assert.Same(rig.B, rig.Machine.ActiveState);

        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Machine.SetState("c", 0.1f);
        // With the time scale at zero a whole second of steps adds no game time, so even a wait of
        // 0.1 does not end.
        rig.Host.StepSeconds(1f);
        Assert.Same(rig.B, rig.Machine.ActiveState);

        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Host.StepSeconds(0.2f);
        Assert.Same(rig.C, rig.Machine.ActiveState);
    }
}
