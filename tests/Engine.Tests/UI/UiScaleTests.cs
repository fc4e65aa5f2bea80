// The scale of screen-space UI transforms: an element and everything under it are drawn and hit as scaled about
// its pivot (the canvas's own scale aside), and a tween of that scale shows.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiScaleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<UiHit> _hits = new();

    public void Dispose() => _host.Dispose();

    private UiElement Drawn(string name)
    {
        UiLayout.Collect(_host.Engine, _elements);
        return _elements.Single(e => e.Graphic.SceneObject.Name == name);
    }

    // Canvas units as drawn (the fixture's screen is half the canvas size).
    private Rect DrawnCanvasRect(string name)
    {
        var r = Drawn(name).ScreenRect;
        return new Rect(r.X * 2f, r.Y * 2f, r.Width * 2f, r.Height * 2f);
    }

    private string? TopAt(float canvasX, float canvasY)
    {
        UiRaycaster.RaycastAll(_host.Engine, UiFixture.Screen(canvasX, canvasY), _hits);
        return _hits.Count == 0 ? null : _hits[0].SceneObject!.Name;
    }

    public static TheoryData<string, Vector2, Vector2, Rect> Scales => new()
    {
        // Box at (400, 400) sized 200×100.
        { "unscaled", new Vector2(0.5f), Vector2.One, new Rect(400f, 400f, 200f, 100f) },
        { "doubled about its centre", new Vector2(0.5f), new Vector2(2f), new Rect(300f, 350f, 400f, 200f) },
        { "doubled about its lower-left corner", Vector2.Zero, new Vector2(2f), new Rect(400f, 400f, 400f, 200f) },
        { "squashed", new Vector2(0.5f), new Vector2(1.5f, 0.5f), new Rect(350f, 425f, 300f, 50f) },
        { "mirrored", new Vector2(0.5f), new Vector2(-1f, 1f), new Rect(400f, 400f, 200f, 100f) },
    };

    // Regression: every scale pulse on the HUD (the start card's breathing, the boost button's throb) was invisible,
    // and a tween of a label's scale did nothing: screen-space UI was laid out, drawn and hit without its scale.
    [Theory]
    [MemberData(nameof(Scales))]
    public void A_scaled_element_is_drawn_and_hit_as_scaled_about_its_pivot(string name, Vector2 pivot, Vector2 scale, Rect expected)
    {
        _host.Load(name, _ =>
        {
            var canvas = UiFixture.Canvas();
            var box = UiFixture.Box("Box", canvas.Transform, 400f, 400f, 200f, 100f);
            var rt = (RectTransform)box.Transform;
            rt.Pivot = pivot;
            rt.AnchoredPosition += pivot * rt.SizeDelta;
            rt.LocalScale = new Vector3(scale, 1f);
        });

        var drawn = DrawnCanvasRect("Box");
        Assert.Equal(expected.X, drawn.X, 2);
        Assert.Equal(expected.Y, drawn.Y, 2);
        Assert.Equal(expected.Width, drawn.Width, 2);
        Assert.Equal(expected.Height, drawn.Height, 2);

        // Just inside each edge of the drawn box hits it; just outside does not.
        Assert.Equal("Box", TopAt(expected.X + 2f, expected.Center.Y));
        Assert.Equal("Box", TopAt(expected.XMax - 2f, expected.Center.Y));
        Assert.Null(TopAt(expected.X - 2f, expected.Center.Y));
        Assert.Null(TopAt(expected.Center.X, expected.YMax + 2f));
    }

    [Fact]
    public void A_parent_scale_grows_its_children_about_the_parent_pivot_and_a_label_draws_its_text_larger()
    {
        Text label = null!;
        RectTransform card = null!;
        _host.Load("parent", _ =>
        {
            var canvas = UiFixture.Canvas();
            var panel = UiFixture.Box("Card", canvas.Transform, 200f, 200f, 400f, 400f);
            card = (RectTransform)panel.Transform;
            card.Pivot = new Vector2(0.5f);
            card.AnchoredPosition += new Vector2(200f);
            var caption = SceneObject.CreateUi("Caption");
            caption.Transform.SetParent(card, false);
            var crt = (RectTransform)caption.Transform;
            crt.AnchorMin = crt.AnchorMax = crt.Pivot = Vector2.Zero;
            crt.SizeDelta = new Vector2(100f, 50f);
            label = caption.AddComponent<Text>();
            label.Value = "TAP";
        });

        var plainScale = Drawn("Caption").Scale;
        card.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        // The caption sat at the card's lower-left corner (200, 200); the card grows about its centre (400, 400).
        var drawn = DrawnCanvasRect("Caption");
        Assert.Equal(100f, drawn.X, 2);
        Assert.Equal(100f, drawn.Y, 2);
        Assert.Equal(150f, drawn.Width, 2);
        Assert.Equal(1.5f * plainScale, Drawn("Caption").Scale, 4);
        Assert.Equal(new Vector2(1.5f), Drawn("Caption").Magnify);

        // The centre the engine gives on-screen buttons follows too.
        var centre = UiLayout.ScreenCenter((RectTransform)label.Transform, _host.Engine.ScreenWidth, _host.Engine.ScreenHeight);
        Assert.Equal(UiFixture.Screen(175f, 137.5f), centre);

        // Scaled to nothing: neither drawn nor hit.
        card.LocalScale = new Vector3(0f, 1f, 1f);
        UiLayout.Collect(_host.Engine, _elements);
        Assert.Empty(_elements);
        Assert.Null(TopAt(400f, 400f));
    }

    [Fact]
    public void A_tween_of_a_label_scale_draws_it_larger_as_it_runs()
    {
        Text label = null!;
        _host.Load("tween", _ =>
        {
            var canvas = UiFixture.Canvas();
            var o = SceneObject.CreateUi("Label");
            o.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)o.Transform).SizeDelta = new Vector2(300f, 100f);
            label = o.AddComponent<Text>();
            label.Value = "BOOST";
        });
        var before = Drawn("Label");

        _host.Engine.MakeCurrent();
        Tweens.Scale(label.Transform, new Vector3(2f, 2f, 1f), 0.5f);
        _host.StepSeconds(0.6f);
        var after = Drawn("Label");

        Assert.Equal(2f * before.Scale, after.Scale, 4);
        Assert.Equal(2f * before.ScreenRect.Width, after.ScreenRect.Width, 3);
        Assert.Equal(before.ScreenRect.Center.X, after.ScreenRect.Center.X, 3);
    }
}
