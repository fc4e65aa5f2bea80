// The game's keyboard bindings: which key holds which pedal, which keys tap the screen.
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

/// <summary>
/// Checks which touches the keyboard bindings produce. The constructor registers a box for each
/// button role, binds the keys and steps once; a test then sets keys, steps and compares the
/// engine's touches as finger and phase pairs. Finger ids are taken from the game's own code, so
/// renumbering them there does not break these tests.
/// </summary>
public class DrivingKeysTests : IDisposable
{
    private const int Tap = TouchInput.TapFingerId;

    private readonly HeadlessHost _host = new();

    public DrivingKeysTests()
    {
        _host.Load("pedals", _ =>
        {
            var canvas = UiRig.Canvas();
            var x = 0f;
            // Walking the enum gives a newly added role its box too. A spacing of 250 keeps the
            // 200-wide boxes apart.
            foreach (var role in Enum.GetValues<TouchButtonRole>())
            {
                TouchButtonRoles.Register(role, (RectTransform)UiRig.Box(role.ToString(), canvas.Transform, x, 0f, 200f, 200f).Transform);
                x += 250f;
            }
        });
        _host.Engine.MakeCurrent();
        _Project.Scripts.DrivingKeys.Bind(_host.Engine);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the engine's order, and the asserts compare whole lists, so an extra touch or a
    /// changed order fails.
    /// </summary>
    private List<(int, TouchPhase)> Fingers()
    {
        var list = new List<(int, TouchPhase)>();
        foreach (var t in _host.Engine.Input.Touches)
        {
            list.Add((t.FingerId, t.Phase));
        }

        return list;
    }

    private static int Finger(TouchButtonRole role) => PedalTouchExtensions.FingerOf(role);

    /// <summary>
    /// An arrow and its letter share one finger id, as do the two tap keys.
    /// </summary>
    public static TheoryData<Key, int> Keys => new()
    {
        { Key.Left, Finger(TouchButtonRole.Left) },
        { Key.A, Finger(TouchButtonRole.Left) },
        { Key.Right, Finger(TouchButtonRole.Right) },
        { Key.D, Finger(TouchButtonRole.Right) },
        { Key.Up, Finger(TouchButtonRole.Gas) },
        { Key.W, Finger(TouchButtonRole.Gas) },
        { Key.Down, Finger(TouchButtonRole.Brake) },
        { Key.S, Finger(TouchButtonRole.Brake) },
        { Key.Space, Tap },
        { Key.Enter, Tap },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_puts_its_own_finger_down(Key key, int finger)
    {
        _host.Engine.Input.SetKey(key, true);
        _host.Step();
        Assert.Equal([(finger, TouchPhase.Began)], Fingers());
    }

    [Fact]
    public void Arrows_and_wasd_hold_pedals_together_and_a_held_tap_key_taps_once()
    {
        var input = _host.Engine.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.Left, true);
        input.SetKey(Key.Enter, true);
        _host.Step();
        // The keys were set as gas, left, tap, but the touches come as left, gas, tap, so their
        // order does not follow the order of the key presses.
        Assert.Equal([(Finger(TouchButtonRole.Left), TouchPhase.Began), (Finger(TouchButtonRole.Gas), TouchPhase.Began), (Tap, TouchPhase.Began)], Fingers());
        // Enter is still down here, but its tap already ends, while the pedals go on as stationary
        // touches.
        _host.Step();
        Assert.Equal([(Finger(TouchButtonRole.Left), TouchPhase.Stationary), (Finger(TouchButtonRole.Gas), TouchPhase.Stationary), (Tap, TouchPhase.Ended)], Fingers());
        // In the third frame the tap is gone and does not repeat, although Enter was never
        // released.
        _host.Step();
        Assert.Equal([(Finger(TouchButtonRole.Left), TouchPhase.Stationary), (Finger(TouchButtonRole.Gas), TouchPhase.Stationary)], Fingers());
    }
}
