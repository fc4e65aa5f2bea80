using Template.Scripts.Savable;

namespace Template.Scripts.TimeServices;

/// <summary>Told how long the game was away (closed, paused or stalled) when that was more than one second.</summary>
public interface IMissingHandler
{
    void OnMissing(double secondMissing);
}

/// <summary>Counts whole days since a reference moment kept in a store's 64-bit signed entry.</summary>
public sealed class DailyDetector
{
    private readonly SavableAPI _savable;
    private readonly ushort _saveId;

    public DailyDetector(SavableAPI savable, ushort saveId)
    {
        _savable = savable ?? throw new ArgumentNullException(nameof(savable));
        _saveId = saveId;
    }

    /// <summary>
    /// Days from the reference to <paramref name="now"/>, rounded to the nearest whole day with halves to even; the
    /// first call ever stores <paramref name="now"/> as the reference and returns 0.
    /// </summary>
    public int GetCurrentDay(DateTime now)
    {
        var reference = _savable.GetLong(_saveId, now.Ticks);
        var days = (float)TimeSpan.FromTicks(now.Ticks - reference).TotalDays;
        return (int)MathF.Round(days, MidpointRounding.ToEven);
    }

    /// <summary>Makes <paramref name="now"/> the new reference (a counted change of the store).</summary>
    public void SetCurrentDay(DateTime now) => _savable.SaveLong(_saveId, now.Ticks);
}

/// <summary>
/// Stores the local time every frame and tells its handlers when more than one second passed since the stored time,
/// so they learn how long the game was closed, in the background, or stalled.
/// </summary>
public sealed class MissingDetector : IUpdater
{
    private readonly SavableAPI _savableApi;
    private readonly ushort _id;
    private readonly List<IMissingHandler> _list = new();
    private readonly Func<DateTime> _clock;

    public MissingDetector(SavableAPI savableApi, TimeService timeService, ushort saveId)
        : this(savableApi, timeService, saveId, static () => DateTime.Now)
    {
    }

    /// <summary>With a clock of the caller's choosing (its ticks count 100 ns since 1 January of year 1).</summary>
    internal MissingDetector(SavableAPI savableApi, TimeService timeService, ushort saveId, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(timeService);
        _savableApi = savableApi ?? throw new ArgumentNullException(nameof(savableApi));
        _id = saveId;
        _clock = clock;
        timeService.Register(this);
    }

    public void Register(IMissingHandler handler) => _list.Add(handler);

    public void UnRegister(IMissingHandler handler) => _list.Remove(handler);

    public void OnUpdate(ref float deltaTime)
    {
        var now = _clock();
        var last = _savableApi.GetLong(_id, now.Ticks);
        var seconds = TimeSpan.FromTicks(now.Ticks - last).TotalSeconds;
        if (seconds > 1.0)
        {
            for (var i = 0; i < _list.Count; i++)
            {
                _list[i].OnMissing(seconds);
            }
        }

        _savableApi.SaveLong(_id, now.Ticks);
    }
}
