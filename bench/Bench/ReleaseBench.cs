/*
 * Builds the game twice, as a Debug build started through `dotnet run` and as a published release,
 * and compares how fast each starts and plays. Run makes both builds, then for several rounds
 * starts each one as a child process and prints the medians. FirstFrameSeconds takes its figure
 * from the game's log file and AutoplaySpeed from its standard output, so both depend on the
 * wording of those lines. Both return null when the line is missing, and that round then adds no
 * sample. Exec runs the builds and the measured processes alike.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The self-contained release against the build a developer runs with `dotnet run`, side by side: start to the first
/// drawn frame, windowed straight into level 12 (as the game logs it), and headless autoplay of the twelve levels
/// from the first scene in game seconds per wall second. Each build is made fresh from the current sources.
/// </summary>
public sealed class ReleaseBench : IBenchmark
{
    private const int Rounds = 3;

    public string Name => "release";

    public string Description => "published self-contained build against the dotnet run build: first frame (window, level 12) and autoplay speed";

    public void Run()
    {
        // Looked up before the temporary folder is made, so a failure here leaves nothing to clean
        // up.
        var repo = RepositoryRoot();
        var published = Directory.CreateTempSubdirectory("bench-release-");
        try
        {
            Console.WriteLine("building both ...");
            Exec("dotnet", ["build", Path.Combine(repo, "src", "App"), "-c", "Debug", "-v", "quiet", "-nologo"]);
            Exec("dotnet", ["publish", Path.Combine(repo, "src", "App"), "-c", "Release", "-r", "linux-x64", "-o", published.FullName, "-v", "quiet", "-nologo"]);
            // Prefix goes before the game's own arguments. For `dotnet run`, --no-build keeps
            // compiling out of the timings, and the closing "--" passes what follows to the game.
            var builds = new (string Name, string File, string[] Prefix)[]
            {
                ("dotnet run", "dotnet", ["run", "--no-build", "-c", "Debug", "--project", Path.Combine(repo, "src", "App"), "--"]),
                ("release", Path.Combine(published.FullName, "RubbleRoller"), []),
            };

            Console.WriteLine($"load average at start: {Measure.LoadAverage()}");
            var firstFrame = new List<double>[builds.Length];
            var speed = new List<double>[builds.Length];
            for (var b = 0; b < builds.Length; b++)
            {
                firstFrame[b] = new List<double>();
                speed[b] = new List<double>();
            }

            // Without an X display the windowed measurement is skipped and the table says "no
            // display"; autoplay is headless and still runs.
            var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            for (var round = 0; round < Rounds; round++)
            {
                // Alternated, so a change in the machine's load falls on both builds alike.
                for (var b = 0; b < builds.Length; b++)
                {
                    if (window && FirstFrameSeconds(builds[b].File, builds[b].Prefix) is { } seconds)
                    {
                        firstFrame[b].Add(seconds);
                    }

                    if (AutoplaySpeed(builds[b].File, builds[b].Prefix) is { } s)
                    {
                        speed[b].Add(s);
                    }
                }
            }

            Console.WriteLine($"{"build",-12} {"first frame s",14} {"autoplay x real time",22}");
            for (var b = 0; b < builds.Length; b++)
            {
                // "none" means a display was there but no round found the log line, which sets it
                // apart from a machine without a display.
                var frame = firstFrame[b].Count > 0 ? Measure.Median(firstFrame[b].ToArray()).ToString("0.000", CultureInfo.InvariantCulture) : window ? "none" : "no display";
                var fast = speed[b].Count > 0 ? Measure.Median(speed[b].ToArray()).ToString("0", CultureInfo.InvariantCulture) : "failed";
                Console.WriteLine($"{builds[b].Name,-12} {frame,14} {fast,22}");
            }

            Console.WriteLine($"medians of {Rounds} rounds; load average at the end: {Measure.LoadAverage()}");
        }
        finally
        {
            published.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Seconds to the first frame as the game itself logged them, or null without such a line. The
    /// data folder is new for each start, so the log holds this run only and no earlier save
    /// affects it.
    /// </summary>
    private static double? FirstFrameSeconds(string file, string[] prefix)
    {
        var data = Directory.CreateTempSubdirectory("bench-release-frame-");
        try
        {
            Exec(file, [.. prefix, "--level", "12", "--frames", "2", "--no-audio", "--data-dir", data.FullName]);
            const string marker = "first frame drawn ";
            foreach (var line in File.ReadLines(Path.Combine(data.FullName, "logs", "game.log")))
            {
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    var rest = line.AsSpan(at + marker.Length);
                    // The number runs from the end of the marker to the next space: "first frame
                    // drawn 0.412 s" gives 0.412. The invariant culture keeps the decimal point
                    // independent of the machine's settings.
                    return double.Parse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture);
                }
            }

            return null;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Game seconds per wall second, or null if no summary line was printed. The wall time spans
    /// the whole child process, so start-up and, for the developer build, the work of `dotnet run`
    /// itself count as well.
    /// </summary>
    private static double? AutoplaySpeed(string file, string[] prefix)
    {
        var data = Directory.CreateTempSubdirectory("bench-release-autoplay-");
        try
        {
            var watch = Stopwatch.StartNew();
            var output = Exec(file, [.. prefix, "--headless", "--autoplay", "--levels", "12", "--data-dir", data.FullName]);
            var wall = watch.Elapsed.TotalSeconds;
            foreach (var line in output.Split('\n'))
            {
                // "autoplay: 12 of 12 levels won, 0 timed out, 357.5 s game time, 0 errors"
                if (line.StartsWith("autoplay:", StringComparison.Ordinal))
                {
                    // In the sample line, end is the space after 357.5. The backward search from
                    // there finds the comma before the number, and adding 2 skips the comma and
                    // its space, leaving "357.5". With 5 s of wall time the result is 71.5.
                    var end = line.IndexOf(" s game time", StringComparison.Ordinal);
                    var begin = line.LastIndexOf(", ", end, StringComparison.Ordinal) + 2;
                    return double.Parse(line[begin..end], NumberStyles.Float, CultureInfo.InvariantCulture) / wall;
                }
            }

            return null;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output. Arguments go in one by one, so
    /// paths with spaces need no quoting.
    /// </summary>
    private static string Exec(string file, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        // Standard error is read in the background, since a child blocked on a full error pipe
        // would never close its output and the read below would hang.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Waits until the error stream is drained and raises any exception from reading it; the
        // text itself is not used.
        _ = stderr.Result;
        return stdout;
    }

    /// <summary>
    /// Searches upwards from the running binary for the folder with the solution file, and throws
    /// if it reaches the root without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RubbleRoller.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("RubbleRoller.sln not found above the benchmark folder");
    }
}
