// The order of the one frame function: where the phase observer is told that phases end, and where the early
// every-frame hook runs among the others.
using Engine;

namespace Engine.Tests.Core;

public class FramePhaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes phases down by enum name, so the expected strings below must match the FramePhase
    /// members letter for letter.
    /// </summary>
    private sealed class PhaseLog : IFramePhaseObserver
    {
        public List<string> Seen { get; } = new();

        public void FrameBegan(GameEngine engine) => Seen.Add("began");

        public void PhaseEnded(GameEngine engine, FramePhase phase) => Seen.Add(phase.ToString());
    }

    private const string Before = "began InputAndStarts EarlyFrameHooks";
    private const string Step = "StepHooks PhysicsStep PhysicsEvents";
    private const string After = "FrameHooks Routines Tweens LateHooksAndCameras GuiRenderAndEnd";

    /// <summary>
    /// With a fixed step of 0.02, a frame of 0.04 holds two steps and one of 0.01 holds none. A
    /// time scale of 0 turns 0.04 into no scaled time, so the steps drop out while the other phases
    /// still run.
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
        _host.Engine.PhaseObserver = log;
        _host.Engine.Frame(frameTime);
        // The comparison is put in a message so that a failure names the case and prints the
        // phases seen.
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
        // The reader is created in the load callback, so its first-frame hook is still due when
        // the first Frame call comes.
        _host.Load("early", _ => reader = new SceneObject("Reader").AddComponent<EarlyReader>());
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        _host.Engine.Frame(0.02f);
        _host.Engine.Frame(0.01f);
        _host.Engine.Frame(0.03f);
        // Time too short for a step is carried over. The first frame, 0.02, gives one physics
        // step; the second, 0.01, gives none; the third adds 0.03 to the 0.01 kept and gives two.
        // The early hook comes once per frame, ahead of them.
        Assert.Equal(["first", "early", "physics", "frame", "early", "frame", "early", "physics", "physics", "frame"], reader.Seen);
        reader.Enabled = false;
        _host.Engine.Frame(0.02f);
        // The count stays at the ten entries above, so a disabled component receives none of the
        // recorded hooks.
        Assert.Equal(10, reader.Seen.Count);
    }
}
