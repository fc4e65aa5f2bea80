namespace Engine.Scenes;

/// <summary>
/// Turns the bursts of file events an editor makes when it saves (write, rename, truncate then write, several
/// notifications each) into one change: a set of paths that is handed out once no new event came for a quiet
/// period. Thread-safe: file watchers report on their own threads, the frame takes the result on the main one.
/// </summary>
internal sealed class ChangeDebouncer
{
    private readonly object _gate = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly double _quietSeconds;
    private double _lastEvent = double.NegativeInfinity;

    public ChangeDebouncer(double quietSeconds = 0.2)
    {
        if (!(quietSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(quietSeconds), quietSeconds, "The quiet period must be positive.");
        }

        _quietSeconds = quietSeconds;
    }

    /// <summary>Records that <paramref name="path"/> changed at <paramref name="now"/> (seconds on any steady clock).</summary>
    public void Notify(string path, double now)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            _pending.Add(path);
            _lastEvent = now;
        }
    }

    /// <summary>The paths that changed, once the burst is over; otherwise an empty list. Each burst is handed out once.</summary>
    public IReadOnlyList<string> Take(double now)
    {
        lock (_gate)
        {
            if (_pending.Count == 0 || now - _lastEvent < _quietSeconds)
            {
                return [];
            }

            var changed = _pending.Order(StringComparer.Ordinal).ToList();
            _pending.Clear();
            return changed;
        }
    }
}
