using System.Globalization;

namespace Bench;

/// <summary>
/// Where the window's long frames come from: the twelve levels played in the window as the window-frames goal plays
/// them, each frame of play's phases timed; per level the frame-time spread, and the frames longer than
/// <see cref="Spike"/> times the level's median with their number in the level and their phases. Needs a display.
/// </summary>
public sealed class WindowSpikesBench : IBenchmark
{
    private const double Spike = 1.25;

    private const int ShownPerLevel = 12;

    public string Name => "window-spikes";

    public string Description => "the window's frames of play over 1.25x their level's median, with their phases (needs a display)";

    public void Run()
    {
        var frames = new List<WindowPlay.PlayedFrame>(60000);
        if (WindowPlay.Watch(frames.Add) is not { } levels)
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        Console.WriteLine($"load average {Measure.LoadAverage()}; frames over {Spike}x their level's median, longest first ({ShownPerLevel} shown per level), ms by phase");
        foreach (var level in levels)
        {
            var own = frames.FindAll(f => f.Level == level.Name);
            var median = level.Median;
            var spikes = own.FindAll(f => f.Milliseconds > Spike * median);
            spikes.Sort((a, b) => b.Milliseconds.CompareTo(a.Milliseconds));
            var mean = new double[FramePhases.Names.Length];
            foreach (var f in own)
            {
                for (var i = 0; i < mean.Length; i++)
                {
                    mean[i] += f.Phases[i] / own.Count;
                }
            }

            Console.WriteLine($"{level.Name}: {own.Count} frames, median {F(median)} ms, p99 {F(level.P99)} ms, {spikes.Count} over {Spike}x median; mean frame:{Describe(mean, Swap(own))}");
            foreach (var f in spikes.GetRange(0, Math.Min(ShownPerLevel, spikes.Count)))
            {
                Console.WriteLine($"  frame {f.Number,5}: {F(f.Milliseconds)} ms ({F(f.Milliseconds / median)}x):{Describe(f.Phases, f.SwapMilliseconds)}");
            }

            // Where in the level the slow frames fall, in tenths of its frames.
            var tenths = new int[10];
            foreach (var f in spikes)
            {
                tenths[Math.Min(9, (f.Number - 1) * 10 / Math.Max(1, own.Count))]++;
            }

            Console.WriteLine($"  over {Spike}x by tenth of the level: {string.Join(" ", tenths)}");
        }
    }

    private static double Swap(List<WindowPlay.PlayedFrame> frames)
    {
        var sum = 0.0;
        foreach (var f in frames)
        {
            sum += f.SwapMilliseconds;
        }

        return sum / Math.Max(1, frames.Count);
    }

    private static string Describe(double[] phases, double swap)
    {
        var line = new System.Text.StringBuilder();
        for (var i = 0; i < phases.Length; i++)
        {
            if (phases[i] >= 0.05)
            {
                line.Append(CultureInfo.InvariantCulture, $" {FramePhases.Names[i]} {phases[i]:0.00}");
            }
        }

        line.Append(CultureInfo.InvariantCulture, $" (swap {swap:0.00})");
        return line.ToString();
    }

    private static string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
