using System.Collections;

namespace Engine.Routines;

/// <summary>A running routine: the handle its owner uses to stop it.</summary>
/// <remarks>
/// A routine started with <see cref="Behaviour.RunRoutine"/> is pooled: the scheduler reuses this object for a later
/// routine once it has ended, so it is never handed out; its owner holds a <see cref="RoutineHandle"/> instead.
/// </remarks>
public sealed class Routine
{
    // The innermost running enumerator sits in a field of its own, and only the ones it is nested in go on a stack:
    // most routines never nest, and resuming them then touches no stack object.
    private Stack<IEnumerator>? _outer;
    internal object? Current;

    // Neighbours among the owner's running routines (see Behaviour.LastRoutine); set only while running.
    internal Routine? PreviousOfOwner;
    internal Routine? NextOfOwner;
    internal long YieldFrame;
    internal double YieldGameTime;
    internal double YieldRealTime;

    internal Routine(Behaviour owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    /// <summary>The behaviour that started the routine; the routine ends with it.</summary>
    public Behaviour Owner { get; private set; }

    /// <summary>The method name for routines started by name, else null.</summary>
    public string? Name { get; private set; }

    /// <summary>True for a routine whose object the scheduler reuses once it has ended and left the running list.</summary>
    internal bool Pooled { get; private set; }

    /// <summary>Changes each time a pooled routine object is reused, so a handle to an earlier run stays inactive.</summary>
    internal int Run { get; private set; }

    /// <summary>False once the routine has finished, failed or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The enumerator that resumes next (the innermost nested one), or null when none is left.</summary>
    internal IEnumerator? Top { get; private set; }

    /// <summary>Runs <paramref name="enumerator"/> inside the current one until it ends.</summary>
    internal void Push(IEnumerator enumerator)
    {
        if (Top is not null)
        {
            (_outer ??= new Stack<IEnumerator>(2)).Push(Top);
        }

        Top = enumerator;
    }

    /// <summary>The innermost enumerator ended: the one it was nested in resumes.</summary>
    internal void Pop() => Top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

    internal void ClearEnumerators()
    {
        Top = null;
        _outer?.Clear();
    }

    /// <summary>Makes an ended pooled routine a new one of <paramref name="owner"/>, with nothing of its earlier run left.</summary>
    internal void Reuse(Behaviour owner)
    {
        Owner = owner;
        Name = null;
        Pooled = true;
        Run++;
        IsRunning = true;
        Current = null;
        ClearEnumerators();
    }

    internal static Routine NewPooled(Behaviour owner) => new(owner, null) { Pooled = true };
}

/// <summary>
/// A handle to a routine started with <see cref="Behaviour.RunRoutine"/>. It stays inactive once that routine has
/// ended, even after the engine reuses the routine's storage for another; the default handle holds no routine.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _run;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _run = routine.Run;
    }

    /// <summary>True while the routine runs (neither finished, failed nor stopped).</summary>
    public bool IsRunning => _routine is not null && _routine.Run == _run && _routine.IsRunning;

    /// <summary>Stops the routine; a finished one is left as it is.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _routine!.Owner.StopRoutine(_routine);
        }
    }

    public bool Equals(RoutineHandle other) => ReferenceEquals(_routine, other._routine) && _run == other._run;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_routine, _run);

    public static bool operator ==(RoutineHandle left, RoutineHandle right) => left.Equals(right);

    public static bool operator !=(RoutineHandle left, RoutineHandle right) => !left.Equals(right);
}
