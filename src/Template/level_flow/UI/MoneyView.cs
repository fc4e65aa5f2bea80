using Engine;
using Engine.Scenes;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

namespace Template.Scripts.UI.Helpers;

/// <summary>Shows the coin display from the scene's start until the level finishes, won or lost.</summary>
public class MoneyView : InjectedMono, ILoadPreparation
{
    [Authored]
    private SceneObject _root = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public MoneyView Wire(SceneObject root)
    {
        _root = root;
        return this;
    }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.StartMenu.OnStartLevel>? _subOnStartLevel;
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    public void PrepareAtLoad()
    {
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.StartMenu.OnStartLevel>();
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
    }

    public override void OnSyncStart()
    {
        _root.SetActive(true);
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _signalBus.Sub(_subOnFinish ??= OnFinish);
    }

    private void OnStartLevel(StartMenu.StartMenu.OnStartLevel signal) => _root.SetActive(true);

    private void OnFinish(FinishLevelHandler.FinishSignal signal) => _root.SetActive(false);
}
