using System.Collections;

namespace Engine;

/// <summary>A running routine: the handle its owner uses to stop it.</summary>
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
    public Behaviour Owner { get; }

    /// <summary>The method name for routines started by name, else null.</summary>
    public string? Name { get; }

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
}
