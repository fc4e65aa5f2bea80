// The speed-gauge needle: angle from speed within a range, clamped at both ends, on the needle registered last.
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Showcase;

[Collection("ProcessStatics")]
public sealed class SpeedGaugeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        UISpeedTractor.thisSpeed = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 117.7f)]
    [InlineData(100f, 0f, 100f, -83.3f)]
    [InlineData(50f, 0f, 100f, 17.2f)]
    [InlineData(-40f, 0f, 100f, 117.7f)]    // below the range: the lowest end
    [InlineData(250f, 0f, 100f, -83.3f)]    // above the range: the highest end
    [InlineData(30f, 20f, 40f, 17.2f)]      // a range that does not start at 0
    [InlineData(5f, 10f, 10f, 117.7f)]      // an empty range shows the lowest speed rather than a broken angle
    public void The_registered_needle_turns_to_the_speed_within_the_range(float speed, float min, float max, float angle)
    {
        UISpeedTractor first = null!, last = null!;
        _host.Load("gauge", _ =>
        {
            first = SceneObject.CreateUi("Old Needle").AddComponent<UISpeedTractor>();
            last = SceneObject.CreateUi("Needle").AddComponent<UISpeedTractor>();
        });
        _host.Step();

        UISpeedTractor.ShowSpeed(speed, min, max);

        var expected = MathHelper.Euler(0f, 0f, angle);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, last.Transform.Rotation)) > 0.99999f, $"needle at {last.Transform.EulerAngles}");
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
    }
}
