using System.Collections;

namespace Engine.Routines;

/// <summary>
/// The steps of a routine written as a class, used again once its run has ended: a behaviour keeps a few and starts
/// them while the game plays instead of making a routine method's steps each time (with <see cref="Run"/>, on pooled
/// routine storage).
/// </summary>
/// <remarks>
/// Steps are free again when their run has finished, failed or been stopped; while a run is being started (its first
/// step runs inside <see cref="Run"/>) they are not, so a step that starts another run gets other steps.
/// </remarks>
public abstract class RoutineSteps : IEnumerator
{
    private bool _busy;

    /// <summary>The run these steps belong to now (inactive once it has ended).</summary>
    public RoutineHandle Routine { get; private set; }

    /// <summary>True when the steps may be set up and run again.</summary>
    public bool IsFree => !_busy || (Routine != default && !Routine.IsRunning);

    /// <summary>What the run waits on after the last step (null: the next frame).</summary>
    public object? Current { get; protected set; }

    /// <summary>Starts a run of these steps owned by <paramref name="owner"/>; set the steps up first.</summary>
    public RoutineHandle Run(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!IsFree)
        {
            throw new InvalidOperationException($"{GetType().Name} runs already: take steps that are free (IsFree) or make new ones.");
        }

        _busy = true;
        Routine = default;
        Current = null;
        Routine = owner.RunRoutine(this);
        return Routine;
    }

    /// <summary>One step of the run; false when the run is over.</summary>
    protected abstract bool Step();

    bool IEnumerator.MoveNext()
    {
        var more = false;
        try
        {
            more = Step();
        }
        finally
        {
            _busy = more;
        }

        return more;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("Routine steps are set up again by their owner and run with Run.");
}
