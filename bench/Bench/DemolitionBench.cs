using System.Diagnostics;
using System.Numerics;
using _Project.Scripts;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.RuntimeUtils;

namespace Bench;

/// <summary>
/// Debris in flight: collected pieces spiralling into the vehicle (their flight routines and shrink tweens) and
/// fragments of demolished blocks flying, as one level frame, against the physics library alone stepping the same
/// bodies in the same run. Also the allocation of one demolition of a pre-fragmented 12-piece block.
/// </summary>
public sealed class DemolitionBench : IBenchmark
{
    private const float StepLength = 0.02f;
    private const int FragmentsPerBlock = 12;

    // The pieces fly for 7 to 10 seconds and shrink for 3: the measured and the profiled frames both fall inside the shrink.
    private const int MeasuredFrames = 100;
    private const int PhaseFrames = 30;

    public string Name => "demolition";

    public string Description => "2,000 debris pieces in flight vs raw physics; allocation of one 12-fragment demolition";

    public void Run()
    {
        // Both worlds step on the library's one shared worker pool.
        using (new LibraryThreads())
        {
            Console.WriteLine($"{LibraryThreads.Count} library threads; {MeasuredFrames} paired frames in alternating order, medians; then our frame phase by phase (ms/frame)");
            Console.WriteLine($"{"collected",10} {"fragments",10} {"ours ms",9} {"raw ms",9} {"ratio",7} {"frame ratio",12} {"step ratio",11} {"ours B/frame",13}");
            RunFlight(1000, 84);
            RunFlight(1992, 0);
            RunFlight(0, 167);
        }

        Console.WriteLine();
        RunDemolitionAllocation();
    }

    private static void RunFlight(int collected, int blocks)
    {
        using var host = new HeadlessHost(frameTime: StepLength);
        var pieces = new List<DestroyableObject>();
        var fracturable = new List<ShardfallRigid>();
        host.Load("bench", _ =>
        {
            Level();
            var random = new Random(3);
            for (var i = 0; i < collected; i++)
            {
                // 20 to 60 units out: a flight of 7 to 10 seconds, longer than the measurement.
                var angle = random.NextSingle() * MathF.Tau;
                var distance = 20f + random.NextSingle() * 40f;
                var piece = Block($"Piece{i}", new Vector3(MathF.Cos(angle) * distance, 1f, MathF.Sin(angle) * distance), preFragment: false);
                pieces.Add(piece.AddComponent<DestroyableObject>());
            }

            for (var i = 0; i < blocks; i++)
            {
                var block = Block($"Block{i}", new Vector3((i % 13) * 4f - 26f, 40f + (i / 13) * 3f, 100f), preFragment: true);
                fracturable.Add(block.GetComponent<ShardfallRigid>()!);
            }
        });

        host.Step(2);
        foreach (var piece in pieces)
        {
            piece.SetDestroyedState();
        }

        foreach (var body in fracturable)
        {
            body.SceneObject.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 2f, 3f);
            body.Demolish();
        }

        for (var i = 0; i < 10; i++)
        {
            host.Step();
        }

        // The library alone, with the same settings and the same bodies as they are now.
        var ours = host.Engine.Physics.World;
        using var raw = new World
        {
            SubstepCount = ours.SubstepCount,
            SolverIterations = ours.SolverIterations,
            AllowDeactivation = ours.AllowDeactivation,
            SolveMode = ours.SolveMode,
            Gravity = ours.Gravity,
        };
        var kinematic = new List<(RigidBody Raw, Transform Ours)>();
        foreach (var rb in SceneObject.FindAll<Rigidbody>())
        {
            if (rb.State.Body is not { } b)
            {
                continue;
            }

            var copy = raw.CreateRigidBody();
            var convex = rb.SceneObject.GetComponent<ConvexCollider>();
            if (convex is { Enabled: true, Mesh: { } mesh })
            {
                // The same points as ours (each vertex once), body-local like ours: the body sits at the centre of mass.
                var points = new List<JVector>();
                var unique = new HashSet<Vector3>();
                var scale = rb.Transform.LossyScale;
                foreach (var v in mesh.Vertices)
                {
                    if (unique.Add(v))
                    {
                        var p = (v * scale) - rb.State.ComOffset;
                        points.Add(new JVector(p.X, p.Y, p.Z));
                    }
                }

                copy.AddShape(new PointCloudShape(points));
            }

            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            copy.MotionType = b.MotionType;
            if (b.MotionType == MotionType.Dynamic)
            {
                copy.Velocity = b.Velocity;
                copy.AngularVelocity = b.AngularVelocity;
                copy.Damping = b.Damping;
            }
            else
            {
                kinematic.Add((copy, rb.Transform));
            }
        }

        // The same rule as ours: many bodies step on the worker threads.
        var physics = host.Engine.Physics;
        var multithread = physics.AllowMultithreading && physics.BodyCount >= PhysicsWorld.MultithreadThreshold;

        // The raw side moves its kinematic bodies to where ours went, as any game loop over the library must.
        Action rawFrame = () =>
        {
            foreach (var (body, transform) in kinematic)
            {
                var p = transform.Position;
                body.Position = new JVector(p.X, p.Y, p.Z);
            }

            raw.Step(StepLength, multithread);
        };
        Action oursFrame = () => host.Step();
        rawFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var oursTimes = new double[MeasuredFrames];
        var rawTimes = new double[MeasuredFrames];
        var ratios = new double[MeasuredFrames];
        var stepRatios = new double[MeasuredFrames];
        long bytes = 0;
        long rawBytes = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // Paired frames in alternating order: the side that runs second finds the worker threads still spinning.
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

            ratios[i] = oursTimes[i] / rawTimes[i];
            stepRatios[i] = (physics.LibraryStepTicks - ticks) * 1000.0 / Stopwatch.Frequency / rawTimes[i];
        }

        Array.Sort(oursTimes);
        Array.Sort(rawTimes);
        Array.Sort(ratios);
        Array.Sort(stepRatios);
        var o = oursTimes[MeasuredFrames / 2];
        var r = rawTimes[MeasuredFrames / 2];
        Console.WriteLine($"{collected,10} {blocks * FragmentsPerBlock,10} {o,9:F2} {r,9:F2} {o / r,7:F2} {ratios[MeasuredFrames / 2],12:F2} {stepRatios[MeasuredFrames / 2],11:F2} {bytes / (double)MeasuredFrames,13:F0}");

        // Where our frame's time goes, phase by phase, over the next frames of the same flight, paired as above.
        var phases = new FramePhases();
        for (var i = 0; i < PhaseFrames; i++)
        {
            if (i % 2 == 0)
            {
                phases.Frame(host.Engine, StepLength);
                rawFrame();
            }
            else
            {
                rawFrame();
                phases.Frame(host.Engine, StepLength);
            }
        }

        Console.WriteLine(phases.Describe());
    }

    /// <summary>Milliseconds of one call; adds the bytes it allocated on this thread.</summary>
    private static double Time(Action action, ref long bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        action();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed;
    }

    private static void RunDemolitionAllocation()
    {
        const int blocks = 40;
        using var host = new HeadlessHost(frameTime: StepLength);
        var bodies = new List<ShardfallRigid>();
        host.Load("alloc", _ =>
        {
            Level();
            for (var i = 0; i < blocks; i++)
            {
                bodies.Add(Block($"Block{i}", new Vector3(i * 5f, 30f, 0f), preFragment: true).GetComponent<ShardfallRigid>()!);
            }
        });
        host.Step(3);

        // Warm-up: the first demolitions compile the code paths.
        var next = 0;
        for (; next < 5; next++)
        {
            bodies[next].Demolish();
            host.Step();
        }

        long call = 0;
        long withFrame = 0;
        long plainFrames = 0;
        var measured = 0;
        for (; next < blocks; next++, measured++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bodies[next].Demolish();
            var afterCall = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var afterFrame = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var afterPlain = GC.GetAllocatedBytesForCurrentThread();
            call += afterCall - before;
            withFrame += afterFrame - before;
            plainFrames += afterPlain - afterFrame;
        }

        Console.WriteLine($"one demolition of a pre-fragmented {FragmentsPerBlock}-fragment block (goal at most 65,536 B):");
        Console.WriteLine($"  Demolish() call:                       {call / (double)measured,10:F0} B");
        Console.WriteLine($"  call + its frame (fragments enter physics) {(withFrame - plainFrames) / (double)measured,6:F0} B (a plain frame: {plainFrames / (double)measured:F0} B)");
    }

    /// <summary>The level's system object and vehicle: just what debris pieces need.</summary>
    private static void Level()
    {
        var system = new SceneObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>().LoadingScreen = new SceneObject("Loading");
        system.AddComponent<WaitSystem>();
        system.AddComponent<InputData>();
        system.AddComponent<ProgressSystem>();
        new SceneObject("ProgressUI").AddComponent<ProgressUI>();

        var zone = new SceneObject("Zone");
        var win = zone.AddComponent<TriggerWin>();
        win.AmountToCollect = int.MaxValue;
        win.CutOff = zone.AddComponent<CutOff>();
        win.Min = zone.Transform;
        win.Max = zone.Transform;

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        // The vehicle's health bar turns to the camera every frame: without one its hook would throw (and log) each frame.
        new SceneObject("Camera").AddComponent<Camera>();

        var vehicle = new SceneObject("Vehicle");
        vehicle.Transform.Position = new Vector3(0f, 1f, 0f);
        vehicle.AddComponent<Rigidbody>().IsKinematic = true;
        var handler = vehicle.AddComponent<VehicleDirectionHandler>();
        var bar = SceneObject.CreateUi("HealthBar");
        bar.Transform.SetParent(vehicle.Transform, false);
        var fill = SceneObject.CreateUi("Fill");
        fill.Transform.SetParent(bar.Transform, false);
        AuthoredFields.Find(typeof(HealthBar), "_rect")!.SetValue(bar.AddComponent<HealthBar>(), fill.Transform);
        handler.BoosterView = Child(vehicle, "BoosterLook");
        handler.NonBoosterView = Child(vehicle, "NormalLook");
        AuthoredFields.Find(typeof(VehicleDirectionHandler), "_rotationPoint")!.SetValue(handler, Child(vehicle, "Tilt"));
    }

    private static Transform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }

    private static SceneObject Block(string name, Vector3 position, bool preFragment)
    {
        var block = new SceneObject(name);
        block.Transform.Position = position;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = Cube;
        renderer.Materials.Add(Concrete);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Rigidbody>().Mass = 4f;
        var fracture = block.AddComponent<ShardfallRigid>();
        fracture.FragmentCount = FragmentsPerBlock;
        fracture.PreFragment = preFragment;
        fracture.Seed = name.Length;
        return block;
    }

    private static readonly Material Concrete = new("Concrete");

    private static readonly Mesh Cube = new()
    {
        Vertices =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
        ],
        Indices = [0, 1, 2],
    };
}
