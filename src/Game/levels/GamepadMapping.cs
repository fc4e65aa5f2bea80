using Engine;
using Engine.Controls;

namespace RubbleRoller.Levels;

/// <summary>What a controller asks of the game in one frame: pedals held, and the edges of tap, restart and pause.</summary>
public readonly record struct GamepadIntent(bool Left, bool Right, bool Gas, bool Brake, bool Tap, bool Restart, bool Start);

/// <summary>
/// The controller layout: left stick or d-pad steers, right trigger or A is gas, left trigger or B is brake or reverse;
/// A and Start tap where the game wants a tap (Start pauses during play, which the pause menu decides); Back restarts.
/// Pure, so the layout is tested without a device.
/// </summary>
public static class GamepadMapping
{
    /// <summary>Stick travel below this counts as centred: worn sticks rest a little off the middle.</summary>
    public const float StickDeadZone = 0.3f;

    /// <summary>Trigger travel from which a trigger counts as pressed.</summary>
    public const float TriggerThreshold = 0.35f;

    public static GamepadIntent Map(in GamepadState now, in GamepadState before)
    {
        if (!now.Connected)
        {
            return default;
        }

        var left = now.LeftStick.X <= -StickDeadZone || now.Held(GamepadButtons.DpadLeft);
        var right = now.LeftStick.X >= StickDeadZone || now.Held(GamepadButtons.DpadRight);
        var gas = now.RightTrigger >= TriggerThreshold || now.Held(GamepadButtons.A);
        var brake = now.LeftTrigger >= TriggerThreshold || now.Held(GamepadButtons.B);
        return new GamepadIntent(
            left,
            right,
            gas,
            brake,
            Tap: Pressed(now, before, GamepadButtons.A) || Pressed(now, before, GamepadButtons.Start),
            Restart: Pressed(now, before, GamepadButtons.Back),
            Start: Pressed(now, before, GamepadButtons.Start));
    }

    private static bool Pressed(in GamepadState now, in GamepadState before, GamepadButtons button) =>
        now.Held(button) && !(before.Connected && before.Held(button));
}
