// The keyboard at the wheel of a shipped level, headless: the game's key bindings through the engine's touch input
// to the pedal panel, the driving input and the roller's body.
using System.Numerics;
using Engine;
using Engine.Controls;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

[Collection("ProcessStatics")]
public class KeyboardDrivingTests
{
    // Regression: a headless run that held W left the throttle at 0.000 after 60 frames, because only the window
    // backend turned keys into pedal touches.
    [Theory]
    [InlineData("Space", "W", 0)]
    [InlineData("Enter", "W+A", -1)]
    [InlineData("Space", "Up+Right", 1)]
    public void Held_keys_drive_and_steer_the_roller(string tapKey, string keys, int steer)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        var input = SceneObject.FindFirst<InputData>()!;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;

        var tap = Enum.Parse<Key>(tapKey);
        run.Engine.Input.SetKey(tap, true);
        run.Host.Step();
        run.Engine.Input.SetKey(tap, false);
        run.Host.Step(10);

        var start = vehicle.Transform.Position;
        var startForward = vehicle.Transform.Forward;
        foreach (var key in keys.Split('+'))
        {
            run.Engine.Input.SetKey(Enum.Parse<Key>(key), true);
        }

        run.Host.Step(60);
        Assert.True(input.Input.Y > 0.4f, $"throttle {input.Input.Y:0.000} after holding {keys} for 60 frames");
        Assert.Equal(steer, Math.Sign(input.Input.X));
        var moved = vehicle.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, startForward) > 0.5f, $"the roller moved {moved} along {startForward}");

        var forward = vehicle.Transform.Forward;
        // Seen from above, a turn to the left swings the forward vector anticlockwise: a positive cross product.
        var turn = startForward.X * forward.Z - startForward.Z * forward.X;
        if (steer == 0)
        {
            Assert.True(MathF.Abs(turn) < 0.05f, $"the roller turned ({turn:0.000}) with no steering key");
        }
        else
        {
            Assert.True(MathF.Abs(turn) > 0.02f && Math.Sign(turn) == -steer, $"the roller turned {turn:0.000} while {keys} were held");
        }

        Assert.Empty(run.Host.Errors);
    }

    // Regression: the pedal panel read its touches after the frame's physics steps, so a press moved the roller one
    // frame late.
    [Fact]
    public void A_gas_key_pressed_before_a_frame_moves_the_roller_in_that_frame()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        run.Engine.Input.SetKey(Key.Space, true);
        run.Host.Step();
        run.Engine.Input.SetKey(Key.Space, false);
        run.Host.Step(10);

        var start = vehicle.Transform.Position;
        var forward = vehicle.Transform.Forward;
        run.Engine.Input.SetKey(Key.W, true);
        run.Host.Step();
        Assert.True(vehicle.Direction.Y > 0f, $"the roller's throttle after the frame: {vehicle.Direction.Y}");
        Assert.True(Vector3.Dot(vehicle.Transform.Position - start, forward) > 0f, "the roller did not move forward in the frame of the press");
    }
}
