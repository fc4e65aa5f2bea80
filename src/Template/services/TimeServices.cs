using Engine;

namespace Template.Scripts.TimeServices;

/// <summary>Something ticked once per frame by a <see cref="TimeService"/>.</summary>
public interface IUpdater
{
    /// <summary>The frame delta in game seconds; a change made here is what later updaters of the frame receive.</summary>
    void OnUpdate(ref float deltaTime);
}

/// <summary>An ordered list of updaters (duplicates allowed) ticked together.</summary>
public sealed class TimeService
{
    private readonly List<IUpdater> _list = new();

    public void Register(IUpdater obj) => _list.Add(obj);

    public void UnRegister(IUpdater obj) => _list.Remove(obj);

    /// <summary>
    /// Ticks every updater in list order with one shared delta. The size is read before every step, so updaters added
    /// during the pass are ticked in it, and removing one shifts the list (the next one misses this frame).
    /// </summary>
    public void UpdateFromMono(float deltaTime)
    {
        var delta = deltaTime;
        for (var i = 0; i < _list.Count; i++)
        {
            _list[i].OnUpdate(ref delta);
        }
    }
}

/// <summary>Drives its own <see cref="TimeService"/> every frame with the time-scaled frame delta.</summary>
public sealed class TimeServiceMono : Behaviour
{
    private readonly TimeService _timeService = new();

    public void Register(IUpdater obj) => _timeService.Register(obj);

    public void UnRegister(IUpdater obj) => _timeService.UnRegister(obj);

    protected override void OnFrame() => _timeService.UpdateFromMono(Time.DeltaTime);
}
