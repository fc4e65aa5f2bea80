using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The speed and memory goals, measured one after the other in one run on what ships (the executable's set-up,
/// solver modes and threading), one line per goal: "goal NAME: measured X (target Y) met" or "... not met".
/// The window goals need a display (run under xvfb-run on a machine without one).
/// </summary>
public static class Goals
{
    private const float StepLength = 0.02f;

    /// <summary>Paired frames measured at most after the heaviest level's peak of pieces awake.</summary>
    private const int DebrisFrames = 60;

    /// <summary>Plays of the heaviest level to its peak.</summary>
    private const int DebrisRounds = 8;

    private static readonly List<string> Lines = new();

    /// <summary>The goals' names, in the order they are measured (autoplay-speed is information, not a goal).</summary>
    public static readonly string[] Names = ["frame-vs-raw", "level-alloc", "debris-frame", "draw-5000", "autoplay-overhead", "first-frame", "window-frames", "stress", "autoplay-speed"];

    /// <summary>Most a goal's ratio of our debris frame to the library alone may be.</summary>
    private const double DebrisRatio = 1.15;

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
            var (heaviest, run) = LevelAlloc(window: Wanted("level-alloc"));
            if (Wanted("debris-frame"))
            {
                DebrisFrameGoal(heaviest, run);
            }
        }

        if (Wanted("draw-5000"))
        {
            Draw5000();
        }

        if (Wanted("autoplay-overhead"))
        {
            AutoplayOverhead();
        }

        if (Wanted("first-frame"))
        {
            WindowGoals.FirstFrame(Goal);
        }

        if (Wanted("window-frames"))
        {
            WindowGoals.WindowFrames(Goal);
        }

        if (Wanted("stress"))
        {
            Stress();
        }

        if (Wanted("autoplay-speed"))
        {
            AutoplaySpeed();
        }

        Console.WriteLine();
        Console.WriteLine($"summary (load average at the end {Measure.LoadAverage()}):");
        var met = 0;
        var goals = 0;
        foreach (var line in Lines)
        {
            Console.WriteLine(line);
            var isGoal = line.StartsWith("goal ", StringComparison.Ordinal);
            goals += isGoal ? 1 : 0;
            met += isGoal && line.EndsWith(" met", StringComparison.Ordinal) && !line.EndsWith("not met", StringComparison.Ordinal) ? 1 : 0;
        }

        return met == goals ? 0 : 1;
    }

    private static void Information(string line)
    {
        Lines.Add(line);
        Console.WriteLine(line);
    }

    internal static void Goal(string name, string measured, string target, bool met)
    {
        var line = $"goal {name}: measured {measured} (target {target}) {(met ? "met" : "not met")}";
        Lines.Add(line);
        Console.WriteLine(line);
    }

    internal static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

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

    /// <summary>
    /// Every shipped level's frames of play from its first frame, headless as the executable runs it, then (with a
    /// display) the same levels in the window, drawing included; returns the level with the most pieces awake at once.
    /// </summary>
    private static (int Index, ShippedLevelsBench.LevelRun Run) LevelAlloc(bool window)
    {
        // One-time work of the process (types set up, code compiled) falls in the first level a process plays, whatever
        // the level: a short round of the last level first keeps it out of every level's figure.
        ShippedLevelsBench.Play(ShippedLevelsBench.LevelIndices()[^1], measureLoad: false, warmupFrames: 300);
        ShippedLevelsBench.LevelRun heaviestRun = default;
        var worst = 0.0;
        var worstName = "";
        var heaviest = 1;
        var peak = -1;
        var collections = 0;
        foreach (var index in ShippedLevelsBench.LevelIndices())
        {
            var r = ShippedLevelsBench.Play(index, measureLoad: false, warmupFrames: 0);
            Console.WriteLine($"  level-alloc {r.Name}: {r.Frames} frames of play ({r.Outcome}, {F(r.LevelSeconds, "0.0")} s game), {F(r.BytesPerFrame, "0")} B/frame ({F(r.BytesPerFrame * r.Frames, "0")} B in all, most {r.WorstFrameBytes} B in frame {r.WorstBytesFrame}; first frame {r.FirstFrameBytes} B, {F(r.FirstFrameMilliseconds, "0.0")} ms), {F(r.ZeroFrames * 100.0 / Math.Max(1, r.Frames), "0")}% of frames allocate nothing; library {F(r.LibraryBytesPerFrame, "0")} B/frame; {F(r.MeanMilliseconds, "0.00")} ms/frame; {r.Collections} collections; peak {r.PeakAwake} pieces awake in frame {r.PeakFrame}");
            collections += r.Collections;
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

        var measured = $"headless {F(worst, "0")} B/frame{(worstName.Length > 0 ? $" (worst: {worstName})" : "")}, {collections} collections";
        var met = worst == 0;
        if (window)
        {
            if (WindowGoals.LevelAlloc() is { } drawn)
            {
                measured += $"; window {F(drawn.BytesPerFrame, "0")} B/frame{(drawn.WorstName.Length > 0 ? $" (worst: {drawn.WorstName})" : "")} over every frame of play, {drawn.Collections} collections";
                met &= drawn.BytesPerFrame == 0;
            }
            else
            {
                measured += "; window nothing (no display: run under xvfb-run)";
                met = false;
            }
        }

        Goal("level-alloc", measured, "0 B/frame from each level's first frame, the library apart", met);
        return (heaviest, heaviestRun);
    }

    /// <summary>
    /// Our frame against the library alone at the true peak of pieces awake, in both solver modes: the headless mode's
    /// peak comes from the levels' run; the other mode's from the same level played again in that mode.
    /// </summary>
    private static void DebrisFrameGoal(int heaviest, ShippedLevelsBench.LevelRun run)
    {
        var parts = new List<string>();
        var worst = 0.0;
        foreach (var deterministic in new[] { ShippedLevelsBench.HeadlessDeterministic, !ShippedLevelsBench.HeadlessDeterministic })
        {
            var peakRun = deterministic == ShippedLevelsBench.HeadlessDeterministic
                ? run
                : ShippedLevelsBench.Play(heaviest, measureLoad: false, warmupFrames: 0, deterministic: deterministic);
            var (frame, ratio, awake, raw) = DebrisFrame(heaviest, peakRun, deterministic);
            parts.Add($"{(deterministic ? "deterministic" : "regular")} {F(ratio, "0.00")}x ({F(frame, "0.00")} ms, raw {F(raw, "0.00")} ms; {awake} awake at frame {peakRun.PeakFrame})");
            worst = Math.Max(worst, ratio);
        }

        Goal("debris-frame", $"{F(worst, "0.00")}x raw at {run.Name}'s peak: {string.Join(", ", parts)}", $"<= {F(DebrisRatio, "0.00")}x in both modes", worst <= DebrisRatio);
    }

    /// <summary>
    /// The heaviest level played again up to its peak of pieces awake, then our whole headless frame against the
    /// library alone stepping a copy of the same bodies, frame by frame while at least half the peak's pieces are
    /// awake; the peak of a level's start lasts a few steps, so the level is played to it several times.
    /// </summary>
    private static (double Frame, double Ratio, int Awake, double Raw) DebrisFrame(int index, ShippedLevelsBench.LevelRun first, bool? deterministic)
    {
        var ours = new List<double>();
        var raws = new List<double>();
        var ratios = new List<double>();
        var awake = 0;
        var bodies = 0;
        var shapes = 0;
        var mode = "";
        var stages = new LibraryStages(DebrisRounds * DebrisFrames);
        var libraryShares = new List<double>();
        var outside = new List<double>();
        for (var round = 0; round < DebrisRounds; round++)
        {
            using var host = ShippedLevelsBench.NewHost(framesShown: deterministic is { } asked && asked != ShippedLevelsBench.HeadlessDeterministic);
            if (deterministic is { } chosen)
            {
                host.Engine.Physics.Deterministic = chosen;
            }

            var engine = host.Engine;
            engine.Scenes.LoadSceneNow(index);
            host.Step();
            var pilot = new Autopilot(engine);
            engine.Sdk.Ads.AdSeconds = 0f;
            var physics = engine.Physics;
            mode = PhysicsBench.ModeName(physics.Deterministic);

            // The copy is taken at the peak itself (the level's first frame is played already): taken earlier, a break
            // inside the window puts fragments in our world that the copy never had, and the bodies are no longer the same.
            for (var i = 0; i < first.PeakFrame - 1 && pilot.Outcome == AutopilotOutcome.Playing; i++)
            {
                pilot.Feed(engine);
                host.Step();
            }

            using var raw = new RawCopy(physics);
            bodies = raw.Bodies;
            shapes = raw.Shapes;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (var i = 0; i < DebrisFrames; i++)
            {
                pilot.Feed(engine);
                var expected = StepsNextFrame(engine, host.FrameTime);
                var steps = physics.StepCount;
                var libraryTicks = physics.LibraryStepTicks;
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
                var awakeNow = RawCopy.ActiveDynamic(physics.World);
                if (awakeNow * 2 < first.PeakAwake)
                {
                    break;
                }

                if (expected > 0 && physics.StepCount - steps == expected)
                {
                    ours.Add(o);
                    raws.Add(r);
                    ratios.Add(o / r);
                    var library = (physics.LibraryStepTicks - libraryTicks) * 1000.0 / Stopwatch.Frequency;
                    libraryShares.Add(library / r);
                    outside.Add(o - library);
                    if (expected == 1)
                    {
                        stages.Add(physics.World, raw.World, library, r);
                    }
                }

                awake = Math.Max(awake, awakeNow);
            }

        }

        DebrisPhases(index, first, deterministic);

        var frame = Measure.Median(ours.ToArray());
        var ratio = Measure.Median(ratios.ToArray());
        Console.WriteLine($"  debris-frame {first.Name} ({mode}): {bodies} bodies, {shapes} shapes copied, up to {awake} awake; {ours.Count} frames with a step and half the peak awake over {DebrisRounds} plays to the peak: ours {F(frame, "0.00")} ms, median of per-frame ratios {F(ratio, "0.00")}");
        Console.WriteLine($"  debris-frame {first.Name} ({mode}): median of per-frame library step inside ours / raw {F(Measure.Median(libraryShares.ToArray()), "0.00")}, our frame outside the library's step {F(Measure.Median(outside.ToArray()), "0.000")} ms");
        Console.WriteLine(stages.Describe());
        return (frame, ratio, awake, Measure.Median(raws.ToArray()));
    }

    /// <summary>Where our frame's time goes at the peak: one more play to it, its frames split by phase while half the peak is awake.</summary>
    private static void DebrisPhases(int index, ShippedLevelsBench.LevelRun first, bool? deterministic)
    {
        using var host = ShippedLevelsBench.NewHost(framesShown: deterministic is { } asked && asked != ShippedLevelsBench.HeadlessDeterministic);
        if (deterministic is { } chosen)
        {
            host.Engine.Physics.Deterministic = chosen;
        }

        var engine = host.Engine;
        engine.Scenes.LoadSceneNow(index);
        host.Step();
        // Fed by hand before each frame, not from the engine's input feeds, so that the measured frames hold the
        // engine's work and not the pilot's.
        var pilot = new Autopilot(engine);
        engine.Sdk.Ads.AdSeconds = 0f;
        for (var i = 0; i < first.PeakFrame - 1 && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            pilot.Feed(engine);
            host.Step();
        }

        var phases = new FramePhases();
        for (var i = 0; i < DebrisFrames && RawCopy.ActiveDynamic(engine.Physics.World) * 2 >= first.PeakAwake; i++)
        {
            pilot.Feed(engine);
            Measure.SettleWorkers();
            phases.Frame(engine, host.FrameTime);
        }

        Console.WriteLine($"  debris-frame phases at the peak, {phases.Frames} frames (ms/frame):{phases.Describe()}");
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

    /// <summary>
    /// The twelve levels autoplayed headless from the first scene as the executable plays them (its set-up, solver mode,
    /// threading, preferences written to a data folder): the share of the wall time spent outside the library's step.
    /// </summary>
    private static void AutoplayOverhead()
    {
        var r = AutoplayBench.Overhead(line => Console.WriteLine($"  autoplay-overhead {line}"));
        var share = 1.0 - (r.LibraryMilliseconds / r.WallMilliseconds);
        Console.WriteLine($"  autoplay-overhead: {F(r.WallMilliseconds / 1000.0, "0.00")} s wall, library step {F(r.LibraryMilliseconds / 1000.0, "0.00")} s, engine frames {F(r.FrameMilliseconds / 1000.0, "0.00")} s, {F(r.GameSeconds, "0.0")} s game; {r.Summary}");
        Console.WriteLine($"  autoplay-overhead phases (ms/frame):{r.Phases}");
        Goal("autoplay-overhead", $"{F(share * 100.0, "0.0")}% outside the library's step ({F((r.WallMilliseconds - r.LibraryMilliseconds) / 1000.0, "0.00")} s of {F(r.WallMilliseconds / 1000.0, "0.00")} s wall; {F(r.GameSeconds / (r.WallMilliseconds / 1000.0), "0")} game s per wall s){(r.AllWon ? "" : " (not every level won)")}", "<= 25%", share <= 0.25 && r.AllWon);
    }

    /// <summary>Level 12 against itself ten times over (the bench command "stress"): every figure per unit within the ratio.</summary>
    private static void Stress()
    {
        var r = StressBench.Compare(line => Console.WriteLine($"  stress {line.TrimStart()}"));
        foreach (var line in r.Table)
        {
            Console.WriteLine($"  stress {line}");
        }

        var parts = new List<string>();
        foreach (var row in r.Rows)
        {
            parts.Add($"{row.Name} {F(row.Ratio, "0.00")}");
        }

        var worst = r.Worst;
        var measured = $"worst {F(worst.Ratio, "0.00")}x ({worst.Name} per {worst.Unit}; {string.Join(", ", parts)}){(r.Drawn ? "" : "; window nothing (no display: run under xvfb-run)")}";
        Goal("stress", measured, $"each figure per unit at {StressBench.Copies}x <= {F(StressBench.Ratio, "0.00")}x its value at 1x", r.Met);
    }

    private static void AutoplaySpeed()
    {
        Console.WriteLine($"  autoplay-speed: the published game: {Published.Describe()}");
        var r = AutoplayBench.RunExecutable(line => Console.WriteLine($"  autoplay-speed {line.Text} ({F(line.WallSeconds, "0.00")} s wall)"), Published.Executable());
        Console.WriteLine($"  autoplay-speed: {r.Summary}; {F(r.WallSeconds, "0.00")} s wall; exit code {r.ExitCode}");
        Information($"information autoplay-speed: {F(r.Speed, "0")} game s per wall s, the published game's own process (depends on the machine; load {Measure.LoadAverage()}){(r.ExitCode == 0 ? "" : $" (exit code {r.ExitCode}: not every level won)")}");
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
