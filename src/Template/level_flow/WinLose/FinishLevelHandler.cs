using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Signal;

namespace Template.Scripts.UI.WinLose;

/// <summary>
/// Takes the first finish of the scene: after its delay it pays a win and opens the win view, or reports a loss and
/// opens the lose view. Later finishes of the same scene are ignored.
/// </summary>
public class FinishLevelHandler : InjectedMono, ILoadPreparation
{
    [In]
    private AnalyticsHandler _analytics = null!;

    [In]
    private SceneProgression _progression = null!;

    [In]
    private MoneySystem _money = null!;

    [In]
    private WaitSystem _wait = null!;

    [Authored]
    private FinishView _success = null!;

    [Authored]
    private FinishView _fail = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public FinishLevelHandler Wire(FinishView success, FinishView fail)
    {
        _success = success;
        _fail = fail;
        return this;
    }

    /// <summary>The view a win opens (null until wired).</summary>
    public FinishView? SuccessView => _success;

    /// <summary>The view a loss opens (null until wired).</summary>
    public FinishView? FailView => _fail;

    [Authored]
    private float _delayOnWin = 2f;

    [Authored]
    private float _delayOnLose = 2f;

    private bool _wasCalled;

    // The finish taken, and what runs after its delay: made with the scene, so that the deciding frame makes no callback.
    private FinishSignal _finish;
    private Action? _afterWin;
    private Action? _afterLoss;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<FinishSignal>? _subOnFinishLevel;

    public void PrepareAtLoad()
    {
        _afterWin ??= PayAndShowWin;
        _afterLoss ??= ReportAndShowLoss;
        _subOnFinishLevel ??= OnFinishLevel;
        _signalBus.Reserve<FinishSignal>();
    }

    public override void OnSyncStart()
    {
        _afterWin ??= PayAndShowWin;
        _afterLoss ??= ReportAndShowLoss;
        _signalBus.Sub(_subOnFinishLevel ??= OnFinishLevel);
    }

    /// <summary>Makes the win view's text for coins the level expects to pay, ahead of the finish (see <see cref="FinishView.PrepareEarnCaption"/>).</summary>
    public void PrepareWin(int amountOfPoints) => _success.PrepareEarnCaption(amountOfPoints);

    /// <summary>Goes on to the next level; bound to the views' buttons.</summary>
    public void OnPressNext() => _sceneProgression.LoadNextScene(true);

    /// <summary>Plays the level again; bound to the views' buttons.</summary>
    public void OnPressReplay() => _sceneProgression.ReloadScene();

    private void OnFinishLevel(FinishSignal signal)
    {
        // Whatever a later finish says (a loss after the win, a second win zone), the first one stands.
        if (_wasCalled)
        {
            Log.Warning("Ignore second time call");
            return;
        }

        _wasCalled = true;
        _finish = signal;
        if (signal.IsWin)
        {
            _sceneProgression.RememberWin();
            _wait.WaitRoutine(_delayOnWin, _afterWin ??= PayAndShowWin);
        }
        else
        {
            _wait.WaitRoutine(_delayOnLose, _afterLoss ??= ReportAndShowLoss);
        }
    }

    private void PayAndShowWin()
    {
        _money.Add(_finish.AmountOfPoints);
        _success.Show(_finish.ShowPoints, _finish.AmountOfPoints);
    }

    private void ReportAndShowLoss()
    {
        // The failure names the build index of the level reached; start and finish name the level number.
        _analytics.LevelFail(_progression.CurrentScene);
        _fail.Show(false, _finish.AmountOfPoints);
    }

    /// <summary>The level is finished: won or lost, the coins it offers, and whether the win view shows them.</summary>
    public struct FinishSignal : ISignal
    {
        public bool IsWin;
        public int AmountOfPoints;
        public bool ShowPoints;
    }
}
