/*
 * Measures what each part of a level's picture costs by playing the level once and switching the
 * drawing between modes in short rounds. Run checks for a display, picks the level and hands over
 * to Split, which owns the window, the engine and the sample lists, one per mode. Before each
 * round Split's local Apply sets the backend's switches for the mode; the frames that follow add
 * their timings to that mode's lists, and the medians are printed when play ends. Classify sorts
 * renderers into pieces, and Split caches its answers for the filter that leaves a piece out. Mode
 * 0 must stay the shipped one, since every saving is taken against it.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// Where a level's drawing frame goes: level 12 played by the autopilot in the window (the player's solver mode,
/// uncapped), its frames timed in rounds that take turns (so that load from other processes hits every mode alike):
/// as shipped, and with one piece of the picture left out in each other mode (the HUD, the sky, the ground, the
/// street's surfaces, the roadside buildings, the city blocks, the windows, the props, the level's own objects, the
/// roller, shadows and particles), with every surface shaded flat (no light or fog), and with only the sky and the
/// ground. The time a piece costs is the shipped frame less the frame without it. Needs a display.
/// </summary>
public sealed class DrawSplitBench : IBenchmark
{
    /// <summary>
    /// Frames of play before measuring, two seconds at the 1/60 step. They use up part of the level
    /// but are not counted in the frame total or in any sample.
    /// </summary>
    private const int WarmupFrames = 120;
    /// <summary>
    /// Timed frames per round. With the two settle frames a round is 14 frames, so one turn through
    /// all 21 modes takes 294 frames, or 4.9 seconds of play.
    /// </summary>
    private const int RoundFrames = 12;

    // Frames after a switch that are not timed: the draw list settles its batches on the first.
    private const int SettleFrames = 2;
    /// <summary>
    /// Cap for a level that is never decided: 7,200 frames, two minutes at the 1/60 step. It is
    /// checked only between rounds, so the last round may run past it, to 7,210.
    /// </summary>
    private const int MaxFrames = 60 * 120;

    /// <summary>What a renderer of the level is part of.</summary>
    internal enum Piece
    {
        /// <summary>
        /// The values also index the per-piece counts, so they must run from zero without gaps.
        /// </summary>
        Ground,
        Street,
        Roadside,
        City,
        /// <summary>
        /// Taken by the renderer's own name beneath a street, so windows inside a city block count
        /// here and not as City.
        /// </summary>
        Windows,
        Props,
        Buildings,
        Zones,
        /// <summary>
        /// What is left outside the street once the ground, roller, buildings and zones are taken
        /// out.
        /// </summary>
        Level,
        Roller,
    }

    /// <summary>What a mode changes against shipped.</summary>
    private readonly record struct Mode(string Name, Piece? Without = null, bool Hud = true, bool Sky = true, bool Effects = true, bool Flat = false, bool Cull = true, bool CutShader = true, bool FloorOnly = false, bool VertexLight = true, bool FlushOpaque = true);

    /// <summary>
    /// The first entry is the baseline. "shipped again" has the same switches, so its saving shows
    /// how far two equal modes differ in this run, including whatever the phase timing used only
    /// for the first one adds. A new mode needs only the settings in which it differs from the
    /// defaults.
    /// </summary>
    private static readonly Mode[] AllModes =
    [
        new("shipped"), new("no HUD", Hud: false), new("no sky", Sky: false), new("no ground", Piece.Ground), new("no street", Piece.Street),
        new("no roadside", Piece.Roadside), new("no city", Piece.City), new("no windows", Piece.Windows), new("no props", Piece.Props),
        new("shipped again"), new("no buildings", Piece.Buildings), new("no zones", Piece.Zones), new("no cut shader", CutShader: false), new("no other obj", Piece.Level),
        new("no roller", Piece.Roller), new("no shadow/fx", Effects: false), new("flat shading", Flat: true), new("no view cull", Cull: false), new("pixel light", VertexLight: false), new("no mid flush", FlushOpaque: false),
        new("sky+ground", Hud: false, Effects: false, FloorOnly: true),
    ];

    /// <summary>The modes measured: all, or those BENCH_MODES names (comma-separated), shipped first.</summary>
    private static Mode[] Modes => Environment.GetEnvironmentVariable("BENCH_MODES") is { Length: > 0 } names
        ? [AllModes[0], .. AllModes.Where(m => m.Name != "shipped" && names.Split(',').Contains(m.Name))]
        : AllModes;

    public string Name => "draw-split";

    public string Description => "level 12 in the window: ms per frame as shipped and with each piece of the picture left out (needs a display)";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        var level = args();
        Console.WriteLine($"load average {Measure.LoadAverage()}; level {level}; {WarmupFrames} frames of warm-up, then rounds of {RoundFrames} frames in each of {Modes.Length} modes until the level is decided");
        Split(level, Console.WriteLine);
        Console.WriteLine($"load average at the end {Measure.LoadAverage()}");

        static int args()
        {
            var text = Environment.GetEnvironmentVariable("BENCH_LEVEL");
            // A missing or unreadable number gives level 12; without the test a failed parse would
            // leave n at 0.
            return int.TryParse(text, out var n) ? n : 12;
        }
    }

    /// <summary>Plays level <paramref name="index"/> once with the modes taking turns and prints the table.</summary>
    internal static void Split(int index, Action<string> print)
    {
        var data = Directory.CreateTempSubdirectory("bench-draw-split-");
        var backend = new RaylibBackend("draw split", audio: false);
        using var engine = DrawFloor.NewEngine(backend, data.FullName);
        try
        {
            var scenes = engine.Scenes;
            scenes.LoadSceneNow(index);
            // Kept so that the measuring loop can tell when another scene has taken the level's
            // place.
            var scene = scenes.ActiveScene;
            // Classifying walks up the parents, so each renderer is classified once and remembered
            // by identity. It keeps that piece even if it is moved to another parent later.
            var pieces = new Dictionary<MeshRenderer, Piece>(ReferenceEqualityComparer.Instance);
            var counts = new int[Enum.GetValues<Piece>().Length];
            Piece Of(MeshRenderer r)
            {
                if (!pieces.TryGetValue(r, out var piece))
                {
                    piece = Classify(r);
                    pieces[r] = piece;
                }

                return piece;
            }

            var pilot = new Autopilot(engine);
            engine.InputFeeds.Insert(0, pilot);
            engine.Sdk.Ads.AdSeconds = 0f;
            for (var i = 0; i < WarmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
            {
                // Set again before every frame, so that a cap set while the last frame ran cannot
                // hold this one back.
                engine.Time.TargetFrameRate = 0;
                engine.Frame(1f / 60f);
            }

            // Besides counting, this fills the cache before timing starts, so the filters seldom
            // have to classify during a timed frame.
            foreach (var r in engine.RenderWorld.Renderers.AsSpan())
            {
                counts[(int)Of(r)]++;
            }

            print($"renderers by piece (enabled after the warm-up): {string.Join(", ", Enum.GetValues<Piece>().Select(p => $"{p} {counts[(int)p]}"))}");
            // The property reads the environment and may build a new array at each call; one copy
            // keeps the indices of all the lists below in step.
            var modes = Modes;
            var n = modes.Length;
            var times = new List<double>[n];
            var swaps = new List<double>[n];
            var draws = new List<double>[n];
            var collects = new List<double>[n];
            var cpus = new List<double>[n];
            var scenes3 = new List<double>[n];
            var uis = new List<double>[n];
            // The second index is the pass: 0 singles, 1 sky and flush, 2 effects, 3 transparent.
            // The table prints them in this order.
            var passes = new List<double>[n, 4];
            // Draw calls and instances keep only the value of the mode's last timed frame, unlike
            // the medians beside them.
            var calls = new int[n];
            var instances = new int[n];
            for (var m = 0; m < n; m++)
            {
                times[m] = new List<double>();
                swaps[m] = new List<double>();
                draws[m] = new List<double>();
                collects[m] = new List<double>();
                cpus[m] = new List<double>();
                scenes3[m] = new List<double>();
                uis[m] = new List<double>();
                for (var k = 0; k < 4; k++)
                {
                    passes[m, k] = new List<double>();
                }
            }

            // Counts settle frames as well as timed ones, but not the warm-up.
            var frames = 0;
            var mode = 0;
            var overdraw = new List<double>();
            var phases = new FramePhases();
            var byMesh = new Dictionary<string, long>();
            var shippedFrames = 0;
            static bool m0(int m) => m == 0;
            var settings = engine.RenderWorld.Settings;
            var scene3 = backend.Scene;
            while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(scenes.ActiveScene, scene) && frames < MaxFrames)
            {
                Apply(mode);
                // Frames 0 and 1 settle and 2 to 13 are timed. A level decided in the middle of a
                // round cuts the round short, and the samples taken so far stay.
                for (var i = 0; i < RoundFrames + SettleFrames && pilot.Outcome == AutopilotOutcome.Playing; i++, frames++)
                {
                    engine.Time.TargetFrameRate = 0;
                    // The first settle frame of a shipped round counts the fragments shaded (it is not timed).
                    var counting = i == 0 && m0(mode);
                    if (counting)
                    {
                        backend.CountFragmentsNextFrame();
                    }

                    // The thread clock is read before the wall clock starts and again after it
                    // stops, so its own cost stays out of the frame time.
                    var cpuStart = ThreadCpu.Milliseconds();
                    var start = Stopwatch.GetTimestamp();
                    // Runs the frame through the phase timer in place of the plain call, never in
                    // addition to it. Settle frames are kept out, so the fragment count does not
                    // weigh on the phase figures.
                    if (mode == 0 && i >= SettleFrames)
                    {
                        phases.Frame(engine, 1f / 60f);
                    }
                    else
                    {
                        engine.Frame(1f / 60f);
                    }

                    if (counting)
                    {
                        overdraw.Add(backend.FragmentsPerPixel);
                    }

                    if (i >= SettleFrames)
                    {
                        times[mode].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        cpus[mode].Add(ThreadCpu.Milliseconds() - cpuStart);
                        scenes3[mode].Add(backend.SceneMilliseconds);
                        uis[mode].Add(backend.UiMilliseconds);
                        var p = scene3.Passes;
                        passes[mode, 0].Add(p.Singles);
                        passes[mode, 1].Add(p.SkyAndFlush);
                        passes[mode, 2].Add(p.Effects);
                        passes[mode, 3].Add(p.Transparent);
                        swaps[mode].Add(backend.SwapMilliseconds);
                        draws[mode].Add(backend.SceneTimings.Draw);
                        collects[mode].Add(backend.SceneTimings.Collect);
                        calls[mode] = backend.DrawCalls;
                        // Sums batched instances only; singles and transparent draws are not in
                        // this figure.
                        var sum = 0;
                        foreach (var b in scene3.Sorted.Batches)
                        {
                            sum += b.Count;
                        }

                        instances[mode] = sum;
                        if (mode == 0)
                        {
                            shippedFrames++;
                            foreach (var b in scene3.Sorted.Batches)
                            {
                                // Meshes that share a name are added together. The total runs over
                                // all timed shipped frames and is divided by their number when
                                // printed: 3,000 over 12 frames prints as 250.
                                var key = b.Mesh.Name;
                                byMesh[key] = (byMesh.TryGetValue(key, out var c) ? c : 0) + b.Count;
                            }
                        }
                    }
                }

            // The window is as long as one turn through the modes, so just one shipped round ends
            // in it and the list is printed once. With all 21 modes it spans frames 1,500 to
            // 1,793, and the shipped round ending at 1,778 is the one listed.
            if (mode == 0 && frames >= 1500 && frames < 1500 + n * (RoundFrames + SettleFrames) && Environment.GetEnvironmentVariable("BENCH_LIST") is not null)
            {
                var list = scene3.Sorted;
                foreach (var b in list.Batches)
                {
                    print($"  batch {b.Mesh.Name} ({b.Mesh.Indices.Length / 3} triangles) / {b.Material.Name} ({b.Material.Shader}, queue {b.Material.BlendState.Queue}): {b.Count}");
                }

                foreach (var x in list.Singles)
                {
                    print($"  single {x.Renderer.Mesh?.Name} / {x.Material.Name} ({x.Material.Shader}) {Of(x.Renderer)} {x.Renderer.SceneObject.Name}");
                }

                foreach (var x in list.Transparent)
                {
                    print($"  transparent {x.Renderer.Mesh?.Name} / {x.Material.Name} ({x.Material.Shader}) {Of(x.Renderer)} {x.Renderer.SceneObject.Name}");
                }
            }

                // Moves on only after the listing above, which needs the mode that was just drawn.
                mode = (mode + 1) % n;
            }

            Apply(0);
            var shipped = Measure.Median(times[0].ToArray());
            // Max throws on an empty list, hence NaN when no shipped round was counted.
            print($"{frames} frames of play ({pilot.Outcome}); opaque fragments shaded per pixel of the frame (overdraw), over {overdraw.Count} frames as shipped: median {Measure.Median(overdraw.ToArray()):0.00}, most {(overdraw.Count > 0 ? overdraw.Max() : double.NaN):0.00}");
            print($"instances drawn per frame as shipped, by mesh: {string.Join(", ", byMesh.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value / (double)Math.Max(1, shippedFrames):0}"))}");
            print($"the engine's phases as shipped, {phases.Frames} frames (ms/frame, the drawing in the last):{phases.Describe()}");
            print("median ms per frame, and what leaving a piece out saves against shipped:");
            print($"{"mode",-13} {"frames",6} {"ms",7} {"saves",7} {"swap",6} {"thread",7} {"collect",8} {"batches",8} {"3D all",7} {"single",7} {"sky",5} {"fx",5} {"transp",6} {"UI",5} {"calls",6} {"instances",10}");
            for (var m = 0; m < n; m++)
            {
                var ms = Measure.Median(times[m].ToArray());
                // A saving is the shipped median less the mode's: 8.00 against 6.50 prints 1.50.
                // It is negative where the mode is slower, as it can be with view culling off.
                print($"{modes[m].Name,-13} {times[m].Count,6} {ms,7:0.00} {shipped - ms,7:0.00} {Measure.Median(swaps[m].ToArray()),6:0.00} {Measure.Median(cpus[m].ToArray()),7:0.00} {Measure.Median(collects[m].ToArray()),8:0.00} {Measure.Median(draws[m].ToArray()),8:0.00} {Measure.Median(scenes3[m].ToArray()),7:0.00} {Measure.Median(passes[m, 0].ToArray()),7:0.00} {Measure.Median(passes[m, 1].ToArray()),5:0.00} {Measure.Median(passes[m, 2].ToArray()),5:0.00} {Measure.Median(passes[m, 3].ToArray()),6:0.00} {Measure.Median(uis[m].ToArray()),5:0.00} {calls[m],6} {instances[m],10}");
            }

            // Sets every switch each time, so nothing carries over from the mode before. A switch
            // added to Mode must be set here too.
            void Apply(int m)
            {
                var mode = modes[m];
                backend.DrawUi = mode.Hud;
                settings.SkyEnabled = mode.Sky;
                scene3.ShadowsAndParticles = mode.Effects;
                scene3.FlatShading = mode.Flat;
                scene3.CullToView = mode.Cull;
                scene3.VertexLighting = mode.VertexLight;
                scene3.FlushOpaque = mode.FlushOpaque;
                // The filter returns true for a renderer to leave out, and null draws them all.
                // Only the first matching case applies: a mode with both FloorOnly and a piece to
                // leave out would ignore the piece.
                scene3.Skip = mode.FloorOnly ? r => Of(r) != Piece.Ground
                    : !mode.CutShader ? r => r.SharedMaterial is { Shader: "cutoff" }
                    : mode.Without is { } piece ? r => Of(r) == piece
                    : null;
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The piece of the picture a renderer is part of, from where it stands in the scene.</summary>
    internal static Piece Classify(MeshRenderer r)
    {
        var name = r.SceneObject.Name;
        var street = false;
        var building = false;
        var zone = false;
        var city = false;
        var props = false;
        var roadside = false;
        Transform? top = r.Transform;
        // Starts at the renderer itself and ends at the root, so a marker on any level sets its
        // flag, and top is left holding the root.
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            var n = t.SceneObject.Name;
            street |= t.SceneObject.GetComponent<StreetPath>() is not null;
            building |= t.SceneObject.GetComponent<DebrisBuilding>() is not null;
            zone |= t.SceneObject.GetComponent<CollectionZoneKit>() is not null;
            city |= n == "City";
            props |= n == "Props";
            // The name alone would also match buildings that carry DebrisBuilding, so those are
            // excluded here.
            roadside |= n.StartsWith("Building ", StringComparison.Ordinal) && t.SceneObject.GetComponent<DebrisBuilding>() is null;
            top = t;
        }

        // Tested before anything about the parents, so the ground is Ground wherever it hangs.
        if (name == "Ground Surface")
        {
            return Piece.Ground;
        }

        // Only the root is asked for the kit; one further down does not make a renderer part of
        // the roller.
        if (top!.SceneObject.GetComponent<RollerKit>() is not null)
        {
            return Piece.Roller;
        }

        if (!street)
        {
            return building ? Piece.Buildings : zone ? Piece.Zones : Piece.Level;
        }

        // The order decides overlaps: something under both "Props" and "City" is Props, and Street
        // takes what no other test claims.
        return name == "Windows" ? Piece.Windows : props ? Piece.Props : city ? Piece.City : roadside ? Piece.Roadside : Piece.Street;
    }
}
