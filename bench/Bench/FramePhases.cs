using System.Diagnostics;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Times the phases of the engine's own frame (<see cref="GameEngine.Frame"/>, watched through
/// <see cref="GameEngine.PhaseObserver"/>) and adds each phase's time to a table: the breakdown that tells which
/// part of our frame costs more than the physics library's step.
/// </summary>
/// <remarks>
/// "physics (ours)" is the engine's side of a physics step (pose sync, collider polling, contacts, triggers);
/// "library step" is the library's step with our contact callbacks inside it.
/// </remarks>
internal sealed class FramePhases : IFramePhaseObserver
{
    public static readonly string[] Names = ["input+starts", "step hooks", "physics (ours)", "library step", "events", "ui+frame hooks", "routines", "tweens", "late+cameras", "gui+audio+render+end"];

    public readonly double[] Milliseconds = new double[Names.Length];

    /// <summary>Bytes allocated on the engine's thread per phase; the library's own allocations on this thread count under its step.</summary>
    public readonly long[] Bytes = new long[Names.Length];

    private long _bytesMark;
    private long _t0;
    private long _libraryTicksMark;
    private long _libraryBytesMark;

    public int Frames { get; private set; }

    /// <summary>Runs one engine frame with this table watching its phases.</summary>
    public void Frame(GameEngine engine, float dt)
    {
        engine.PhaseObserver = this;
        try
        {
            engine.Frame(dt);
        }
        finally
        {
            engine.PhaseObserver = null;
        }

        Frames++;
    }

    void IFramePhaseObserver.FrameBegan(GameEngine engine)
    {
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    void IFramePhaseObserver.PhaseEnded(GameEngine engine, FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.InputAndStarts or FramePhase.EarlyFrameHooks:
                Add(0);
                break;
            case FramePhase.StepHooks:
                Add(1);
                _libraryTicksMark = engine.Physics.LibraryStepTicks;
                _libraryBytesMark = engine.Physics.LibraryAllocatedBytesOnEngineThread;
                break;
            case FramePhase.PhysicsStep:
                AddPhysicsStep(engine);
                break;
            case FramePhase.PhysicsEvents:
                Add(4);
                break;
            case FramePhase.UiEvents or FramePhase.FrameHooks:
                Add(5);
                break;
            case FramePhase.Routines:
                Add(6);
                break;
            case FramePhase.Tweens:
                Add(7);
                break;
            case FramePhase.LateHooksAndCameras:
                Add(8);
                break;
            default:
                Add(9);
                break;
        }
    }

    /// <summary>One line: each phase's mean milliseconds per frame, and its bytes per frame where it allocated.</summary>
    public string Describe()
    {
        var line = new System.Text.StringBuilder("  ");
        for (var i = 0; i < Names.Length; i++)
        {
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"{Names[i]} {Milliseconds[i] / Math.Max(1, Frames):F3}");
            if (Bytes[i] != 0)
            {
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $" ({Bytes[i] / Math.Max(1, Frames)} B)");
            }

            line.Append("  ");
        }

        return line.ToString().TrimEnd();
    }

    // The library's share of the step is what it reports it spent; the rest of the step is ours.
    private void AddPhysicsStep(GameEngine engine)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var library = engine.Physics.LibraryStepTicks - _libraryTicksMark;
        var libraryBytes = engine.Physics.LibraryAllocatedBytesOnEngineThread - _libraryBytesMark;
        var stepBytes = bytes - _bytesMark;
        Bytes[3] += libraryBytes;
        Bytes[2] += stepBytes - libraryBytes;
        Milliseconds[3] += library * 1000.0 / Stopwatch.Frequency;
        Milliseconds[2] += (now - _t0 - library) * 1000.0 / Stopwatch.Frequency;
        _t0 = now;
        _bytesMark = bytes;
    }

    private void Add(int phase)
    {
        var now = Stopwatch.GetTimestamp();
        Milliseconds[phase] += (now - _t0) * 1000.0 / Stopwatch.Frequency;
        _t0 = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Bytes[phase] += bytes - _bytesMark;
        _bytesMark = bytes;
    }
}
