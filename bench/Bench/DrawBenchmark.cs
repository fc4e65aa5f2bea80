using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// Frame time of many lit debris boxes in the window at the logical 540×960 frame, instanced against one draw
/// call per box, in the same run. Needs a display (run under Xvfb on a machine without one).
/// </summary>
public sealed class DrawBenchmark : IBenchmark
{
    public string Name => "draw";

    public string Description => "lit debris boxes in the window: instanced vs per-object drawing (needs a display)";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        var backend = new RaylibBackend("draw bench", audio: false);
        using var engine = new GameEngine(new EngineOptions { Backend = backend, LogToFile = false, LogToConsole = false, PersistPreferences = false, Seed = 7 });
        engine.Time.TargetFrameRate = 0;
        var counts = new[] { 0, 1000, 2000, 5000 };
        Console.WriteLine($"{"boxes",7} {"mode",-11} {"ms/frame",9} {"fps",7} {"draw calls",11} {"gather ms",10} {"submit ms",10} {"B/frame",8}");
        var results = new Dictionary<(int, bool), double>();
        foreach (var n in counts)
        {
            engine.Scenes.LoadSceneNow($"debris {n}", _ => BuildScene(n));
            // Alternate the two modes in rounds so that load from other processes hits both alike.
            var samples = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
            var stats = new Dictionary<bool, (int Calls, double Gather, double Submit, double Bytes)>();
            for (var round = 0; round < 4; round++)
            {
                foreach (var instanced in new[] { true, false })
                {
                    backend.Instancing = instanced;
                    Frames(engine, samples[instanced], instanced ? 40 : 15);
                    stats[instanced] = (backend.DrawCalls, backend.SceneTimings.Collect, backend.SceneTimings.Draw, Measure.BytesPerRun(() => engine.Frame(1f / 60f), 5));
                }
            }

            foreach (var instanced in new[] { true, false })
            {
                var ms = Median(samples[instanced]);
                results[(n, instanced)] = ms;
                var st = stats[instanced];
                Console.WriteLine($"{n,7} {(instanced ? "instanced" : "per-object"),-11} {ms,9:0.00} {1000.0 / ms,7:0.0} {st.Calls,11} {st.Gather,10:0.00} {st.Submit,10:0.00} {st.Bytes,8:0}");
            }
        }

        Console.WriteLine();
        foreach (var n in counts[1..])
        {
            Console.WriteLine($"{n,7} boxes: instanced is {results[(n, false)] / results[(n, true)]:0.0}x the frame rate of per-object drawing");
        }
    }

    private static void Frames(GameEngine engine, List<double> times, int frames)
    {
        for (var i = 0; i < 5; i++)
        {
            engine.Frame(1f / 60f);
        }

        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    private static void BuildScene(int boxes)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 28f, -30f);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        camera.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathHelper.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = MeshFactory.UnitPlane;
        g.SharedMaterial = new Material("Ground") { Color = new Color(0.45f, 0.6f, 0.35f) };
        var material = new Material("Debris") { Color = new Color(0.85f, 0.8f, 0.75f) };
        var rng = new RandomSource(3);
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var o = new SceneObject("Debris");
            o.Transform.Position = new Vector3((i % side - side / 2f) * 0.6f, 0.2f + rng.Range(0f, 1.5f), (i / side - side / 2f) * 0.6f);
            o.Transform.Rotation = MathHelper.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(0.35f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.UnitCube;
            r.SharedMaterial = material;
            r.Tint = new Color(rng.Range(0.6f, 1f), rng.Range(0.6f, 1f), rng.Range(0.6f, 1f));
        }
    }
}
