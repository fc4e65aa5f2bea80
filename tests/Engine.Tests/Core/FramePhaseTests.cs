// Where the phase observer is told that a frame's phases end: the order of the one frame function, steps included.
using Engine;

namespace Engine.Tests.Core;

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

    private const string Before = "began InputAndStarts EarlyFrameHooks";
    private const string Step = "StepHooks PhysicsStep PhysicsEvents";
    private const string After = "FrameHooks Routines Tweens LateHooksAndCameras GuiRenderAndEnd";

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
        Assert.True(expected == string.Join(' ', log.Seen), $"{name}: {string.Join(' ', log.Seen)}");
    }
}
