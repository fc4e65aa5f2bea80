using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// Content at ten times the size: level 12 against a level made of it laid end to end ten times
/// (<see cref="StressLevel"/>), in the same run. Each side is loaded (time per object), played headless by the
/// autopilot in both solver modes (frame time per awake body, at the start's settle and in steady play) and, with a
/// display, played in the window as shipped, uncapped (draw time per renderer drawn). The goal: every figure per unit
/// at ten times within 1.25 times its value at one.
/// </summary>
public sealed class StressBench : IBenchmark
{
    public const string Source = "level-12";

    public const int Copies = 10;

    /// <summary>Most a figure per unit at ten times may be against its value at one.</summary>
    public const double Ratio = 1.25;

    private const int LoadSamples = 3;

    /// <summary>
    /// Frames of a level's start left out of the steady play: the settle, and the buildings making their pieces' copies
    /// a few per frame (the frames of the start are shown apart, by their worst).
    /// </summary>
    private const int StartFrames = 120;

    /// <summary>Frames of steady play the autopilot plays after the start, in each headless play.</summary>
    private const int PlayFrames = 600;

    private const int HeadlessRounds = 2;

    private const int WindowWarmupFrames = StartFrames;

    private const int WindowFrames = 240;

    private const int WindowRounds = 2;

    public string Name => "stress";

    public string Description => $"{Source} against itself {Copies} times over: load per object, headless frame per awake body, window draw per renderer drawn (the window part needs a display)";

    public void Run()
    {
        var r = Compare(line => Console.WriteLine(line));
        foreach (var line in r.Table)
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>One figure at one and at ten times: the totals, the units they are divided by, and whether the goal holds.</summary>
    public readonly record struct Row(string Name, string Unit, double One, double OneUnits, double Ten, double TenUnits)
    {
        public double PerUnitOne => One / OneUnits;

        public double PerUnitTen => Ten / TenUnits;

        public double Ratio => PerUnitTen / PerUnitOne;

        public bool Met => Ratio <= StressBench.Ratio;
    }

    /// <summary>The rows, the printed table and the seconds the whole comparison took; <see cref="Drawn"/> is false without a display.</summary>
    public sealed record Result(List<Row> Rows, List<string> Table, double Seconds, bool Drawn)
    {
        public bool Met => Drawn && Rows.TrueForAll(r => r.Met);

        /// <summary>The worst row (highest ratio).</summary>
        public Row Worst
        {
            get
            {
                var worst = Rows[0];
                foreach (var r in Rows)
                {
                    worst = r.Ratio > worst.Ratio ? r : worst;
                }

                return worst;
            }
        }
    }

    /// <summary>Counts of what a level holds once its buildings have made their pieces.</summary>
    public readonly record struct Content(int Objects, int Renderers, int Bodies, int Pieces, int Buildings, int Scenery, float StreetLength);

    /// <summary>Makes the stress level, measures both sides in one run and returns the rows and the table.</summary>
    public static Result Compare(Action<string> log)
    {
        var started = Stopwatch.GetTimestamp();
        using var stress = StressLevel.Make(Source, Copies);
        log($"load average {Measure.LoadAverage()}; {Source} against itself {Copies} times over (made in {stress.AssetsFolder}, removed at the end)");
        var rows = new List<Row>();

        var one = LoadAndCount(stress, stress.SourceIndex);
        var ten = LoadAndCount(stress, stress.StressIndex);
        var (c1, c10) = (one.Content, ten.Content);
        log($"  content 1x / {Copies}x: buildings {c1.Buildings} / {c10.Buildings} ({Times(c10.Buildings, c1.Buildings)}), pieces {c1.Pieces} / {c10.Pieces} ({Times(c10.Pieces, c1.Pieces)}), renderers {c1.Renderers} / {c10.Renderers} ({Times(c10.Renderers, c1.Renderers)}), street {c1.StreetLength:0} / {c10.StreetLength:0} m ({Times(c10.StreetLength, c1.StreetLength)}); objects {c1.Objects} / {c10.Objects}, dynamic bodies {c1.Bodies} / {c10.Bodies}, roadside buildings {c1.Scenery} / {c10.Scenery}");
        log($"  load: {one.Milliseconds:0.0} / {ten.Milliseconds:0.0} ms (median of {LoadSamples}; the collection behind the loading card included)");
        rows.Add(new Row("load", "object", one.Milliseconds, c1.Objects, ten.Milliseconds, c10.Objects));

        foreach (var deterministic in new[] { ShippedLevelsBench.HeadlessDeterministic, !ShippedLevelsBench.HeadlessDeterministic })
        {
            var mode = PhysicsBench.ModeName(deterministic);
            var h1 = Headless(stress, stress.SourceIndex, deterministic);
            var h10 = Headless(stress, stress.StressIndex, deterministic);
            log($"  headless {mode}, settle: {h1.SettleFrames} / {h10.SettleFrames} frames, {h1.SettleAwake:0} / {h10.SettleAwake:0} awake, {h1.SettleMilliseconds:0.00} / {h10.SettleMilliseconds:0.00} ms a frame (library step {h1.SettleLibrary:0.00} / {h10.SettleLibrary:0.00}, collector {h1.SettleCollecting:0.00} / {h10.SettleCollecting:0.00})");
            log($"    settle phases 1x:{h1.SettlePhases}");
            log($"    settle phases {Copies}x:{h10.SettlePhases}");
            log($"  headless {mode}, start (frames 1-{StartFrames}): worst frame {h1.StartWorst:0.0} / {h10.StartWorst:0.0} ms (frame {h1.StartWorstFrame} / {h10.StartWorstFrame}), {h1.StartMilliseconds:0.00} / {h10.StartMilliseconds:0.00} ms a frame");
            log($"  headless {mode}, steady play: {h1.PlayFrames} / {h10.PlayFrames} frames, {h1.PlayAwake:0.0} / {h10.PlayAwake:0.0} awake, {h1.PlayMilliseconds:0.000} / {h10.PlayMilliseconds:0.000} ms a frame (library step {h1.PlayLibrary:0.000} / {h10.PlayLibrary:0.000}, collector {h1.PlayCollecting:0.000} / {h10.PlayCollecting:0.000}, {h1.PlayCollections} / {h10.PlayCollections} collections)");
            log($"    play phases 1x:{h1.Phases}");
            log($"    play phases {Copies}x:{h10.Phases}");
            rows.Add(new Row($"settle frame, {mode}", "awake body", h1.SettleMilliseconds, h1.SettleAwake, h10.SettleMilliseconds, h10.SettleAwake));
            rows.Add(new Row($"play frame, {mode}", "awake body", h1.PlayMilliseconds, h1.PlayAwake, h10.PlayMilliseconds, h10.PlayAwake));
        }

        var drawn = false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log("  window: skipped (no display: run under xvfb-run)");
        }
        else
        {
            var (w1, w10) = Window(stress);
            drawn = true;
            log($"  window (as shipped, uncapped, {PhysicsBench.ModeName(WindowDeterministic)}): {w1.Frames} / {w10.Frames} frames, renderers drawn {w1.Registered:0} / {w10.Registered:0} of {c1.Renderers} / {c10.Renderers}, draw {w1.Draw:0.00} / {w10.Draw:0.00} ms (gather {w1.Collect:0.00} / {w10.Collect:0.00}, submit {w1.Submit:0.00} / {w10.Submit:0.00}, swap {w1.Swap:0.00} / {w10.Swap:0.00}), whole frame {w1.Frame:0.00} / {w10.Frame:0.00} ms, {w1.DrawCalls} / {w10.DrawCalls} draw calls");
            rows.Add(new Row("window draw", "renderer drawn", w1.Draw, w1.Registered, w10.Draw, w10.Registered));
            rows.Add(new Row("window draw, every renderer", "renderer", w1.Draw, c1.Renderers, w10.Draw, c10.Renderers));
        }

        var table = new List<string>
        {
            $"{"figure",-34} {"unit",-15} {"1x",9} {"units",7} {"per unit",10} {Copies + "x",9} {"units",7} {"per unit",10} {"ratio",6}  goal <= {Ratio:0.00}",
        };
        foreach (var r in rows)
        {
            table.Add($"{r.Name,-34} {r.Unit,-15} {r.One,9:0.000} {r.OneUnits,7:0} {PerUnit(r.PerUnitOne),10} {r.Ten,9:0.000} {r.TenUnits,7:0} {PerUnit(r.PerUnitTen),10} {r.Ratio,6:0.00}  {(r.Met ? "met" : "not met")}");
        }

        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        table.Add($"(totals in ms; {seconds:0} s in all; load average at the end {Measure.LoadAverage()})");
        return new Result(rows, table, seconds, drawn);
    }

    private static string Times(double ten, double one) => one > 0 ? $"{ten / one:0.0}x" : "-";

    private static string PerUnit(double ms) => ms >= 0.1 ? $"{ms:0.000} ms" : $"{ms * 1000.0:0.00} us";

    /// <summary>The solver mode of the windowed game, the player's.</summary>
    private static bool WindowDeterministic { get; } = GameApp.DeterministicPhysics(App.RollerGame.Parse([]));

    /// <summary>An engine set up as the headless executable sets one up, on the asset folder's copy.</summary>
    private static HeadlessHost NewHost(StressLevel stress, bool deterministic)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Seed = 12345,
            DataDirectory = stress.DataFolder,
            PersistPreferences = false,
            WriteServiceFiles = false,
            LogToConsole = false,
        });
        host.Engine.Physics.Deterministic = deterministic;
        GameSession.Configure(App.RollerGame.Description, host.Engine, stress.AssetsFolder);
        return host;
    }

    /// <summary>The load's median time, and what the level holds once its buildings have made their pieces (three frames in).</summary>
    private static (double Milliseconds, Content Content) LoadAndCount(StressLevel stress, int index)
    {
        using var host = NewHost(stress, ShippedLevelsBench.HeadlessDeterministic);
        var scenes = host.Engine.Scenes;
        host.Engine.MakeCurrent();
        var times = new double[LoadSamples];
        scenes.LoadSceneNow(index);
        for (var i = 0; i < LoadSamples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            scenes.LoadSceneNow(index);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var objects = 0;
        foreach (var root in scenes.ActiveScene.Roots)
        {
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        }

        host.Step(3);
        return (Measure.Median(times), Count(scenes.ActiveScene) with { Objects = objects });
    }

    /// <summary>What the scene holds, inactive objects (the blocks' fragments) included.</summary>
    public static Content Count(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var objects = 0;
        var renderers = 0;
        var bodies = 0;
        var pieces = 0;
        var buildings = 0;
        var scenery = 0;
        var length = 0f;
        foreach (var root in scene.Roots)
        {
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Count;
            renderers += root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;
            foreach (var b in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            {
                bodies += b.IsKinematic ? 0 : 1;
            }

            pieces += root.GetComponentsInChildren<DestroyableObject>(includeInactive: true).Count;
            buildings += root.GetComponentsInChildren<DebrisBuilding>(includeInactive: true).Count;
            foreach (var street in root.GetComponentsInChildren<StreetPath>(includeInactive: true))
            {
                for (var i = 1; i < street.Points.Count; i++)
                {
                    var d = street.Points[i] - street.Points[i - 1];
                    length += MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
                }

                foreach (var child in street.Transform.Children)
                {
                    scenery += child.SceneObject.Name.StartsWith("Building ", StringComparison.Ordinal) ? 1 : 0;
                }
            }
        }

        return new Content(objects, renderers, bodies, pieces, buildings, scenery, length);
    }

    private readonly record struct HeadlessRun(
        int SettleFrames, double SettleAwake, double SettleMilliseconds, double SettleLibrary, double SettleCollecting, string SettlePhases,
        double StartWorst, int StartWorstFrame, double StartMilliseconds,
        int PlayFrames, double PlayAwake, double PlayMilliseconds, double PlayLibrary, double PlayCollecting, int PlayCollections, string Phases);

    /// <summary>
    /// The level played headless by the autopilot from its first frame, <see cref="HeadlessRounds"/> times: the settle
    /// (frames with a step while at least half the start's peak of awake bodies is awake), the start's worst frame, and
    /// <see cref="PlayFrames"/> frames of steady play after <see cref="StartFrames"/>; means per frame, with the
    /// library's step and the collector's pauses apart, and the phases of the settle and of the play from one more play.
    /// </summary>
    private static HeadlessRun Headless(StressLevel stress, int index, bool deterministic)
    {
        double settleMs = 0, settleAwake = 0, settleLibrary = 0, settleGc = 0, startMs = 0, startWorst = 0;
        double playMs = 0, playAwake = 0, playLibrary = 0, playGc = 0;
        int settleFrames = 0, startFrames = 0, startWorstFrame = 0, playFrames = 0, collections = 0;
        var phases = new FramePhases();
        var settlePhases = new FramePhases();
        for (var round = 0; round <= HeadlessRounds; round++)
        {
            var measured = round < HeadlessRounds;
            using var host = NewHost(stress, deterministic);
            var engine = host.Engine;
            engine.MakeCurrent();
            engine.Scenes.LoadSceneNow(index);
            var pilot = new Autopilot(engine);
            engine.Sdk.Ads.AdSeconds = 0f;
            var physics = engine.Physics;
            var level = engine.Scenes.ActiveScene;
            var peak = 0;
            var settling = true;
            var lastAwake = 0;
            for (var frame = 1; frame <= StartFrames + PlayFrames && pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(engine.Scenes.ActiveScene, level); frame++)
            {
                pilot.Feed(engine);
                var steps = physics.StepCount;
                var ticks = physics.LibraryStepTicks;
                var pause = GC.GetTotalPauseDuration();
                var gcs = GC.CollectionCount(0);
                var start = Stopwatch.GetTimestamp();
                if (measured)
                {
                    host.Step();
                }
                else if (settling)
                {
                    settlePhases.Frame(engine, host.FrameTime);
                }
                else if (frame > StartFrames)
                {
                    phases.Frame(engine, host.FrameTime);
                }
                else
                {
                    host.Step();
                }

                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var gc = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
                var library = (physics.LibraryStepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
                var stepped = physics.StepCount > steps;

                // A frame without a step moved nothing: its bodies awake are the last step's.
                var awake = stepped ? RawCopy.ActiveDynamic(physics.World) : lastAwake;
                lastAwake = awake;
                peak = Math.Max(peak, awake);
                var wasSettling = settling;
                settling &= !(stepped && peak > 0 && awake * 2 < peak);
                if (!measured)
                {
                    continue;
                }

                if (frame <= StartFrames)
                {
                    startFrames++;
                    startMs += ms;
                    if (ms > startWorst)
                    {
                        startWorst = ms;
                        startWorstFrame = frame;
                    }

                    if (wasSettling && settling && stepped && awake > 0)
                    {
                        settleFrames++;
                        settleMs += ms;
                        settleLibrary += library;
                        settleGc += gc;
                        settleAwake += awake;
                    }

                    continue;
                }

                playFrames++;
                playMs += ms;
                playLibrary += library;
                playGc += gc;
                playAwake += awake;
                collections += GC.CollectionCount(0) - gcs;
            }
        }

        static double Mean(double total, int n) => total / Math.Max(1, n);
        return new HeadlessRun(
            settleFrames / HeadlessRounds, Mean(settleAwake, settleFrames), Mean(settleMs, settleFrames), Mean(settleLibrary, settleFrames), Mean(settleGc, settleFrames), settlePhases.Describe(),
            startWorst, startWorstFrame, Mean(startMs, startFrames),
            playFrames / HeadlessRounds, Mean(playAwake, playFrames), Mean(playMs, playFrames), Mean(playLibrary, playFrames), Mean(playGc, playFrames), collections / HeadlessRounds, phases.Describe());
    }

    private readonly record struct DrawRun(int Frames, double Draw, double Collect, double Submit, double Swap, double Frame, double Registered, int DrawCalls);

    /// <summary>
    /// Both levels in one window, as the windowed game plays them (its solver mode, the autopilot's hands), frame rate
    /// uncapped, taking turns <see cref="WindowRounds"/> times: after the start, each frame's drawing (the frame's end:
    /// the 3D pass, the UI and the buffer swap) and the renderers the backend was given that frame.
    /// </summary>
    private static (DrawRun One, DrawRun Ten) Window(StressLevel stress)
    {
        var backend = new RaylibBackend("stress bench", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            Seed = 12345,
            DataDirectory = stress.DataFolder,
            LogToFile = false,
            LogToConsole = false,
            PersistPreferences = false,
            WriteServiceFiles = false,
        });
        engine.MakeCurrent();
        engine.Physics.Deterministic = WindowDeterministic;
        GameSession.Configure(App.RollerGame.Description, engine, stress.AssetsFolder);
        engine.Sdk.Ads.AdSeconds = 0f;
        var samples = new[] { new DrawSamples(), new DrawSamples() };
        for (var round = 0; round < WindowRounds; round++)
        {
            for (var side = 0; side < 2; side++)
            {
                Draw(engine, backend, side == 0 ? stress.SourceIndex : stress.StressIndex, samples[side]);
            }
        }

        return (samples[0].Result(), samples[1].Result());
    }

    private sealed class DrawSamples
    {
        public readonly List<double> Draw = new();
        public readonly List<double> Collect = new();
        public readonly List<double> Submit = new();
        public readonly List<double> Swap = new();
        public readonly List<double> Frame = new();
        public readonly List<double> Registered = new();
        public int DrawCalls;

        public DrawRun Result() => new(
            Draw.Count, Median(Draw), Median(Collect), Median(Submit), Median(Swap), Median(Frame), Median(Registered), DrawCalls);

        private static double Median(List<double> values) => Measure.Median(values.ToArray());
    }

    private static void Draw(GameEngine engine, RaylibBackend backend, int index, DrawSamples samples)
    {
        var scenes = engine.Scenes;
        scenes.LoadSceneNow(index);
        engine.Frame(1f / 60f);
        engine.Time.TargetFrameRate = 0;
        var level = scenes.ActiveScene;
        var pilot = new Autopilot(engine);
        for (var i = 0; i < WindowWarmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            pilot.Feed(engine);
            engine.Frame(1f / 60f);
        }

        var end = new EndOfFrame();
        engine.PhaseObserver = end;
        try
        {
            for (var i = 0; i < WindowFrames && pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(scenes.ActiveScene, level); i++)
            {
                pilot.Feed(engine);
                var start = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                samples.Frame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                samples.Draw.Add(end.Milliseconds);
                samples.Registered.Add(end.Renderers);
                samples.Collect.Add(backend.SceneTimings.Collect);
                samples.Submit.Add(backend.SceneTimings.Draw);
                samples.Swap.Add(backend.SwapMilliseconds);
                samples.DrawCalls = backend.DrawCalls;
            }
        }
        finally
        {
            engine.PhaseObserver = null;
        }
    }

    /// <summary>Times the frame's last phase (drawing, deferred destruction, loads) and counts the renderers handed to the backend.</summary>
    private sealed class EndOfFrame : IFramePhaseObserver
    {
        private long _mark;

        public double Milliseconds { get; private set; }

        public int Renderers { get; private set; }

        void IFramePhaseObserver.FrameBegan(GameEngine engine)
        {
        }

        void IFramePhaseObserver.PhaseEnded(GameEngine engine, FramePhase phase)
        {
            if (phase == FramePhase.Audio)
            {
                Renderers = engine.RenderWorld.Renderers.Count;
                _mark = Stopwatch.GetTimestamp();
            }
            else if (phase == FramePhase.DrawAndEnd)
            {
                Milliseconds = Stopwatch.GetElapsedTime(_mark).TotalMilliseconds;
            }
        }
    }
}
