using Engine;
using Engine.Controls;
using Engine.Hosting;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// Presses the on-screen pedals for a controller, through the same touches the keyboard makes, so everything the
/// pedals do (ramps, the tutorial, the booster) works alike. Holds change only when the controller's do, so a
/// controller lying idle never lets go of a pedal that the keyboard or the autopilot holds.
/// </summary>
public sealed class GamepadFeed : IInputFeed
{
    private static readonly TouchButtonRole[] Roles = [TouchButtonRole.Left, TouchButtonRole.Right, TouchButtonRole.Gas, TouchButtonRole.Brake];
    private GamepadState _before;
    private GamepadIntent _held;

    public void Feed(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var now = engine.Input.Gamepad;
        var intent = GamepadMapping.Map(now, _before);
        _before = now;
        foreach (var role in Roles)
        {
            var want = Held(intent, role);
            if (want != Held(_held, role))
            {
                engine.TouchInput.Hold(role, want);
            }
        }

        _held = intent;
        if (intent.Start && SceneObject.FindFirst<PauseMenu>() is { } pause && (pause.IsPaused || TouchButtonRoles.Get(engine, TouchButtonRole.Gas) is not null))
        {
            // During play Start pauses (and resumes); elsewhere it taps, like A.
            pause.Toggle();
        }
        else if (intent.Tap)
        {
            engine.TouchInput.Tap();
        }

        if (intent.Restart && SceneObject.FindFirst<InputUI>() is { } controls)
        {
            controls.RestartLevel();
        }
    }

    private static bool Held(in GamepadIntent intent, TouchButtonRole role) => role switch
    {
        TouchButtonRole.Left => intent.Left,
        TouchButtonRole.Right => intent.Right,
        TouchButtonRole.Gas => intent.Gas,
        _ => intent.Brake,
    };
}
