using System.Numerics;
using Engine.Controls;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the first connected controller into the engine's device-neutral <see cref="GamepadState"/>.</summary>
internal sealed class RaylibGamepad
{
    private const int Pad = 0;

    private static readonly (GamepadButton Raylib, GamepadButtons Engine)[] ButtonMap =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.A),
        (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.RightFaceLeft, GamepadButtons.X),
        (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.MiddleLeft, GamepadButtons.Back),
        (GamepadButton.LeftFaceUp, GamepadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, GamepadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, GamepadButtons.DpadRight),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
    ];

    private readonly TriggerRange _left = new();
    private readonly TriggerRange _right = new();

    public GamepadState Read()
    {
        if (!Rl.IsGamepadAvailable(Pad))
        {
            return default;
        }

        var buttons = GamepadButtons.None;
        foreach (var (raylib, engine) in ButtonMap)
        {
            if (Rl.IsGamepadButtonDown(Pad, raylib))
            {
                buttons |= engine;
            }
        }

        // raylib's stick Y grows downwards; the engine's grows upwards.
        var leftStick = new Vector2(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        var rightStick = new Vector2(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        return new GamepadState(
            true,
            leftStick,
            rightStick,
            _left.Travel(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger)),
            _right.Travel(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger)),
            buttons);
    }

    /// <summary>
    /// Trigger axes rest at −1 on most controllers and at 0 on some until first pulled. Until a trigger has been seen
    /// near −1, only its positive half counts, so a controller resting at 0 never reads as half pressed.
    /// </summary>
    private sealed class TriggerRange
    {
        private bool _restsAtMinusOne;

        public float Travel(float axis)
        {
            if (axis < -0.5f)
            {
                _restsAtMinusOne = true;
            }

            return Math.Clamp(_restsAtMinusOne ? (axis + 1f) / 2f : axis, 0f, 1f);
        }
    }
}
