using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The executable's own autoplay run, as a player would start it: a process playing the twelve levels headless
/// from the first scene. Reports each level's game seconds and wall seconds as the lines come out, and the
/// run's game seconds per wall second (the goal is at least 150).
/// </summary>
public sealed class AutoplayBench : IBenchmark
{
    public const int Levels = 12;

    public const double GoalSpeed = 150.0;

    public string Name => "autoplay";

    public string Description => $"the executable's headless autoplay of {Levels} levels from the first scene: game s per wall s (goal >= {GoalSpeed:0})";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        Console.WriteLine($"{"level",-26} {"wall s",8}");
        var r = RunExecutable(line => Console.WriteLine($"{line.Text,-26} {line.WallSeconds,8:0.00}"));
        Console.WriteLine($"{r.Summary}");
        Console.WriteLine($"process {r.WallSeconds:0.00} s wall, {r.GameSeconds:0.0} s game: {r.Speed:0.0} game s per wall s (goal >= {GoalSpeed:0}); exit code {r.ExitCode}");
    }

    public readonly record struct Line(string Text, double WallSeconds);

    public readonly record struct Outcome(double WallSeconds, double GameSeconds, int ExitCode, string Summary)
    {
        public double Speed => GameSeconds / WallSeconds;
    }

    /// <summary>Runs the executable built beside the benchmark; game time is the sum of the levels' reported times.</summary>
    public static Outcome RunExecutable(Action<Line>? onLevel = null)
    {
        var data = Directory.CreateTempSubdirectory("bench-autoplay-");
        try
        {
            var start = Process(["--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName]);
            var watch = Stopwatch.StartNew();
            using var process = System.Diagnostics.Process.Start(start)!;
            var lap = Stopwatch.StartNew();
            var game = 0.0;
            var summary = "";
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("level ", StringComparison.Ordinal))
                {
                    game += GameSecondsOf(line, " after ");
                    onLevel?.Invoke(new Line(line, lap.Elapsed.TotalSeconds));
                    lap.Restart();
                }
                else if (line.StartsWith("autoplay:", StringComparison.Ordinal))
                {
                    // The whole run's game time (first scene and win screens too), as the wall time is the whole run's.
                    summary = line;
                    var total = GameSecondsOf(line, ", ");
                    game = total > 0 ? total : game;
                }
            }

            process.WaitForExit();
            return new Outcome(watch.Elapsed.TotalSeconds, game, process.ExitCode, summary);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>How to start the executable that was built beside the benchmark, with its own assets folder.</summary>
    public static ProcessStartInfo Process(IEnumerable<string> arguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RubbleRoller.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>The S of "level N: won after S s game time" (marker " after "), or of the summary's ", S s game time".</summary>
    private static double GameSecondsOf(string line, string marker)
    {
        var unit = line.IndexOf(" s game", StringComparison.Ordinal);
        var after = unit < 0 ? -1 : line.LastIndexOf(marker, unit, StringComparison.Ordinal);
        var from = after + marker.Length;
        return after >= 0 && double.TryParse(line.AsSpan(from, unit - from), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0.0;
    }
}
