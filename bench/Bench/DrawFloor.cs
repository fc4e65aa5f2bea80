using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Scenes;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The drawing frame against its floor, in one window and one run: level 12 played by the autopilot (the player's
/// solver mode, frame rate uncapped), every frame of play timed from the level's first frame to the one where the
/// autopilot decides it, against a scene of only the levels' environment (camera, sun, sky and ground, nothing
/// else, no HUD) timed before and after it. Needs a display.
/// </summary>
internal static class DrawFloor
{
    /// <summary>Most the level's median frame may be against the floor's.</summary>
    public const double Ratio = 2.0;

    /// <summary>The level measured: the heaviest to draw.</summary>
    public const int Level = 12;

    /// <summary>The levels' environment object alone, as a level file has it.</summary>
    private const string FloorScene = """
        { "name": "sky and ground", "objects": [ { "id": "environment", "name": "Environment", "components": [{ "type": "LevelEnvironment" }] } ] }
        """;

    private const int FloorWarmup = 60;
    private const int FloorFrames = 300;
    private const int MaxFrames = 60 * 240;

    /// <summary>Medians (ms) of the level's frames of play and of the floor's frames, with what they are made of.</summary>
    public readonly record struct Result(
        double LevelMedian, double FloorMedian, double FloorBefore, double FloorAfter, int Frames, string Outcome,
        double LevelSwap, double FloorSwap, double LevelCpuDraw, int LevelCalls, int FloorCalls);

    /// <summary>An engine in the window set up as the executable sets it up for a player (solver mode, services, the game's scenes).</summary>
    public static GameEngine NewEngine(RaylibBackend backend, string dataDirectory)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            DataDirectory = dataDirectory,
            LogToConsole = false,
            Seed = 12345,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        engine.MakeCurrent();
        engine.Sdk.Settings = Engine.Desktop.GameSession.LoadSettings(null, engine.Log);
        engine.Physics.Deterministic = Engine.Desktop.GameApp.DeterministicPhysics(App.RollerGame.Parse([]));
        Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
        return engine;
    }

    /// <summary>Measures the level against the floor; null without a display.</summary>
    public static Result? Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        var data = Directory.CreateTempSubdirectory("bench-draw-floor-");
        var backend = new RaylibBackend("draw floor", audio: false);
        try
        {
            using var engine = NewEngine(backend, data.FullName);
            var before = new List<double>();
            var floorSwaps = new List<double>();
            var floorCalls = Floor(engine, backend, before, floorSwaps);

            engine.Scenes.LoadSceneNow(Level);
            var scene = engine.Scenes.ActiveScene;
            var pilot = new Autopilot(engine);
            engine.InputFeeds.Insert(0, pilot);
            engine.Sdk.Ads.AdSeconds = 0f;
            var times = new List<double>(8192);
            var swaps = new List<double>(8192);
            var cpu = new List<double>(8192);
            var calls = 0;
            while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(engine.Scenes.ActiveScene, scene) && times.Count < MaxFrames)
            {
                engine.Time.TargetFrameRate = 0;
                var start = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                swaps.Add(backend.SwapMilliseconds);
                cpu.Add(backend.SceneTimings.Collect + backend.SceneTimings.Draw);
                calls = Math.Max(calls, backend.DrawCalls);
            }

            var outcome = pilot.Outcome == AutopilotOutcome.Playing ? "undecided" : pilot.Outcome.ToString().ToLowerInvariant();
            engine.InputFeeds.Remove(pilot);
            var after = new List<double>();
            Floor(engine, backend, after, floorSwaps);
            var floor = new List<double>(before);
            floor.AddRange(after);
            return new Result(
                Bench.Measure.Median(times.ToArray()), Bench.Measure.Median(floor.ToArray()), Bench.Measure.Median(before.ToArray()), Bench.Measure.Median(after.ToArray()),
                times.Count, outcome, Bench.Measure.Median(swaps.ToArray()), Bench.Measure.Median(floorSwaps.ToArray()), Bench.Measure.Median(cpu.ToArray()), calls, floorCalls);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The floor: the levels' environment alone (camera, sun, sky, ground), its frames timed after a warm-up.</summary>
    private static int Floor(GameEngine engine, RaylibBackend backend, List<double> times, List<double> swaps)
    {
        var loader = new SceneFileLoader(engine.Assets);
        engine.Scenes.LoadSceneNow("sky and ground", scene =>
        {
            var problems = new List<SceneProblem>();
            var roots = loader.LoadDetachedFromText(FloorScene, "sky and ground", problems);
            if (problems.Count > 0)
            {
                throw new InvalidOperationException($"the floor's scene did not load: {problems[0]}");
            }

            SceneFileLoader.AddToScene(scene, roots);
        });
        for (var i = 0; i < FloorWarmup + FloorFrames; i++)
        {
            engine.Time.TargetFrameRate = 0;
            var start = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            if (i >= FloorWarmup)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                swaps.Add(backend.SwapMilliseconds);
            }
        }

        return backend.DrawCalls;
    }
}
