using System.Numerics;

namespace Engine.Controls;

/// <summary>Buttons of a controller in the common layout (A at the bottom of the face buttons).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    DpadLeft = 1 << 8,
    DpadRight = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}

/// <summary>
/// Raw state of the first connected controller as the backend read it: sticks from −1 to 1 (+Y up), triggers from 0
/// (released) to 1, and the buttons held. A default value is "no controller".
/// </summary>
public readonly record struct GamepadState(bool Connected, Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger, GamepadButtons Buttons)
{
    public bool Held(GamepadButtons button) => (Buttons & button) == button && button != GamepadButtons.None;
}
