using System.Diagnostics;
using System.Globalization;
using Sdk;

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
        Console.WriteLine($"load average {Measure.LoadAverage()}; the published game ({Published.Describe()})");
        Console.WriteLine($"{"level",-26} {"wall s",8}");
        var r = RunExecutable(line => Console.WriteLine($"{line.Text,-26} {line.WallSeconds,8:0.00}"), Published.Executable());
        Console.WriteLine($"{r.Summary}");
        Console.WriteLine($"process {r.WallSeconds:0.00} s wall, {r.GameSeconds:0.0} s game: {r.Speed:0.0} game s per wall s (goal >= {GoalSpeed:0}); exit code {r.ExitCode}");
        Console.WriteLine();
        Split();
    }

    /// <summary>
    /// Where the wall time goes: the same run in this process (the executable's set-up and solver mode), each level's
    /// wall time split into engine frames and the rest (the autopilot's decisions between frames).
    /// </summary>
    private static void Split()
    {
        Console.WriteLine($"the same run in this process, wall time split (load average {Measure.LoadAverage()}):");
        Console.WriteLine($"{"level",-26} {"frames",7} {"frame ms",9} {"pilot ms",9} {"frame %",8}");
        using var host = ShippedLevelsBench.NewHost();
        var engine = host.Engine;
        engine.Scenes.LoadSceneNow(0);
        var session = new RubbleRoller.Levels.AutoplaySession(engine);
        long frameTicks = 0;
        var frames = 0;
        var lap = Stopwatch.StartNew();
        session.Play(Levels, result =>
        {
            var total = lap.Elapsed.TotalMilliseconds;
            var inFrames = frameTicks * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"{result.ToString(),-26} {frames,7} {inFrames,9:0} {total - inFrames,9:0} {inFrames * 100.0 / total,7:0}%");
            frameTicks = 0;
            frames = 0;
            lap.Restart();
        }, dt =>
        {
            var start = Stopwatch.GetTimestamp();
            engine.Frame(dt);
            frameTicks += Stopwatch.GetTimestamp() - start;
            frames++;
        });
    }

    public readonly record struct OverheadRun(double WallMilliseconds, double LibraryMilliseconds, double FrameMilliseconds, double GameSeconds, bool AllWon, string Summary, string Phases);

    /// <summary>
    /// The executable's headless autoplay of the twelve levels in this process, set up as the executable sets it up
    /// (from the first scene, its solver mode, the library's threads, preferences and service files written to a data
    /// folder of its own, its settings): wall time of the whole run, the library's step inside it, and our frames.
    /// </summary>
    public static OverheadRun Overhead(Action<string>? onLevel = null)
    {
        var data = Directory.CreateTempSubdirectory("bench-overhead-");
        try
        {
            var commandLine = App.RollerGame.Parse(["--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture)]);
            using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.EngineOptions
            {
                DataDirectory = data.FullName,
                LogToConsole = false,
                ScreenWidth = Engine.Raylib.RaylibBackend.LogicalWidth,
                ScreenHeight = Engine.Raylib.RaylibBackend.LogicalHeight,
                FramesShown = Engine.Desktop.GameApp.FramesShown(commandLine),
            });
            var engine = host.Engine;
            engine.Sdk.Settings = Engine.Desktop.GameSession.LoadSettings(null, engine.Log);
            engine.Physics.Deterministic = Engine.Desktop.GameApp.DeterministicPhysics(commandLine);
            Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
            var session = new RubbleRoller.Levels.AutoplaySession(engine);
            var physics = engine.Physics;
            long frameTicks = 0;
            long loadTicks = 0;
            var loads = 0;
            var phases = new FramePhases();
            var watch = Stopwatch.StartNew();
            var libraryBefore = physics.LibraryStepTicks;
            var gameBefore = engine.Time.GameTime;
            var firstLoad = Stopwatch.GetTimestamp();
            engine.Scenes.LoadSceneNow(0);
            loadTicks += Stopwatch.GetTimestamp() - firstLoad;
            var lap = Stopwatch.StartNew();
            var results = session.Play(Levels, result =>
            {
                onLevel?.Invoke($"{result} ({lap.Elapsed.TotalSeconds:0.00} s wall)");
                lap.Restart();
            }, dt =>
            {
                var start = Stopwatch.GetTimestamp();
                var scene = engine.Scenes.ActiveScene;
                var libraryMark = physics.LibraryStepTicks;
                engine.MakeCurrent();
                phases.Frame(engine, dt);
                var ticks = Stopwatch.GetTimestamp() - start;
                frameTicks += ticks;
                if (!ReferenceEquals(scene, engine.Scenes.ActiveScene))
                {
                    loadTicks += ticks - (physics.LibraryStepTicks - libraryMark);
                    loads++;
                }
            });
            var wall = watch.Elapsed.TotalMilliseconds;
            var won = 0;
            foreach (var r in results)
            {
                won += r.Outcome == RubbleRoller.Levels.AutopilotOutcome.Won && !r.TimedOut ? 1 : 0;
            }

            var library = (physics.LibraryStepTicks - libraryBefore) * 1000.0 / Stopwatch.Frequency;
            return new OverheadRun(wall, library, frameTicks * 1000.0 / Stopwatch.Frequency, engine.Time.GameTime - gameBefore, won == Levels, $"{won} of {results.Count} levels won", $"{phases.Describe()}; {loads} frames that loaded a scene: {loadTicks * 1000.0 / Stopwatch.Frequency:0} ms outside the library's step");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    public readonly record struct Line(string Text, double WallSeconds);

    public readonly record struct Outcome(double WallSeconds, double GameSeconds, int ExitCode, string Summary)
    {
        public double Speed => GameSeconds / WallSeconds;
    }

    /// <summary>Runs the executable (the published game, or the build beside the benchmark); game time is the whole run's.</summary>
    public static Outcome RunExecutable(Action<Line>? onLevel = null, string? executable = null)
    {
        var data = Directory.CreateTempSubdirectory("bench-autoplay-");
        try
        {
            var start = Process(["--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName], executable);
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

    /// <summary>
    /// How to start the game: <paramref name="executable"/> (a published game's launcher) as a player starts it, or
    /// else the build beside the benchmark through the dotnet host, as the run command does. Each has its assets folder.
    /// </summary>
    public static ProcessStartInfo Process(IEnumerable<string> arguments, string? executable = null)
    {
        var start = new ProcessStartInfo(executable ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (executable is null)
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RubbleRoller.dll"));
        }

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
