// The UI ray helpers, pointer drag direction, chained log and conditional calls, and the frame-time display.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using MKitUtils.ExtensionMethods;
using Template.Scripts.Utils;

namespace Game.Tests.Util;

/// <summary>
/// Runs the UI ray, drag, chaining and logging helpers and the frame-time display against a
/// headless engine host. A test sets input, screen or time values on the host, loads a scene and
/// steps where it needs frames, then reads return values, the host's recorded log lines or its
/// immediate-mode labels. xUnit makes a new instance of the class for each test, so each gets its
/// own host, which Dispose ends.
/// </summary>
public class UiHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ray_queries_share_one_list_that_each_query_overwrites_and_any_element_counts_as_ui()
    {
        Image button = null!;
        Image panel = null!;
        _host.Load("ui", _ =>
        {
            var canvas = UiRig.Canvas();
            button = UiRig.Box("Button", canvas.Transform, 0f, 0f, 200f, 200f);
            button.SceneObject.AddComponent<Button>();

            // A plain panel, no button: still user interface.
            panel = UiRig.Box("Panel", canvas.Transform, 600f, 600f, 200f, 200f);
        });
        _host.Step();

        var first = UiHelper.RaycastMouse(UiRig.CenterOf(button));
        Assert.Equal(button.SceneObject, Assert.Single(first).SceneObject);
        // The second query refills the list that the first one returned, so the variable first now
        // holds the panel hit. A caller that needs a result beyond the next query has to copy it.
        var second = UiHelper.RaycastMouse(UiRig.CenterOf(panel));
        Assert.Same(first, second);
        Assert.Equal(panel.SceneObject, Assert.Single(first).SceneObject);

        var cases = new (Vector2 Pointer, bool OnUi)[]
        {
            (UiRig.Screen(1000f, 1800f), false),
            (UiRig.CenterOf(panel), true),
            (UiRig.CenterOf(button), true),
        };
        foreach (var (pointer, onUi) in cases)
        {
            // IsOnUi takes no argument and reads the engine's pointer position, so setting it is
            // enough and no frame has to pass.
            _host.Engine.Input.PointerPosition = pointer;
            Assert.Equal(onUi, UiHelper.IsOnUi());
        }
    }

    /// <summary>
    /// Rows are click, pointer, expected sign. From (100, 100) to (300, 20) the move is (200, -80),
    /// which gives (1, -1). The last row moves a single pixel and still gives a full 1, so there is
    /// no dead zone.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Drags => new()
    {
        { new(100f, 100f), new(100f, 100f), new(0f, 0f) },
        { new(100f, 100f), new(40f, 160f), new(-1f, 1f) },
        { new(100f, 100f), new(300f, 20f), new(1f, -1f) },
        { new(100f, 100f), new(100f, 101f), new(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_direction_is_the_sign_of_the_pointer_move_per_axis(Vector2 click, Vector2 pointer, Vector2 expected)
    {
        _host.Engine.Input.PointerPosition = pointer;
        Assert.Equal(expected, click.GetDragDirection());
    }

    [Fact]
    public void Chained_helpers_return_their_value_and_call_only_when_due()
    {
        var calls = new List<string>();
        Assert.True(true.If(() => calls.Add("if true")).Else(() => calls.Add("else true")));
        Assert.False(false.If(() => calls.Add("if false")).Else(() => calls.Add("else false")));
        // A null action is accepted, and the condition still comes back.
        Assert.True(true.If(null));

        // The length is exactly 5 (3, 4, 0), so a limit of 5 passes and one of 4.999 does not.
        var v = new Vector3(3f, 4f, 0f);
        Assert.Equal(v, v.IfMagnitude(5f, () => calls.Add("at 5")));
        v.IfMagnitude(4.999f, () => calls.Add("at 4.999"));
        Assert.True(v.IfMagnitude(5f));
        Assert.False(v.IfMagnitude(4.999f));
        Assert.Equal(["if true", "else false", "at 5"], calls);
    }

    [Fact]
    public void Log_with_extra_text_writes_the_text_then_the_value_in_the_current_culture()
    {
        // The culture outlives the test on its thread, so the finally block puts it back even when
        // an assert fails. The German culture makes 0.5 log as "0,5".
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(string.Empty, string.Empty.Log("Val: "));
            Assert.Equal(0.5f, 0.5f.Log("Lerp: "));
            Assert.Equal(7, 7.Log());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(["Val: ", "Lerp: 0,5", "7"], _host.Infos);
    }

    [Fact]
    public void Frame_time_display_sizes_its_band_from_the_screen_height_and_ignores_the_time_scale()
    {
        _host.Engine.ScreenWidth = 1080;
        _host.Engine.ScreenHeight = 1920;
        FPSDisplay display = null!;
        _host.Load("fps", _ => display = new SceneObject("Fps").AddComponent<FPSDisplay>());
        // With game time stopped, the display can reach 1/60 s only from unscaled frame time.
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(200);

        Assert.Equal(1f / 60f, display.deltaTime, 4);
        var label = Assert.Single(ImmediateGui.LabelsOf(_host.Engine));
        // 1920 / 50 is 38.4, and its whole part gives both the font size and the band height.
        Assert.Equal(38, label.FontSize);
        Assert.Equal(new Rect(0f, 0f, 1080f, 38f), label.Rect);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), label.Color);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", display.deltaTime * 1000f, 1f / display.deltaTime), label.Text);
    }
}
