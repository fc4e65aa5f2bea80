/*
 * Drives two buttons on a headless engine and counts their clicks, to pin down when a press turns
 * into a click. The constructor lays out A and B on one canvas and ties each to a counter. Frame
 * writes the touches of one frame and steps the host, so a gesture is a row of Frame calls with
 * checks in between. Held roles go through the engine's touch input instead, and the last test
 * runs a second engine whose scripted backend supplies the pointer.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

// Button clicks from touches and the pointer: a press and a release over the same interactable button; a touch made
// for a role presses its role's button without a hit test.
public class ButtonClickTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Button _a = null!;
    private Button _b = null!;
    private int _clicksA;
    private int _clicksB;

    public ButtonClickTests()
    {
        // The buttons are made in this callback, and the listeners are attached right after Load,
        // so the code relies on the callback having run by the time Load returns.
        _host.Load("buttons", _ =>
        {
            var canvas = UiFixture.Canvas();
            _a = UiFixture.Box("A", canvas.Transform, 0f, 0f, 400f, 400f).SceneObject.AddComponent<Button>();
            _b = UiFixture.Box("B", canvas.Transform, 600f, 0f, 400f, 400f).SceneObject.AddComponent<Button>();

            // A label on the button must not swallow its clicks.
            var label = UiFixture.Box("Label", _a.Transform, 100f, 100f, 200f, 200f);
            label.Color = Color.Clear;
        });
        _a.OnClick.AddListener(() => _clicksA++);
        _b.OnClick.AddListener(() => _clicksB++);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A spans 0 to 400 both ways, so (200, 200) is its centre and also lies on the label, which
    /// spans 100 to 300. B spans 600 to 1000 across. Nowhere falls in the gap between them, at 500,
    /// and far beyond both at 1500.
    /// </summary>
    private static readonly Vector2 OverA = UiFixture.Screen(200f, 200f);
    private static readonly Vector2 OverB = UiFixture.Screen(800f, 200f);
    private static readonly Vector2 Nowhere = UiFixture.Screen(500f, 1500f);

    /// <summary>
    /// The list replaces the touches of the frame before, so a finger that is still down must be
    /// passed again each time. A call without arguments is a frame with no touches.
    /// </summary>
    private void Frame(params (int Finger, TouchPhase Phase, Vector2 At)[] touches)
    {
        var list = new List<Touch>();
        foreach (var (finger, phase, at) in touches)
        {
            list.Add(new Touch { FingerId = finger, Phase = phase, Position = at });
        }

        _host.Engine.Input.SetTouches(list);
        _host.Step();
    }

    /// <summary>
    /// The two numbers are the clicks expected on A and B. The first text only labels the row in
    /// the failure message.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, int, int> Gestures => new()
    {
        { "press and release over A", OverA, OverA, 1, 0 },
        { "press on A, release on B", OverA, OverB, 0, 0 },
        { "press on A, release on empty space", OverA, Nowhere, 0, 0 },
        { "press on empty space, release on A", Nowhere, OverA, 0, 0 },
        { "press and release over B", OverB, OverB, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_a_press_and_release_over_the_same_button_clicks(string gesture, Vector2 press, Vector2 release, int clicksA, int clicksB)
    {
        Frame((0, TouchPhase.Began, press));
        // The press alone must not click; the click belongs to the release.
        Assert.Equal(0, _clicksA + _clicksB);
        Frame((0, TouchPhase.Stationary, press));
        // The finger jumps to the release point in its last frame, with no Moved phase before it,
        // so the position of the Ended touch decides.
        Frame((0, TouchPhase.Ended, release));
        // One more empty frame, so that a late or repeated click would still be counted.
        Frame();
        Assert.True(clicksA == _clicksA && clicksB == _clicksB, $"{gesture}: A {_clicksA}, B {_clicksB}");
    }

    [Fact]
    public void A_button_that_is_not_interactable_at_release_does_not_click()
    {
        Frame((0, TouchPhase.Began, OverA));
        Assert.True(_a.IsPressed);
        _a.Interactable = false;
        Frame((0, TouchPhase.Ended, OverA));
        Assert.Equal(0, _clicksA);

        // Repeating the gesture shows that the refused click was dropped and not kept: a kept one
        // would make the count 2.
        _a.Interactable = true;
        Frame((0, TouchPhase.Began, OverA));
        Frame((0, TouchPhase.Ended, OverA));
        Assert.Equal(1, _clicksA);
    }

    [Fact]
    public void Two_fingers_click_two_buttons_independently()
    {
        Frame((0, TouchPhase.Began, OverA), (101, TouchPhase.Began, OverB));
        Assert.True(_a.IsPressed && _b.IsPressed);
        // B is released while A is still held, so each press has to be tracked by its finger id
        // and not as one shared state.
        Frame((0, TouchPhase.Stationary, OverA), (101, TouchPhase.Ended, OverB));
        Assert.Equal((0, 1), (_clicksA, _clicksB));
        Frame((0, TouchPhase.Ended, OverA));
        Assert.Equal((1, 1), (_clicksA, _clicksB));
    }

    // Regression: a held role's touch was hit-tested at its button's centre, so it pressed whatever covered the
    // button there instead of the button.
    [Fact]
    public void A_held_role_clicks_its_own_button_under_a_cover_while_the_pointer_clicks_the_cover()
    {
        var covers = 0;
        // Made after A, on the same parent and with the same rectangle, so a hit test at A's
        // centre finds the cover first.
        var cover = UiFixture.Box("Cover", _a.Transform.Parent!, 0f, 0f, 400f, 400f).SceneObject.AddComponent<Button>();
        cover.OnClick.AddListener(() => covers++);
        var touch = _host.Engine.TouchInput;
        touch.SetButton(2, (RectTransform)_a.Transform);

        touch.Hold(2);
        // Frame passes an empty touch list here, and the held role must press its button
        // regardless.
        Frame();
        Assert.True(_a.IsPressed && !cover.IsPressed, "the held role did not press its own button");
        touch.Hold(2, false);
        Frame();
        Assert.Equal((1, 0), (_clicksA, covers));

        var input = _host.Engine.Input;
        // The same point over A now goes through the hit test, so the cover gets the click and A
        // stays at 1.
        input.PointerPosition = OverA;
        input.SetPointerButton(0, true);
        Frame();
        input.SetPointerButton(0, false);
        Frame();
        Frame();
        Assert.Equal((1, 1), (_clicksA, covers));
    }

    /// <summary>
    /// The cancel ends the press, so the Ended touch that follows from the same finger has nothing
    /// left to complete.
    /// </summary>
    [Fact]
    public void A_cancelled_touch_does_not_click()
    {
        Frame((0, TouchPhase.Began, OverA));
        Frame((0, TouchPhase.Canceled, OverA));
        Frame((0, TouchPhase.Ended, OverA));
        Assert.Equal(0, _clicksA);
        Assert.False(_a.IsPressed);
    }

    [Fact]
    public void The_pointer_clicks_when_no_touch_is_down()
    {
        // Pointer edges are written at the start of a frame, as a backend does.
        var script = new ScriptedBackend();
        // A separate engine is needed because the input has to come from its backend. Logging and
        // saved preferences are switched off so that the run leaves none behind.
        using var engine = new GameEngine(new EngineOptions { Backend = script, LogToConsole = false, LogToFile = false, PersistPreferences = false, DataDirectory = Path.GetTempPath() });
        var clicks = 0;
        engine.Scenes.LoadSceneNow("pointer", _ =>
        {
            var canvas = UiFixture.Canvas();
            UiFixture.Box("B", canvas.Transform, 600f, 0f, 400f, 400f).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        // Nothing happens until Frame polls the backend, which runs this action once.
        script.Next = i => { i.PointerPosition = OverB; i.SetPointerButton(0, true); };
        engine.Frame(1f / 60f);
        script.Next = i => i.SetPointerButton(0, false);
        engine.Frame(1f / 60f);
        Assert.Equal(1, clicks);

        script.Next = i => { i.PointerPosition = OverB; i.SetPointerButton(0, true); };
        engine.Frame(1f / 60f);
        // The pointer leaves B in the same frame as the button goes up, so the release counts at
        // the new position and the total stays at 1.
        script.Next = i => { i.PointerPosition = Nowhere; i.SetPointerButton(0, false); };
        engine.Frame(1f / 60f);
        Assert.Equal(1, clicks);
    }

    private sealed class ScriptedBackend : IBackend
    {
        /// <summary>
        /// Holds the input for the next poll only. PollInput clears it after use, so a later frame
        /// without a new action leaves the input as it is.
        /// </summary>
        public Action<InputState>? Next;

        public bool IsHeadless => true;

        public bool CloseRequested => false;

        public void PollInput(GameEngine engine)
        {
            Next?.Invoke(engine.Input);
            Next = null;
        }

        public void PlayAudio(GameEngine engine)
        {
        }

        public void Render(GameEngine engine)
        {
        }

        public void Dispose()
        {
        }
    }
}
