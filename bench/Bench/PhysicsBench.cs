using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Dynamics;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// A pile of small boxes knocked into motion, run through our whole engine frame (a physics-step hook and a collision
/// hook on every body, events, transforms synced) and, in the same run and in lockstep, the same bodies in the
/// physics library alone with the same settings, in each solver mode, with the library's threads as the game leaves
/// them.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float StepLength = 0.02f;
    private const int WarmupFrames = 40;
    private const int MeasuredFrames = 100;

    /// <summary>Each round builds a fresh pile: the boxes stay in motion (and awake) for the whole round.</summary>
    private const int Rounds = 5;

    /// <summary>Frames after each round's measured ones that run phase by phase, for the breakdown of our frame.</summary>
    private const int PhaseFrames = 20;

    public string Name => "physics";

    public string Description => "engine frame vs raw physics library, N knocked boxes, in both solver modes the game ships";

    /// <summary>The solver modes the executable runs: windowed play, and headless or autoplay runs.</summary>
    public static (string Name, bool Deterministic)[] ShippedModes { get; } =
    [
        ("window", GameApp.DeterministicPhysics(App.RollerGame.Parse([]))),
        ("headless", GameApp.DeterministicPhysics(App.RollerGame.Parse(["--headless"]))),
    ];

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}; library threads as the game leaves them ({Jitter2.Parallelization.ThreadPool.Instance.ThreadCount}); {Rounds} rounds of {WarmupFrames} warm-up and {MeasuredFrames} measured frames, order alternating");
        Console.WriteLine("the figure is the median of per-frame ratios (ours/raw on the same state of the pile); bytes are all threads");
        Console.WriteLine($"{"N",6} {"mode",-14} {"ours ms",9} {"raw ms",9} {"frame ratio",12} {"step ratio",11} {"active",7} {"engine B/fr",12} {"library B/fr",13} {"raw B/fr",9}");
        foreach (var n in new[] { 500, 2000, 5000, 10000 })
        {
            foreach (var deterministic in new[] { true, false })
            {
                var r = Compare(n, deterministic, printPhases: true);
                Console.WriteLine($"{n,6} {ModeName(deterministic),-14} {r.Ours,9:F2} {r.Raw,9:F2} {r.FrameRatio,12:F2} {r.StepRatio,11:F2} {r.Active,7} {r.EngineBytes,12:F0} {r.LibraryBytes,13:F0} {r.RawBytes,9:F0}");
                Console.WriteLine(r.Phases);
                Console.WriteLine(r.LibraryStages);
            }
        }
    }

    /// <summary>"deterministic (window, headless)": the solver mode and where the game runs it.</summary>
    public static string ModeName(bool deterministic)
    {
        var users = new List<string>();
        foreach (var (name, mode) in ShippedModes)
        {
            if (mode == deterministic)
            {
                users.Add(name);
            }
        }

        return (deterministic ? "determ." : "regular") + (users.Count == 0 ? "" : $" ({string.Join(",", users)})");
    }

    public readonly record struct Result(double Ours, double Raw, double FrameRatio, double StepRatio, int Active, double EngineBytes, double LibraryBytes, double RawBytes, string Phases, string LibraryStages);

    /// <summary>Our frame against the raw library on the same knocked pile, paired frame by frame.</summary>
    public static Result Compare(int count, bool deterministic, bool printPhases)
    {
        var total = Rounds * MeasuredFrames;
        var oursTimes = new double[total];
        var rawTimes = new double[total];
        var stepTimes = new double[total];
        long bytes = 0;
        long rawBytes = 0;
        long libraryBytes = 0;
        var active = 0;
        var phases = new FramePhases();
        var stages = new LibraryStages(total);
        for (var round = 0; round < Rounds; round++)
        {
            var offset = round * MeasuredFrames;
            Round(count, deterministic, printPhases ? phases : null, stages, oursTimes.AsSpan(offset, MeasuredFrames), rawTimes.AsSpan(offset, MeasuredFrames), stepTimes.AsSpan(offset, MeasuredFrames), ref bytes, ref rawBytes, ref libraryBytes, ref active);
        }

        // Frames are paired (ours and raw on the same state of the pile, in alternating order), so the median of the
        // per-frame ratios resists the machine's load changing during the run.
        var ratios = new double[total];
        var stepRatios = new double[total];
        for (var i = 0; i < total; i++)
        {
            ratios[i] = oursTimes[i] / rawTimes[i];
            stepRatios[i] = stepTimes[i] / rawTimes[i];
        }

        return new Result(Measure.Median(oursTimes), Measure.Median(rawTimes), Measure.Median(ratios), Measure.Median(stepRatios), active / Rounds,
            (bytes - libraryBytes) / (double)total, libraryBytes / (double)total, rawBytes / (double)total, printPhases ? phases.Describe() : "", stages.Describe());
    }

    private static void Round(int count, bool deterministic, FramePhases? phases, LibraryStages stages, Span<double> oursTimes, Span<double> rawTimes, Span<double> stepTimes, ref long bytes, ref long rawBytes, ref long libraryBytes, ref int active)
    {
        var starts = Starts(count);
        using var host = new HeadlessHost(frameTime: StepLength);
        host.Engine.Physics.Deterministic = deterministic;
        host.Load("bench", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            for (var i = 0; i < count; i++)
            {
                var box = new SceneObject("Box");
                box.Transform.Position = starts[i].Position;
                box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                box.AddComponent<Rigidbody>().Velocity = starts[i].Velocity;
                box.AddComponent<StepProbe>();
            }
        });

        // The bodies enter the library at the first frame; the copy takes them as they are then.
        host.Step();
        using var raw = new RawCopy(host.Engine.Physics);
        for (var i = 0; i < WarmupFrames; i++)
        {
            host.Step();
            raw.Step(StepLength);
        }

        // A collection left over from building the scene must not land inside a measured frame of either side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var physics = host.Engine.Physics;
        Action oursFrame = () => host.Step();
        Action rawFrame = () => raw.Step(StepLength);
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // The side that runs second finds the library's worker threads still spinning: take turns.
            var ticks = physics.LibraryStepTicks;
            if (i % 2 == 0)
            {
                oursTimes[i] = Measure.SettledMilliseconds(oursFrame);
                rawTimes[i] = Measure.SettledMilliseconds(rawFrame);
            }
            else
            {
                rawTimes[i] = Measure.SettledMilliseconds(rawFrame);
                oursTimes[i] = Measure.SettledMilliseconds(oursFrame);
            }

            stepTimes[i] = (physics.LibraryStepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
            stages.Add(physics.World, raw.World, stepTimes[i], rawTimes[i]);
        }

        // Allocations in frames of their own: an exact count over all threads stops them, which must not land in a
        // timed frame (and ours would pay it twice more, around the library's step).
        physics.CountLibraryAllocations = true;
        var libraryBytesBefore = physics.LibraryAllocatedBytes;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = Measure.AllThreadsBytes();
            host.Step();
            var middle = Measure.AllThreadsBytes();
            raw.Step(StepLength);
            bytes += middle - before;
            rawBytes += Measure.AllThreadsBytes() - middle;
        }

        libraryBytes += physics.LibraryAllocatedBytes - libraryBytesBefore;
        physics.CountLibraryAllocations = false;
        active += RawCopy.ActiveDynamic(raw.World);
        if (phases is not null)
        {
            for (var i = 0; i < PhaseFrames; i++)
            {
                phases.Frame(host.Engine, StepLength);
            }
        }
    }

    private static (Vector3 Position, Vector3 Velocity)[] Starts(int count)
    {
        var random = new Random(7);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count / 8f));
        var starts = new (Vector3, Vector3)[count];
        for (var i = 0; i < count; i++)
        {
            var layer = i / (side * side);
            var cell = i % (side * side);
            var position = new Vector3((cell % side - side / 2f) * 0.8f, 0.3f + layer * 0.8f, (cell / side - side / 2f) * 0.8f);
            var velocity = new Vector3(random.NextSingle() * 6f - 3f, random.NextSingle() * 4f, random.NextSingle() * 6f - 3f);
            starts[i] = (position, velocity);
        }

        return starts;
    }

    /// <summary>Stands for game code: a physics-step hook and a collision hook on every body.</summary>
    private sealed class StepProbe : Behaviour
    {
        private Rigidbody? _body;
        private int _hits;

        protected internal override void OnCreate() => _body = GetComponent<Rigidbody>();

        protected internal override void OnPhysicsStep()
        {
            if (_body!.Velocity.Y > 100f)
            {
                _hits++;
            }
        }

        protected internal override void OnCollisionEntered(Collision collision) => _hits++;
    }
}
