using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The twelve levels played in the window as the executable's windowed autoplay plays them (the window under the
/// autopilot's hands, from the first scene, a fresh player's data folder, the player's solver mode), frame rate
/// uncapped for measurement, every frame timed and its allocations counted (all threads, the library apart).
/// "Play" is a level's frames from its first to the one where the autopilot decides it; the frame in which a level
/// loads is counted apart. Needs a display.
/// </summary>
internal static class WindowPlay
{
    public readonly record struct Level(
        string Name, string Outcome, int Frames, double Median, double P99, double Max, int OverThreeMedians,
        double BytesPerFrame, long MostBytes, double LibraryBytesPerFrame, int Collections, double LoadMilliseconds);

    private static List<Level>? _levels;

    /// <summary>The run's levels (played once per process; null without a display).</summary>
    public static List<Level>? Levels() => _levels ??= Play();

    private static List<Level>? Play()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        var data = Directory.CreateTempSubdirectory("bench-window-play-");
        var window = new RaylibBackend("window play", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = window,
            DataDirectory = data.FullName,
            LogToConsole = false,
            Seed = 12345,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        try
        {
            engine.MakeCurrent();
            engine.Sdk.Settings = Engine.Desktop.GameSession.LoadSettings(null, engine.Log);
            engine.Physics.Deterministic = Engine.Desktop.GameApp.DeterministicPhysics(App.RollerGame.Parse([]));
            Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
            engine.Scenes.LoadSceneNow(0);
            var session = new AutoplaySession(engine);
            var physics = engine.Physics;
            physics.CountLibraryAllocations = true;
            var levels = new List<Level>();
            var times = new List<double>(20000);
            long bytes = 0;
            long most = 0;
            long library = 0;
            var collections = 0;
            var loadMilliseconds = double.NaN;
            Scene? level = null;
            void Close(string outcome)
            {
                if (level is null || times.Count == 0)
                {
                    level = null;
                    return;
                }

                var frames = times.Count;
                var sorted = times.ToArray();
                Array.Sort(sorted);
                var median = frames == 0 ? double.NaN : sorted[frames / 2];
                var over = 0;
                foreach (var t in sorted)
                {
                    over += t > 3 * median ? 1 : 0;
                }

                levels.Add(new Level(
                    level.Name, outcome, frames, median, frames == 0 ? double.NaN : sorted[Math.Min(frames - 1, (int)(frames * 0.99))], frames == 0 ? double.NaN : sorted[^1], over,
                    bytes / (double)Math.Max(1, frames), most, library / (double)Math.Max(1, frames), collections, loadMilliseconds));
                times.Clear();
                bytes = most = library = 0;
                collections = 0;
                level = null;
            }

            session.Play(AutoplayBench.Levels, result => Close(result.Word), dt =>
            {
                engine.Time.TargetFrameRate = 0;
                var before = engine.Scenes.ActiveScene;
                var playing = session.LevelBuildIndex >= 1 && session.Pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(before, level);
                var libraryMark = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes;
                var bytesMark = Measure.AllThreadsBytes();
                var gcMark = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                var start = Stopwatch.GetTimestamp();
                engine.Frame(dt);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var loaded = !ReferenceEquals(engine.Scenes.ActiveScene, before);
                if (loaded)
                {
                    // The frame that ends in the next scene's load: the old level's last frame and the new one's load.
                    if (engine.Scenes.ActiveScene.BuildIndex >= 1)
                    {
                        Close("playing");
                        level = engine.Scenes.ActiveScene;
                        loadMilliseconds = elapsed;
                    }

                    return;
                }

                if (playing)
                {
                    var libraryBytes = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes - libraryMark;
                    var frameBytes = Measure.AllThreadsBytes() - bytesMark - libraryBytes;
                    times.Add(elapsed);
                    bytes += frameBytes;
                    most = Math.Max(most, frameBytes);
                    library += libraryBytes;
                    collections += GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcMark;
                }
            });
            physics.CountLibraryAllocations = false;
            return levels;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
