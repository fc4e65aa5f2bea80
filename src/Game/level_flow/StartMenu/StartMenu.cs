using Template.Scripts.DI;
using Template.Scripts.Signal;

namespace Template.Scripts.UI.StartMenu;

/// <summary>The start screen of a level; its start button announces the start of play.</summary>
public class StartMenu : InjectedMono
{
    /// <summary>Fired once the player starts the level.</summary>
    public struct OnStartLevel : ISignal
    {
    }
}
