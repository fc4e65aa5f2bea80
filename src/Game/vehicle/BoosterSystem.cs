using Engine;
using Engine.Scenes;
using Template.Scripts.DI;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.UI.StartMenu;

namespace _Project.Scripts;

/// <summary>
/// Starts and ends timed boosters: at level start when the level asks for it, and whenever the number of
/// drive-through zones passed goes beyond the next threshold. Boosters never overlap and are never extended.
/// </summary>
public class BoosterSystem : InjectedMono, ILoadPreparation
{
    /// <summary>Length of one booster in seconds of game time; the HUD counts it down.</summary>
    public float TimeForBooster = 20f;

    /// <summary>Start a booster when the level starts.</summary>
    public bool StartWithBooster;

    [Authored]
    private List<int> _boosters = new();

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    internal BoosterSystem Wire(List<int> boosters)
    {
        _boosters = boosters;
        return this;
    }

    [In]
    private WaitSystem _wait = null!;

    private int _currentBoosterIndex;
    private bool _isBooster;

    // Made once: a booster starts while the game plays.
    private Action? _endBooster;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;

    public void PrepareAtLoad()
    {
        _endBooster ??= EndBooster;
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
    }

    public override void OnSyncStart()
    {
        // Made with the scene: boosters start while the game plays.
        _endBooster ??= EndBooster;
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
    }

    /// <summary>Starts a booster unless one is running; its end is announced after <see cref="TimeForBooster"/> seconds of game time.</summary>
    public void StartBooster()
    {
        if (_isBooster)
        {
            return;
        }

        _isBooster = true;
        _signalBus.Fire(new OnBoosterSignal { IsEnabled = true });
        _wait.WaitRoutine(TimeForBooster, _endBooster ??= EndBooster);
    }

    protected override void OnFrame()
    {
        if (_boosters is null || _currentBoosterIndex >= _boosters.Count)
        {
            return;
        }

        // At most one threshold per frame; a threshold passed while a booster runs is used up without effect.
        if (_boosters[_currentBoosterIndex] < WinZone._currentCount)
        {
            StartBooster();
            _currentBoosterIndex++;
        }
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal)
    {
        if (StartWithBooster)
        {
            StartBooster();
        }
    }

    private void EndBooster()
    {
        _isBooster = false;
        _signalBus.Fire(new OnBoosterSignal { IsEnabled = false });
    }
}
