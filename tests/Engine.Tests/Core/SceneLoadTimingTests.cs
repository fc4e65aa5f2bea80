// A scene's physics steps after a scene load: they fall on the same frames whatever the previous scene left behind.
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneLoadTimingTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 1f / 60f);

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Behaviour
    {
        private int _steps;

        public List<int> StepsPerFrame { get; } = new();

        protected internal override void OnPhysicsStep() => _steps++;

        protected internal override void OnFrame()
        {
            StepsPerFrame.Add(_steps);
            _steps = 0;
        }
    }

    private StepCounter? _counter;

    private void BuildCounted(Scene scene) => _counter = new SceneObject("Counter").AddComponent<StepCounter>();

    // Frames of 1/60 s against steps of 0.02 s: the frames with a step repeat every six frames, so any count of
    // frames in the scene before leaves the step clock at a different point of that cycle.
    public static TheoryData<int> FramesBefore => new() { 1, 2, 3, 4, 5, 7 };

    private List<int> StepsAfter(int framesBefore)
    {
        _counter = null;
        _host.Load("before", _ => { });
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        _host.Step(framesBefore);
        _host.Load("counted", BuildCounted);
        _host.Step(12);
        return _counter!.StepsPerFrame;
    }

    [Theory]
    [MemberData(nameof(FramesBefore))]
    public void Regression_a_scene_loaded_after_another_steps_its_physics_on_the_same_frames_as_one_loaded_first(int framesBefore)
    {
        var first = StepsAfter(0);
        var after = StepsAfter(framesBefore);
        Assert.Equal(first, after);
    }
}
