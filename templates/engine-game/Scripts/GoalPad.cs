using Engine.Dynamics;
using Template.Scripts.DI;
using Template.Scripts.Signal;
using Template.Scripts.UI.WinLose;

namespace EngineGame;

/// <summary>Fired once when the ball reaches the goal: a signal of this game's own.</summary>
public struct GoalReached : ISignal
{
    /// <summary>The coins the goal pays.</summary>
    public int Coins;
}

/// <summary>
/// The goal: a trigger that, when the ball rolls onto it, says so on the signal bus and finishes the level as a
/// win paying <see cref="Coins"/> (the template's finish handler shows the win screen and adds the coins).
/// </summary>
public sealed class GoalPad : InjectedMono
{
    /// <summary>Coins the win pays.</summary>
    public int Coins = 25;

    private bool _reached;

    protected override void OnTriggerEntered(Collider other)
    {
        if (_reached || other.GetComponentInParent<PlayerBall>() is null)
        {
            return;
        }

        _reached = true;
        _signalBus.Fire(new GoalReached { Coins = Coins });
        _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = Coins, ShowPoints = true });
    }
}
