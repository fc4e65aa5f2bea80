using Engine;
using Engine.Controls;
using Engine.Hosting;
using RubbleRoller.Levels;

namespace _Project.Scripts;

/// <summary>
/// The game's desktop controls: arrow keys and W A S D hold the pedals (several at once), Space and Enter tap the
/// screen; the right mouse button holds the gas, so the left one can steer at the same time; a controller presses
/// the same pedals (see <see cref="GamepadFeed"/>).
/// </summary>
public static class DrivingKeys
{
    /// <summary>
    /// Which keys hold which pedal, letters first: the one table both the bindings and anything that presses the
    /// pedals through the keyboard (the autopilot's key mode) read.
    /// </summary>
    public static IReadOnlyList<(Key Key, TouchButtonRole Role)> PedalKeys { get; } =
    [
        (Key.A, TouchButtonRole.Left),
        (Key.D, TouchButtonRole.Right),
        (Key.W, TouchButtonRole.Gas),
        (Key.S, TouchButtonRole.Brake),
        (Key.Left, TouchButtonRole.Left),
        (Key.Right, TouchButtonRole.Right),
        (Key.Up, TouchButtonRole.Gas),
        (Key.Down, TouchButtonRole.Brake),
    ];

    /// <summary>The first key of <see cref="PedalKeys"/> that holds <paramref name="role"/> (its letter key).</summary>
    public static Key KeyOf(TouchButtonRole role)
    {
        // Indexed: the autopilot asks every frame, and an enumerator over the interface would be allocated each time.
        for (var i = 0; i < PedalKeys.Count; i++)
        {
            if (PedalKeys[i].Role == role)
            {
                return PedalKeys[i].Key;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(role), role, "no driving key holds this pedal; add one to DrivingKeys.PedalKeys");
    }

    /// <summary>Replaces the engine's touch bindings with the game's keys and mouse buttons, and feeds the controller.</summary>
    public static void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bindings = engine.TouchInput.Bindings;
        bindings.Clear();
        foreach (var (key, role) in PedalKeys)
        {
            bindings.BindHold(key, role);
        }

        bindings.BindTap(Key.Space);
        bindings.BindTap(Key.Enter);
        bindings.BindPointerHold(1, TouchButtonRole.Gas);
        engine.InputFeeds.RemoveAll(feed => feed is GamepadFeed);
        engine.InputFeeds.Add(new GamepadFeed());
    }
}
