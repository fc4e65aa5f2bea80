using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// Runs one engine frame phase by phase, in the engine's own order, and adds the time of each phase to a table:
/// the breakdown that tells which part of our frame costs more than the physics library's step.
/// </summary>
/// <remarks>
/// It repeats the body of <see cref="GameEngine.Frame"/> call for call (without its exception guard around the
/// physics-step hooks): a change to the engine's frame order must be made here too. "physics (ours)" is the engine's
/// side of a physics step (pose sync, collider polling, contacts, triggers); "library step" is the library's step
/// with our contact callbacks inside it.
/// </remarks>
internal sealed class FramePhases
{
    public static readonly string[] Names = ["input+starts", "step hooks", "physics (ours)", "library step", "events", "frame hooks", "routines", "tweens", "late+cameras", "gui+render+end"];

    public readonly double[] Milliseconds = new double[Names.Length];

    /// <summary>Bytes allocated on the engine's thread per phase; the library step's own allocations count under it.</summary>
    public readonly long[] Bytes = new long[Names.Length];

    private long _bytesMark;

    public int Frames { get; private set; }

    public void Frame(GameEngine engine, float dt)
    {
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        engine.Time.BeginFrame(dt);
        engine.Backend.PollInput(engine);
        engine.Input.BeginFrame();
        engine.Sdk.Update(engine.Time.UnscaledDeltaTime);
        engine.Lifecycle.RunStarts();
        Add(0, ref t0);

        var time = engine.Time;
        if (time.TimeScale > 0f)
        {
            time.FixedAccumulator += time.FrameDeltaTime;
            var steps = 0;
            while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-7)
            {
                if (steps == time.MaxStepsPerFrame)
                {
                    time.FixedAccumulator = 0;
                    break;
                }

                time.FixedAccumulator -= time.FixedDeltaTime;
                steps++;
                time.InPhysicsStep = true;
                engine.Lifecycle.PhysicsStepHooks.Dispatch(engine.Lifecycle);
                time.InPhysicsStep = false;
                Add(1, ref t0);
                var libraryBefore = engine.Physics.LibraryStepTicks;
                var libraryBytesBefore = engine.Physics.LibraryAllocatedBytes;
                engine.Physics.Step(time.FixedDeltaTime);
                var library = engine.Physics.LibraryStepTicks - libraryBefore;
                var libraryBytes = engine.Physics.LibraryAllocatedBytes - libraryBytesBefore;
                var stepBytes = GC.GetAllocatedBytesForCurrentThread() - _bytesMark;
                Bytes[3] += libraryBytes;
                Bytes[2] += stepBytes - libraryBytes;
                _bytesMark += stepBytes;
                var whole = Stopwatch.GetTimestamp() - t0;
                Milliseconds[3] += library * 1000.0 / Stopwatch.Frequency;
                Milliseconds[2] += (whole - library) * 1000.0 / Stopwatch.Frequency;
                t0 = Stopwatch.GetTimestamp();
                engine.Physics.DeliverEvents();
                Add(4, ref t0);
            }
        }

        engine.Lifecycle.FrameHooks.Dispatch(engine.Lifecycle);
        Add(5, ref t0);
        engine.Routines.ResumeAll();
        Add(6, ref t0);
        engine.Tweens.Advance(time.FrameDeltaTime, time.UnscaledDeltaTime);
        Add(7, ref t0);
        engine.Lifecycle.LateFrameHooks.Dispatch(engine.Lifecycle);
        engine.Cameras.Update(time.UnscaledDeltaTime);
        Add(8, ref t0);
        engine.Lifecycle.GuiHooks.Dispatch(engine.Lifecycle);
        engine.Backend.Render(engine);
        engine.Lifecycle.ProcessDestroyQueue();
        engine.Scenes.ProcessPendingLoads();
        Add(9, ref t0);
        Frames++;
    }

    /// <summary>One line: each phase's mean milliseconds per frame, and its bytes per frame where it allocated.</summary>
    public string Describe()
    {
        var line = new System.Text.StringBuilder("  ");
        for (var i = 0; i < Names.Length; i++)
        {
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"{Names[i]} {Milliseconds[i] / Math.Max(1, Frames):F2}");
            if (Bytes[i] != 0)
            {
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $" ({Bytes[i] / Math.Max(1, Frames)} B)");
            }

            line.Append("  ");
        }

        return line.ToString().TrimEnd();
    }

    private void Add(int phase, ref long t0)
    {
        var now = Stopwatch.GetTimestamp();
        Milliseconds[phase] += (now - t0) * 1000.0 / Stopwatch.Frequency;
        t0 = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Bytes[phase] += bytes - _bytesMark;
        _bytesMark = bytes;
    }
}
