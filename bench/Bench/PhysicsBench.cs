using System.Diagnostics;
using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// A pile of small boxes knocked into motion, run through our whole engine frame (a physics-step hook and a collision
/// hook on every body, events, transforms synced) and, in the same run and in lockstep, the same bodies in the
/// physics library alone with the same settings.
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

    public string Description => "engine frame vs raw physics library, N knocked boxes";

    public void Run()
    {
        // Both worlds step on the library's one shared worker pool.
        using (new LibraryThreads())
        {
            Console.WriteLine($"{LibraryThreads.Count} library threads; {Rounds} rounds of {WarmupFrames} warm-up and {MeasuredFrames} measured frames, order alternating; medians over all measured frames");
            Console.WriteLine($"{"N",6} {"ours ms",9} {"raw ms",9} {"ratio",7} {"frame ratio",12} {"in step",8} {"step ratio",11} {"active",7} {"ours B/frame",13} {"of which engine",16} {"raw B/frame",12}");
            foreach (var n in new[] { 500, 2000, 5000 })
            {
                RunOne(n);
            }
        }
    }

    private static void RunOne(int count)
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
        for (var round = 0; round < Rounds; round++)
        {
            var offset = round * MeasuredFrames;
            Round(count, phases, oursTimes.AsSpan(offset, MeasuredFrames), rawTimes.AsSpan(offset, MeasuredFrames), stepTimes.AsSpan(offset, MeasuredFrames), ref bytes, ref rawBytes, ref libraryBytes, ref active);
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

        var o = Median(oursTimes);
        var r = Median(rawTimes);
        var engineBytes = bytes - libraryBytes;
        Console.WriteLine($"{count,6} {o,9:F2} {r,9:F2} {o / r,7:F2} {Median(ratios),12:F2} {Median(stepTimes),8:F2} {Median(stepRatios),11:F2} {active / Rounds,7} {bytes / (double)total,13:F0} {engineBytes / (double)total,16:F0} {rawBytes / (double)total,12:F0}");
        Console.WriteLine(phases.Describe());
    }

    private static void Round(int count, FramePhases phases, Span<double> oursTimes, Span<double> rawTimes, Span<double> stepTimes, ref long bytes, ref long rawBytes, ref long libraryBytes, ref int active)
    {
        var starts = Starts(count);
        using var host = new HeadlessHost(frameTime: StepLength);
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

        var ours = host.Engine.Physics.World;
        using var raw = new World
        {
            SubstepCount = ours.SubstepCount,
            SolverIterations = ours.SolverIterations,
            AllowDeactivation = ours.AllowDeactivation,
            SolveMode = ours.SolveMode,
            Gravity = ours.Gravity,
            ThreadModel = ours.ThreadModel,
        };
        var ground = raw.CreateRigidBody();
        ground.AddShape(new BoxShape(200f, 1f, 200f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        var angularDamping = 1f - MathF.Exp(-0.05f * StepLength);
        for (var i = 0; i < count; i++)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.Position = new JVector(starts[i].Position.X, starts[i].Position.Y, starts[i].Position.Z);
            b.Velocity = new JVector(starts[i].Velocity.X, starts[i].Velocity.Y, starts[i].Velocity.Z);
            b.Damping = (0f, angularDamping);
        }

        // The same rule as ours: many bodies step on the worker threads.
        var multithread = host.Engine.Physics.AllowMultithreading && host.Engine.Physics.BodyCount >= PhysicsWorld.MultithreadThreshold;
        for (var i = 0; i < WarmupFrames; i++)
        {
            host.Step();
            raw.Step(StepLength, multithread);
        }

        // A collection left over from building the scene must not land inside a measured frame of either side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var physics = host.Engine.Physics;
        var libraryBytesBefore = physics.LibraryAllocatedBytes;
        Action oursFrame = () => host.Step();
        Action rawFrame = () => raw.Step(StepLength, multithread);
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // The side that runs second finds the library's worker threads still spinning: take turns.
            var ticks = physics.LibraryStepTicks;
            if (i % 2 == 0)
            {
                oursTimes[i] = Time(oursFrame, ref bytes);
                rawTimes[i] = Time(rawFrame, ref rawBytes);
            }
            else
            {
                rawTimes[i] = Time(rawFrame, ref rawBytes);
                oursTimes[i] = Time(oursFrame, ref bytes);
            }

            stepTimes[i] = (physics.LibraryStepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
        }

        libraryBytes += physics.LibraryAllocatedBytes - libraryBytesBefore;
        foreach (var b in raw.RigidBodies)
        {
            active += b.IsActive && b.MotionType == MotionType.Dynamic ? 1 : 0;
        }

        for (var i = 0; i < PhaseFrames; i++)
        {
            phases.Frame(host.Engine, StepLength);
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Milliseconds of one call; adds the bytes it allocated on this thread (the closure is made before timing).</summary>
    private static double Time(Action action, ref long bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        action();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed;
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
