/*
 * Each test loads a small scene, steps the host and queries points with RaycastAll, which refills
 * the shared hit list. Most checks go through NamesAt, which takes canvas units and turns the hits
 * into names, so one comparison covers both which elements were hit and their order. The tests
 * that query directly pass screen pixels, which are half the canvas units on the 540 x 960 screen.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

// The UI ray query: which elements a screen point hits and in what order (topmost first).
public class UiRaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<UiHit> _hits = new();

    public void Dispose() => _host.Dispose();

    private List<string> NamesAt(float canvasX, float canvasY)
    {
        // The names keep the order of the hits, so callers can compare them as a topmost-first
        // list.
        UiRaycaster.RaycastAll(UiFixture.Screen(canvasX, canvasY), _hits);
        var names = new List<string>();
        foreach (var h in _hits)
        {
            // Checked before the name is read, since the object reference is nullable.
            Assert.True(h.IsValid);
            names.Add(h.SceneObject!.Name);
        }

        return names;
    }

    [Fact]
    public void Later_siblings_children_and_higher_sort_orders_come_first()
    {
        _host.Load("order", _ =>
        {
            var back = UiFixture.Canvas("Back", sortOrder: 0);
            var panel = UiFixture.Box("Panel", back.Transform, 0f, 0f, 1000f, 1000f);
            UiFixture.Box("Child", panel.Transform, 100f, 100f, 200f, 200f);
            // Sibling covers 150 to 250 and Child 100 to 300, so both contain (200, 200). Sibling
            // comes first because it follows Child's parent, Panel, under the canvas, although
            // Child is nested deeper.
            UiFixture.Box("Sibling", back.Transform, 150f, 150f, 100f, 100f);
            var front = UiFixture.Canvas("Front", sortOrder: 5);
            UiFixture.Box("Overlay", front.Transform, 0f, 0f, 1080f, 1920f);

            // Created later but sorted lower: must stay under the rest.
            var under = UiFixture.Canvas("Under", sortOrder: -1);
            UiFixture.Box("Floor", under.Transform, 0f, 0f, 1080f, 1920f);
        });
        _host.Step();
        Assert.Equal(["Overlay", "Sibling", "Child", "Panel", "Floor"], NamesAt(200f, 200f));
        // This point is beyond the 1000-unit Panel, so only the two full-screen boxes remain.
        Assert.Equal(["Overlay", "Floor"], NamesAt(1050f, 1900f));
    }

    [Fact]
    public void Elements_that_are_not_targets_inactive_disabled_or_outside_are_not_hit()
    {
        Image? disabled = null;
        _host.Load("rules", _ =>
        {
            var canvas = UiFixture.Canvas();
            UiFixture.Box("Target", canvas.Transform, 0f, 0f, 500f, 500f);
            UiFixture.Box("Decoration", canvas.Transform, 0f, 0f, 500f, 500f, raycastTarget: false);
            // This switches off the whole object, whereas the later case disables just the image
            // component and leaves its object active.
            UiFixture.Box("Hidden", canvas.Transform, 0f, 0f, 500f, 500f).SceneObject.SetActive(false);
            disabled = UiFixture.Box("Disabled", canvas.Transform, 0f, 0f, 500f, 500f);
            // The holder's own image is no target, so a hit on this object could only come from
            // the text.
            var label = UiFixture.Box("Label Holder", canvas.Transform, 0f, 0f, 500f, 500f, raycastTarget: false);
            label.SceneObject.AddComponent<Text>().Value = "not a target by default";
        });
        disabled!.Enabled = false;
        _host.Step();
        Assert.Equal(["Target"], NamesAt(250f, 250f));
        // Outside the 500-unit square that all the boxes share, so even Target is missed.
        Assert.Empty(NamesAt(700f, 700f));
    }

    [Fact]
    public void A_circle_or_partly_filled_image_is_hit_only_where_it_shows()
    {
        Image? circle = null;
        Image? bar = null;
        _host.Load("shapes", _ =>
        {
            var canvas = UiFixture.Canvas();
            circle = UiFixture.Box("Circle", canvas.Transform, 0f, 0f, 200f, 200f);
            // The circle has radius 100 about (100, 100). The point (10, 10) is about 127 away, so
            // it misses although it is inside the rectangle.
            circle.Shape = ImageShape.Circle;
            bar = UiFixture.Box("Bar", canvas.Transform, 0f, 400f, 400f, 100f);
            bar.FillMethod = FillMethod.Horizontal;
            // Half of the 400-unit width shows, x 0 to 200, so 150 hits and 250 misses.
            bar.FillAmount = 0.5f;
        });
        _host.Step();
        Assert.Equal(["Circle"], NamesAt(100f, 100f));
        Assert.Empty(NamesAt(10f, 10f)); // corner of the box, outside the circle
        Assert.Equal(["Bar"], NamesAt(150f, 450f));
        Assert.Empty(NamesAt(250f, 450f)); // the unfilled half
    }

    [Fact]
    public void The_query_clears_the_list_it_is_given()
    {
        _host.Load("clear", _ => UiFixture.Box("Box", UiFixture.Canvas().Transform, 0f, 0f, 100f, 100f));
        _host.Step();
        // A planted entry stands for an earlier result. The queried point is (800, 1800) in canvas
        // units, far from the box, so anything left in the list would be this entry.
        _hits.Add(default);
        UiRaycaster.RaycastAll(new Vector2(400f, 900f), _hits);
        Assert.Empty(_hits);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_where_the_camera_sees_it()
    {
        _host.Load("world", _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            var o = SceneObject.CreateUi("Bar Canvas");
            var canvas = o.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            var rt = (RectTransform)o.Transform;
            rt.Position = new Vector3(3f, 0f, 0f); // right of the view centre
            // Shrinks the 200 x 50 canvas to 2 x 0.5 world units.
            rt.LocalScale = new Vector3(0.01f);
            rt.SizeDelta = new Vector2(200f, 50f);
            UiFixture.Box("Bar", o.Transform, 0f, 0f, 200f, 50f);
        });
        _host.Step();
        // Projecting the canvas position through the camera gives the point to query without
        // assuming the camera's field of view.
        var centre = _host.Engine.RenderWorld.MainCamera!.WorldToScreenPoint(new Vector3(3f, 0f, 0f), 540f, 960f);
        UiRaycaster.RaycastAll(new Vector2(centre.X, centre.Y), _hits);
        Assert.Equal("Bar", Assert.Single(_hits).SceneObject!.Name);
        // 270 is the middle of the screen, so this proves the bar is drawn off centre and the next
        // query tests a different place.
        Assert.True(centre.X > 270f);
        UiRaycaster.RaycastAll(new Vector2(270f, 480f), _hits);
        Assert.Empty(_hits);
    }
}
