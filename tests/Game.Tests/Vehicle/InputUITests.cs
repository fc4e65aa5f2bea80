// The pedal panel: how touches on its buttons ramp and reset the driving input, the first-gas announcement,
// the panel over a level, the keyboard roles of its buttons, and how a touch made for a role reaches its button.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.UI.Tutorial;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

/// <summary>
/// Drives the pedal panel with simulated touches, keys, a gamepad and the mouse, and reads the
/// resulting axes from the level's input: X for steering, Y for gas against brake. Build loads a
/// scene with the level system, the button boxes under one root and an InputUI wired to them. The
/// panel stays hidden and its input at zero until the level starts, so a test calls StartLevel
/// before it expects a pedal to work. Hold then places the fingers and steps the frames.
/// </summary>
public class InputUITests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, Image> _buttons = new();
    private LevelObjects _level = null!;
    private InputUI _input = null!;
    private SceneObject _root = null!;
    private int _firstGasSignals;

    public InputUITests() => Build();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs in the constructor and again in the middle of a test to get a fresh scene, so it first
    /// clears the buttons and the signal count of the previous one.
    /// </summary>
    private void Build()
    {
        _buttons.Clear();
        _firstGasSignals = 0;
        _host.Load("level", _ =>
        {
            _level = LevelRig.System();
            var canvas = UiRig.Canvas();
            _root = UiRig.Group("Controls", canvas.Transform);
            _buttons["left"] = UiRig.Box("Left", _root.Transform, 0f, 0f, 200f, 200f);
            _buttons["right"] = UiRig.Box("Right", _root.Transform, 250f, 0f, 200f, 200f);
            _buttons["brake"] = UiRig.Box("Brake", _root.Transform, 600f, 0f, 200f, 200f);
            _buttons["gas"] = UiRig.Box("Gas", _root.Transform, 850f, 0f, 200f, 200f);
            _buttons["restart"] = UiRig.Box("Restart", _root.Transform, 850f, 1700f, 200f, 200f);

            // A label over the gas pedal: hits under it still reach the pedal.
            UiRig.Box("GasLabel", _buttons["gas"].Transform, 0f, 0f, 200f, 200f);
            // The component sits on its own object outside the root, so hiding the root does not
            // deactivate the component that has to show it again.
            _input = new SceneObject("InputUI").AddComponent<InputUI>().Wire(root: _root);
            _input.PressLeft = _buttons["left"].SceneObject;
            _input.PressRight = _buttons["right"].SceneObject;
            _input.PressBack = _buttons["brake"].SceneObject;
            _input.PressForward = _buttons["gas"].SceneObject;
            _input.Restart = _buttons["restart"].SceneObject;
        });
        _host.Step();
        // Loading replaced _level, so the subscription is made anew on the current level's bus.
        _level.Probe.Bus.Sub<ClickTutoralUi.OnFirstGasClick>(_ => _firstGasSignals++);
    }

    /// <summary>
    /// Looks through _level at each read, so it stays right after Build has loaded another scene.
    /// </summary>
    private Vector2 Value => _level.Input.Input;

    /// <summary>Holds the named buttons (one finger each, "none" for no finger) for a number of frames.</summary>
    private void Hold(string buttons, int frames, TouchPhase phase = TouchPhase.Stationary)
    {
        // Finger ids count up from 0, so "gas+gas" puts two fingers on one pedal. The list is set
        // once and stays in force for all the frames stepped, and an empty one lifts every finger.
        var touches = new List<Touch>();
        if (buttons != "none")
        {
            var finger = 0;
            foreach (var name in buttons.Split('+'))
            {
                touches.Add(new Touch { FingerId = finger++, Phase = phase, Position = UiRig.CenterOf(_buttons[name]) });
            }
        }

        _host.Engine.Input.SetTouches(touches);
        _host.Step(frames);
    }

    /// <summary>
    /// At half a unit a second, 60 frames give 0.5, and 200 frames stop at the limit of 1. Each
    /// finger adds its own share, so two on the gas reach 1 in 60 frames, while gas with brake
    /// cancels and keeps the 0.5 already there. Right 60 then left 30 ramps back from 0.5 to 0.25,
    /// as the axis is still touched. In the last row steering loses its finger and drops to 0,
    /// while one frame of gas gives 0.5 / 60 = 1/120.
    /// </summary>
    public static TheoryData<string, float, float> Scripts => new()
    {
        { "gas 60", 0f, 0.5f },
        { "gas 120", 0f, 1f },
        { "gas 200", 0f, 1f },
        { "brake 60", 0f, -0.5f },
        { "gas+gas 60", 0f, 1f },
        { "gas 60, none 1", 0f, 0f },
        { "gas 60, gas+brake 60", 0f, 0.5f },
        { "left 120", -1f, 0f },
        { "right 60, left 30", 0.25f, 0f },
        { "right 60, left+right 60", 0.5f, 0f },
        { "left 60, gas 1", 0f, 1f / 120f },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Held_buttons_ramp_their_axis_by_half_a_unit_a_second_and_untouched_axes_drop_at_once(string script, float x, float y)
    {
        _level.Probe.StartLevel();
        // Steps are split at the comma and space, then into button names and a frame count; values
        // carry over from one step to the next.
        foreach (var step in script.Split(", "))
        {
            var parts = step.Split(' ');
            Hold(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(x, Value.X, 3);
        Assert.Equal(y, Value.Y, 3);
    }

    [Fact]
    public void A_touch_that_ended_counts_for_nothing_in_its_last_frame()
    {
        _level.Probe.StartLevel();
        // The phase stays Began for all 30 frames and counts like a held finger: half a second
        // gives 0.25.
        Hold("gas", 30, TouchPhase.Began);
        Assert.Equal(0.25f, Value.Y, 3);
        // The finger still lies on the pedal, but an ended touch counts as none, so the axis falls
        // from 0.25 to 0 at once.
        Hold("gas", 1, TouchPhase.Ended);
        Assert.Equal(0f, Value.Y);
        Hold("gas", 1, TouchPhase.Canceled);
        Assert.Equal(0f, Value.Y);
    }

    [Fact]
    public void Only_the_first_gas_press_of_a_scene_is_announced()
    {
        _level.Probe.StartLevel();
        // The other three pedals together must not count as a gas press.
        Hold("left+right+brake", 30);
        Assert.Equal(0, _firstGasSignals);
        Hold("gas", 10);
        Hold("none", 10);
        Hold("gas", 10);
        Assert.Equal(1, _firstGasSignals);

        // Build sets the count back to 0, so the 1 below comes from the new scene, after a single
        // frame of gas.
        Build();
        _level.Probe.StartLevel();
        Hold("gas", 1);
        Assert.Equal(1, _firstGasSignals);
    }

    [Fact]
    public void The_panel_shows_with_the_level_start_and_goes_two_seconds_after_the_finish_with_the_pedals_working_until_then()
    {
        Assert.False(_root.ActiveSelf);
        // The finger lies where the hidden pedal is, and nothing may move before the level starts.
        Hold("gas", 10);
        Assert.Equal(0f, Value.Y);

        _level.Probe.StartLevel();
        Assert.True(_root.ActiveSelf);
        _level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = false });
        // The restart button goes at once with the finish, while the panel and its pedals stay.
        Assert.False(_buttons["restart"].SceneObject.ActiveSelf);
        Hold("gas", 60);
        Assert.True(_root.ActiveSelf);
        Assert.Equal(0.5f, Value.Y, 3);

        // With the 60 frames before, this makes 122, two more than the two seconds need, so the
        // check does not hang on the exact frame. The finger is still down when the value drops to
        // 0.
        Hold("gas", 62);
        Assert.False(_root.ActiveSelf);
        Assert.Equal(0f, Value.Y);
    }

    [Fact]
    public void The_keyboard_roles_point_at_the_pedals_while_the_panel_lives()
    {
        _level.Probe.StartLevel();
        var roles = new (TouchButtonRole Role, string Button)[]
        {
            (TouchButtonRole.Left, "left"), (TouchButtonRole.Right, "right"), (TouchButtonRole.Gas, "gas"), (TouchButtonRole.Brake, "brake"),
        };
        foreach (var (role, button) in roles)
        {
            Assert.Same(_buttons[button].Transform, TouchButtonRoles.Get(_host.Engine, role));
        }

        // Destroys the component alone, and at once. The test leaves the buttons themselves in
        // place, so the roles must have been cleared and not merely point at dead objects.
        EngineObject.DestroyImmediate(_input);
        foreach (var (role, _) in roles)
        {
            Assert.Null(TouchButtonRoles.Get(_host.Engine, role));
        }
    }

    // Regression: a key's pedal touch went role → button → the button's centre → a ray query there, so it pressed
    // whatever else lay at that centre and missed a pedal the query could not find. A touch made for a role now
    // presses its own pedal and nothing else; the mouse (and a real finger) still presses what lies under it.
    public static TheoryData<string, string, float> RoleTouches => new()
    {
        { "brake over the gas", "key", 0.5f },
        { "brake over the gas", "controller", 0.5f },
        { "brake over the gas", "mouse", 0f },
        { "gas covered and no ray target", "key", 0.5f },
        { "gas covered and no ray target", "hold", 0.5f },
        { "gas covered and no ray target", "mouse", 0f },
    };

    /// <summary>
    /// The expected 0.5 is 60 frames with the gas pressed alone. A 0 means that gas and brake
    /// cancelled out or that no pedal was hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoleTouches))]
    public void A_touch_made_for_the_gas_presses_the_gas_pedal_wherever_it_lies_and_a_mouse_press_what_lies_under_it(string layout, string source, float y)
    {
        var gas = _buttons["gas"];
        // Neither layout moves the gas pedal, so this centre still holds when the mouse is placed
        // there.
        var centre = UiRig.CenterOf(gas);
        if (layout == "brake over the gas")
        {
            // Brake and gas both lie under the gas pedal's centre: the mouse there presses both, and they cancel out.
            ((RectTransform)_buttons["brake"].Transform).AnchoredPosition = ((RectTransform)gas.Transform).AnchoredPosition;
        }
        else
        {
            // The label is the pedal's child and would pass its hits on to it, so both must stop
            // being ray targets. A ray at the centre then finds only the cover, which is no pedal.
            gas.RaycastTarget = false;
            gas.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            UiRig.Box("Cover", _root.Transform, 850f, 0f, 200f, 200f);
        }

        DrivingKeys.Bind(_host.Engine);
        _level.Probe.StartLevel();
        var input = _host.Engine.Input;
        switch (source)
        {
            case "key":
                input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Gas), true);
                break;
            case "controller":
                input.Gamepad = new GamepadState(true, Vector2.Zero, Vector2.Zero, 0f, 1f, GamepadButtons.None);
                break;
            case "hold":
                // Called once, yet it must last through all 60 frames to reach 0.5.
                _host.Engine.TouchInput.Hold(TouchButtonRole.Gas);
                break;
            default:
                input.PointerPosition = centre;
                input.SetPointerButton(0, true);
                break;
        }

        _host.Step(60);
        // Steering must stay at zero in every case, which shows that no neighbouring pedal was
        // pressed.
        Assert.Equal(0f, Value.X);
        Assert.Equal(y, Value.Y, 3);
    }
}
