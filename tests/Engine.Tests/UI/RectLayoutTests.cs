/*
 * Places elements under a canvas through their rect transform properties, steps the host and
 * compares the resulting CanvasRect. One test sets position and size directly for a range of
 * anchors; the other sets the edges through the offsets of a nested child. Rectangles are given as
 * lower-left corner plus size, in canvas units.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

// Rect transform layout: anchors, pivot, anchored position and size delta against the parent rectangle.
public class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Parent is the full 1080x1920 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)] // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 100f, 50f)] // upper-right, pivot at its own corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -40f, 120f, 20f, 30f, 1040f, 120f)] // stretched across the bottom, 20 inset each side
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)] // fills the parent
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -60f, 960f, 300f, 60f, 1560f, 960f, 300f)] // top panel
    public void Canvas_rect_follows_anchors_and_pivot(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        RectTransform? rt = null;
        _host.Load("layout", _ =>
        {
            var canvas = UiFixture.Canvas();
            var o = SceneObject.CreateUi("Element");
            o.Transform.SetParent(canvas.Transform, false);
            rt = (RectTransform)o.Transform;
            // Size is the anchor span times the parent size, plus the size delta; the pivot then
            // sits at the anchored position from the anchors. For the bottom stretch, width is
            // 1080 - 40 = 1040 and x is 540 - 0.5 * 1040 = 20.
            rt.AnchorMin = new Vector2(aminX, aminY);
            rt.AnchorMax = new Vector2(amaxX, amaxY);
            rt.Pivot = new Vector2(px, py);
            rt.AnchoredPosition = new Vector2(posX, posY);
            rt.SizeDelta = new Vector2(sizeX, sizeY);
        });
        _host.Step();
        Assert.Equal(new Rect(x, y, w, h), rt!.CanvasRect);
    }

    [Fact]
    public void A_child_lays_out_inside_its_parent_and_offsets_edit_the_edges()
    {
        RectTransform? child = null;
        _host.Load("nested", _ =>
        {
            var canvas = UiFixture.Canvas();
            var parent = UiFixture.Box("Parent", canvas.Transform, 100f, 200f, 400f, 300f);
            child = (RectTransform)UiFixture.Box("Child", parent.Transform, 0f, 0f, 0f, 0f).Transform;
            child.AnchorMin = new Vector2(0.5f, 0f);
            child.AnchorMax = new Vector2(1f, 1f);
            // The anchors span canvas x 300 to 500 and y 200 to 500, the right half of the parent.
            // Moving each edge in by 10 gives 310 to 490 and 210 to 490, hence 180 x 280.
            child.OffsetMin = new Vector2(10f, 10f);
            child.OffsetMax = new Vector2(-10f, -10f);
        });
        _host.Step();
        Assert.Equal(new Rect(310f, 210f, 180f, 280f), child!.CanvasRect);
    }
}
