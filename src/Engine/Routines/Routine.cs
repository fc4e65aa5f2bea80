using System.Collections;

namespace Engine;

/// <summary>A running routine: the handle its owner uses to stop it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Current;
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
}
