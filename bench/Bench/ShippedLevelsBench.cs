using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The shipped levels as a player meets them, set up as the executable sets them up (its build list, its solver
/// mode for headless runs): time to load each level file, then the frames of play while the autopilot drives,
/// up to the frame the level is decided. The autopilot's own work runs between the measured frames; allocations
/// are counted on all threads, with the physics library's share apart.
/// </summary>
public sealed class ShippedLevelsBench : IBenchmark
{
    /// <summary>Frames played before measuring, so that the first calls' one-time work stays out of the figures.</summary>
    private const int WarmupFrames = 120;

    /// <summary>A level not decided by then is measured up to here.</summary>
    private const int MaxFrames = 60 * 240;

    public string Name => "levels";

    public string Description => "shipped levels: load ms, objects, and per frame of play ms and bytes (all threads, the library apart), autopilot excluded";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}; {WarmupFrames} frames of warm-up, then every frame of play until the level is decided (at most {MaxFrames})");
        Console.WriteLine($"{"level",-9} {"load ms",8} {"objects",8} {"outcome",8} {"frames",7} {"ms/frame",9} {"p95 ms",7} {"B/frame",8} {"0-B frames",11} {"library B/fr",13} {"peak awake",11}");
        foreach (var index in LevelIndices())
        {
            var r = Play(index, measureLoad: true);
            Console.WriteLine($"{r.Name,-9} {r.LoadMilliseconds,8:0.0} {r.Objects,8} {r.Outcome,8} {r.Frames,7} {r.MeanMilliseconds,9:0.000} {r.P95Milliseconds,7:0.00} {r.BytesPerFrame,8:0} {r.ZeroFrames * 100.0 / Math.Max(1, r.Frames),10:0}% {r.LibraryBytesPerFrame,13:0} {r.PeakAwake,11}");
        }
    }

    /// <summary>
    /// One level's measured frames. <see cref="PeakAwake"/> and <see cref="PeakFrame"/> (counted from the level's first
    /// frame, 1) cover every frame, warm-up included; <see cref="Collections"/> counts collections of any generation
    /// during the measured frames, <see cref="WorstFrameBytes"/> and <see cref="WorstBytesFrame"/> the frame that
    /// allocated most.
    /// </summary>
    public readonly record struct LevelRun(
        string Name, double LoadMilliseconds, int Objects, string Outcome, int Frames, double MeanMilliseconds, double P95Milliseconds,
        double BytesPerFrame, int ZeroFrames, double LibraryBytesPerFrame, int PeakAwake, int PeakFrame,
        int Collections = 0, long WorstFrameBytes = 0, int WorstBytesFrame = 0, double LevelSeconds = 0, long FirstFrameBytes = 0, double FirstFrameMilliseconds = 0);

    /// <summary>Build indices of the levels (the first scene, index 0, is not a level).</summary>
    public static List<int> LevelIndices()
    {
        using var host = NewHost();
        var list = new List<int>();
        for (var i = 1; i < host.Engine.Scenes.SceneCountInBuild; i++)
        {
            list.Add(i);
        }

        return list;
    }

    /// <summary>The solver mode of the executable's headless runs.</summary>
    public static bool HeadlessDeterministic { get; } = GameApp.DeterministicPhysics(App.RollerGame.Parse(["--headless"]));

    /// <summary>
    /// An engine set up as the headless executable sets one up, its log going to a file (a test host's capture sink
    /// would keep every line as a string). The console stays out of the tables: the benchmark's engine has no ad key,
    /// and its warnings would come between the rows. Preferences and service events stay in memory, so that every
    /// level is played as by a new player. <paramref name="framesShown"/> true sets it up as the window does (the view's
    /// work done, the drawing itself left out), for the window's solver mode.
    /// </summary>
    public static HeadlessHost NewHost(bool framesShown = false)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Seed = 12345,
            DataDirectory = DataFolder.Value,
            PersistPreferences = false,
            WriteServiceFiles = false,
            LogToConsole = false,
            FramesShown = framesShown || GameApp.FramesShown(App.RollerGame.Parse(["--headless"])),
        });
        host.Engine.Physics.Deterministic = HeadlessDeterministic;
        GameSession.Configure(App.RollerGame.Description, host.Engine, null);
        return host;
    }

    // One data folder per run of the benchmarks, for the log file.
    private static readonly Lazy<string> DataFolder = new(() => Directory.CreateTempSubdirectory("bench-levels-data-").FullName);

    /// <summary>
    /// Plays one level with the autopilot and measures its frames of play after <paramref name="warmupFrames"/>
    /// unmeasured ones (0: from the level's first frame); the peak of pieces awake covers every frame.
    /// </summary>
    public static LevelRun Play(int index, bool measureLoad, int warmupFrames = WarmupFrames, bool? deterministic = null)
    {
        using var host = NewHost(framesShown: deterministic is { } asked && asked != HeadlessDeterministic);
        if (deterministic is { } mode)
        {
            host.Engine.Physics.Deterministic = mode;
        }

        var scenes = host.Engine.Scenes;
        var name = scenes.GetBuildSceneName(index);
        var load = measureLoad ? Measure.MedianMilliseconds(() => scenes.LoadSceneNow(index), 3, warmup: 1) : double.NaN;
        scenes.LoadSceneNow(index);

        // The level's first frame (its start hooks) is measured apart; it counts in the figures when nothing is warm-up.
        var physicsAtStart = host.Engine.Physics;
        physicsAtStart.CountLibraryAllocations = true;
        var firstLibrary = LibraryBytes(physicsAtStart);
        var firstBefore = Measure.AllThreadsBytes();
        var firstStart = Stopwatch.GetTimestamp();
        host.Step();
        var firstMilliseconds = Stopwatch.GetElapsedTime(firstStart).TotalMilliseconds;
        var firstBytes = Measure.AllThreadsBytes() - firstBefore - (LibraryBytes(physicsAtStart) - firstLibrary);
        physicsAtStart.CountLibraryAllocations = false;
        var objects = Count(scenes.ActiveScene);
        // Fed by hand before each frame, not from the engine's input feeds, so that the measured frames hold the
        // engine's work and not the pilot's.
        var pilot = new Autopilot(host.Engine);
        host.Engine.Sdk.Ads.AdSeconds = 0f;
        var physics = host.Engine.Physics;
        var level = scenes.ActiveScene;
        // Pieces count as awake only after a frame with a physics step: before its first step a level's bodies are
        // awake but not yet simulated (their shapes join the library at the step).
        var peak = physics.StepCount > 0 ? RawCopy.ActiveDynamic(physics.World) : 0;
        var peakFrame = 1;
        var frame = 1;
        var steps = physics.StepCount;
        for (var i = 0; i < warmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            pilot.Feed(host.Engine);
            host.Step();
            frame++;
            var awakeNow = physics.StepCount > steps ? RawCopy.ActiveDynamic(physics.World) : 0;
            steps = physics.StepCount;
            if (awakeNow > peak)
            {
                peak = awakeNow;
                peakFrame = frame;
            }
        }

        var times = new List<double>(MaxFrames);
        long bytes = 0;
        long worstBytes = 0;
        var worstBytesFrame = 0;
        var zero = 0;
        if (warmupFrames == 0)
        {
            times.Add(firstMilliseconds);
            bytes = firstBytes;
            worstBytes = firstBytes;
            worstBytesFrame = 1;
            zero = firstBytes == 0 ? 1 : 0;
        }

        var collectionsBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var gameSecondsBefore = host.Engine.Time.GameTime;
        physics.CountLibraryAllocations = true;
        var libraryBefore = LibraryBytes(physics);
        while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(scenes.ActiveScene, level) && times.Count < MaxFrames)
        {
            pilot.Feed(host.Engine);
            var library = LibraryBytes(physics);
            var before = Measure.AllThreadsBytes();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var frameBytes = Measure.AllThreadsBytes() - before - (LibraryBytes(physics) - library);
            times.Add(elapsed);
            frame++;
            bytes += frameBytes;
            zero += frameBytes == 0 ? 1 : 0;
            if (frameBytes > worstBytes)
            {
                worstBytes = frameBytes;
                worstBytesFrame = frame;
            }

            var awake = physics.StepCount > steps ? RawCopy.ActiveDynamic(physics.World) : 0;
            steps = physics.StepCount;
            if (awake > peak)
            {
                peak = awake;
                peakFrame = frame;
            }
        }

        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collectionsBefore;
        var levelSeconds = host.Engine.Time.GameTime - gameSecondsBefore;

        var libraryBytes = LibraryBytes(physics) - libraryBefore;
        physics.CountLibraryAllocations = false;
        var outcome = pilot.Outcome == AutopilotOutcome.Playing ? "playing" : pilot.Outcome.ToString().ToLowerInvariant();
        var frames = Math.Max(1, times.Count);
        var mean = 0.0;
        foreach (var t in times)
        {
            mean += t;
        }

        times.Sort();
        var p95 = times.Count == 0 ? double.NaN : times[(int)(times.Count * 0.95)];
        return new LevelRun(
            name, load, objects, outcome, times.Count, mean / frames, p95, bytes / (double)frames, zero, libraryBytes / (double)frames, peak, peakFrame,
            collections, worstBytes, worstBytesFrame, levelSeconds, firstBytes, firstMilliseconds);
    }

    /// <summary>The library's own allocations: inside its steps on every thread, and in our calls to it between them.</summary>
    private static long LibraryBytes(Engine.Dynamics.PhysicsWorld physics) => physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes;

    private static int Count(Scene scene)
    {
        var n = 0;
        foreach (var r in scene.Roots)
        {
            n += r.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        }

        return n;
    }
}
