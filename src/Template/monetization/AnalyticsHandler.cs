using Engine;

namespace Template.Scripts.Analytics;

/// <summary>
/// The scene's single entry point for analytics: forwards every report, in list order, to its providers, and
/// reports a level attempt as failed at most once.
/// </summary>
public class AnalyticsHandler : Behaviour
{
    private IAnalytics[] _providers = [];
    private bool _wasSentFail;

    /// <summary>The providers, for inspection.</summary>
    public IReadOnlyList<IAnalytics> Providers => _providers;

    protected override void OnCreate() => _providers = [new TallyProvider()];

    /// <summary>Replaces the provider list (tests and tools).</summary>
    public void SetProviders(params IAnalytics[] providers) => _providers = providers;

    public void LevelStart(int index)
    {
        foreach (var p in _providers)
        {
            p.LevelStart(index);
        }

        _wasSentFail = false;
    }

    public void LevelFinish(int index)
    {
        foreach (var p in _providers)
        {
            p.LevelFinish(index);
        }

        _wasSentFail = false;
    }

    public void LevelFail(int index)
    {
        if (_wasSentFail)
        {
            return;
        }

        foreach (var p in _providers)
        {
            p.FailLevel(index);
        }

        _wasSentFail = true;
    }

    public void Restart(int index)
    {
        if (_wasSentFail)
        {
            return;
        }

        foreach (var p in _providers)
        {
            p.Restart(index);
        }

        _wasSentFail = false;
    }

    public void AdsEvent(string id)
    {
        foreach (var p in _providers)
        {
            p.AdsEvent(id);
        }
    }

    /// <summary>Reaches no provider: nothing calls it, and the hub keeps no state for it.</summary>
    public void CustomEvent(string id)
    {
        _ = id;
    }
}
