using Engine;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

namespace Template.Scripts.UI.Helpers;

/// <summary>Shows the coin display from the scene's start until the level finishes, won or lost.</summary>
public class MoneyView : InjectedMono
{
    [Authored]
    private SceneObject _root = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public MoneyView Wire(SceneObject root)
    {
        _root = root;
        return this;
    }

    public override void OnSyncStart()
    {
        _root.SetActive(true);
        _signalBus.Sub<StartMenu.StartMenu.OnStartLevel>(OnStartLevel);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinish);
    }

    private void OnStartLevel(StartMenu.StartMenu.OnStartLevel signal) => _root.SetActive(true);

    private void OnFinish(FinishLevelHandler.FinishSignal signal) => _root.SetActive(false);
}
