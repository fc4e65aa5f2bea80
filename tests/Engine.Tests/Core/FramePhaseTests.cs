// The order of the one frame function: where the phase observer is told that phases end, where the early
// every-frame hook runs among the others, and where the input feeds, the UI's presses and clicks, the sound and the
// drawing come.
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit builds a new instance of the class for each test case, so a host, its scene and its clock
/// settings are not carried from one case to the next.
/// </summary>
public class FramePhaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class PhaseLog : IFramePhaseObserver
    {
        public List<string> Seen { get; } = new();

        public void FrameBegan(GameEngine engine) => Seen.Add("began");

        public void PhaseEnded(GameEngine engine, FramePhase phase) => Seen.Add(phase.ToString());
    }

    /// <summary>
    /// The expected order is cut in three because only the middle part depends on the clock: Step
    /// is written once per physics step, so zero steps leave it out and two steps repeat all three
    /// of its phases together.
    /// </summary>
    private const string Before = "began InputAndStarts EarlyFrameHooks";
    private const string Step = "StepHooks PhysicsStep PhysicsEvents";
    private const string After = "UiEvents FrameHooks Routines Tweens LateHooksAndCameras GuiHooks Audio DrawAndEnd";

    /// <summary>
    /// With steps of 0.02 s, a frame of 0.04 s holds two steps and one of 0.01 s holds none. A time
    /// scale of 0 turns the same 0.04 s into no game time, so the steps go while the phases around
    /// them still end.
    /// </summary>
    public static TheoryData<string, float, float, string> Frames => new()
    {
        { "one step", 0.02f, 1f, $"{Before} {Step} {After}" },
        { "two steps", 0.04f, 1f, $"{Before} {Step} {Step} {After}" },
        { "too short for a step", 0.01f, 1f, $"{Before} {After}" },
        { "paused", 0.04f, 0f, $"{Before} {After}" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_observer_sees_every_phase_of_the_frame_in_order(string name, float frameTime, float timeScale, string expected)
    {
        _host.Load("empty", _ => { });
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        _host.Engine.Time.TimeScale = timeScale;
        var log = new PhaseLog();
        // Set after the load and the clock settings, so the log holds what the single Frame call
        // below reports.
        _host.Engine.PhaseObserver = log;
        _host.Engine.Frame(frameTime);
        // Assert.True with a message is used so that a failure names the case and prints the whole
        // sequence seen.
        Assert.True(expected == string.Join(' ', log.Seen), $"{name}: {string.Join(' ', log.Seen)}");
    }

    private sealed class EarlyReader : Behaviour
    {
        public List<string> Seen { get; } = new();

        protected internal override void OnEarlyFrame() => Seen.Add("early");

        protected internal override void OnPhysicsStep() => Seen.Add("physics");

        protected internal override void OnFrame() => Seen.Add("frame");

        protected internal override void OnFirstFrame() => Seen.Add("first");
    }

    [Fact]
    public void The_early_hook_runs_after_the_first_frame_hook_and_before_the_physics_steps_every_frame()
    {
        EarlyReader reader = null!;
        _host.Load("early", _ => reader = new SceneObject("Reader").AddComponent<EarlyReader>());
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        // Time too short for a step is carried over: 0.02 s gives one step, 0.01 s gives none and
        // leaves 0.01 s, and 0.03 s plus that rest makes 0.04 s, two steps. The early hook still
        // comes once per frame, even in the frame without a step.
        _host.Engine.Frame(0.02f);
        _host.Engine.Frame(0.01f);
        _host.Engine.Frame(0.03f);
        Assert.Equal(["first", "early", "physics", "frame", "early", "frame", "early", "physics", "physics", "frame"], reader.Seen);
        // The ten entries from the three frames must stay ten: a disabled behaviour gets neither
        // the early hook nor the others.
        reader.Enabled = false;
        _host.Engine.Frame(0.02f);
        Assert.Equal(10, reader.Seen.Count);
    }

    private sealed class HookLog : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it right after AddComponent; that is soon enough because the
        /// hooks overridden here first run in a frame.
        /// </summary>
        public List<string> Seen { get; set; } = null!;

        protected internal override void OnFirstFrame() => Seen.Add("first");

        protected internal override void OnEarlyFrame() => Seen.Add("early");

        protected internal override void OnPhysicsStep() => Seen.Add("step");

        protected internal override void OnFrame() => Seen.Add("frame");

        protected internal override void OnLateFrame() => Seen.Add("late");

        protected internal override void OnGui() => Seen.Add("gui");
    }

    /// <summary>
    /// Feed, backend, hooks and click listener write to one list, so a single comparison checks
    /// their order against each other.
    /// </summary>
    private sealed class LoggingFeed(List<string> seen) : IInputFeed
    {
        public void Feed(GameEngine engine) => seen.Add("feed");
    }

    private sealed class LoggingBackend(List<string> seen) : IBackend
    {
        public bool IsHeadless => true;

        public bool CloseRequested => false;

        public void PollInput(GameEngine engine) => seen.Add("poll");

        public void PlayAudio(GameEngine engine) => seen.Add("audio");

        public void Render(GameEngine engine) => seen.Add("render");

        public void Dispose()
        {
        }
    }

    // Regression: the UI's presses and clicks ran inside whichever canvas's every-frame hook came first, and the sound
    // inside the backend's drawing: phases the frame's own order did not show.
    [Fact]
    public void Feeds_clicks_gui_hooks_sound_and_drawing_run_as_phases_of_their_own_in_the_frame_order()
    {
        var seen = new List<string>();
        // This test needs its own host, since the logging backend has to be passed in through the
        // options; the class's shared host stays unused here.
        using var host = new HeadlessHost(new EngineOptions { Backend = new LoggingBackend(seen), PersistPreferences = false, LogToConsole = false, LogToFile = false, WriteServiceFiles = false });
        Button button = null!;
        host.Load("order", _ =>
        {
            // The hooks' object comes first, so its every-frame hook would run before a canvas's.
            new SceneObject("Hooks").AddComponent<HookLog>().Seen = seen;
            var canvas = UiFixture.Canvas();
            button = UiFixture.Box("Button", canvas.Transform, 0f, 0f, 400f, 400f).SceneObject.AddComponent<Button>();
        });
        button.OnClick.AddListener(() => seen.Add("click"));
        host.Engine.InputFeeds.Add(new LoggingFeed(seen));
        host.Engine.Time.FixedDeltaTime = 0.02f;
        var input = host.Engine.Input;
        // The point lies on the 400 by 400 button, so the press and the release below both hit it.
        input.PointerPosition = UiFixture.Screen(200f, 200f);

        // The button goes down before the first frame, which must show no "click": a press alone
        // does not raise one.
        input.SetPointerButton(0, true);
        host.Engine.Frame(0.02f);
        Assert.Equal(["poll", "feed", "first", "early", "step", "frame", "late", "gui", "audio", "render"], seen);

        seen.Clear();
        // The release completes the click, which lands after the physics step and before the frame
        // hooks. "first" is gone because that hook already ran, and the cleared list holds this
        // frame alone.
        input.SetPointerButton(0, false);
        host.Engine.Frame(0.02f);
        Assert.Equal(["poll", "feed", "early", "step", "click", "frame", "late", "gui", "audio", "render"], seen);
    }
}
