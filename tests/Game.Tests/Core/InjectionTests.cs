/*
 * Loads small scenes into a headless host and checks how the container fills and starts their
 * components. A scene is built inside the Load callback, Step then runs frames, and the results
 * are read from the journal, the components' fields and the host's error list. Where a test
 * asserts between Load and Step, that point matters: injection is finished by the end of Load,
 * while the start phases of loaded components wait for the first Step. Most order checks compare
 * the whole journal, so one extra, missing or moved line fails them.
 */
using System.Reflection;
using Engine;
using Engine.Hosting;
using Template.Scripts.DI;
using Template.Scripts.Signal;

namespace Game.Tests.Core;

// The container: which fields get which values, the order of the start phases, late components and scene changes.
public sealed class InjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The journal is static per thread and outlives a test instance, so lines left by an earlier
    /// test would break the exact comparisons.
    /// </summary>
    public InjectionTests() => Journal.Lines.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds one scene in which nearly every object is a right or wrong candidate for some field
    /// of Consumer. Creation order and active state decide the expected values, so moving a line
    /// here can change the theory's rows.
    /// </summary>
    private Consumer LoadInjectionScene()
    {
        Consumer consumer = null!;
        _host.Load("Injection", _ =>
        {
            // Created before the system object and outside it: FindActive must pick this one,
            // while ExactClass must pick ServiceHolder under the container.
            new SceneObject("Early").AddComponent<ServiceA>();
            var system = CoreScenes.System();
            CoreScenes.Child<ServiceA>(system, "ServiceHolder");
            CoreScenes.Child<Hidden>(system, "InactiveService", active: false);
            // Two gadgets compete for FirstCandidate; the one under the container must win, and it
            // is also the one that gets reported.
            CoreScenes.Child<Gadget>(system, "SystemGadget");
            new SceneObject("RootGadget").AddComponent<Gadget>();
            var dormant = new SceneObject("Dormant");
            dormant.AddComponent<Lonely>();
            dormant.SetActive(false);
            var player = new SceneObject("Player");
            player.AddComponent<ServiceA>();
            consumer = player.AddComponent<Consumer>();
            // Added after Consumer, yet ChildOnInactive must hold it, so injection has to run
            // after this callback has built the scene. It sits on a child, so it is no match for
            // GetOverwritten, which looks on the player itself.
            CoreScenes.Child<Hidden>(player, "HiddenChild", active: false);
        });
        return consumer;
    }

    /// <summary>
    /// Climbs the class chain one type at a time, because GetField on a derived type does not
    /// return private fields of its bases. This is how _sceneProgression, which Consumer does not
    /// declare, is reached.
    /// </summary>
    private static object? FieldValue(object target, string name)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return field.GetValue(target);
            }
        }

        // A misspelt name must throw: returning null would let the rows that expect null pass.
        throw new ArgumentException($"no field {name}", nameof(name));
    }

    /// <summary>
    /// The second value is the name of the object that holds the injected component; null means the
    /// field must end up empty. ServiceA fits InterfaceIn and BaseClassIn by type, but In must
    /// leave both null, whereas Get accepts the interface and finds the player's own ServiceA.
    /// </summary>
    [Theory]
    [InlineData(nameof(Consumer.ExactClass), "ServiceHolder")]
    [InlineData(nameof(Consumer.InterfaceIn), null)]
    [InlineData(nameof(Consumer.BaseClassIn), null)]
    [InlineData(nameof(Consumer.InterfaceGet), "Player")]
    [InlineData(nameof(Consumer.GetOverwritten), null)]
    [InlineData(nameof(Consumer.ChildOnInactive), "HiddenChild")]
    [InlineData(nameof(Consumer.FindOnInactive), null)]
    [InlineData(nameof(Consumer.FindActive), "Early")]
    [InlineData(nameof(Consumer.InOnInactiveDescendant), null)]
    [InlineData(nameof(Consumer.FirstCandidate), "SystemGadget")]
    [InlineData(nameof(Consumer.FirstMarkerDecides), "ServiceHolder")]
    [InlineData("_sceneProgression", "Services")]
    public void Marked_fields_get_the_value_their_marker_selects(string field, string? expectedObject)
    {
        var consumer = LoadInjectionScene();

        var value = FieldValue(consumer, field);

        // An empty field gives a null name here. If GetOverwritten kept its earlier value, the
        // name would be "Stale" and the row would fail.
        Assert.Equal(expectedObject, (value as Component)?.SceneObject.Name);
    }

    [Fact]
    public void A_single_mono_under_the_container_is_reported_once_and_still_injected()
    {
        var consumer = LoadInjectionScene();

        var error = Assert.Single(_host.Errors);
        Assert.Contains("SingleMono", error);
        Assert.Contains("system object", error);
        Assert.Contains("System/SystemGadget", error);
        Assert.Equal("SystemGadget", consumer.FirstCandidate?.SceneObject.Name);
        Assert.NotNull(consumer.Bus);
    }

    [Fact]
    public void Components_present_at_load_run_every_first_phase_before_any_second_phase()
    {
        _host.Load("Order", _ =>
        {
            // The container sits last: its own creation order must not matter.
            new SceneObject("A").AddComponent<PingListener>();
            new SceneObject("B").AddComponent<PhaseRecorder>();
            new SceneObject("C").AddComponent<PingSender>();
            CoreScenes.System(containerFirst: false).AddComponent<MonoDI>();
        });
        // Load alone must run no phase; the first Step does.
        Assert.Empty(Journal.Lines);

        // The first frame runs the phases and each routine up to its yield, the second resumes the
        // routines to their end.
        _host.Step(2);

        // A component's routine starts right after its own second phase, so A.routine comes before
        // B.after. C fires 7 inside its second phase and A, subscribed since the first, hears it
        // at once, before C.routine.
        Assert.Equal(
            [
                "A.start", "B.start", "C.start",
                "A.after", "A.routine", "B.after", "B.routine", "C.after", "A.heard 7", "C.routine",
                "A.routine-end", "B.routine-end", "C.routine-end",
            ],
            Journal.Lines);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_failing_first_phase_is_logged_and_the_rest_of_the_scene_still_starts()
    {
        _host.Load("Failing", _ =>
        {
            CoreScenes.System();
            new SceneObject("A").AddComponent<ThrowingStarter>();
            new SceneObject("B").AddComponent<PhaseRecorder>();
        });

        _host.Step();

        // A threw in its first phase but still gets its second phase and routine. One frame was
        // run, so no routine-end appears.
        Assert.Equal(["A.start", "B.start", "A.after", "A.routine", "B.after", "B.routine"], Journal.Lines);
        var error = Assert.Single(_host.Errors);
        Assert.Contains("OnSyncStart of ThrowingStarter on 'A'", error);
        Assert.Contains("start failed", error);
    }

    [Fact]
    public void A_component_deactivated_before_the_first_frame_gets_both_phases_but_no_routine()
    {
        SceneObject late = null!;
        _host.Load("Deactivated", _ =>
        {
            CoreScenes.System();
            late = new SceneObject("D");
            late.AddComponent<PhaseRecorder>();
        });
        // Switched off between load and first frame: the component is already waiting for its
        // phases, but its object can no longer run a routine.
        late.SetActive(false);

        _host.Step(2);

        Assert.Equal(["D.start", "D.after"], Journal.Lines);
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// All three ways produce an object named "Late", so they share one expected journal.
    /// </summary>
    public static TheoryData<string> LateCreations => ["instantiate", "add component", "activate"];

    [Theory]
    [MemberData(nameof(LateCreations))]
    public void A_component_created_after_the_first_frame_runs_all_phases_inside_its_creation(string how)
    {
        SceneObject dormant = null!;
        _host.Load("Late", _ =>
        {
            CoreScenes.System();
            dormant = new SceneObject("Late");
            dormant.AddComponent<PhaseRecorder>();
            // Deactivated within the load callback, so the first frame passes without any phase
            // for it.
            dormant.SetActive(false);
        });
        _host.Step();
        Assert.Empty(Journal.Lines);

        switch (how)
        {
            case "instantiate":
                // The detached template must write no lines itself; only its instantiated copy
                // may.
                var template = SceneObject.CreateDetached("Late");
                template.AddComponent<PhaseRecorder>();
                EngineObject.Instantiate(template);
                break;
            case "add component":
                new SceneObject("Late").AddComponent<PhaseRecorder>();
                break;
            default:
                dormant.SetActive(true);
                break;
        }

        // Checked before the next Step, so the phases must have run inside the creating call. Only
        // the part after the yield needs another frame.
        Assert.Equal(["Late.start", "Late.after", "Late.routine"], Journal.Lines);
        _host.Step();
        Assert.Equal("Late.routine-end", Journal.Lines[^1]);
    }

    /// <summary>
    /// Spawned in the first phase, the new component joins the running pass: its start follows
    /// S.start and its second phase waits behind S. Spawned in the second phase, it runs everything
    /// inside AddComponent, hence before S.routine.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "S.start", "FromStart.start", "S.after", "S.routine", "FromStart.after", "FromStart.routine" })]
    [InlineData(true, new[] { "S.start", "S.after", "FromAfter.start", "FromAfter.after", "FromAfter.routine", "S.routine" })]
    public void A_component_created_during_the_first_frame_pass_gets_every_phase_once(bool fromSecondPhase, string[] expected)
    {
        _host.Load("Spawning", _ =>
        {
            CoreScenes.System();
            new SceneObject("S").AddComponent<Spawner>().InSecondPhase = fromSecondPhase;
        });

        _host.Step();

        Assert.Equal(expected, Journal.Lines);
    }

    [Fact]
    public void The_next_scene_gets_a_new_container_with_a_new_bus()
    {
        Consumer first = null!;
        _host.Load("One", _ =>
        {
            CoreScenes.System();
            first = new SceneObject("P").AddComponent<Consumer>();
        });
        _host.Step();
        var oldContainer = MonoDI.Instance;
        var heardOnOldBus = 0;
        first.Bus.Sub<Ping>(_ => heardOnOldBus++);

        Consumer second = null!;
        _host.Load("Two", _ =>
        {
            CoreScenes.System();
            second = new SceneObject("P").AddComponent<Consumer>();
        });
        // No frame is run after this load, so the bus must already be injected. The subscriber
        // sits on the old bus, and a count above 0 would mean both scenes share one.
        second.Bus.Fire(new Ping());

        Assert.NotNull(MonoDI.Instance);
        Assert.NotSame(oldContainer, MonoDI.Instance);
        Assert.NotSame(first.Bus, second.Bus);
        Assert.Equal(0, heardOnOldBus);
        Assert.True(oldContainer!.IsDestroyed);
    }

    [Fact]
    public void An_injected_component_in_a_scene_without_container_reports_what_is_missing()
    {
        _host.Load("NoContainer", _ => new SceneObject("Lost").AddComponent<PhaseRecorder>());

        var error = Assert.Single(_host.Errors);
        Assert.Contains("PhaseRecorder on 'Lost' needs a MonoDI", error);
        Assert.Null(MonoDI.Instance);
    }

    [Fact]
    public void A_class_that_replaces_the_creation_hook_is_not_filled_but_can_be_injected()
    {
        OptedOut optedOut = null!;
        Consumer consumer = null!;
        _host.Load("OptOut", _ =>
        {
            var system = CoreScenes.System();
            optedOut = CoreScenes.Child<OptedOut>(system, "Ads");
            consumer = new SceneObject("P").AddComponent<Consumer>();
        });
        _host.Step();

        // The bus stays null because the override skips the base hook, yet the container still
        // offers the component to Consumer's In field.
        Assert.Null(optedOut.Bus);
        Assert.Same(optedOut, consumer.OptedOut);
        Assert.IsType<SignalBus>(consumer.Bus);
    }
}
