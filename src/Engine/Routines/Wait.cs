namespace Engine.Routines;

/// <summary>
/// Things a routine can yield. Yielding null waits for the next frame; yielding another routine's enumerator runs it
/// nested; yielding a <see cref="Routine"/> waits until that routine ends.
/// </summary>
public abstract class WaitInstruction
{
    internal WaitInstruction()
    {
    }
}

/// <summary>Waits a number of seconds of game time: it pauses while the time scale is 0.</summary>
/// <remarks>
/// A routine that waits again and again may keep one and set <see cref="Seconds"/> before each yield instead of making
/// a new one: the wait reads it each frame, so it must not change while a routine waits on it.
/// </remarks>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until a condition holds; it is tested once per frame in the routine phase.</summary>
public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}

/// <summary>Waits while a condition holds; it is tested once per frame in the routine phase.</summary>
public sealed class WaitWhile : WaitInstruction
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}

/// <summary>Factory shorthands for the wait instructions.</summary>
public static class Wait
{
    /// <summary>Waits for the next frame (the same as yielding null).</summary>
    public static object? NextFrame => null;

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);
}
