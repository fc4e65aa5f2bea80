// The sky gradient asset: a new gradient and how colour and alpha keys blend.
using Engine;
using GradientSkybox;

namespace Game.Tests.Effects;

public sealed class GradientTests
{
    [Fact]
    public void A_new_asset_holds_an_opaque_white_gradient()
    {
        var asset = new GradientObject();
        Assert.Equal(Color.White, asset.gradient.Evaluate(0f));
        Assert.Equal(Color.White, asset.gradient.Evaluate(0.7f));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, 0.2f)]    // before the first key: the first key holds
    [InlineData(0.25f, 0.5f, 0.25f, 0.6f)]
    [InlineData(0.5f, 1f, 0.5f, 1f)]
    [InlineData(0.75f, 0.5f, 0.75f, 1f)]
    [InlineData(2f, 0f, 1f, 1f)]       // after the last key: the last key holds
    public void Keys_blend_linearly_and_may_come_in_any_order(float t, float r, float b, float a)
    {
        var gradient = new Gradient
        {
            ColorKeys = [new(new Color(0f, 0f, 1f), 1f), new(new Color(0f, 0f, 0f), 0f), new(new Color(1f, 0f, 0.5f), 0.5f)],
            AlphaKeys = [new(1f, 0.5f), new(0.2f, 0f)],
        };

        var c = gradient.Evaluate(t);

        Assert.Equal(r, c.R, 4);
        Assert.Equal(0f, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }
}
