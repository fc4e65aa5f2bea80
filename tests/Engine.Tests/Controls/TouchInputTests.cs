// The engine's touch making: bound keys, code holds, the mouse and the tap key become touches (and primary-pointer
// edges) in the frame they were pressed before; what the backend or a feed wrote is all it reads.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Controls;

public class TouchInputTests : IDisposable
{
    // The roles a game might number its on-screen buttons with.
    private static class Role
    {
        public const int Left = 0;
        public const int Right = 1;
        public const int Gas = 2;
        public const int Brake = 3;
    }

    private const int GasFinger = ButtonTouchSynthesizer.RoleFingerBase + Role.Gas;

    private readonly HeadlessHost _host = new();
    private RectTransform _gas = null!;

    public TouchInputTests()
    {
        _host.Load("pedals", _ =>
        {
            var canvas = UiFixture.Canvas();
            _gas = (RectTransform)UiFixture.Box("Gas", canvas.Transform, 800f, 0f, 200f, 200f).Transform;
        });
        _host.Engine.TouchInput.SetButton(Role.Gas, _gas);
        var bindings = _host.Engine.TouchInput.Bindings;
        bindings.BindHold(Key.W, Role.Gas);
        bindings.BindHold(Key.Up, Role.Gas);
        bindings.BindTap(Key.Space);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Engine.Input;

    private Vector2 GasCentre => UiLayout.ScreenCenter(_gas, _host.Engine.ScreenWidth, _host.Engine.ScreenHeight);

    private (int, TouchPhase, Vector2)[] Touches()
    {
        var list = new List<(int, TouchPhase, Vector2)>();
        foreach (var t in Input.Touches)
        {
            list.Add((t.FingerId, t.Phase, t.Position));
        }

        return [.. list];
    }

    private void Press(string source, bool held)
    {
        switch (source)
        {
            case "W":
                Input.SetKey(Key.W, held);
                break;
            case "W and Up":
                Input.SetKey(Key.W, held);
                Input.SetKey(Key.Up, held);
                break;
            case "hold from code":
                _host.Engine.TouchInput.Hold(Role.Gas, held);
                break;
            case "W and a hold from code":
                Input.SetKey(Key.W, held);
                _host.Engine.TouchInput.Hold(Role.Gas, held);
                break;
        }
    }

    // Regression: the keyboard's touches were made by the window backend while it polled, so a headless run that held
    // W pressed nothing (throttle 0 after 60 frames); the autopilot and the test helpers each had their own copy.
    [Theory]
    [InlineData("W")]
    [InlineData("W and Up")]
    [InlineData("hold from code")]
    [InlineData("W and a hold from code")]
    public void Every_source_holds_one_finger_on_the_button_from_the_frame_it_was_pressed_before(string source)
    {
        Press(source, true);
        _host.Step();
        Assert.Equal([(GasFinger, TouchPhase.Began, GasCentre)], Touches());
        _host.Step();
        Assert.Equal([(GasFinger, TouchPhase.Stationary, GasCentre)], Touches());
        Press(source, false);
        _host.Step();
        Assert.Equal([(GasFinger, TouchPhase.Ended, GasCentre)], Touches());
        _host.Step();
        Assert.Empty(Touches());
    }

    [Fact]
    public void A_key_without_a_binding_or_a_role_without_a_button_touches_nothing()
    {
        Input.SetKey(Key.S, true);
        _host.Engine.TouchInput.Hold(Role.Brake);
        _host.Step();
        Assert.Empty(Touches());
    }

    // Regression: Space and Enter did not start a level, because the keyboard's tap was a touch only and the start
    // menu waits for the primary pointer's release.
    [Fact]
    public void The_tap_key_presses_and_releases_the_primary_pointer_at_the_screen_centre_once()
    {
        var centre = new Vector2(_host.Engine.ScreenWidth / 2f, _host.Engine.ScreenHeight / 2f);
        Input.SetKey(Key.Space, true);
        _host.Step();
        Assert.True(Input.GetPointerButtonDown(0) && Input.GetPointerButton(0));
        Assert.False(Input.GetPointerButtonUp(0));
        Assert.Equal(centre, Input.PointerPosition);
        Assert.Equal([(ButtonTouchSynthesizer.TapFingerId, TouchPhase.Began, centre)], Touches());

        _host.Step();
        Assert.True(Input.GetPointerButtonUp(0));
        Assert.False(Input.GetPointerButton(0) || Input.GetPointerButtonDown(0));
        Assert.Equal([(ButtonTouchSynthesizer.TapFingerId, TouchPhase.Ended, centre)], Touches());

        // Still held: no second tap until the key goes down again.
        _host.Step(3);
        Assert.False(Input.GetPointerButtonDown(0) || Input.GetPointerButtonUp(0));
        Assert.Empty(Touches());
    }

    [Fact]
    public void The_mouse_button_is_finger_zero_and_device_touches_come_first()
    {
        var at = new Vector2(30f, 40f);
        var finger = new Touch { FingerId = 7, Position = at, Phase = TouchPhase.Stationary };
        Input.SetTouches([finger]);
        Input.PointerPosition = at;
        Input.SetPointerButton(0, true);
        Input.SetKey(Key.W, true);
        _host.Step();
        Assert.Equal([(7, TouchPhase.Stationary, at), (0, TouchPhase.Began, at), (GasFinger, TouchPhase.Began, GasCentre)], Touches());
        Input.SetPointerButton(0, false);
        _host.Step();
        Assert.Equal([(7, TouchPhase.Stationary, at), (0, TouchPhase.Ended, at), (GasFinger, TouchPhase.Stationary, GasCentre)], Touches());
    }

    private sealed class ReplayFeed : IInputFeed
    {
        public int Frames;

        public void Feed(GameEngine engine)
        {
            Frames++;
            engine.Input.SetKey(Key.W, Frames == 1);
        }
    }

    [Fact]
    public void A_feed_writes_the_device_state_of_the_frame_it_runs_in()
    {
        var feed = new ReplayFeed();
        _host.Engine.InputFeeds.Add(feed);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.Equal([(GasFinger, TouchPhase.Began, GasCentre)], Touches());
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.Equal([(GasFinger, TouchPhase.Ended, GasCentre)], Touches());
    }
}
