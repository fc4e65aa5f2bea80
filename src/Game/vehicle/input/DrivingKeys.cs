using Engine;
using RubbleRoller.Levels;

namespace _Project.Scripts;

/// <summary>
/// The game's desktop controls: arrow keys and W A S D hold the pedals (several at once), Space and Enter tap the
/// screen; the right mouse button holds the gas, so the left one can steer at the same time; a controller presses
/// the same pedals (see <see cref="GamepadFeed"/>).
/// </summary>
public static class DrivingKeys
{
    /// <summary>Replaces the engine's touch bindings with the game's keys and mouse buttons, and feeds the controller.</summary>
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
        bindings.BindPointerHold(1, TouchButtonRole.Gas);
        engine.InputFeeds.RemoveAll(feed => feed is GamepadFeed);
        engine.InputFeeds.Add(new GamepadFeed());
    }
}
