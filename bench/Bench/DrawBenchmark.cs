using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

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

        Console.WriteLine($"load average {Measure.LoadAverage()}");
        using var window = new Window();
        var counts = new[] { 0, 1000, 2000, 5000 };
        Console.WriteLine($"{"boxes",7} {"mode",-11} {"ms/frame",9} {"fps",7} {"draw calls",11} {"gather ms",10} {"submit ms",10} {"swap ms",8} {"B/frame",8}");
        var results = new Dictionary<int, Row>();
        foreach (var n in counts)
        {
            var row = window.Measure(n);
            results[n] = row;
            foreach (var instanced in new[] { true, false })
            {
                var st = instanced ? row.InstancedStats : row.PerObjectStats;
                var ms = instanced ? row.Instanced : row.PerObject;
                Console.WriteLine($"{n,7} {(instanced ? "instanced" : "per-object"),-11} {ms,9:0.00} {1000.0 / ms,7:0.0} {st.Calls,11} {st.Gather,10:0.00} {st.Submit,10:0.00} {st.Swap,8:0.00} {st.Bytes,8:0}");
            }

            var moving = row.MovingStats;
            Console.WriteLine($"{n,7} {"inst. moving",-11} {row.InstancedMoving,9:0.00} {1000.0 / row.InstancedMoving,7:0.0} {moving.Calls,11} {moving.Gather,10:0.00} {moving.Submit,10:0.00} {moving.Swap,8:0.00} {moving.Bytes,8:0}");
        }

        Console.WriteLine("(inst. moving: every box's transform changes before each frame, as flying debris does; the others stand still, as a city does;");
        Console.WriteLine(" swap ms: median wait in the buffer swap, where the rasteriser's threads finish the frame's shading and the frame goes to the screen)");

        Console.WriteLine();
        foreach (var n in counts[1..])
        {
            Console.WriteLine($"{n,7} boxes: instanced is {results[n].PerObject / results[n].Instanced:0.0}x the frame rate of per-object drawing");
        }

        // The frame splits into what an empty scene costs and a cost per box; the per-box costs alone bound the ratio.
        var last = counts[^1];
        var empty = (results[0].Instanced + results[0].PerObject) / 2.0;
        var perBoxInstanced = (results[last].Instanced - results[0].Instanced) * 1000.0 / last;
        var perBoxPerObject = (results[last].PerObject - results[0].PerObject) * 1000.0 / last;
        Console.WriteLine($"{last,7} boxes: empty frame {empty:0.00} ms, then per box {perBoxInstanced:0.00} us instanced and {perBoxPerObject:0.00} us per-object; however many boxes, instanced is at most {perBoxPerObject / perBoxInstanced:0.0}x");

        Console.WriteLine();
        Console.WriteLine($"each drawing change against the frame without it (instanced; rounds alternate; median ms/frame; load average {Measure.LoadAverage()}):");
        Console.WriteLine($"{"boxes",7} {"all on",8} {"no direct",10} {"sky first",10} {"lib inst.",10} {"one flush",10} {"all feat.",10} {"six sides",10} {"blended",10} {"all off",8}");
        foreach (var n in new[] { 0, 5000 })
        {
            var v = window.Variants(n);
            Console.WriteLine($"{n,7} {v[0],8:0.00} {v[1],10:0.00} {v[2],10:0.00} {v[3],10:0.00} {v[4],10:0.00} {v[5],10:0.00} {v[6],10:0.00} {v[7],10:0.00} {v[8],8:0.00}");
        }

        Console.WriteLine("(one flush: the queued draws go to the rasteriser only at the end of the frame, not in parts of 2,000 instances;");
        Console.WriteLine(" all feat.: every surface shader carries stripes, the unlit path, premultiplied output and the bend, used or not;");
        Console.WriteLine(" six sides: instanced boxes go with all six sides, not only the three that can face the eye;");
        Console.WriteLine(" blended: opaque surfaces are alpha-blended too, as the window library leaves it)");

        // The last three changes touch the shading of both modes: each mode with and without all three, side by side.
        Console.WriteLine();
        Console.WriteLine($"shaders for what a material uses, box shells and unblended opaque writes, on and off in both modes (rounds alternate; median ms/frame; load average {Measure.LoadAverage()}):");
        Console.WriteLine($"{"boxes",7} {"instanced",10} {"inst. off",10} {"per-object",11} {"p.-o. off",10} {"ratio",6} {"ratio off",10}");
        foreach (var n in new[] { 2000, 5000 })
        {
            var v = window.Shading(n);
            Console.WriteLine($"{n,7} {v[0],10:0.00} {v[1],10:0.00} {v[2],11:0.00} {v[3],10:0.00} {v[2] / v[0],6:0.0} {v[3] / v[1],10:0.0}");
        }
    }

    public readonly record struct Stats(int Calls, double Gather, double Submit, double Swap, double Bytes);

    /// <summary>
    /// Median milliseconds per frame in each mode (boxes standing still), instanced with every box moving, and the
    /// last round's counters.
    /// </summary>
    public readonly record struct Row(double Instanced, double PerObject, double InstancedMoving, Stats InstancedStats, Stats PerObjectStats, Stats MovingStats);

    /// <summary>A window at the logical frame size with an engine drawing into it, frame rate unlimited.</summary>
    public sealed class Window : IDisposable
    {
        private readonly RaylibBackend _backend = new("draw bench", audio: false);
        private readonly GameEngine _engine;

        public Window()
        {
            _engine = new GameEngine(new EngineOptions { Backend = _backend, LogToFile = false, LogToConsole = false, PersistPreferences = false, Seed = 7 });
            // Under a frame rate cap the measured times would include waiting, and the faster mode
            // would look no better than the cap.
            _engine.Time.TargetFrameRate = 0;
        }

        public Row Measure(int boxes)
        {
            _engine.Scenes.LoadSceneNow($"debris {boxes}", _ => BuildScene(boxes));
            // Alternate the two modes in rounds so that load from other processes hits both alike.
            var samples = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
            var swaps = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
            var movingSwaps = new List<double>();
            var stats = new Dictionary<bool, Stats>();
            var movingSamples = new List<double>();
            var movingStats = default(Stats);
            for (var round = 0; round < 4; round++)
            {
                foreach (var instanced in new[] { true, false })
                {
                    _backend.Instancing = instanced;
                    Frames(_engine, samples[instanced], instanced ? 40 : 15, swaps: (_backend, swaps[instanced]));
                    stats[instanced] = new Stats(_backend.DrawCalls, _backend.SceneTimings.Collect, _backend.SceneTimings.Draw, Median(swaps[instanced]), AllThreadsBytesPerFrame(_engine));
                }

                _backend.Instancing = true;
                Frames(_engine, movingSamples, 40, moving: true, swaps: (_backend, movingSwaps));
                movingStats = new Stats(_backend.DrawCalls, _backend.SceneTimings.Collect, _backend.SceneTimings.Draw, Median(movingSwaps), AllThreadsBytesPerFrame(_engine, moving: true));
            }

            _backend.Instancing = true;
            return new Row(Median(samples[true]), Median(samples[false]), Median(movingSamples), stats[true], stats[false], movingStats);
        }

        /// <summary>
        /// Median ms/frame with every drawing change on, then with each one off (straight into the window, the sky
        /// after the opaque geometry, instance buffers kept between frames, flushing in parts, shaders with only the
        /// features a material uses, boxes as the sides that face the eye, opaque surfaces written without blending),
        /// then with all off.
        /// </summary>
        public double[] Variants(int boxes)
        {
            _engine.Scenes.LoadSceneNow($"debris {boxes}", _ => BuildScene(boxes));
            var settings = new (bool Direct, bool SkyLast, bool Persistent, bool Parts, bool Specialised, bool Shells, bool Unblended)[]
            {
                (true, true, true, true, true, true, true), (false, true, true, true, true, true, true), (true, false, true, true, true, true, true),
                (true, true, false, true, true, true, true), (true, true, true, false, true, true, true), (true, true, true, true, false, true, true),
                (true, true, true, true, true, false, true), (true, true, true, true, true, true, false), (false, false, false, false, false, false, false),
            };
            var samples = new List<double>[settings.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = new List<double>();
            }

            _backend.Instancing = true;
            for (var round = 0; round < 6; round++)
            {
                for (var i = 0; i < settings.Length; i++)
                {
                    Apply(settings[i]);
                    Frames(_engine, samples[i], 15);
                }
            }

            Apply(settings[0]);
            var medians = new double[settings.Length];
            for (var i = 0; i < settings.Length; i++)
            {
                medians[i] = Median(samples[i]);
            }

            return medians;
        }

        /// <summary>
        /// Median ms/frame instanced with the shading changes on and off (shaders with only the features a material
        /// uses, box shells, opaque surfaces written without blending), then per-object on and off.
        /// </summary>
        public double[] Shading(int boxes)
        {
            _engine.Scenes.LoadSceneNow($"debris {boxes}", _ => BuildScene(boxes));
            var modes = new (bool Instanced, bool On)[] { (true, true), (true, false), (false, true), (false, false) };
            var samples = new List<double>[modes.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = new List<double>();
            }

            for (var round = 0; round < 4; round++)
            {
                for (var i = 0; i < modes.Length; i++)
                {
                    _backend.Instancing = modes[i].Instanced;
                    Apply((true, true, true, true, modes[i].On, modes[i].On, modes[i].On));
                    Frames(_engine, samples[i], modes[i].Instanced ? 30 : 10);
                }
            }

            _backend.Instancing = true;
            Apply((true, true, true, true, true, true, true));
            var medians = new double[modes.Length];
            for (var i = 0; i < modes.Length; i++)
            {
                medians[i] = Median(samples[i]);
            }

            return medians;
        }

        public void Dispose() => _engine.Dispose();

        private void Apply((bool Direct, bool SkyLast, bool Persistent, bool Parts, bool Specialised, bool Shells, bool Unblended) s)
        {
            _backend.Scene.OpaqueWrites = s.Unblended;
            _backend.Scene.BoxShells = s.Shells;
            _backend.Scene.SpecialisedShaders = s.Specialised;
            _backend.DrawDirect = s.Direct;
            _backend.Scene.SkyAfterOpaque = s.SkyLast;
            _backend.Scene.PersistentInstances = s.Persistent;
            _backend.Scene.FlushInParts = s.Parts;
        }
    }

    /// <summary>
    /// Runs one frame outside the count, then averages the allocation over five. These frames are
    /// kept apart from the timed ones so that reading the counters does not disturb the times.
    /// </summary>
    private static double AllThreadsBytesPerFrame(GameEngine engine, bool moving = false)
    {
        engine.Frame(1f / 60f);
        var before = Measure.AllThreadsBytes();
        for (var i = 0; i < 5; i++)
        {
            if (moving)
            {
                MoveBoxes();
            }

            engine.Frame(1f / 60f);
        }

        return (Measure.AllThreadsBytes() - before) / 5.0;
    }

    /// <summary>
    /// Times <paramref name="frames"/> frames after five unmeasured ones; with <paramref name="moving"/> every box moves
    /// before each (untimed); with <paramref name="swaps"/> each timed frame's wait in the buffer swap is kept too.
    /// </summary>
    private static void Frames(GameEngine engine, List<double> times, int frames, bool moving = false, (RaylibBackend Backend, List<double> Times)? swaps = null)
    {
        for (var i = 0; i < 5 + frames; i++)
        {
            if (moving)
            {
                MoveBoxes();
            }

            var start = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            if (i >= 5)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                swaps?.Times.Add(swaps.Value.Backend.SwapMilliseconds);
            }
        }
    }

    // A small turn about the vertical axis: the box stays in view, but its transform (and so its instance) changes.
    private static void MoveBoxes()
    {
        // The angle is in radians, about 0.57 degrees per frame. Multiplying on the left turns the
        // box about its parent's vertical axis and not its own tilted one.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        foreach (var box in Boxes)
        {
            box.LocalRotation = turn * box.LocalRotation;
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, so sample order is lost. For an even count it takes the
    /// upper of the two middle values: of 160 samples, the 81st smallest. An empty list throws.
    /// </summary>
    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>The debris boxes of the loaded scene.</summary>
    private static readonly List<Transform> Boxes = new();

    private static void BuildScene(int boxes)
    {
        // Drops the transforms of the previous scene, which MoveBoxes would otherwise go on
        // turning.
        Boxes.Clear();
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
        // The fixed seed gives the same layout on each load of a given count, so modes and runs
        // compare like with like. Each box draws its height, two angles and three tint channels in
        // that order, and an extra draw would shift all the boxes after it.
        var rng = new RandomSource(3);
        // Side of the smallest square grid that holds all the boxes: 5,000 gives 71, about 43
        // units across at 0.6 spacing. Zero boxes give a side of 0, but the loop then never runs,
        // so nothing is divided by it.
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var o = new SceneObject("Debris");
            o.Transform.Position = new Vector3((i % side - side / 2f) * 0.6f, 0.2f + rng.Range(0f, 1.5f), (i / side - side / 2f) * 0.6f);
            o.Transform.Rotation = MathHelper.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(0.35f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.UnitCube;
            // All boxes share one mesh and one material, and differ only in transform and tint.
            r.SharedMaterial = material;
            r.Tint = new Color(rng.Range(0.6f, 1f), rng.Range(0.6f, 1f), rng.Range(0.6f, 1f));
            Boxes.Add(o.Transform);
        }
    }
}
