// The controller layout: sticks with their dead zone, triggers, buttons, several inputs at once, and button edges.
using System.Numerics;
using Engine;
using Engine.Controls;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

/// <summary>
/// Checks GamepadMapping.Map, which turns the current and the previous pad state into an intent,
/// without running a level. The Held rows pass one state as both arguments, so only steering and
/// pedals may show. The second test passes two different states, so a button going down shows as a
/// tap, a restart or a start.
/// </summary>
public class GamepadMappingTests
{
    private static GamepadState Pad(float stickX = 0f, float leftTrigger = 0f, float rightTrigger = 0f, GamepadButtons buttons = GamepadButtons.None) =>
        new(true, new Vector2(stickX, 0f), Vector2.Zero, leftTrigger, rightTrigger, buttons);

    /// <summary>
    /// The rows bracket the thresholds without pinning them: the stick gives nothing at -0.25 and
    /// left at -0.6, the right trigger nothing at 0.2 and gas at 0.5. In the last row stick left
    /// and d-pad right hold together, and neither cancels the other.
    /// </summary>
    public static TheoryData<string, GamepadState, string> Held => new()
    {
        { "nothing", Pad(), "" },
        { "stick inside the dead zone", Pad(stickX: -0.25f), "" },
        { "stick left", Pad(stickX: -0.6f), "left" },
        { "stick right", Pad(stickX: 1f), "right" },
        { "d-pad left", Pad(buttons: GamepadButtons.DpadLeft), "left" },
        { "right trigger half way", Pad(rightTrigger: 0.5f), "gas" },
        { "right trigger resting", Pad(rightTrigger: 0.2f), "" },
        { "A", Pad(buttons: GamepadButtons.A), "gas" },
        { "left trigger", Pad(leftTrigger: 0.9f), "brake" },
        { "B", Pad(buttons: GamepadButtons.B), "brake" },
        { "gas and steer at once", Pad(stickX: 0.8f, rightTrigger: 1f), "right gas" },
        { "everything", Pad(stickX: -1f, leftTrigger: 1f, rightTrigger: 1f, buttons: GamepadButtons.DpadRight), "left right gas brake" },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void Held_inputs_hold_the_matching_pedals(string why, GamepadState pad, string expected)
    {
        var intent = GamepadMapping.Map(pad, pad);
        // The words are joined in this fixed order, so a row's expected text must follow it, as
        // "right gas" does.
        var held = string.Join(" ", new[] { intent.Left ? "left" : null, intent.Right ? "right" : null, intent.Gas ? "gas" : null, intent.Brake ? "brake" : null }.Where(s => s is not null));
        Assert.True(expected == held, $"{why}: expected '{expected}', got '{held}'");
        Assert.False(intent.Tap || intent.Restart || intent.Start, $"{why}: a held button tapped again");
    }

    [Fact]
    public void Buttons_tap_restart_and_start_only_on_the_frame_they_go_down()
    {
        var idle = Pad();
        var a = GamepadMapping.Map(Pad(buttons: GamepadButtons.A), idle);
        Assert.True(a.Tap && a.Gas && !a.Start);
        var start = GamepadMapping.Map(Pad(buttons: GamepadButtons.Start), idle);
        Assert.True(start.Tap && start.Start && !start.Gas);
        var back = GamepadMapping.Map(Pad(buttons: GamepadButtons.Back), idle);
        Assert.True(back.Restart && !back.Tap);

        // A controller plugged in with a button already held does not count that as a press.
        var unplugged = default(GamepadState);
        // With the default state as the previous one, Start counts as going down, just as it does
        // after an idle pad.
        Assert.True(GamepadMapping.Map(Pad(buttons: GamepadButtons.Start), unplugged).Start);
        // A default current state gives a default intent, though A was down the frame before.
        Assert.Equal(default, GamepadMapping.Map(unplugged, Pad(buttons: GamepadButtons.A)));
    }
}
