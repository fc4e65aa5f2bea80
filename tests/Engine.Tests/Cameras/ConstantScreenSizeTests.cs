// Our screen-sized objects: their scale follows the output camera's distance and field of view; not the drawing.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public class ConstantScreenSizeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Regression: the health bar over the roller filled a quarter of the screen when the camera came close.
    [Theory]
    [InlineData(8f, 60f)]
    [InlineData(40f, 60f)]
    [InlineData(40f, 30f)]
    public void The_object_spans_the_same_share_of_the_screen_at_any_distance_and_field_of_view(float distance, float fieldOfView)
    {
        ConstantScreenSize sized = null!;
        Camera real = null!;
        _host.Load("Sized", _ =>
        {
            real = new SceneObject("Real").AddComponent<Camera>();
            var shot = new SceneObject("Shot").AddComponent<VirtualCamera>();
            shot.Transform.Position = new Vector3(0f, 0f, -distance);
            shot.FieldOfView = fieldOfView;
            sized = new SceneObject("Bar").AddComponent<ConstantScreenSize>();
            sized.Height = 0.22f;
            sized.ScreenHeight = 0.02f;
        });
        _host.Step(2);

        var half = sized.Height * sized.Transform.LocalScale.Y / 2f;
        var top = real.WorldToScreenPoint(new Vector3(0f, half, 0f), 540f, 960f);
        var bottom = real.WorldToScreenPoint(new Vector3(0f, -half, 0f), 540f, 960f);
        Assert.Equal(0.02f, (top.Y - bottom.Y) / 960f, 4);
    }
}
