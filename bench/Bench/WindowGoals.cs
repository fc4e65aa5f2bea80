using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// The goals measured in the window (they need a display: run under xvfb-run on a machine without one): start-up of
/// level 12 against an empty window of the same executable, and the levels' allocations with drawing included.
/// </summary>
internal static class WindowGoals
{
    /// <summary>Frames of each level measured in the window, from its first frame: the level's start and early play.</summary>
    public const int LevelAllocFrames = 900;

    private const double FirstFrameRatio = 2.0;

    public readonly record struct WindowAlloc(double BytesPerFrame, string WorstName, int Collections);

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// The published game opened windowed straight into level 12, against the same executable opening a window of the
    /// same size and backend on an empty scene (an assets folder of one scene with a camera), taking turns, five each.
    /// </summary>
    public static void FirstFrame(Action<string, string, string, bool> goal)
    {
        if (!HasDisplay)
        {
            goal("first-frame", "nothing (no display: run under xvfb-run)", $"<= {FirstFrameRatio:0.0}x the empty window", false);
            return;
        }

        var empty = EmptyAssets();
        try
        {
            var published = Published.Executable();
            var level = new List<double>();
            var blank = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                if (StartUpSeconds(["--level", "12"], published) is { } s)
                {
                    level.Add(s);
                }

                if (StartUpSeconds(["--assets", empty], published) is { } e)
                {
                    blank.Add(e);
                }
            }

            if (level.Count == 0 || blank.Count == 0)
            {
                goal("first-frame", "nothing (the window did not draw a frame)", $"<= {FirstFrameRatio:0.0}x the empty window", false);
                return;
            }

            var l = Measure.Median(level.ToArray());
            var b = Measure.Median(blank.ToArray());
            Console.WriteLine($"  first-frame ({Published.Describe()}): level 12 {string.Join(", ", level.ConvertAll(t => Goals.F(t, "0.000")))} s; empty window {string.Join(", ", blank.ConvertAll(t => Goals.F(t, "0.000")))} s");
            goal("first-frame", $"{Goals.F(l / b, "0.00")}x (level 12 {Goals.F(l, "0.00")} s, empty window {Goals.F(b, "0.00")} s, medians of five)", $"<= {FirstFrameRatio:0.0}x the empty window", l / b <= FirstFrameRatio);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Every level played by the autopilot in the window (this process, the window's solver mode, frame rate
    /// uncapped, a fixed frame time so it plays as headless), its first <see cref="LevelAllocFrames"/> frames counted
    /// on all threads with the library apart; null without a display.
    /// </summary>
    public static WindowAlloc? LevelAlloc()
    {
        if (!HasDisplay)
        {
            return null;
        }

        var data = Directory.CreateTempSubdirectory("bench-window-alloc-");
        var backend = new RaylibBackend("level-alloc", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            DataDirectory = data.FullName,
            LogToConsole = false,
            PersistPreferences = false,
            WriteServiceFiles = false,
            Seed = 12345,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        try
        {
            engine.MakeCurrent();
            engine.Physics.Deterministic = App.GameHost.DeterministicPhysics(App.CommandLine.Parse([]));
            App.GameSession.Configure(engine, null);
            var worst = 0.0;
            var worstName = "";
            var collections = 0;
            for (var index = 1; index < engine.Scenes.SceneCountInBuild; index++)
            {
                var r = PlayInWindow(engine, index);
                Console.WriteLine($"  level-alloc window {engine.Scenes.GetBuildSceneName(index)}: {r.Frames} frames, {Goals.F(r.BytesPerFrame, "0")} B/frame, most {r.WorstBytes} B in frame {r.WorstFrame}; library {Goals.F(r.LibraryBytesPerFrame, "0")} B/frame; median {Goals.F(r.MedianMilliseconds, "0.00")} ms/frame; {r.Collections} collections");
                collections += r.Collections;
                if (r.BytesPerFrame > worst)
                {
                    worst = r.BytesPerFrame;
                    worstName = engine.Scenes.GetBuildSceneName(index);
                }
            }

            return new WindowAlloc(worst, worstName, collections);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private readonly record struct WindowLevel(int Frames, double BytesPerFrame, long WorstBytes, int WorstFrame, double LibraryBytesPerFrame, double MedianMilliseconds, int Collections);

    private static WindowLevel PlayInWindow(GameEngine engine, int index)
    {
        var scenes = engine.Scenes;
        scenes.LoadSceneNow(index);
        var level = scenes.ActiveScene;
        var pilot = new Autopilot(engine);
        engine.Sdk.Ads.AdSeconds = 0f;
        var physics = engine.Physics;
        physics.CountLibraryAllocations = true;
        var times = new List<double>(LevelAllocFrames);
        long bytes = 0;
        long worst = 0;
        var worstFrame = 0;
        long library = 0;
        var collectionsBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        while (times.Count < LevelAllocFrames && pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(scenes.ActiveScene, level))
        {
            engine.Time.TargetFrameRate = 0;
            pilot.BeforeFrame();
            var libraryMark = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes;
            var before = Measure.AllThreadsBytes();
            var start = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var libraryBytes = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes - libraryMark;
            var frameBytes = Measure.AllThreadsBytes() - before - libraryBytes;
            library += libraryBytes;
            bytes += frameBytes;
            if (frameBytes > worst)
            {
                worst = frameBytes;
                worstFrame = times.Count;
            }
        }

        physics.CountLibraryAllocations = false;
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collectionsBefore;
        var frames = Math.Max(1, times.Count);
        return new WindowLevel(times.Count, bytes / (double)frames, worst, worstFrame, library / (double)frames, Measure.Median(times.ToArray()), collections);
    }

    /// <summary>An assets folder whose build is one scene with only a camera: the window's floor.</summary>
    private static string EmptyAssets()
    {
        var folder = Directory.CreateTempSubdirectory("bench-empty-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["scenes/empty.json"] }""");
        File.WriteAllText(Path.Combine(folder, "scenes", "empty.json"), """
            { "name": "empty", "objects": [ { "id": "camera", "name": "Main Camera", "position": [0, 2, -10], "components": [{ "type": "Camera" }] } ] }
            """);
        return folder;
    }

    private static double? StartUpSeconds(string[] arguments, string? executable)
    {
        var data = Directory.CreateTempSubdirectory("bench-start-");
        try
        {
            var start = AutoplayBench.Process([.. arguments, "--frames", "1", "--no-audio", "--data-dir", data.FullName], executable);
            start.RedirectStandardError = true;
            using (var process = Process.Start(start)!)
            {
                var stderr = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                _ = stderr.Result;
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
}
