using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

// Filled images: the shown part of horizontal, vertical and radial fills, and the fill amount's range.
public class FillTests
{
    private static readonly Rect Full = new(10f, 20f, 200f, 100f);

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 10f, 20f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 0.25f, true, 160f, 20f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0.5f, false, 10f, 20f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 0.5f, true, 10f, 70f, 200f, 50f)]
    [InlineData(FillMethod.Horizontal, 1.7f, false, 10f, 20f, 200f, 100f)] // clamped to full
    [InlineData(FillMethod.Vertical, -1f, false, 10f, 20f, 200f, 0f)] // clamped to empty
    [InlineData(FillMethod.None, 0.1f, false, 10f, 20f, 200f, 100f)]
    public void Filled_rect_shows_the_amount_from_the_origin_side(FillMethod method, float amount, bool fromEnd, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), Image.FilledRect(Full, method, amount, fromEnd));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_between_zero_and_one(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(0.25f, 0.2f, 1f, true)] // just right of top: inside a quarter turn clockwise
    [InlineData(0.25f, 1f, -0.2f, false)] // right and a bit down: past the quarter
    [InlineData(0.5f, 0.2f, -1f, true)] // bottom right: inside a half turn
    [InlineData(0.5f, -0.2f, -1f, false)] // bottom left
    [InlineData(1f, -1f, 0.2f, true)]
    public void Radial_fill_runs_clockwise_from_the_top(float amount, float dx, float dy, bool shown)
    {
        var image = new Image { FillMethod = FillMethod.Radial, FillAmount = amount };
        var square = new Rect(0f, 0f, 100f, 100f);
        Assert.Equal(shown, image.ShowsPoint(square, square.Center + new Vector2(dx, dy) * 30f));
    }
}
