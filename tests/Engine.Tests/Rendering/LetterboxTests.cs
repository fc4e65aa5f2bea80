/*
 * Builds a `Letterbox` for various window sizes and compares its `Viewport` and its two point
 * conversions with known values. The first theory pins the viewport numbers. The second takes the
 * viewport as given and measures the conversions against its corners, so it relies on the first.
 * Two facts cover a point on a bar and a window without area.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// Mapping between window pixels (top-left origin) and the letterboxed 540x960 logical frame (lower-left origin).
public class LetterboxTests
{
    /// <summary>
    /// The expected scale is the smaller of w / 540 and h / 960. For 1920x1080 that is min(3.556,
    /// 1.125) = 1.125, so the frame is 540 * 1.125 = 607.5 wide and starts at (1920 - 607.5) / 2 =
    /// 656.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 540f, 960f)] // exact fit
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f)] // double size
    [InlineData(1920, 1080, 656.25f, 0f, 607.5f, 1080f)] // landscape: bars left and right
    [InlineData(540, 1200, 0f, 120f, 540f, 960f)] // too tall: bars top and bottom
    [InlineData(181, 320, 0.5f, 0f, 180f, 320f)] // odd width, minimum height
    public void Viewport_fits_and_centres_the_frame(int w, int h, float x, float y, float vw, float vh)
    {
        var box = new Letterbox(w, h, 540, 960);
        var v = box.Viewport;
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(vw, v.Width, 3);
        Assert.Equal(vh, v.Height, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(540, 1200)]
    [InlineData(333, 777)]
    public void Frame_corners_map_to_logical_corners_and_back(int w, int h)
    {
        var box = new Letterbox(w, h, 540, 960);
        var v = box.Viewport;
        // Y flips between the two spaces, so the viewport's top-left corner is logical (0, 960),
        // not (0, 0).
        AssertNear(new Vector2(0f, 960f), box.WindowToLogical(new Vector2(v.X, v.Y)));
        AssertNear(new Vector2(540f, 0f), box.WindowToLogical(new Vector2(v.XMax, v.YMax)));
        AssertNear(new Vector2(270f, 480f), box.WindowToLogical(new Vector2(w / 2f, h / 2f)));
        var p = new Vector2(123.4f, 567.8f);
        AssertNear(p, box.WindowToLogical(box.LogicalToWindow(p)));
    }

    [Fact]
    public void A_point_on_a_bar_lands_outside_the_frame()
    {
        // The viewport starts at x = 656.25 with scale 1.125, so x = 10 maps to about -574: the
        // result is not clamped to the frame.
        var box = new Letterbox(1920, 1080, 540, 960);
        var left = box.WindowToLogical(new Vector2(10f, 500f));
        Assert.True(left.X < 0f);
    }

    [Fact]
    public void A_zero_sized_window_maps_to_the_origin_instead_of_dividing_by_zero()
    {
        var box = new Letterbox(0, 0, 540, 960);
        Assert.Equal(Vector2.Zero, box.WindowToLogical(new Vector2(5f, 5f)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
