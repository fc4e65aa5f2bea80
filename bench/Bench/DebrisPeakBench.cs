using Engine;
using Engine.Hosting;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The level start's settle, where most pieces are awake at once: the level with the most, played to its peak again
/// and again, its frames split by phase while half the peak is awake, in the headless and the window set-up (the
/// window's view work done, its drawing left out). A steady loop to profile the debris frame with.
/// </summary>
public sealed class DebrisPeakBench : IBenchmark
{
    private const int ScanFrames = 40;
    private const int Rounds = 40;
    private const int MaxFrames = 30;

    // The frames of the debris goal: from the one after the peak, its level's first frames (starts, pieces set up) apart.
    private const int FirstMeasuredFrame = 2;

    public string Name => "debris-peak";

    public string Description => $"the level start with most pieces awake, {Rounds} plays to its peak: our frame split by phase while half the peak is awake";

    public void Run()
    {
        var (index, peak) = Heaviest();
        Console.WriteLine($"load average {Measure.LoadAverage()}; level {index}: {peak} pieces awake at most in its first {ScanFrames} frames");
        foreach (var window in new[] { false, true })
        {
            var phases = new FramePhases();
            for (var round = 0; round < Rounds; round++)
            {
                using var host = ShippedLevelsBench.NewHost(framesShown: window);
                var engine = host.Engine;
                engine.Physics.Deterministic = window ? PhysicsBench.ShippedModes[0].Deterministic : ShippedLevelsBench.HeadlessDeterministic;
                engine.Scenes.LoadSceneNow(index);
                var pilot = new Autopilot(engine);
                engine.Sdk.Ads.AdSeconds = 0f;
                for (var i = 0; i < MaxFrames; i++)
                {
                    pilot.Feed(engine);
                    if (i >= FirstMeasuredFrame && RawCopy.ActiveDynamic(engine.Physics.World) * 2 >= peak)
                    {
                        phases.Frame(engine, host.FrameTime);
                    }
                    else
                    {
                        host.Step();
                    }
                }
            }

            Console.WriteLine($"{(window ? "window" : "headless")}: {phases.Frames} frames (ms/frame):{phases.Describe()}");
            using (var probe = ShippedLevelsBench.NewHost(framesShown: window))
            {
                probe.Engine.Scenes.LoadSceneNow(index);
                probe.Step(3);
                Console.WriteLine($"  {probe.Engine.Physics.BodyCount} bodies, {probe.Engine.Physics.ColliderCount} colliders, {probe.Engine.RenderWorld.Renderers.Count} renderers drawn");
            }
        }
    }

    private static (int Index, int Peak) Heaviest()
    {
        var best = (Index: 1, Peak: 0);
        foreach (var index in ShippedLevelsBench.LevelIndices())
        {
            using var host = ShippedLevelsBench.NewHost();
            host.Engine.Scenes.LoadSceneNow(index);
            for (var i = 0; i < ScanFrames; i++)
            {
                host.Step();
                var awake = RawCopy.ActiveDynamic(host.Engine.Physics.World);
                if (awake > best.Peak)
                {
                    best = (index, awake);
                }
            }
        }

        return best;
    }
}
