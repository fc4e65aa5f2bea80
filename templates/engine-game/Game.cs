using Engine.Controls;
using Engine.Desktop;
using Template.Scripts.DI;

namespace EngineGame;

/// <summary>The game as the desktop host sees it: its name, where it keeps the player's data, and whose components its scene files name.</summary>
public static class Game
{
    public static GameDescription Description { get; } = new()
    {
        Title = "EngineGame",
        DataFolderName = "enginegame",

        // This game's components (PlayerBall, GoalPad) and the template's (MonoDI, StartMenu, FinishView...).
        Assemblies = [typeof(Game).Assembly, typeof(MonoDI).Assembly],

        // Space and Enter tap the screen's centre: they start the level and press the win screen's button there.
        Configure = engine =>
        {
            engine.TouchInput.Bindings.BindTap(Key.Space);
            engine.TouchInput.Bindings.BindTap(Key.Enter);
        },
    };
}
