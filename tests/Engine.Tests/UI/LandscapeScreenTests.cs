/*
 * Builds a 960 x 540 host and checks the reference size, the scale derived from it and hit tests
 * near the right edge. A second test builds a default host beside it to see the portrait size
 * return.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

// A game with a landscape logical screen: its screen-space canvases lay out on a landscape reference and hit-test there.
public class LandscapeScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 960, ScreenHeight = 540, CanvasReferenceSize = RectTransform.LandscapeReferenceSize, PersistPreferences = false, LogToConsole = false, Seed = 1 });
    private readonly List<UiHit> _hits = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_landscape_screen_uses_a_landscape_reference_that_fills_it_edge_to_edge()
    {
        Image? right = null;
        _host.Load("landscape", _ =>
        {
            var canvas = UiFixture.Canvas();
            // The right-hand quarter of a 1920 x 1080 reference.
            right = UiFixture.Box("Right", canvas.Transform, 1440f, 0f, 480f, 1080f);
        });

        Assert.Equal(new Vector2(1920f, 1080f), RectTransform.CanvasReferenceSize);
        // 960 / 1920 and 540 / 1080 both give 0.5, so nothing is left over and the offset is zero.
        var (scale, offset) = UiLayout.ScreenScale(960f, 540f);
        Assert.Equal(0.5f, scale, 4);
        Assert.Equal(Vector2.Zero, offset);

        // At scale 0.5 the box covers screen x 720 to 960: 900 lies inside it, 600 does not.
        UiRaycaster.RaycastAll(new Vector2(900f, 270f), _hits);
        Assert.Contains(_hits, h => h.SceneObject == right!.SceneObject);
        UiRaycaster.RaycastAll(new Vector2(600f, 270f), _hits);
        Assert.DoesNotContain(_hits, h => h.SceneObject == right!.SceneObject);
    }

    [Fact]
    public void A_portrait_screen_keeps_the_portrait_reference()
    {
        // The landscape host is still alive here, yet the static reference size must read as
        // portrait.
        using var portrait = new HeadlessHost();
        Assert.Equal(new Vector2(1080f, 1920f), RectTransform.CanvasReferenceSize);
    }
}
