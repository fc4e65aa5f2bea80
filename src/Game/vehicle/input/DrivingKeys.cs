using Engine;

namespace _Project.Scripts;

/// <summary>The game's keyboard: arrow keys and W A S D hold the pedals (several at once), Space and Enter tap the screen.</summary>
public static class DrivingKeys
{
    /// <summary>Replaces the engine's touch bindings with the game's keys.</summary>
    public static void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bindings = engine.TouchInput.Bindings;
        bindings.Clear();
        bindings.BindHold(Key.Left, TouchButtonRole.Left);
        bindings.BindHold(Key.A, TouchButtonRole.Left);
        bindings.BindHold(Key.Right, TouchButtonRole.Right);
        bindings.BindHold(Key.D, TouchButtonRole.Right);
        bindings.BindHold(Key.Up, TouchButtonRole.Gas);
        bindings.BindHold(Key.W, TouchButtonRole.Gas);
        bindings.BindHold(Key.Down, TouchButtonRole.Brake);
        bindings.BindHold(Key.S, TouchButtonRole.Brake);
        bindings.BindTap(Key.Space);
        bindings.BindTap(Key.Enter);
    }
}
