using Template.Scripts.DI;
using Template.Scripts.Signal;

namespace Template.Scripts.UI.WinLose;

/// <summary>Takes the level's finish and leads to the win or lose view.</summary>
public class FinishLevelHandler : InjectedMono
{
    /// <summary>The level is finished: won or lost, the coins it offers, and whether the win view shows them.</summary>
    public struct FinishSignal : ISignal
    {
        public bool IsWin;
        public int AmountOfPoints;
        public bool ShowPoints;
    }
}
