// The shipped levels as the autopilot plays them, seen through the real camera: never inside geometry, roller in sight.
using RubbleRoller.Levels;
using Xunit.Abstractions;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ClearViewAutoplayTests
{
    private readonly ITestOutputHelper _output;

    public ClearViewAutoplayTests(ITestOutputHelper output) => _output = output;

    // A long sweep: run with the slow set (see the README).
    [Fact]
    [Trait("Category", "Slow")]
    public void In_every_frame_of_every_shipped_level_the_camera_is_outside_all_geometry_and_sees_the_roller()
    {
        var faults = new List<string>();
        int levels;
        using (var count = new GameRun(GameRun.NewDataDirectory()))
        {
            levels = count.Engine.Scenes.SceneCountInBuild - 1;
        }

        Assert.True(levels > 0, "the build has no levels");
        for (var level = 1; level <= levels; level++)
        {
            using var run = new GameRun(GameRun.NewDataDirectory());
            run.Load(level);
            var probe = new ClearViewProbe();
            var frame = 0;
            var playing = true;
            var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
            var results = session.Play(1, _ => playing = false, _ =>
            {
                run.Host.Step();
                if (playing)
                {
                    probe.Check(run.Engine, $"level {level} frame {++frame}");
                }
            });
            var result = Assert.Single(results);
            _output.WriteLine($"build index {level}, {result}: {probe.FramesChecked} frames, inside {probe.InsideFrames}, off screen {probe.OffScreenFrames}, hidden {probe.OccludedFrames}");
            foreach (var f in probe.Faults)
            {
                _output.WriteLine("  " + f);
            }

            faults.AddRange(probe.Faults);
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Take(20)));
    }
}
