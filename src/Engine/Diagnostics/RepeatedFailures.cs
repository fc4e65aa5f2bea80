using System.Runtime.CompilerServices;

namespace Engine.Diagnostics;

/// <summary>
/// Logs the failures of game hooks without flooding the log: the first failure of a hook of a component with a given
/// kind of exception is logged with its stack trace; its repeats are only counted, and the count is logged each time
/// it reaches a power of ten (10, 100, 1000…), so a hook that throws every frame for an hour writes a handful of lines.
/// </summary>
internal sealed class RepeatedFailures
{
    // Weak keys: a destroyed component's counts go with it, so a long session does not keep every failed level alive.
    private readonly ConditionalWeakTable<Component, Dictionary<(string Hook, Type Exception), long>> _counts = new();

    /// <summary>Counts one failure and logs it when it is the first of its kind or its count is a power of ten.</summary>
    public void Report(Logger log, Component component, string hook, Exception e, string path)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(e);
        var counts = _counts.GetOrCreateValue(component);
        var key = (hook, e.GetType());
        counts.TryGetValue(key, out var count);
        counts[key] = ++count;
        if (count == 1)
        {
            log.Error($"{hook} of {component.GetType().Name} on '{path}' failed: {e}");
        }
        else if (IsPowerOfTen(count))
        {
            log.Error($"{hook} of {component.GetType().Name} on '{path}' failed again: {count} times in all, the last with {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Whether the failure would be logged: the path of the component is only worked out for those.</summary>
    public bool WillLog(Component component, string hook, Exception e)
    {
        var next = _counts.TryGetValue(component, out var counts) && counts.TryGetValue((hook, e.GetType()), out var count) ? count + 1 : 1;
        return next == 1 || IsPowerOfTen(next);
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }
}
