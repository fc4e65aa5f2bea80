/*
 * Shows a canvas between two bus signals: the level start enables it, the finish disables it.
 * OnWin and OnFail leave the canvas and text alone and only fire the finish signal, whose handling
 * in OnFinish does the rest, so a finish fired on that bus by other code closes the panel the same
 * way.
 */
using System.Collections;
using Engine;
using Engine.Diagnostics;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;
using StartMenuSignals = Template.Scripts.UI.StartMenu.StartMenu;

/// <summary>A placeholder game-loop panel: shown while the level runs, with win and fail buttons.</summary>
public class Example : InjectedMono
{
    [Authored]
    private Engine.UI.Text _text = null!;

    [GetChild]
    private Canvas _canvas = null!;

    public override void OnSyncStart()
    {
        _signalBus.Sub<StartMenuSignals.OnStartLevel>(OnStartLevel);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinish);
        // Hidden until OnStartLevel handles a start signal.
        _canvas.Enabled = false;
    }

    public override IEnumerator OnSyncLastCallRoutine()
    {
        // Nothing is logged on the routine's first step; each yield puts the following message one
        // step later.
        yield return null;
        Log.Info("CallFromWaitRoutine1");
        yield return null;
        Log.Info("CallFromWaitRoutine2");
    }

    /// <summary>Ends the level as won with 2000 coins.</summary>
    public void OnWin() => _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 2000, ShowPoints = true });

    /// <summary>Ends the level as lost.</summary>
    public void OnFail() => _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = false, AmountOfPoints = 20, ShowPoints = false });

    private void OnStartLevel(StartMenuSignals.OnStartLevel signal)
    {
        _canvas.Enabled = true;
        _text.Value = "Game Loop";
    }

    private void OnFinish(FinishLevelHandler.FinishSignal signal)
    {
        _canvas.Enabled = false;
        // Depends on IsWin alone; the signal's points are not read here.
        _text.Value = signal.IsWin ? "Win" : "Lose";
    }
}
