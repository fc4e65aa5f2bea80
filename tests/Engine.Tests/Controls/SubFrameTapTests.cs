// A key or button pressed and released between two polls, as the window backend reports it: the coming frame sees
// the press and the release, so the tap counts, down to the button it lands on.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Controls;

public class SubFrameTapTests : IDisposable
{
    // 18 frames a second: a 12 ms press starts and ends between two polls.
    private const float SlowFrame = 1f / 18f;

    private readonly HeadlessHost _host = new(frameTime: SlowFrame);
    private Button _button = null!;
    private int _clicks;
    private readonly List<string> _seen = new();

    private sealed class Watcher : Behaviour
    {
        public Action? Seen;

        protected internal override void OnFrame() => Seen?.Invoke();
    }

    public SubFrameTapTests()
    {
        _host.Load("taps", _ =>
        {
            // A button over the screen centre, where the tap key lands.
            var canvas = UiFixture.Canvas();
            _button = UiFixture.Box("Button", canvas.Transform, 340f, 760f, 400f, 400f).SceneObject.AddComponent<Button>();
            new SceneObject("Watcher").AddComponent<Watcher>().Seen = Record;
        });
        _button.OnClick.AddListener(() => _clicks++);
        _host.Engine.TouchInput.Bindings.BindTap(Key.Space);
        _host.Step();
        _seen.Clear();
    }

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Engine.Input;

    private void Record()
    {
        static string Edges(bool down, bool held, bool up) => $"{(down ? "down" : "")}{(held ? "held" : "")}{(up ? "up" : "")}";
        _seen.Add($"key {Edges(Input.GetKeyDown(Key.F), Input.GetKey(Key.F), Input.GetKeyUp(Key.F))}, button {Edges(Input.GetPointerButtonDown(0), Input.GetPointerButton(0), Input.GetPointerButtonUp(0))}");
    }

    // Regression: a key or click whose press and release both came between two polls (a 12 ms tap at 18 fps) was
    // never seen: the backend read only each key's and button's state at the poll, up both times.
    [Fact]
    public void A_press_shorter_than_a_frame_gives_the_coming_frame_its_press_and_its_release()
    {
        Input.ReportKey(Key.F, held: false, wentDown: true);
        Input.ReportPointerButton(0, held: false, wentDown: true);
        _host.Step();
        Input.ReportKey(Key.F, held: false, wentDown: false);
        Input.ReportPointerButton(0, held: false, wentDown: false);
        _host.Step();

        // A press that lasts over a poll keeps its usual edges.
        Input.ReportKey(Key.F, held: true, wentDown: true);
        Input.ReportPointerButton(0, held: true, wentDown: true);
        _host.Step();
        Input.ReportKey(Key.F, held: true, wentDown: false);
        Input.ReportPointerButton(0, held: true, wentDown: false);
        _host.Step();
        Input.ReportKey(Key.F, held: false, wentDown: false);
        Input.ReportPointerButton(0, held: false, wentDown: false);
        _host.Step();

        Assert.Equal(
            [
                "key downup, button downup", "key , button ",
                "key downheld, button downheld", "key held, button held", "key up, button up",
            ],
            _seen);
    }

    public static TheoryData<string> QuickTaps => new() { "click on the button", "tap key" };

    [Theory]
    [MemberData(nameof(QuickTaps))]
    public void A_click_or_tap_key_shorter_than_a_frame_clicks_the_button_under_it(string how)
    {
        if (how == "tap key")
        {
            Input.ReportKey(Key.Space, held: false, wentDown: true);
        }
        else
        {
            Input.PointerPosition = UiLayout.ScreenCenter((RectTransform)_button.Transform, _host.Engine.ScreenWidth, _host.Engine.ScreenHeight);
            Input.ReportPointerButton(0, held: false, wentDown: true);
        }

        _host.Step(3);

        Assert.Equal(1, _clicks);
        Assert.False(Input.GetPointerButton(0));
    }
}
