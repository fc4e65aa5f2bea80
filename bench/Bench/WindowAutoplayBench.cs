using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The published game in the window as it ships, run with --uncapped so that its frames come as fast as they are
/// drawn: the twelve levels of the windowed autoplay, per level the wall time and the whole run's game seconds per wall
/// second, against the same executable's headless autoplay in the same run (the difference is what the window and the
/// drawing cost). Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public sealed class WindowAutoplayBench : IBenchmark
{
    public string Name => "window-autoplay";

    public string Description => $"the published game's windowed autoplay of {AutoplayBench.Levels} levels with --uncapped, against its headless autoplay: game s per wall s, ms per frame (needs a display)";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        var executable = Published.Executable();
        Console.WriteLine($"load average {Measure.LoadAverage()}; {Published.Describe()}");
        Console.WriteLine($"{"level",-30} {"window s",9}");
        var window = Windowed(executable, line => Console.WriteLine($"{line.Text,-30} {line.WallSeconds,9:0.00}"));
        var headless = AutoplayBench.RunExecutable(null, executable);
        Console.WriteLine($"window (--uncapped): {window.Summary}");
        Console.WriteLine($"headless:            {headless.Summary}");

        // Frames of the fixed 1/60 s the autoplay steps by; the booster overlay's stops of game time are left out.
        var windowFrame = window.WallSeconds * 1000.0 / (window.GameSeconds * 60.0);
        var headlessFrame = headless.WallSeconds * 1000.0 / (headless.GameSeconds * 60.0);
        Console.WriteLine($"{"",-12} {"wall s",8} {"game s",8} {"game s/wall s",14} {"ms/frame",9}");
        Console.WriteLine($"{"window",-12} {window.WallSeconds,8:0.0} {window.GameSeconds,8:0.0} {window.Speed,14:0.0} {windowFrame,9:0.00}");
        Console.WriteLine($"{"headless",-12} {headless.WallSeconds,8:0.0} {headless.GameSeconds,8:0.0} {headless.Speed,14:0.0} {headlessFrame,9:0.00}");
        Console.WriteLine($"the window adds {windowFrame - headlessFrame:0.00} ms a frame on average (load average {Measure.LoadAverage()}); exit codes {window.ExitCode} / {headless.ExitCode}");
    }

    private static AutoplayBench.Outcome Windowed(string? executable, Action<AutoplayBench.Line> onLevel)
    {
        var data = Directory.CreateTempSubdirectory("bench-window-autoplay-");
        try
        {
            var start = AutoplayBench.Process(["--autoplay", "--uncapped", "--no-audio", "--levels", AutoplayBench.Levels.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName], executable);
            start.RedirectStandardError = true;
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var lap = Stopwatch.StartNew();
            var game = 0.0;
            var summary = "";
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("level ", StringComparison.Ordinal))
                {
                    onLevel(new AutoplayBench.Line(line, lap.Elapsed.TotalSeconds));
                    lap.Restart();
                }
                else if (line.StartsWith("autoplay:", StringComparison.Ordinal))
                {
                    summary = line;
                    game = GameSeconds(line);
                }
            }

            process.WaitForExit();
            _ = stderr.Result;
            return new AutoplayBench.Outcome(watch.Elapsed.TotalSeconds, game, process.ExitCode, summary);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // The S of the summary's ", S s game time".
    private static double GameSeconds(string line)
    {
        var unit = line.IndexOf(" s game", StringComparison.Ordinal);
        var from = unit < 0 ? -1 : line.LastIndexOf(", ", unit, StringComparison.Ordinal) + 2;
        return from > 1 && double.TryParse(line.AsSpan(from, unit - from), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : double.NaN;
    }
}
