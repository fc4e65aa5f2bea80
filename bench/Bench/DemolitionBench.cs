/*
 * Measures debris frames against the bare physics library, and the bytes that one block's
 * demolition allocates. Each flight run builds a level, sends pieces and fragments flying, lets
 * them get under way, and only then copies the physics world into a RawCopy. From there the
 * engine's frame and the raw step run in pairs, first for medians and ratios, then for a split by
 * phase. The allocation run uses a scene of its own and reads the allocation counter around each
 * demolition. Level and Block build the scenes for both.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.RuntimeUtils;
using _Project.Scripts;

namespace Bench;

/// <summary>
/// Debris in flight: collected pieces spiralling into the vehicle (their flight routines and shrink tweens) and
/// fragments of demolished blocks flying, as one level frame, against the physics library alone stepping the same
/// bodies in the same run. Also the allocation of one demolition of a pre-fragmented 12-piece block.
/// </summary>
public sealed class DemolitionBench : IBenchmark
{
    /// <summary>
    /// Serves as the host's frame time and as the raw copy's step, so both sides of a pair advance
    /// by the same time. The two must stay equal for the ratios to mean anything.
    /// </summary>
    private const float StepLength = 0.02f;
    /// <summary>
    /// Sets the fragment count of each block and also the printed number of fragments, which is
    /// worked out and not counted in the scene: 84 blocks print as 1,008.
    /// </summary>
    private const int FragmentsPerBlock = 12;

    // The pieces fly for 7 to 10 seconds and shrink for 3: the measured and the profiled frames both fall inside the shrink.
    private const int MeasuredFrames = 100;
    /// <summary>
    /// After the pieces are collected come 10 untimed, 100 measured and 30 profiled frames: 140 *
    /// 0.02 = 2.8 seconds, just inside the 3 seconds of shrinking. Little room is left to raise
    /// either count.
    /// </summary>
    private const int PhaseFrames = 30;

    public string Name => "demolition";

    public string Description => "2,000 debris pieces in flight vs raw physics; allocation of one 12-fragment demolition";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}; library threads as the game leaves them; {MeasuredFrames} paired frames in alternating order, medians; then our frame phase by phase (ms/frame)");
        Console.WriteLine($"{"collected",10} {"fragments",10} {"mode",-22} {"ours ms",9} {"raw ms",9} {"frame ratio",12} {"step ratio",11} {"ours B/frame",13}");
        foreach (var deterministic in new[] { true, false })
        {
            // The three cases hold about the same number of bodies in different mixes: 1,000 + 84
            // * 12 = 2,008, then 1,992, then 167 * 12 = 2,004. Their rows can therefore be
            // compared with each other.
            RunFlight(1000, 84, deterministic);
            RunFlight(1992, 0, deterministic);
            RunFlight(0, 167, deterministic);
        }

        Console.WriteLine();
        RunDemolitionAllocation();
    }

    private static void RunFlight(int collected, int blocks, bool deterministic)
    {
        using var host = new HeadlessHost(frameTime: StepLength);
        host.Engine.Physics.Deterministic = deterministic;
        var pieces = new List<DestroyableObject>();
        var fracturable = new List<ShardfallRigid>();
        host.Load("bench", _ =>
        {
            Level();
            // The fixed seed lays the pieces out alike in both solver modes, so the rows of a case
            // differ by mode and not by layout.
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
                // Blocks hang in rows of 13, 4 units apart, each row 3 units above the last. Block
                // 14 is column 1 of row 1: x = 4 - 26 = -22, y = 43. At z = 100 they are clear of
                // the pieces, which start at most 60 units from the centre.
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

        // These frames are not timed. They must come before the raw copy, which takes the bodies
        // as it finds them: fragments enter physics in a frame after Demolish, not in the call.
        for (var i = 0; i < 10; i++)
        {
            host.Step();
        }

        // The library alone, with the same settings and the same bodies (ground and every shape) as they are now.
        var physics = host.Engine.Physics;
        using var raw = new RawCopy(physics);
        Action rawFrame = () => raw.Step(StepLength);
        Action oursFrame = () => host.Step();
        // One untimed step warms up the raw side, as the engine's side has already run several
        // frames. The collection after it clears the garbage of the set-up, so that it is less
        // likely to interrupt a timed frame.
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

            // The ratio is taken within each pair, so a slow spell of the machine falls on both of
            // its halves. It has to be stored before the sorts below, which order each array by
            // itself and break the pairing.
            ratios[i] = oursTimes[i] / rawTimes[i];
            // Stopwatch ticks become milliseconds, then multiples of the raw step. If the library
            // took 3 ms inside our frame and the raw step 2 ms, this is 1.5; whatever the frame
            // ratio shows beyond it is time spent outside the library's step.
            stepRatios[i] = (physics.LibraryStepTicks - ticks) * 1000.0 / Stopwatch.Frequency / rawTimes[i];
        }

        Array.Sort(oursTimes);
        Array.Sort(rawTimes);
        Array.Sort(ratios);
        Array.Sort(stepRatios);
        // With 100 sorted values this is index 50, the upper of the two middle ones. Times and
        // ratios are medians, while the bytes printed with them are a mean over the frames.
        var o = oursTimes[MeasuredFrames / 2];
        var r = rawTimes[MeasuredFrames / 2];
        Console.WriteLine($"{collected,10} {blocks * FragmentsPerBlock,10} {PhysicsBench.ModeName(deterministic),-22} {o,9:F2} {r,9:F2} {ratios[MeasuredFrames / 2],12:F2} {stepRatios[MeasuredFrames / 2],11:F2} {bytes / (double)MeasuredFrames,13:F0}");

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

    /// <summary>Milliseconds of one call; adds the bytes every thread allocated meanwhile.</summary>
    private static double Time(Action action, ref long bytes)
    {
        // The allocation counter is read outside the timed span on both sides, so the cost of
        // reading it does not enter the milliseconds.
        var before = Measure.AllThreadsBytes();
        var start = Stopwatch.GetTimestamp();
        action();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += Measure.AllThreadsBytes() - before;
        return elapsed;
    }

    private static void RunDemolitionAllocation()
    {
        // Each block is demolished once, so this number bounds the run: 5 blocks go to the warm-up
        // and 35 are measured.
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
            var before = Measure.AllThreadsBytes();
            bodies[next].Demolish();
            var afterCall = Measure.AllThreadsBytes();
            host.Step();
            var afterFrame = Measure.AllThreadsBytes();
            // A second frame without a new demolition gives the baseline, taken in the same scene
            // right after the measured one.
            host.Step();
            var afterPlain = Measure.AllThreadsBytes();
            // If the counter reads 0, 10,000, 50,000 and 52,000 in turn, the call adds 10,000, the
            // call with its frame 50,000 and the plain frame 2,000. The line printed for call and
            // frame is then 50,000 - 2,000 = 48,000 bytes.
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
        // Puts the target far beyond the number of pieces in the scene, so that collecting them
        // does not reach it during a measurement.
        win.AmountToCollect = int.MaxValue;
        win.CutOff = zone.AddComponent<CutOff>();
        win.Min = zone.Transform;
        win.Max = zone.Transform;

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at y = -0.5, so its top lies at y = 0. It reaches 200 units
        // each way, under the farthest pieces and the blocks at z = 100.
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
        bar.AddComponent<HealthBar>().Wire((RectTransform)fill.Transform);
        handler.BoosterView = Child(vehicle, "BoosterLook");
        handler.NonBoosterView = Child(vehicle, "NormalLook");
        handler.Wire(Child(vehicle, "Tilt"));
    }

    private static Transform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // With false the child keeps its local pose and so sits on its parent. Keeping the world
        // position would leave it at the origin, one unit below the vehicle.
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
        // Taken from the name's length, so it is the same in each run but shared by many blocks:
        // Block7 gives 6, Block42 gives 7.
        fracture.Seed = name.Length;
        return block;
    }

    private static readonly Material Concrete = new("Concrete");

    /// <summary>
    /// Shared by all pieces and blocks. The corners span one unit on each axis around the centre,
    /// while the index list holds a single triangle.
    /// </summary>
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
