using _Project.Scripts;
using Engine;
using Engine.Scenes;
using Template.Scripts.DI;

/// <summary>An obstacle with a booster look and a normal look, switched by the booster until it is demolished.</summary>
public class Obstacle : InjectedMono, ILoadPreparation
{
    [Authored]
    private Transform _booster = null!;

    [Authored]
    private Transform _nonBooster = null!;

    private bool _isDemolised;

    /// <summary>Sets the fields a scene file sets by name, for obstacles built in code; returns the obstacle.</summary>
    internal Obstacle Wire(Transform booster, Transform nonBooster)
    {
        _booster = booster;
        _nonBooster = nonBooster;
        return this;
    }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<OnBoosterSignal>? _subOnBooster;

    public void PrepareAtLoad()
    {
        _subOnBooster ??= OnBooster;
        _signalBus.Reserve<OnBoosterSignal>();
    }

    public override void OnSyncStart()
    {
        _signalBus.Sub(_subOnBooster ??= OnBooster);
        _booster.SceneObject.SetActive(false);
        _nonBooster.SceneObject.SetActive(true);
    }

    /// <summary>Freezes the look as it is now; the level's data calls it when the obstacle is demolished.</summary>
    public void OnDemolish() => _isDemolised = true;

    private void OnBooster(OnBoosterSignal signal)
    {
        if (_isDemolised)
        {
            return;
        }

        _booster.SceneObject.SetActive(signal.IsEnabled);
        _nonBooster.SceneObject.SetActive(!signal.IsEnabled);
    }
}
