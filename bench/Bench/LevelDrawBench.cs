using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// What the street's dressing costs to draw, and what culling the scenery out of view saves: each shipped level
/// played by the autopilot in the window, its frames timed in alternating rounds (so that load from other processes
/// hits every mode alike) as shipped, without the props and the buildings' window sleeves, without culling, and with
/// neither dressing nor culling (the street as it was before both). Needs a display (run under Xvfb on a machine
/// without one).
/// </summary>
public sealed class LevelDrawBench : IBenchmark
{
    private const int WarmupFrames = 90;
    private const int RoundFrames = 24;

    // Frames after a switch that are not timed: the draw list settles its batches on the first.
    private const int SettleFrames = 3;
    private const int MaxFrames = 60 * 90;

    public string Name => "level-draw";

    public string Description => "shipped levels in the window: ms per frame as shipped, without props and window sleeves, without scenery culling, without both (needs a display)";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        Console.WriteLine($"load average {Measure.LoadAverage()}; {WarmupFrames} frames of warm-up, then rounds of {RoundFrames} frames each way until the level is decided (at most {MaxFrames})");
        Console.WriteLine($"{"level",-9} {"props",6} {"sleeves",8} {"frames",7} {"shipped",8} {"no dress",9} {"no culling",11} {"neither",8} {"ratio",6} {"draw calls",11}");
        var backend = new RaylibBackend("level draw bench", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            Seed = 12345,
            LogToFile = false,
            LogToConsole = false,
            PersistPreferences = false,
            WriteServiceFiles = false,
        });
        engine.Time.TargetFrameRate = 0;
        engine.Physics.Deterministic = ShippedLevelsBench.HeadlessDeterministic;
        Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
        engine.Sdk.Ads.AdSeconds = 0f;
        for (var index = 1; index < engine.Scenes.SceneCountInBuild; index++)
        {
            Play(engine, backend, index);
        }
    }

    private static void Play(GameEngine engine, RaylibBackend backend, int index)
    {
        var scenes = engine.Scenes;
        scenes.LoadSceneNow(index);
        engine.Frame(1f / 60f);
        var level = scenes.ActiveScene;
        var propRenderers = new List<MeshRenderer>();
        var sleeveRenderers = new List<MeshRenderer>();
        var props = 0;
        var sleeves = 0;
        foreach (var street in SceneObject.FindAll<StreetPath>())
        {
            props += street.PlacedProps.Count;
            foreach (var r in street.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                var isSleeve = r.SceneObject.Name == "Windows";
                sleeves += isSleeve ? 1 : 0;
                if (isSleeve)
                {
                    sleeveRenderers.Add(r);
                }
                else if (IsUnder(r.Transform, "Props"))
                {
                    propRenderers.Add(r);
                }
            }
        }

        // The dressing is taken out by taking its meshes away (a renderer without a mesh draws nothing), which leaves
        // the renderers' switching to the culling.
        var dressing = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        foreach (var r in propRenderers)
        {
            dressing.Add((r, r.Mesh!));
        }

        foreach (var r in sleeveRenderers)
        {
            dressing.Add((r, r.Mesh!));
        }

        var culling = SceneObject.FindAll<SceneryCulling>();
        var pilot = new Autopilot(engine);
        for (var i = 0; i < WarmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            pilot.Feed(engine);
            engine.Frame(1f / 60f);
        }

        // Rounds go through the four modes in turn: as shipped, no dressing, no culling, neither.
        var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        var parts = new[] { new List<double>[3], new List<double>[3], new List<double>[3], new List<double>[3] };
        foreach (var p in parts)
        {
            for (var k = 0; k < 3; k++)
            {
                p[k] = new List<double>();
            }
        }
        var calls = 0;
        var frames = 0;
        var mode = 0;
        while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(scenes.ActiveScene, level) && frames < MaxFrames)
        {
            for (var i = 0; i < RoundFrames + SettleFrames && pilot.Outcome == AutopilotOutcome.Playing; i++, frames++)
            {
                pilot.Feed(engine);
                var start = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                if (i >= SettleFrames)
                {
                    times[mode].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    parts[mode][0].Add(backend.SceneTimings.Collect);
                    parts[mode][1].Add(backend.SceneTimings.Draw);
                    parts[mode][2].Add(backend.SwapMilliseconds);
                    calls = mode == 0 ? backend.DrawCalls : calls;
                }
            }

            mode = (mode + 1) % times.Length;
            foreach (var c in culling)
            {
                c.Culling = mode is 0 or 1;
            }

            foreach (var (r, mesh) in dressing)
            {
                r.Mesh = mode is 0 or 2 ? mesh : null;
            }
        }

        var all = Median(times[0]);
        var neither = Median(times[3]);
        Console.WriteLine($"{scenes.GetBuildSceneName(index),-9} {props,6} {sleeves,8} {frames,7} {all,8:0.00} {Median(times[1]),9:0.00} {Median(times[2]),11:0.00} {neither,8:0.00} {all / neither,6:0.00} {calls,11}");
        Console.WriteLine($"{"",-9} collect/draw/swap ms: shipped {Median(parts[0][0]):0.00}/{Median(parts[0][1]):0.00}/{Median(parts[0][2]):0.00}, neither {Median(parts[3][0]):0.00}/{Median(parts[3][1]):0.00}/{Median(parts[3][2]):0.00}");
    }

    private static bool IsUnder(Transform t, string name)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.SceneObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static double Median(List<double> times)
    {
        if (times.Count == 0)
        {
            return double.NaN;
        }

        times.Sort();
        return times[times.Count / 2];
    }
}
