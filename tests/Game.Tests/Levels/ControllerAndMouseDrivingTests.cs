// A controller and the right mouse button at the wheel of a shipped level, headless: through the engine's touch
// input to the pedals and the roller, together with the keyboard, and the controller's Start pausing during play.
using System.Numerics;
using Engine;
using Engine.Controls;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Drives level 1 by writing device state straight into the engine's input, stepping the host and
/// reading back the throttle, steering, roller position and pause state. Scene objects and the HUD
/// are found through static lookups, so the class joins the "ProcessStatics" collection, whose
/// tests xUnit does not run in parallel with one another.
/// </summary>
[Collection("ProcessStatics")]
public class ControllerAndMouseDrivingTests
{
    private static GamepadState Pad(float stickX = 0f, float rightTrigger = 0f, GamepadButtons buttons = GamepadButtons.None) =>
        new(true, new Vector2(stickX, 0f), Vector2.Zero, 0f, rightTrigger, buttons);

    /// <summary>
    /// Holds one state for a single step, then leaves the other in place for three, so the next
    /// call with the same button is a fresh press rather than a continued hold.
    /// </summary>
    private static void Press(GameRun run, GamepadState pressed, GamepadState after)
    {
        run.Engine.Input.Gamepad = pressed;
        run.Host.Step();
        run.Engine.Input.Gamepad = after;
        run.Host.Step(3);
    }

    /// <summary>
    /// The number is the expected sign of the steering input: -1 left, 1 right, 0 straight. The
    /// text also selects the switch case in the test, and its "controller:" prefix marks rows whose
    /// gas comes from the controller. The last row has no such prefix because its gas is a key, so
    /// it must keep driving once the stick is released.
    /// </summary>
    public static TheoryData<string, int> Drivers => new()
    {
        { "controller: right trigger and stick left", -1 },
        { "controller: A and d-pad right", 1 },
        { "mouse: right button held, W key with it", 0 },
        { "controller stick right, keyboard gas", 1 },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void Each_device_drives_and_steers_through_the_pedals(string driver, int steer)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        var input = SceneObject.FindFirst<InputData>()!;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;

        // The controller's Start taps the start menu away.
        Press(run, Pad(buttons: GamepadButtons.Start), Pad());
        Assert.False(GameRun.Hud().StartMenu!.SceneObject.ActiveInHierarchy && TouchButtonRoles.Get(run.Engine, TouchButtonRole.Gas) is null, "Start did not start the level");
        run.Host.Step(10);
        // Taken after the start press has settled, so only movement under the tested device
        // counts.
        var start = vehicle.Transform.Position;
        switch (driver)
        {
            case "controller: right trigger and stick left":
                run.Engine.Input.Gamepad = Pad(stickX: -0.9f, rightTrigger: 1f);
                break;
            case "controller: A and d-pad right":
                run.Engine.Input.Gamepad = Pad(buttons: GamepadButtons.A | GamepadButtons.DpadRight);
                break;
            case "mouse: right button held, W key with it":
                run.Engine.Input.SetPointerButton(1, true);
                run.Engine.Input.SetKey(Key.W, true);
                break;
            default:
                run.Engine.Input.Gamepad = Pad(stickX: 1f);
                run.Engine.Input.SetKey(Key.Up, true);
                break;
        }

        run.Host.Step(60);
        Assert.True(input.Input.Y > 0.4f, $"{driver}: throttle {input.Input.Y:0.000}");
        // Math.Sign gives 0 only for exactly zero, so the mouse row tolerates no steering at all.
        Assert.Equal(steer, Math.Sign(input.Input.X));
        // Projecting the displacement onto the roller's current forward makes rolling backwards
        // count as negative.
        Assert.True(Vector3.Dot(vehicle.Transform.Position - start, vehicle.Transform.Forward) > 0.5f, $"{driver}: the roller did not move");

        // Letting go of the controller lets go of its pedals, and nothing else.
        run.Engine.Input.Gamepad = Pad();
        // Only the gamepad state was replaced; keys and the mouse button set above are still held
        // during these steps.
        run.Host.Step(60);
        if (driver.StartsWith("controller:", StringComparison.Ordinal))
        {
            Assert.True(input.Input.Y < 0.4f, $"{driver}: the gas stayed on after the controller let go ({input.Input.Y:0.000})");
        }
        else
        {
            Assert.True(input.Input.Y > 0.4f, $"{driver}: an idle controller let go of the keyboard's or mouse's gas");
        }

        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Start_pauses_and_resumes_during_play_and_back_restarts()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        Press(run, Pad(buttons: GamepadButtons.Start), Pad());
        var pause = GameRun.Hud().Pause!;
        Assert.False(pause.IsPaused);

        // The first Start press only began the level; from here each one toggles the pause.
        Press(run, Pad(buttons: GamepadButtons.Start), Pad());
        Assert.True(pause.IsPaused);
        Press(run, Pad(buttons: GamepadButtons.Start), Pad());
        Assert.False(pause.IsPaused);

        Press(run, Pad(buttons: GamepadButtons.Back), Pad());
        run.Host.Step(3);
        // A restart is recognised by the HUD holding a different pause object from the one fetched
        // before Back.
        Assert.NotSame(pause, GameRun.Hud().Pause);
        Assert.Empty(run.Host.Errors);
    }
}
