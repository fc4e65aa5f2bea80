using System.Diagnostics;
using Engine;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// A level's start as the player meets it, headless as the executable runs it: the load, then each of the first
/// frames split by phase (milliseconds and bytes on the engine's thread), with the pieces awake after each.
/// </summary>
public sealed class LevelStartBench : IBenchmark
{
    private const int Frames = 4;

    private const int SettleFrames = 120;

    public string Name => "level-start";

    public string Description => $"each level's load and its first {Frames} frames by phase (ms, bytes), pieces awake";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}");

        // One-time work of the process stays out of the first level's figures.
        ShippedLevelsBench.Play(ShippedLevelsBench.LevelIndices()[^1], measureLoad: false, warmupFrames: 60);
        foreach (var index in ShippedLevelsBench.LevelIndices())
        {
            using var host = ShippedLevelsBench.NewHost();
            var engine = host.Engine;
            engine.MakeCurrent();
            var before = Measure.AllThreadsBytes();
            var start = Stopwatch.GetTimestamp();
            engine.Scenes.LoadSceneNow(index);
            Console.WriteLine($"{engine.Scenes.GetBuildSceneName(index)}: load {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms, {(Measure.AllThreadsBytes() - before) / 1024.0:0} KB");
            Autopilot? pilot = null;
            for (var f = 1; f <= Frames; f++)
            {
                pilot?.Feed(engine);
                var phases = new FramePhases();
                var frameStart = Stopwatch.GetTimestamp();
                phases.Frame(engine, host.FrameTime);
                var ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                Console.WriteLine($"  frame {f}: {ms:0.00} ms, {RawCopy.ActiveDynamic(engine.Physics.World)} awake;{phases.Describe()}");
                pilot ??= new Autopilot(engine);
            }

            // The settle: the frames after, up to two seconds in, with the pieces still awake along the way.
            var settle = Stopwatch.GetTimestamp();
            var awake = new List<string>();
            for (var f = Frames + 1; f <= SettleFrames; f++)
            {
                pilot!.Feed(engine);
                host.Step();
                if (f % 15 == 0)
                {
                    awake.Add($"{RawCopy.ActiveDynamic(engine.Physics.World)}");
                }
            }

            Console.WriteLine($"  frames {Frames + 1}-{SettleFrames}: {Stopwatch.GetElapsedTime(settle).TotalMilliseconds:0.0} ms in all; awake every 15 frames: {string.Join(" ", awake)}");
        }
    }
}
