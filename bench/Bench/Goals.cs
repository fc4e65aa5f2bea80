using System.Diagnostics;
using System.Globalization;
using Engine;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// The speed and memory goals, measured one after the other in one run on what ships (the executable's set-up,
/// solver modes and threading), one line per goal: "goal NAME: measured X (target Y) met" or "... not met".
/// The window goals need a display (run under xvfb-run on a machine without one).
/// </summary>
public static class Goals
{
    private const float StepLength = 0.02f;

    /// <summary>Paired frames measured around the heaviest level's peak of pieces in flight.</summary>
    private const int DebrisFrames = 60;

    private static readonly List<string> Lines = new();

    /// <summary>The goals' names, in the order they are measured.</summary>
    public static readonly string[] Names = ["frame-vs-raw", "level-alloc", "debris-frame", "draw-5000", "autoplay-speed", "first-frame"];

    /// <summary>Measures every goal, or only those named (the debris flight needs the levels' run, so it brings that along).</summary>
    public static int Run(IReadOnlyCollection<string> only)
    {
        foreach (var name in only)
        {
            if (Array.IndexOf(Names, name) < 0)
            {
                Console.Error.WriteLine($"error: no goal is called {name}; the goals are {string.Join(", ", Names)}");
                return 2;
            }
        }

        bool Wanted(string name) => only.Count == 0 || only.Contains(name);
        Console.WriteLine($"goals: load average at the start {Measure.LoadAverage()}; {Environment.ProcessorCount} processors");
        if (Wanted("frame-vs-raw"))
        {
            FrameVsRaw();
        }

        if (Wanted("level-alloc") || Wanted("debris-frame"))
        {
            var (heaviest, run) = LevelAlloc();
            if (Wanted("debris-frame"))
            {
                var (frame, ratio, awake) = DebrisFrame(heaviest, run, deterministic: null);
                Goal("debris-frame", $"{F(frame, "0.00")} ms, {F(ratio, "0.00")}x raw ({run.Name}, {awake} pieces awake)", "<= 4 ms and <= 1.15x", frame <= 4.0 && ratio <= 1.15);

                // The same flight in the other solver mode, for the choice of mode (the replay may drift from the first).
                var other = !ShippedLevelsBench.HeadlessDeterministic;
                DebrisFrame(heaviest, run, other);
            }
        }

        if (Wanted("draw-5000"))
        {
            Draw5000();
        }

        if (Wanted("autoplay-speed"))
        {
            AutoplaySpeed();
        }

        if (Wanted("first-frame"))
        {
            FirstFrame();
        }

        Console.WriteLine();
        Console.WriteLine($"summary (load average at the end {Measure.LoadAverage()}):");
        var met = 0;
        foreach (var line in Lines)
        {
            Console.WriteLine(line);
            met += line.EndsWith(" met", StringComparison.Ordinal) && !line.EndsWith("not met", StringComparison.Ordinal) ? 1 : 0;
        }

        return met == Lines.Count ? 0 : 1;
    }

    private static void Goal(string name, string measured, string target, bool met)
    {
        var line = $"goal {name}: measured {measured} (target {target}) {(met ? "met" : "not met")}";
        Lines.Add(line);
        Console.WriteLine(line);
    }

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>2,000 knocked boxes, our frame against the library alone, in every solver mode the game runs.</summary>
    private static void FrameVsRaw()
    {
        var worst = 0.0;
        var parts = new List<string>();
        foreach (var deterministic in DistinctShippedModes())
        {
            var r = PhysicsBench.Compare(2000, deterministic, printPhases: false);
            Console.WriteLine($"  frame-vs-raw {PhysicsBench.ModeName(deterministic)}: ours {F(r.Ours, "0.00")} ms, raw {F(r.Raw, "0.00")} ms, median of per-frame ratios {F(r.FrameRatio, "0.00")}, library step inside ours / raw {F(r.StepRatio, "0.00")}");
            Console.WriteLine(r.LibraryStages);
            parts.Add($"{(deterministic ? "deterministic" : "regular")} {F(r.FrameRatio, "0.00")}");
            worst = Math.Max(worst, r.FrameRatio);
        }

        Goal("frame-vs-raw", $"{F(worst, "0.00")} ({string.Join(", ", parts)})", "<= 1.15", worst <= 1.15);
    }

    /// <summary>Every shipped level's frames of play; returns the level with the most pieces awake at once.</summary>
    private static (int Index, ShippedLevelsBench.LevelRun Run) LevelAlloc()
    {
        ShippedLevelsBench.LevelRun heaviestRun = default;
        var worst = 0.0;
        var worstName = "";
        var heaviest = 1;
        var peak = -1;
        foreach (var index in ShippedLevelsBench.LevelIndices())
        {
            var r = ShippedLevelsBench.Play(index, measureLoad: false);
            Console.WriteLine($"  level-alloc {r.Name}: {r.Frames} frames of play ({r.Outcome}), {F(r.BytesPerFrame, "0")} B/frame ({F(r.BytesPerFrame * r.Frames, "0")} B in all), {F(r.ZeroFrames * 100.0 / Math.Max(1, r.Frames), "0")}% of frames allocate nothing; library {F(r.LibraryBytesPerFrame, "0")} B/frame; {F(r.MeanMilliseconds, "0.00")} ms/frame; peak {r.PeakAwake} pieces awake");
            if (r.BytesPerFrame > worst)
            {
                worst = r.BytesPerFrame;
                worstName = r.Name;
            }

            if (r.PeakAwake > peak)
            {
                peak = r.PeakAwake;
                heaviest = index;
                heaviestRun = r;
            }
        }

        Goal("level-alloc", $"{F(worst, "0")} B/frame{(worstName.Length > 0 ? $" (worst: {worstName})" : "")}", "0 B/frame", worst == 0);
        return (heaviest, heaviestRun);
    }

    /// <summary>
    /// The heaviest level played again to shortly before its peak of pieces in flight, then our whole headless
    /// frame against the library alone stepping a copy of the same bodies, frame by frame.
    /// </summary>
    private static (double Frame, double Ratio, int Awake) DebrisFrame(int index, ShippedLevelsBench.LevelRun first, bool? deterministic)
    {
        using var host = ShippedLevelsBench.NewHost();
        if (deterministic is { } mode)
        {
            host.Engine.Physics.Deterministic = mode;
        }

        var engine = host.Engine;
        engine.Scenes.LoadSceneNow(index);
        host.Step();
        // Fed by hand before each frame, not from the engine's input feeds, so that the measured frames hold the
        // engine's work and not the pilot's.
        var pilot = new Autopilot(engine);
        engine.Sdk.Ads.AdSeconds = 0f;
        var physics = engine.Physics;
        // The copy is taken at the peak itself: taken earlier, a break inside the window puts fragments in our world
        // that the copy never had, and the comparison is no longer of the same bodies.
        var until = first.PeakFrame;
        for (var i = 0; i < until && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            pilot.Feed(engine);
            host.Step();
        }

        using var raw = new RawCopy(physics);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var ours = new List<double>();
        var ratios = new List<double>();
        var awake = 0;
        for (var i = 0; i < DebrisFrames; i++)
        {
            pilot.Feed(engine);
            var expected = StepsNextFrame(engine, host.FrameTime);
            var steps = physics.StepCount;
            double o, r;
            if (i % 2 == 0)
            {
                o = Measure.SettledMilliseconds(() => host.Step());
                r = Measure.SettledMilliseconds(() => StepRaw(raw, (int)(physics.StepCount - steps)));
            }
            else
            {
                r = Measure.SettledMilliseconds(() => StepRaw(raw, expected));
                o = Measure.SettledMilliseconds(() => host.Step());
            }

            // Only frames with a physics step compare, and only those where both sides took the same number.
            if (expected > 0 && physics.StepCount - steps == expected)
            {
                ours.Add(o);
                ratios.Add(o / r);
            }

            awake = Math.Max(awake, RawCopy.ActiveDynamic(physics.World));
        }

        // Where our frame's time goes, over the next frames of the same flight.
        var phases = new FramePhases();
        for (var i = 0; i < 20; i++)
        {
            pilot.Feed(engine);
            phases.Frame(engine, host.FrameTime);
        }

        var frame = Measure.Median(ours.ToArray());
        var ratio = Measure.Median(ratios.ToArray());
        Console.WriteLine($"  debris-frame phases (ms/frame):{phases.Describe()}");
        Console.WriteLine($"  debris-frame {first.Name} ({PhysicsBench.ModeName(physics.Deterministic)}): {raw.Bodies} bodies, {raw.Shapes} shapes copied, up to {awake} awake; {ours.Count} frames with a step: ours {F(frame, "0.00")} ms, median of per-frame ratios {F(ratio, "0.00")}");
        return (frame, ratio, awake);
    }

    private static int StepsNextFrame(GameEngine engine, float dt)
    {
        var time = engine.Time;
        if (time.TimeScale <= 0f)
        {
            return 0;
        }

        var accumulator = time.FixedAccumulator + (dt * time.TimeScale);
        var steps = 0;
        while (accumulator >= time.FixedDeltaTime - 1e-7 && steps < time.MaxStepsPerFrame)
        {
            accumulator -= time.FixedDeltaTime;
            steps++;
        }

        return steps;
    }

    private static void StepRaw(RawCopy raw, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            raw.Step(StepLength);
        }
    }

    private static void Draw5000()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Goal("draw-5000", "nothing (no display: run under xvfb-run)", "instanced >= 3x per-object and >= 60 fps", false);
            return;
        }

        using var window = new DrawBenchmark.Window();
        var row = window.Measure(5000);
        var speedup = row.PerObject / row.Instanced;
        var fps = 1000.0 / row.Instanced;
        Console.WriteLine($"  draw-5000: instanced {F(row.Instanced, "0.00")} ms ({row.InstancedStats.Calls} calls, submit {F(row.InstancedStats.Submit, "0.00")} ms), per-object {F(row.PerObject, "0.00")} ms ({row.PerObjectStats.Calls} calls); boxes standing still; instanced with every box moving {F(row.InstancedMoving, "0.00")} ms");
        Goal("draw-5000", $"{F(speedup, "0.0")}x, {F(fps, "0")} fps", "instanced >= 3x per-object and >= 60 fps", speedup >= 3.0 && fps >= 60.0);
    }

    private static void AutoplaySpeed()
    {
        Console.WriteLine($"  autoplay-speed: the published game: {Published.Describe()}");
        var r = AutoplayBench.RunExecutable(line => Console.WriteLine($"  autoplay-speed {line.Text} ({F(line.WallSeconds, "0.00")} s wall)"), Published.Executable());
        Console.WriteLine($"  autoplay-speed: {r.Summary}; {F(r.WallSeconds, "0.00")} s wall; exit code {r.ExitCode}");
        var dev = AutoplayBench.RunExecutable();
        Console.WriteLine($"  autoplay-speed: the build the run command starts (no precompiled code): {F(dev.Speed, "0")} game s per wall s");
        var ok = r.ExitCode == 0 && r.Speed >= AutoplayBench.GoalSpeed;
        Goal("autoplay-speed", $"{F(r.Speed, "0")} game s per wall s{(r.ExitCode == 0 ? "" : $" (exit code {r.ExitCode}: not every level won)")}", $">= {F(AutoplayBench.GoalSpeed, "0")}", ok);
    }

    /// <summary>The published game opened windowed straight into level 12, five times; the median of its logged start-up time.</summary>
    private static void FirstFrame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Goal("first-frame", "nothing (no display: run under xvfb-run)", "<= 0.3 s", false);
            return;
        }

        // The published game and the run command's build take turns, so that the machine's load hits both alike.
        var times = new List<double>();
        var devTimes = new List<double>();
        var published = Published.Executable();
        for (var i = 0; i < 5; i++)
        {
            if (StartUpSeconds(published) is { } s)
            {
                times.Add(s);
            }

            if (StartUpSeconds(null) is { } d)
            {
                devTimes.Add(d);
            }
        }

        if (times.Count == 0)
        {
            Goal("first-frame", "nothing (the window did not draw a frame)", "<= 0.3 s", false);
            return;
        }

        var median = Measure.Median(times.ToArray());
        Console.WriteLine($"  first-frame: published game ({Published.Describe()}): {string.Join(", ", times.ConvertAll(t => F(t, "0.000")))} s");
        Console.WriteLine($"  first-frame: the run command's build: {string.Join(", ", devTimes.ConvertAll(t => F(t, "0.000")))} s");
        Goal("first-frame", $"{F(median, "0.00")} s", "<= 0.3 s", median <= 0.3);
    }

    private static double? StartUpSeconds(string? executable)
    {
        var data = Directory.CreateTempSubdirectory("bench-start-");
        try
        {
            var start = AutoplayBench.Process(["--level", "12", "--frames", "1", "--no-audio", "--data-dir", data.FullName], executable);
            using (var process = Process.Start(start)!)
            {
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
            }

            const string marker = "first frame drawn ";
            foreach (var line in File.ReadLines(Path.Combine(data.FullName, "logs", "game.log")))
            {
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    var rest = line.AsSpan(at + marker.Length);
                    return double.Parse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture);
                }
            }

            return null;
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static List<bool> DistinctShippedModes()
    {
        var modes = new List<bool>();
        foreach (var (_, deterministic) in PhysicsBench.ShippedModes)
        {
            if (!modes.Contains(deterministic))
            {
                modes.Add(deterministic);
            }
        }

        return modes;
    }
}
